using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// The rectangle of an interface node, in canvas units (y up), placed relative to its parent's
/// rectangle: anchors pick points of the parent (0..1 on each axis), the pivot is the point of this
/// rectangle that sits at the anchored position, and the size delta is the size beyond the anchors'
/// span. Position, rotation and scale live on the node itself (local position x / y is the anchored
/// position, local z rotation the rotation, local scale x / y the scale), so anything that moves or
/// scales nodes moves and scales widgets too.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition
    {
        get { var p = Node.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Node.LocalPosition; Node.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => Node.LocalEulerAngles.Z;
        set => Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Vector2 Scale
    {
        get { var s = Node.LocalScale; return new Vector2(s.X, s.Y); }
        set { var s = Node.LocalScale; Node.LocalScale = new Vector3(value.X, value.Y, s.Z); }
    }

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-2 * inset);
        AnchoredPosition = Vector2.Zero;
    }

    // ------------------------------------------------------------ results of the last layout

    /// <summary>Local rectangle relative to the pivot, in canvas units: x, y of the lower left corner, then the size.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Local (pivot-relative canvas units, y up) to window pixels (y down).</summary>
    public Matrix3x2 LocalToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Axis-aligned bounds in window pixels, y down.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var r = Rect;
            var m = LocalToScreen;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Centre of the rectangle in window pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, LocalToScreen);

    /// <summary>The canvas this rectangle was last laid out under.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Frame of the last layout that reached this node (0: never laid out).</summary>
    public int LayoutFrame { get; internal set; }

    /// <summary>Whether a window point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>A window point in this rectangle's local units (pivot-relative, y up).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }
}
