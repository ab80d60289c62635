/*
 * Supplies the capsule geometry behind a collider. Scaled turns radius, height and direction into
 * the radius and straight length that the shape, its resizing and its bounds share. The shape
 * itself runs along Y whatever the Direction, and AxisRotation supplies the turn to the chosen
 * axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tolvane.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is the full length from cap to
/// cap along <see cref="Direction"/>; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; SizeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; SizeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { _direction = value; SizeChanged(); }
    }

    /// <summary>
    /// Both quarter turns carry the shape's +Y onto the positive chosen axis, +X or +Z.
    /// </summary>
    internal override Quaternion AxisRotation => _direction switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        // Height follows the scale of its own axis, while the radius takes the larger of the other
        // two because a capsule's cross-section must stay round.
        float along, across;
        switch (_direction)
        {
            case CapsuleAxis.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Max(_radius * across, BoxCollider.MinSize);
        // Length excludes the caps: radius 0.5 and height 2 at scale 1 leave 1. At scale (3, 1, 1)
        // along Y the radius is 1.5, and 2 - 3 is cut to 0, a sphere.
        float length = MathF.Max(_height * along - 2 * r, 0);
        return (r, length);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, l) = Scaled(scale);
        return new CapsuleShape(r, l);
    }

    internal override bool ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        var c = (CapsuleShape)shape;
        var (r, l) = Scaled(scale);
        if (c.Radius == r && c.Length == l) return false;
        c.Radius = r;
        c.Length = l;
        return true;
    }

    internal override Vector3 WorldExtents(Vector3 scale, Quaternion rotation)
    {
        var (r, l) = Scaled(scale);
        // The rotation must already include AxisRotation, as in Collider.Bounds, since the segment
        // is taken along Y. An upright default capsule gives (0, 0.5, 0) plus 0.5, so (0.5, 1,
        // 0.5).
        var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * (l * 0.5f);
        return axis + new Vector3(r);
    }

    internal override float ShapeRadius(RigidBodyShape shape) => ((CapsuleShape)shape).Radius + ((CapsuleShape)shape).Length * 0.5f;
}
