using Jitter2.Collision;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<ulong> _ignoredPairs = new();

    /// <summary>Stops (or restarts) contacts and trigger reports between two layers; existing contacts end at once.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _layerMatrix[layer1] &= ~(1u << layer2);
            _layerMatrix[layer2] &= ~(1u << layer1);
            EndBlockedContacts();
        }
        else
        {
            _layerMatrix[layer1] |= 1u << layer2;
            _layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_layerMatrix[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Mask of the layers that <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)_layerMatrix[layer];
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0..31");
    }

    /// <summary>
    /// Stops (or restarts) contacts and trigger reports between two colliders; if they touch now the
    /// contact ends at once, with an exit report.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b || _disposed) return;
        EnsureId(a);
        EnsureId(b);
        ulong key = PairKey(a, b);
        if (ignore)
        {
            // A set or list that grows here (more shots of one gun alive than ever) is a cold start.
            if (_ignoredPairs.Count == _ignoredPairs.EnsureCapacity(0)) ColdStarts.Note();
            if (!_ignoredPairs.Add(key)) return;
            Ignoring(a).Add(b);
            Ignoring(b).Add(a);
            EndPair(a, b);
            FlushIfIdle();
        }
        else if (_ignoredPairs.Remove(key))
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
            (a.Shape?.RigidBody ?? a.Owner?.Body)?.SetActivationState(true);
        }
    }

    private static List<Collider> Ignoring(Collider c)
    {
        if (c.IgnoredWith is { } list) ColdStarts.BeforeAdd(list);
        else
        {
            ColdStarts.Note();
            c.IgnoredWith = list = new List<Collider>(4);
        }
        return list;
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.IdWorld == this && b.IdWorld == this && a.IgnoredWith is { Count: > 0 } && _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Drops the ignore pairs of a destroyed collider, so that short-lived shots leave nothing behind.</summary>
    internal void ForgetIgnores(Collider c)
    {
        var list = c.IgnoredWith;
        if (list == null || c.IdWorld != this) return;
        for (int i = 0; i < list.Count; i++)
        {
            _ignoredPairs.Remove(PairKey(c, list[i]));
            list[i].IgnoredWith?.Remove(c);
        }
        list.Clear();
    }

    /// <summary>Layer matrix and ignore pairs: whether two colliders may touch or report.</summary>
    private bool Collides(Collider a, Collider b)
    {
        if ((_layerMatrix[a.Node.Layer] & (1u << b.Node.Layer)) == 0) return false;
        var ia = a.IgnoredWith;
        var ib = b.IgnoredWith;
        if (ia is not { Count: > 0 } || ib is not { Count: > 0 }) return true;
        // Asked for every overlapping pair in every step: a short list (a shot ignoring its ship) is
        // searched faster than the set.
        var (shorter, other) = ia.Count <= ib.Count ? (ia, b) : (ib, a);
        if (shorter.Count <= 8)
        {
            for (int i = 0; i < shorter.Count; i++) if (shorter[i] == other) return false;
            return true;
        }
        return !_ignoredPairs.Contains(PairKey(a, b));
    }

    public override void LayerChanged(Scenes.Node node)
    {
        if (_disposed) return;
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.World != this || c.SolidSlot < 0 || c.SolidLayer == node.Layer) continue;
            RemoveSolid(c);
            AddSolid(c);
        }
        EndBlockedContacts();
    }

    private void EndBlockedContacts()
    {
        _keyScratch.Clear();
        foreach (var kv in _contacts)
            if (!Collides(kv.Value.A, kv.Value.B)) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++)
        {
            var pair = _contacts[_keyScratch[i]];
            EndContact(_keyScratch[i]);
            RemoveArbiter(pair.A, pair.B);
        }
        _keyScratch.Clear();
        FlushIfIdle();
    }

    /// <summary>Decides which overlapping shapes make contacts; triggers never do (they are found after the step).</summary>
    private sealed class ContactFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Collider;
            var cb = b.Collider;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return world.Collides(ca, cb);
        }
    }
}
