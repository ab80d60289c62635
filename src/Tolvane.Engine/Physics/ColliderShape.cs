using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tolvane.Engine.Physics;

/// <summary>
/// The Jitter shape of one collider: the collider's geometry placed in its body's frame. It carries
/// its collider so that filters and queries need no lookups.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, in JVector translation, in JMatrix transform, Collider collider)
        : base(shape, translation, transform)
    {
        Collider = collider;
    }

    public readonly Collider Collider;

    /// <summary>World pose of a static trigger's node (triggers are not in Jitter, so they have no body).</summary>
    public JVector StaticPosition;
    public JQuaternion StaticOrientation = JQuaternion.Identity;

    /// <summary>World pose of the frame the shape is placed in: its body, its collider's rigid body, or a static trigger's node.</summary>
    public void FramePose(out JVector position, out JQuaternion orientation)
    {
        var body = RigidBody ?? Collider.Owner?.Body;
        if (body != null)
        {
            position = body.Position;
            orientation = body.Orientation;
        }
        else
        {
            position = StaticPosition;
            orientation = StaticOrientation;
        }
    }

    public JBoundingBox WorldBox()
    {
        if (RigidBody != null) return WorldBoundingBox;
        FramePose(out var p, out var q);
        CalculateBoundingBox(q, p, out var box);
        return box;
    }
}
