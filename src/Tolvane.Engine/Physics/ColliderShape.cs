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

    /// <summary>
    /// Rays against boxes and spheres in closed form. The general convex ray test iterates a simplex
    /// for every candidate and was most of the cost of the autopilot's many short rays at the bridge.
    /// Origin, direction and the normal are in the frame of the shape's body; a ray that starts inside
    /// reports a hit at 0 with no normal, as the general test does.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        switch (OriginalShape)
        {
            case BoxShape box:
                return BoxRay(box.Size * 0.5f, origin, direction, out normal, out lambda);
            case SphereShape sphere:
                return SphereRay(sphere.Radius, origin, direction, out normal, out lambda);
            default:
                return base.LocalRayCast(origin, direction, out normal, out lambda);
        }
    }

    private bool BoxRay(in JVector half, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        var o = JVector.TransposedTransform(origin - Translation, Transformation);
        var d = JVector.TransposedTransform(direction, Transformation);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float side = 0;
        for (int a = 0; a < 3; a++)
        {
            float p = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float v = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (p < -h || p > h) return false;
                continue;
            }
            float inv = 1f / v;
            float t1 = (-h - p) * inv, t2 = (h - p) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = a; side = v > 0 ? -1 : 1; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (exit < 0) return false;
        if (enter <= 0 || axis < 0) return true;
        lambda = enter;
        var n = new JVector(axis == 0 ? side : 0, axis == 1 ? side : 0, axis == 2 ? side : 0);
        normal = JVector.Transform(n, Transformation);
        return true;
    }

    private bool SphereRay(float radius, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        var m = origin - Translation;
        float c = JVector.Dot(m, m) - radius * radius;
        if (c <= 0) return true;
        float b = JVector.Dot(m, direction);
        if (b >= 0) return false;
        float a = JVector.Dot(direction, direction);
        float disc = b * b - a * c;
        if (disc < 0 || a < 1e-24f) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        var hit = m + direction * lambda;
        normal = hit * (1f / hit.Length());
        return true;
    }

    public JBoundingBox WorldBox()
    {
        if (RigidBody != null) return WorldBoundingBox;
        FramePose(out var p, out var q);
        CalculateBoundingBox(q, p, out var box);
        return box;
    }
}
