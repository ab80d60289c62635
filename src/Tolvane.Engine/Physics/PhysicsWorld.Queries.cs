using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tolvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();
    private int _queryMask;
    private bool _queryTriggers;

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private bool Accepts(IDynamicTreeProxy proxy, out ColliderShape shape)
    {
        shape = (proxy as ColliderShape)!;
        if (shape == null) return false;
        var c = shape.Collider;
        if (c.IsTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << c.Node.Layer)) != 0;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    // A ray that starts inside a shape reports it at distance 0: skip that shape, as if seen from inside.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> (unlimited by default)
    /// on the layers of <paramref name="layerMask"/>. Colliders the ray starts inside are not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (_disposed || !PrepareRay(ref direction, maxDistance)) return false;
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var o = origin.ToJ();
        var d = direction.ToJ();
        bool found = false;
        if (SolidsOn(layerMask) <= LinearRayLimit)
        {
            if (RaySolids(layerMask, o, d, max, out var shape, out var normal, out var lambda))
            {
                hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToN(), Distance = lambda, Collider = shape!.Collider };
                max = lambda;
                found = true;
            }
        }
        else if (_world.DynamicTree.RayCast(o, d, max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda) && proxy is ColliderShape shape)
        {
            hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToN(), Distance = lambda, Collider = shape.Collider };
            max = lambda;
            found = true;
        }
        if (_queryTriggers)
        {
            for (int i = 0; i < _triggers.Count; i++)
            {
                var t = _triggers[i];
                if (t.Shape == null || (_queryMask & (1 << t.Node.Layer)) == 0) continue;
                if (!RayTrigger(t.Shape, o, d, out var tl, out var tn) || tl >= max) continue;
                hit = new RaycastHit { Point = origin + direction * tl, Normal = tn.ToN(), Distance = tl, Collider = t };
                max = tl;
                found = true;
            }
        }
        return found;
    }

    // Solid colliders by layer. A ray that asks for a few layers (the bridge under the autopilot's
    // samples) tests their boxes one after the other: cheaper than walking the tree of every body,
    // shot and enemy in the scene.
    private readonly List<Collider>?[] _solidByLayer = new List<Collider>?[32];
    // Their world boxes side by side, brought up to date after every step and whenever a shape moves
    // or changes outside one: a ray reads them without touching the colliders it passes by.
    private readonly JBoundingBox[]?[] _solidBoxes = new JBoundingBox[]?[32];

    /// <summary>Up to this many solid colliders on the asked layers, a ray tests them in turn instead of walking the tree.</summary>
    internal int LinearRayLimit = 64;

    private void AddSolid(Collider c)
    {
        int layer = c.Node.Layer;
        var list = _solidByLayer[layer] ??= new List<Collider>();
        var boxes = _solidBoxes[layer] ??= new JBoundingBox[16];
        if (boxes.Length <= list.Count) Array.Resize(ref _solidBoxes[layer], boxes.Length * 2);
        c.SolidLayer = layer;
        c.SolidSlot = list.Count;
        list.Add(c);
        _solidBoxes[layer]![c.SolidSlot] = c.Shape!.WorldBoundingBox;
    }

    private void RemoveSolid(Collider c)
    {
        var list = _solidByLayer[c.SolidLayer];
        var boxes = _solidBoxes[c.SolidLayer];
        int slot = c.SolidSlot, last = list == null ? -1 : list.Count - 1;
        c.SolidLayer = c.SolidSlot = -1;
        if (list == null || boxes == null || slot < 0 || slot > last) return;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            boxes[slot] = boxes[last];
            moved.SolidSlot = slot;
        }
        list.RemoveAt(last);
    }

    private void RefreshSolidBox(Collider c)
    {
        if (c.SolidSlot >= 0 && _solidBoxes[c.SolidLayer] is { } boxes) boxes[c.SolidSlot] = c.Shape!.WorldBoundingBox;
    }

    private void RefreshSolidBoxes()
    {
        for (int l = 0; l < 32; l++)
        {
            var list = _solidByLayer[l];
            if (list == null) continue;
            var boxes = _solidBoxes[l]!;
            for (int i = 0; i < list.Count; i++) boxes[i] = list[i].Shape!.WorldBoundingBox;
        }
    }

    private int SolidsOn(int layerMask)
    {
        int n = 0;
        for (uint m = (uint)layerMask; m != 0; m &= m - 1)
            n += _solidByLayer[System.Numerics.BitOperations.TrailingZeroCount(m)]?.Count ?? 0;
        return n;
    }

    private bool RaySolids(int layerMask, in JVector o, in JVector d, float max, out ColliderShape? best, out JVector bestNormal, out float bestLambda)
    {
        best = null;
        bestNormal = default;
        bestLambda = max;
        var inv = new JVector(1f / d.X, 1f / d.Y, 1f / d.Z);
        for (uint m = (uint)layerMask; m != 0; m &= m - 1)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(m);
            var list = _solidByLayer[layer];
            if (list == null) continue;
            var boxes = _solidBoxes[layer]!;
            for (int i = 0; i < list.Count; i++)
            {
                if (!RayEntersBox(o, inv, boxes[i], bestLambda)) continue;
                var shape = list[i].Shape!;
                if (!shape.RayCast(o, d, out var normal, out var lambda) || !(lambda > 0) || !(lambda < bestLambda)) continue;
                best = shape;
                bestNormal = normal;
                bestLambda = lambda;
            }
        }
        return best != null;
    }

    /// <summary>Whether the ray meets the box before <paramref name="max"/>.</summary>
    private static bool RayEntersBox(in JVector o, in JVector inv, in JBoundingBox box, float max)
    {
        float lo = 0, hi = max;
        return RaySlab(o.X, inv.X, box.Min.X, box.Max.X, ref lo, ref hi)
            && RaySlab(o.Y, inv.Y, box.Min.Y, box.Max.Y, ref lo, ref hi)
            && RaySlab(o.Z, inv.Z, box.Min.Z, box.Max.Z, ref lo, ref hi);
    }

    private static bool RaySlab(float p, float inv, float min, float max, ref float lo, ref float hi)
    {
        // Along an axis the ray does not move, only its place counts (and 0 times infinity is no number).
        if (float.IsInfinity(inv)) return p >= min && p <= max;
        float a = (min - p) * inv, b = (max - p) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > lo) lo = a;
        if (b < hi) hi = b;
        return lo <= hi;
    }

    private static bool RayTrigger(ColliderShape shape, in JVector origin, in JVector direction, out float lambda, out JVector normal)
    {
        lambda = 0;
        normal = default;
        var box = shape.WorldBox();
        if (!box.RayIntersect(origin, direction)) return false;
        shape.FramePose(out var p, out var q);
        return NarrowPhase.RayCast(shape, q, p, origin, direction, out lambda, out normal) && lambda > 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Every collider along the ray, nearest first, written to <paramref name="results"/>; returns how
    /// many were written (at most its length).
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    /// <summary>Every collider along the ray, nearest first, in a list that the next query reuses.</summary>
    public IReadOnlyList<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return _hits;
    }

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hits.Clear();
        if (_disposed || !PrepareRay(ref direction, maxDistance)) return;
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        var o = origin.ToJ();
        var d = direction.ToJ();
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        _world.DynamicTree.Query(ref sink, o, d);
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (!Accepts(_proxies[i], out var shape)) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || !(lambda > 0) || lambda > maxDistance) continue;
            AddHit(origin, direction, shape.Collider, lambda, normal);
        }
        _proxies.Clear();
        if (!_queryTriggers) return;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Shape == null || (_queryMask & (1 << t.Node.Layer)) == 0) continue;
            if (RayTrigger(t.Shape, o, d, out var lambda, out var normal) && lambda <= maxDistance) AddHit(origin, direction, t, lambda, normal);
        }
    }

    private void AddHit(Vector3 origin, Vector3 direction, Collider c, float lambda, in JVector normal)
    {
        var hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToN(), Distance = lambda, Collider = c };
        int k = _hits.Count;
        _hits.Add(hit);
        while (k > 0 && _hits[k - 1].Distance > lambda) { _hits[k] = _hits[k - 1]; k--; }
        _hits[k] = hit;
    }

    /// <summary>
    /// Colliders that overlap the sphere, on the layers of <paramref name="layerMask"/>, written to
    /// <paramref name="results"/>; returns how many were written (at most its length).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectOverlaps(center, radius, layerMask, triggers);
        int n = Math.Min(results.Length, _overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = _overlaps[i];
        _overlaps.Clear();
        return n;
    }

    /// <summary>Colliders that overlap the sphere, in a list that the next query reuses.</summary>
    public IReadOnlyList<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectOverlaps(center, radius, layerMask, triggers);
        return _overlaps;
    }

    private void CollectOverlaps(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        _overlaps.Clear();
        if (_disposed || !(radius >= 0)) return;
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        var c = center.ToJ();
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        _world.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (!Accepts(_proxies[i], out var shape)) continue;
            var body = shape.RigidBody;
            // The boxes overlap; the shapes themselves must too (a box corner inside the sphere's box is not enough).
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, c, body.Position)) continue;
            _overlaps.Add(shape.Collider);
        }
        _proxies.Clear();
        SortById(_overlaps);
        if (!_queryTriggers) return;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var shape = t.Shape;
            if (shape == null || (_queryMask & (1 << t.Node.Layer)) == 0) continue;
            var tb = shape.WorldBox();
            if (tb.Min.X > box.Max.X || tb.Max.X < box.Min.X || tb.Min.Y > box.Max.Y || tb.Max.Y < box.Min.Y || tb.Min.Z > box.Max.Z || tb.Max.Z < box.Min.Z) continue;
            shape.FramePose(out var p, out var q);
            if (NarrowPhase.Overlap(sphere, shape, identity, q, c, p)) _overlaps.Add(t);
        }
    }

    /// <summary>
    /// The tree hands its proxies over in an order that differs from one launch to the next; callers
    /// act on the overlaps in turn (a shock wave breaks them one by one), so the same run needs them
    /// in the colliders' own order. Insertion sort: the lists are short and it allocates nothing.
    /// </summary>
    private static void SortById(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > c.Id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }
}
