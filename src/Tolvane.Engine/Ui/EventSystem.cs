using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// Routes the primary pointer to the interface. A press selects the selectable it lands on (the
/// first one on the pressed graphic's node or above it), if that is interactable, and clears the
/// selection otherwise; a release over the same selectable clicks it. Game code asks whether the
/// pointer is over the interface, so that a press on a button never also steers or fires.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private Selectable? _selected;

    internal EventSystem(UiSystem ui) { _ui = ui; }

    /// <summary>The scene's event system.</summary>
    public static EventSystem Of(Scene scene) => scene.GetSystem<UiSystem>().Events;

    /// <summary>The selectable the last press landed on (null after a press on nothing interactable).</summary>
    public Selectable? CurrentSelectable => _selected is { IsDestroyed: false } s && !s.Node.IsDestroyed ? s : _selected = null;

    /// <summary>Node of <see cref="CurrentSelectable"/>.</summary>
    public Node? CurrentSelected => CurrentSelectable?.Node;

    /// <summary>The selectable held down by the pointer right now, if any.</summary>
    public Selectable? PressedSelectable { get; private set; }

    /// <summary>The selectable under the pointer this frame (interactable or not).</summary>
    public Selectable? HoveredSelectable { get; private set; }

    /// <summary>The topmost graphic under the pointer this frame that takes presses.</summary>
    public Graphic? PointerGraphic { get; private set; }

    /// <summary>The pointer is over a graphic that takes presses (and so blocks them from the game).</summary>
    public bool IsPointerOverUi => PointerGraphic != null;

    /// <summary>The press in progress (or released this frame) began over the interface.</summary>
    public bool PressStartedOverUi { get; private set; }

    /// <summary>The pointer belongs to the interface this frame: over it, or dragging a press that began on it.</summary>
    public bool PointerBlocked => IsPointerOverUi || PressStartedOverUi;

    internal bool PointerIsTouch { get; private set; }

    /// <summary>Whether a window point is over a graphic that takes presses.</summary>
    public bool IsPointerOverUiAt(Vector2 screen) => _ui.Raycast(screen) != null;

    /// <summary>Selects a widget in code (null clears the selection).</summary>
    public void SetSelected(Node? node) => _selected = node?.GetComponent<Selectable>();

    internal void Forget(Selectable s)
    {
        if (PressedSelectable == s) PressedSelectable = null;
        if (HoveredSelectable == s) HoveredSelectable = null;
    }

    internal void Process(InputSnapshot input)
    {
        PointerIsTouch = input.TouchCount > 0;
        if (!input.PointerHeld && !input.PointerUp && !input.PointerDown) PressStartedOverUi = false;

        var hit = _ui.Raycast(input.PointerPosition);
        PointerGraphic = hit;
        HoveredSelectable = SelectableOf(hit);

        if (input.PointerDown)
        {
            PressStartedOverUi = hit != null;
            var target = HoveredSelectable;
            if (target != CurrentSelectable) _selected = null;
            if (target != null && target.IsInteractable())
            {
                _selected = target;
                PressedSelectable = target;
            }
            else PressedSelectable = null;
        }

        if (input.PointerUp)
        {
            var pressed = PressedSelectable;
            PressedSelectable = null;
            if (pressed != null && pressed == HoveredSelectable && pressed.IsInteractable())
            {
                try { pressed.Click(); }
                catch (Exception e) { Guard.Report(_ui.Scene.Engine, pressed, e); }
            }
        }
    }

    private static Selectable? SelectableOf(Graphic? g)
    {
        for (var n = g?.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s) return s;
            if (n.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}
