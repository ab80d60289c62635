using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// Keeps an interface widget over a point of the 3D world: the target's position plus an offset, or
/// a fixed point when there is no target. Behind the camera the widget is moved out of sight.
/// Placed just before drawing (<see cref="WorldAnchorSystem"/>), where the camera and the target ended up this frame.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    public Node? target;
    public Vector3 offset;
    public Vector3 worldPoint;
    /// <summary>Goes with its target when the target is destroyed.</summary>
    public bool destroyWithTarget = true;

    /// <summary>The widget lies in front of the camera and on the canvas (false before the first placement).</summary>
    public bool OnScreen { get; private set; }

    private const float Hidden = -100000f;

    // Getters and setters for tweens of the world point, bound to this follower: made once, and kept
    // by a pooled copy for its next lives.
    [KeptOnReuse] private Func<float>? _getX, _getY;
    [KeptOnReuse] private Action<float>? _setX, _setY;
    public Func<float> GetWorldPointX => _getX ?? ColdStarts.Keep(ref _getX, () => worldPoint.X);
    public Action<float> SetWorldPointX => _setX ?? ColdStarts.Keep(ref _setX, x => worldPoint.X = x);
    public Func<float> GetWorldPointY => _getY ?? ColdStarts.Keep(ref _getY, () => worldPoint.Y);
    public Action<float> SetWorldPointY => _setY ?? ColdStarts.Keep(ref _setY, y => worldPoint.Y = y);

    protected override void OnCloned(Component source)
    {
        _getX = _getY = null;
        _setX = _setY = null;
    }

    protected override void OnReused(Component source) { }

    protected override void OnEnable() => Scene?.GetSystem<WorldAnchorSystem>().Add(this);
    protected override void OnDisable() => Scene?.TryGetSystem<WorldAnchorSystem>()?.Remove(this);

    public void Place()
    {
        if (target != null)
        {
            if (!target.Exists())
            {
                target = null;
                if (destroyWithTarget) { Destroy(Node); return; }
            }
            else worldPoint = target.Position + offset;
        }
        var rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        var cam = Camera.Main;
        var canvasSize = CanvasSize();
        if (cam == null)
        {
            OnScreen = false;
            rt.AnchoredPosition = new Vector2(Hidden, Hidden);
            return;
        }
        var v = cam.WorldToViewportPoint(worldPoint);
        OnScreen = v.Z > cam.NearClipPlane;
        rt.AnchoredPosition = OnScreen ? new Vector2(v.X * canvasSize.X, (1 - v.Y) * canvasSize.Y) : new Vector2(Hidden, Hidden);
    }

    private Vector2 CanvasSize()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c)
                return c.Size.X > 0 ? c.Size : c.ReferenceResolution;
        return new Vector2(1080, 1920);
    }
}
