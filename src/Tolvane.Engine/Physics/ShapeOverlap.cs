using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Tolvane.Engine.Physics;

/// <summary>
/// Exact overlap of two collider shapes. Spheres against spheres and boxes are answered in closed form
/// (most trigger pairs in a scene are of that kind and the general test costs far more); other pairs
/// go to Jitter's general test.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(ColliderShape a, ColliderShape b)
    {
        var sa = a.OriginalShape as SphereShape;
        var sb = b.OriginalShape as SphereShape;
        if (sa != null && sb != null)
        {
            float r = sa.Radius + sb.Radius;
            return Vector3.DistanceSquared(Centre(a), Centre(b)) <= r * r;
        }
        if (sa != null && b.OriginalShape is BoxShape bb) return SphereBox(Centre(a), sa.Radius, b, bb);
        if (sb != null && a.OriginalShape is BoxShape ba) return SphereBox(Centre(b), sb.Radius, a, ba);
        a.FramePose(out var pa, out var qa);
        b.FramePose(out var pb, out var qb);
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    public static Vector3 Centre(ColliderShape s)
    {
        s.FramePose(out var p, out var q);
        return p.ToN() + Vector3.Transform(s.Collider.ShapeTranslation, q.ToN());
    }

    private static bool SphereBox(Vector3 centre, float radius, ColliderShape box, BoxShape shape)
    {
        box.FramePose(out _, out var q);
        var rotation = q.ToN() * box.Collider.ShapeRotation;
        var local = Vector3.Transform(centre - Centre(box), Quaternion.Conjugate(rotation));
        var half = shape.Size.ToN() * 0.5f;
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }
}
