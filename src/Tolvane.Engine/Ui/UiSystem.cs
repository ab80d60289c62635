/*
 * Turns the registered canvases into a flat drawing list and answers pointer queries from it. Each
 * frame FrameStart runs Layout, then the event system, then UpdateTints, so input meets fresh
 * rectangles and tints show the hover and press state just found. Layout sorts the canvases and
 * sends Visit down each outermost one, which writes rectangles, matrices and group state into the
 * components and fills the graphics list. The raycasts read that list backwards and rely on the
 * values the last layout left there.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// The scene's interface: lays out every canvas for a window size, keeps the graphics in drawing
/// order, and runs the event system at the start of each frame (after input, before any update),
/// against the layout the player saw.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Graphic> _rootGraphics = new();
    /// <summary>
    /// Only counts up, so a canvas that unregisters and returns gets a higher number and moves
    /// behind its equals in the sort, which draws it over them.
    /// </summary>
    private int _registrations;
    /// <summary>
    /// Stamped on each RectTransform visited; one that a pass skips keeps an older number.
    /// </summary>
    private int _layoutFrame;

    public UiSystem() { Events = new EventSystem(this); }

    public EventSystem Events { get; }

    /// <summary>Graphics of the last layout, back to front.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Window size of the last layout.</summary>
    public Vector2 ScreenSize { get; private set; }

    internal void Register(Canvas c)
    {
        // A repeated call keeps the first number, and with it the canvas's place among equals.
        if (_canvases.Contains(c)) return;
        c.Registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        // The event system has its own pressed, hovered and current selectable, so it must be told
        // as well.
        Events.Forget(s);
    }

    public override void FrameStart()
    {
        var engine = Scene.Engine;
        Layout(engine.Input.ScreenSize);
        Events.Process(engine.Input);
        // A frame without elapsed time counts as 1/60 s, so fades still advance.
        UpdateTints(engine.Time.UnscaledDeltaTime > 0 ? engine.Time.UnscaledDeltaTime : 1f / 60f);
    }

    /// <summary>Lays out every canvas for a window of <paramref name="screen"/> pixels and rebuilds the drawing order.</summary>
    public void Layout(Vector2 screen)
    {
        ScreenSize = screen;
        _layoutFrame++;
        _graphics.Clear();
        // stable sort by order, then by registration; insertion sort keeps it allocation-free
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
        {
            // A canvas under another active one is reached by that one's walk. Its graphics then
            // follow the tree order there, and its own SortOrder and scale play no part.
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            float s = Canvas.ScaleFor(screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
            canvas.ScaleFactor = s;
            canvas.ScreenSize = screen;
            canvas.Size = screen / s;
            // Scales to pixels and flips y, as canvas units run up from the bottom left and window
            // pixels down from the top left. With s = 2 and a window 1080 high, canvas point (100,
            // 50) lands at (200, 1080 - 100) = (200, 980).
            var m = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, screen.Y);
            Visit(canvas.Node, canvas, new UiRect(0, 0, screen.X / s, screen.Y / s), m, 1, true, true, true);
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Registration.CompareTo(b.Registration);

    private static bool IsNested(Canvas c)
    {
        // Starts at the parent so that the canvas does not find itself.
        for (var n = c.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Depth first, with a node's graphics added before its children's, so children draw over their
    /// parent. Alpha and the group flags are passed by value, so a group affects its own subtree
    /// and not its siblings.
    /// </summary>
    private void Visit(Node node, Canvas canvas, UiRect parentRect, Matrix3x2 parentMatrix, float alpha, bool interactable, bool blocks, bool root)
    {
        // Leaves out the whole subtree, whose rectangles keep their earlier values.
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var rt = node.GetComponent<RectTransform>();
        UiRect rect = parentRect;
        Matrix3x2 m = parentMatrix;
        // The root canvas fills the window whatever its own anchors say. A node without a
        // RectTransform hands its parent's rectangle and matrix on unchanged.
        if (rt != null && !root)
        {
            var aMin = parentRect.Min + parentRect.Size * rt.AnchorMin;
            var aMax = parentRect.Min + parentRect.Size * rt.AnchorMax;
            // Anchors are fractions of the parent and SizeDelta is added to the span between them.
            // In an 800 by 600 parent, anchors 0 and 1 with SizeDelta (-20, -20) give 780 by 580;
            // both anchors at 0.5 with (200, 100) give exactly 200 by 100.
            var size = aMax - aMin + rt.SizeDelta;
            var pivotPos = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
            // Local coordinates have the pivot at the origin, so scale and rotation act around it.
            rect = new UiRect(-size.X * rt.Pivot.X, -size.Y * rt.Pivot.Y, size.X, size.Y);
            var scale = rt.Scale;
            float angle = rt.Rotation * MathF.PI / 180f;
            // The leftmost matrix applies first: scale, rotate, move the pivot into the parent's
            // space, then the parent's own transform.
            m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos) * parentMatrix;
        }
        if (rt != null)
        {
            rt.Rect = rect;
            rt.LocalToScreen = m;
            rt.Canvas = canvas;
            rt.LayoutFrame = _layoutFrame;
        }

        if (node.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
        {
            // Groups multiply, so 0.5 inside 0.5 gives 0.25; with this flag the inner group starts
            // afresh and gives 0.5. This comes before the components, so a group also covers
            // graphics on its own node.
            if (g.IgnoreParentGroups) { alpha = 1; interactable = true; blocks = true; }
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
        }

        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic gr when gr.IsActiveAndEnabled:
                    gr.GroupAlpha = alpha;
                    gr.GroupBlocksRaycasts = blocks;
                    _graphics.Add(gr);
                    break;
                case RadialLayoutGroup radial when radial.IsActiveAndEnabled:
                    // Runs after this node's rectangle is set and before the children are visited,
                    // so changes it makes to them count in this pass.
                    radial.Apply();
                    break;
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], canvas, rect, m, alpha, interactable, blocks, false);
        }
    }

    /// <summary>Topmost graphic under a window point that takes presses, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            // The list dates from the last layout, so a graphic may have been destroyed or
            // disabled since and is checked again.
            if (!g.RaycastTarget || !g.GroupBlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (g.RectTransform is { } rt && rt.ContainsScreenPoint(screen)) return g;
        }
        return null;
    }

    /// <summary>Every graphic under a window point that takes presses, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<Graphic> results)
    {
        // Results from an earlier call are dropped, even when nothing is hit.
        results.Clear();
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || !g.GroupBlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (g.RectTransform is { } rt && rt.ContainsScreenPoint(screen)) results.Add(g);
        }
    }

    private void UpdateTints(float dt)
    {
        var ev = Events;
        foreach (var s in _selectables)
        {
            // The first match wins. Pressed needs the pointer still over the widget, so dragging
            // off ends that look, and touch gives no highlight.
            var state = !s.IsInteractable() ? SelectionState.Disabled
                : ev.PressedSelectable == s && ev.HoveredSelectable == s ? SelectionState.Pressed
                : ev.HoveredSelectable == s && !ev.PointerIsTouch ? SelectionState.Highlighted
                : ev.CurrentSelectable == s ? SelectionState.Selected
                : SelectionState.Normal;
            s.State = state;
            var target = state switch
            {
                SelectionState.Disabled => s.DisabledColor,
                SelectionState.Pressed => s.PressedColor,
                SelectionState.Highlighted => s.HighlightedColor,
                SelectionState.Selected => s.SelectedColor,
                _ => s.NormalColor,
            };
            // The first tint is set at once, and so is one with no duration, which also avoids
            // dividing by zero. Otherwise each frame closes dt / FadeDuration of the remaining
            // gap: 0.02 s of 0.1 s is a fifth, so after five such frames about a third is left.
            if (!s.TintStarted || s.FadeDuration <= 0) s.CurrentTint = target;
            else s.CurrentTint = Color.Lerp(s.CurrentTint, target, dt / s.FadeDuration);
            s.TintStarted = true;
            if (s.ResolveTarget() is { } g) g.Tint = s.CurrentTint;
        }
    }

    public override void Unload()
    {
        _canvases.Clear();
        _selectables.Clear();
        _graphics.Clear();
    }
}
