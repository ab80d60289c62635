/*
 * Supplies the box geometry behind a collider: the physics shape, its updates and its bounds. A
 * new Size is announced through SizeChanged; CreateShape and ResizeShape both take their
 * dimensions from Scaled, so they agree for equal settings.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tolvane.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; SizeChanged(); }
    }

    /// <summary>
    /// Raises each scaled edge to at least MinSize, so a Size of zero on one axis still yields a
    /// thin box.
    /// </summary>
    private Vector3 Scaled(Vector3 scale) => Vector3.Max(_size * scale, new Vector3(MinSize));

    internal const float MinSize = 1e-4f;

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(Scaled(scale).ToJ());

    internal override bool ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        var box = (BoxShape)shape;
        var want = Scaled(scale).ToJ();
        if (box.Size == want) return false;
        box.Size = want;
        return true;
    }

    /// <summary>
    /// Projects the rotated half edges onto the world axes; absolute values make every edge add to
    /// the reach.
    /// </summary>
    internal override Vector3 WorldExtents(Vector3 scale, Quaternion rotation)
    {
        var h = _size * scale * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    /// <summary>
    /// Half the diagonal, which reaches the corners: edges of 2 give about 1.732.
    /// </summary>
    internal override float ShapeRadius(RigidBodyShape shape) => (((BoxShape)shape).Size * 0.5f).Length();
}
