using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// A widget that presses can land on. The event system makes the selectable a press lands on the
/// currently selected one, if it is interactable (its own flag and every group above it). Its target
/// graphic is tinted by state.
/// </summary>
public class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Graphic tinted by state; the image on the same node when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Real seconds a tint takes to change.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public SelectionState State { get; internal set; }

    internal Color CurrentTint = Color.White;
    internal bool TintStarted;

    /// <summary>The own flag and every group above allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { } g && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
            if (n.GetComponent<Canvas>() != null) break;
        }
        return true;
    }

    internal Graphic? ResolveTarget() => TargetGraphic is { IsDestroyed: false } g ? g : Node.GetComponent<Image>() ?? (Graphic?)Node.GetComponent<Text>();

    protected internal override void OnEnable() => Scene?.GetSystem<UiSystem>().Register(this);

    protected internal override void OnDisable()
    {
        Scene?.TryGetSystem<UiSystem>()?.Unregister(this);
        if (ResolveTarget() is { } g) g.Tint = Color.White;
        TintStarted = false;
    }

    protected internal override void OnCloned(Component source)
    {
        CurrentTint = Color.White;
        TintStarted = false;
        State = SelectionState.Normal;
    }

    internal virtual void Click() { }
}
