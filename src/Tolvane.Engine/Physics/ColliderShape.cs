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
}
