/*
 * Turns a radius and a world scale into a Jitter sphere; creation, resizing and extents all go
 * through Scaled, so they agree on the size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tolvane.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the world scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; SizeChanged(); }
    }

    /// <summary>
    /// A radius of 0.5 under scale (1, 3, 2) gives 1.5; a zero or negative result is raised to
    /// BoxCollider.MinSize.
    /// </summary>
    private float Scaled(Vector3 scale) => MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), BoxCollider.MinSize);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(Scaled(scale));

    internal override bool ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        var s = (SphereShape)shape;
        float want = Scaled(scale);
        // False tells the caller that the shape was left as it is.
        if (s.Radius == want) return false;
        s.Radius = want;
        return true;
    }

    internal override Vector3 WorldExtents(Vector3 scale, Quaternion rotation) => new(Scaled(scale));

    internal override float ShapeRadius(RigidBodyShape shape) => ((SphereShape)shape).Radius;
}
