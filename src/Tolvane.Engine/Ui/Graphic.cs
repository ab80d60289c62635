using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>Something drawn in the interface: a coloured shape or text inside its node's rectangle.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    // Bound to this widget: a copy makes its own, a pooled copy keeps its own across lives.
    [KeptOnReuse] internal UiTweenAccessors? TweenAccessors;

    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha on its own (handy for fades).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether presses can land on this graphic (and so be blocked by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by a selectable that uses this graphic (pressed, disabled ...), multiplied into the colour.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The product of the group alphas above this graphic at the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1;

    /// <summary>False when a group above stops blocking raycasts.</summary>
    public bool GroupBlocksRaycasts { get; internal set; } = true;

    /// <summary>Colour to draw with: colour × tint × group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * GroupAlpha };
        }
    }

    public RectTransform? RectTransform => _rect is { IsDestroyed: false } r && r.Node == Node ? r : _rect = Node.GetComponent<RectTransform>();

    protected internal override void OnCloned(Component source)
    {
        _rect = null;
        TweenAccessors = null;
        Tint = Color.White;
    }

    // What a fresh copy gets, less the tween shortcuts: they stay bound to this widget.
    protected internal override void OnReused(Component source)
    {
        _rect = null;
        Tint = Color.White;
    }
}
