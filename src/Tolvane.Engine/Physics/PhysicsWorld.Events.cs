/*
 * Turns contact begins and ends, and overlaps with trigger colliders, into queued events and hands
 * them to behaviours as callbacks. Contacts come from the arbiter handlers, which keep `_contacts`
 * in step; triggers come from `DetectTriggers`, which tests candidate pairs and keeps
 * `_triggerPairs` and `_triggerIndex` in step. Both kinds use the same order-independent pair key
 * and raise `PairCount` on both colliders when a pair starts, lowering it when the pair ends.
 * Bookkeeping only appends to `_events`; `FlushEvents` later walks that queue and runs the
 * callbacks, outside the step.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    [InlineArray(4)]
    private struct Points
    {
        /// <summary>
        /// The runtime repeats this single field four times, so `Points[i]` is valid for 0 to 3,
        /// one entry for each contact slot that `OnBeginCollide` reads.
        /// </summary>
        private PointData _p;
    }

    private struct PointData
    {
        public Vector3 Point;
        public Vector3 Normal; // from B towards A
        public float Separation;
    }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? OwnerA, OwnerB; // kept at queue time: an exit may follow the collider's removal
        /// <summary>
        /// Filled in for collision enters; exits and trigger events leave it zero.
        /// </summary>
        public Vector3 Relative; // velocity of B relative to A
        /// <summary>
        /// Number of filled entries in `Points`, from the front; stays 0 for exits and trigger
        /// events.
        /// </summary>
        public int Count;
        public Points Points;
    }

    private static PendingEvent Make(EventKind kind, Collider a, Collider b) =>
        new() { Kind = kind, A = a, B = b, OwnerA = a.Owner, OwnerB = b.Owner };

    /// <summary>
    /// The two colliders in the order of the arbiter's bodies when the contact began; the exit
    /// event reuses that order.
    /// </summary>
    private readonly struct Pair(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
    }

    private struct TriggerPair
    {
        public ulong Key;
        public Collider Trigger, Other;
        /// <summary>
        /// The detection pass that last found the two overlapping; a pair whose stamp is not the
        /// current one has separated and is ended.
        /// </summary>
        public long Stamp;
    }

    private readonly Dictionary<ulong, Pair> _contacts = new();
    private readonly List<TriggerPair> _triggerPairs = new();
    /// <summary>
    /// Pair key to position in `_triggerPairs`. Whatever moves an entry in that list must update
    /// its position here too.
    /// </summary>
    private readonly Dictionary<ulong, int> _triggerIndex = new();
    private readonly List<PendingEvent> _events = new();
    /// <summary>
    /// Keys to end are gathered here first, so `_contacts` is not modified while it is being
    /// enumerated.
    /// </summary>
    private readonly List<ulong> _keyScratch = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly Collision _collision = new();
    /// <summary>
    /// True while the queue is being delivered; a nested `FlushEvents` call returns at once and
    /// leaves its events to the outer loop.
    /// </summary>
    private bool _dispatching;
    private long _stamp;

    /// <summary>
    /// Puts the smaller id in the upper 32 bits, so both argument orders give one key: ids 7 and 3
    /// give (3 &lt;&lt; 32) | 7 either way. Both colliders must already have their ids.
    /// </summary>
    private static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Id, y = (uint)b.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    // ---------------------------------------------------------------- contacts (raised inside the step)

    private void OnBeginCollide(Arbiter a)
    {
        ref var cd = ref a.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        // The shape order in the key need not match the body order. Velocity, points and normals
        // below are taken from Body1 and Body2, so c1 must be the collider on Body1.
        if (c1.Shape!.RigidBody != a.Body1) (c1, c2) = (c2, c1);
        ulong key = PairKey(c1, c2);
        // A pair already on record queues no second enter and is not counted twice.
        if (!_contacts.TryAdd(key, new Pair(c1, c2))) return;
        c1.PairCount++;
        c2.PairCount++;

        var e = Make(EventKind.CollisionEnter, c1, c2);
        e.Relative = (a.Body2.Velocity - a.Body1.Velocity).ToN();
        var p1 = a.Body1.Position;
        var p2 = a.Body2.Position;
        // Each bit tells whether the matching contact slot is in use; unused slots are skipped, so
        // the points end up packed from index 0.
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) AddPoint(ref e, cd.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) AddPoint(ref e, cd.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) AddPoint(ref e, cd.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) AddPoint(ref e, cd.Contact3, p1, p2);
        _events.Add(e);
    }

    private static void AddPoint(ref PendingEvent e, in ContactData.Contact c, in JVector body1, in JVector body2)
    {
        var n = c.Normal.ToN(); // body 1 towards body 2
        // Relative positions are offsets from the body positions, so adding those gives each
        // body's own contact point in world space.
        var q1 = (body1 + c.RelativePosition1).ToN();
        var q2 = (body2 + c.RelativePosition2).ToN();
        ref var p = ref e.Points[e.Count++];
        p.Point = (q1 + q2) * 0.5f;
        p.Normal = -n;
        // Negative when the shapes overlap: with n pointing up, a point of body 1 at height 1.02
        // and one of body 2 at 1.00 give -0.02.
        p.Separation = Vector3.Dot(q2 - q1, n);
    }

    /// <summary>
    /// Jitter raises contact begins and ends in the order of its pair hash set, whose hash is seeded
    /// per process: the same run met its contacts in another order in another launch. Ordered by the
    /// colliders' own numbers (stable, so one pair's end and begin keep theirs), a step's reports
    /// come out the same in every process.
    /// </summary>
    private void SortStepEvents(int first)
    {
        // Only events from `first` onwards are sorted; those queued earlier keep their places.
        int n = _events.Count - first;
        if (n < 2) return;
        if (_eventKeys.Length < n)
        {
            // At least doubles, so growth is rare: 70 events against 64 slots allocate 128.
            _eventKeys = new (ulong, int)[Math.Max(n, _eventKeys.Length * 2)];
            ColdStarts.Note();
        }
        var keys = _eventKeys;
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            var e = _events[first + i];
            keys[i] = (PairKey(e.A, e.B), i);
            if (i > 0 && keys[i].Item1 < keys[i - 1].Item1) sorted = false;
        }
        // Equal neighbouring keys count as sorted, so a list already in order skips the sort and
        // the copying.
        if (sorted) return;
        // The index in the key keeps the sort stable.
        Array.Sort(keys, 0, n);
        _eventScratch.Clear();
        if (_eventScratch.Capacity < n) ColdStarts.Note();
        // The events are copied out first because writing them back in the new order overwrites
        // places that are still to be read.
        for (int i = 0; i < n; i++) _eventScratch.Add(_events[first + i]);
        for (int i = 0; i < n; i++) _events[first + i] = _eventScratch[keys[i].Item2];
        _eventScratch.Clear();
    }

    private (ulong, int)[] _eventKeys = new (ulong, int)[64];
    private readonly List<PendingEvent> _eventScratch = new();

    private void OnEndCollide(Arbiter a)
    {
        ref var cd = ref a.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        // The order of c1 and c2 does not matter here: the key is symmetric, and the exit takes
        // its order from the stored pair.
        EndContact(PairKey(c1, c2));
    }

    private void EndContact(ulong key)
    {
        // Removal is the test: if the pair was already ended by another route, a later end for the
        // same key changes no count and queues no second exit.
        if (!_contacts.Remove(key, out var pair)) return;
        pair.A.PairCount--;
        pair.B.PairCount--;
        QueueEvent(Make(EventKind.CollisionExit, pair.A, pair.B));
    }

    private void RemoveArbiter(Collider a, Collider b)
    {
        if (a.Shape == null || b.Shape == null) return;
        ulong s1 = a.Shape.ShapeId, s2 = b.Shape.ShapeId;
        // Arbiters are looked up by an ordered pair of shape ids, so both orders are tried.
        if (_world.GetArbiter(s1, s2, out var arb) || _world.GetArbiter(s2, s1, out arb)) _world.Remove(arb);
    }

    /// <summary>Ends every contact and trigger overlap of <paramref name="c"/>, with exit reports.</summary>
    private void EndPairsOf(Collider c, bool removeArbiters)
    {
        _keyScratch.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.A == c || kv.Value.B == c) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++)
        {
            // Read before `EndContact`, which removes the entry; the colliders are still needed to
            // find the arbiter.
            var pair = _contacts[_keyScratch[i]];
            EndContact(_keyScratch[i]);
            if (removeArbiters) RemoveArbiter(pair.A, pair.B);
        }
        _keyScratch.Clear();
        // Walks backwards because `EndTrigger` fills the gap with the last entry, which this loop
        // has already checked.
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            if (i >= _triggerPairs.Count) continue;
            var tp = _triggerPairs[i];
            if (tp.Trigger == c || tp.Other == c) EndTrigger(i);
        }
    }

    /// <summary>Ends the contact or trigger overlap of two colliders, if any.</summary>
    private void EndPair(Collider a, Collider b)
    {
        ulong key = PairKey(a, b);
        if (_contacts.ContainsKey(key))
        {
            EndContact(key);
            RemoveArbiter(a, b);
        }
        if (_triggerIndex.TryGetValue(key, out int i)) EndTrigger(i);
    }

    // ---------------------------------------------------------------- triggers (after the step)

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void DetectTriggers()
    {
        // A new number for each pass; it marks the pairs found now and also dates the cached
        // listener flags.
        long stamp = ++_stamp;
        // Without triggers the search is skipped, but the loop at the end still runs and ends
        // every remaining pair, as none carries the new stamp.
        if (_triggers.Count > 0)
        {
            SapBegin();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.Shape != null) SapAdd(c, c.Shape.WorldBox(), c.IsTrigger);
            }
            SapRun();
            for (int i = 0; i < _sapPairs.Count; i++)
            {
                var (a, b) = _sapPairs[i];
                // `TestTriggerPair` expects the trigger first; if both are triggers, a takes that
                // role.
                if (a.IsTrigger) TestTriggerPair(a, b, stamp);
                else TestTriggerPair(b, a, stamp);
            }
            _sapPairs.Clear();
        }
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
            if (_triggerPairs[i].Stamp != stamp) EndTrigger(i);
    }

    private void TestTriggerPair(Collider trig, Collider other, long stamp)
    {
        // Static against static never meets; parts of one body never meet themselves.
        if (trig.Owner == null && other.Owner == null) return;
        if (other.Owner != null && other.Owner == trig.Owner) return;
        if (!Collides(trig, other)) return;
        ulong key = PairKey(trig, other);
        bool known = _triggerIndex.TryGetValue(key, out int index);
        // Already confirmed in this pass, so a repeated candidate neither tests the shapes again
        // nor queues a second stay.
        if (known && _triggerPairs[index].Stamp == stamp) return;
        // The exact shape test comes after the cheaper checks. On failure a known pair keeps its
        // old stamp, so `DetectTriggers` ends it in the same pass.
        if (!ShapeOverlap.Test(trig.Shape!, other.Shape!)) return;
        if (known)
        {
            // The list hands out a copy of the struct, so the new stamp has to be written back.
            var tp = _triggerPairs[index];
            tp.Stamp = stamp;
            _triggerPairs[index] = tp;
            // Most pairs have nobody listening for stays; skip queueing them.
            if (((Listeners(trig, stamp) | Listeners(other, stamp)) & PhysicsCallbacks.TriggerStay) != 0)
                _events.Add(Make(EventKind.TriggerStay, tp.Trigger, tp.Other));
        }
        else
        {
            // Taken before the add, when the count equals the index the new entry is about to get.
            _triggerIndex[key] = _triggerPairs.Count;
            _triggerPairs.Add(new TriggerPair { Key = key, Trigger = trig, Other = other, Stamp = stamp });
            trig.PairCount++;
            other.PairCount++;
            _events.Add(Make(EventKind.TriggerEnter, trig, other));
        }
    }

    /// <summary>The callbacks that behaviours on the collider's node and its body's node listen for; worked out once per step.</summary>
    private static PhysicsCallbacks Listeners(Collider c, long stamp)
    {
        if (c.ListenStamp == stamp) return c.ListenFlags;
        var f = NodeListeners(c.Node);
        var owner = c.Owner?.Node;
        // A collider on its body's own node has its behaviours counted once.
        if (owner != null && owner != c.Node) f |= NodeListeners(owner);
        c.ListenStamp = stamp;
        c.ListenFlags = f;
        return f;
    }

    private static PhysicsCallbacks NodeListeners(Node node)
    {
        var f = PhysicsCallbacks.None;
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsLive: true } b) f |= PhysicsCallbackTable.For(b);
        return f;
    }

    /// <summary>
    /// Removes in constant time by moving the last entry into the gap: ending index 1 of 5 puts
    /// entry 4 at index 1 and points its key there. Order in the list is not kept, so callers loop
    /// backwards.
    /// </summary>
    private void EndTrigger(int index)
    {
        var tp = _triggerPairs[index];
        int last = _triggerPairs.Count - 1;
        if (index != last)
        {
            var moved = _triggerPairs[last];
            _triggerPairs[index] = moved;
            _triggerIndex[moved.Key] = index;
        }
        _triggerPairs.RemoveAt(last);
        _triggerIndex.Remove(tp.Key);
        tp.Trigger.PairCount--;
        tp.Other.PairCount--;
        QueueEvent(Make(EventKind.TriggerExit, tp.Trigger, tp.Other));
    }

    // ---------------------------------------------------------------- delivery (main thread, outside the step)

    // Reports are only queued while the world's own lists are being walked; the public entry points
    // deliver them afterwards, so callbacks never run in the middle of bookkeeping.
    private void QueueEvent(in PendingEvent e) => _events.Add(e);

    private void FlushIfIdle()
    {
        // During a step the events stay queued.
        if (!_inStep && _events.Count > 0) FlushEvents();
    }

    private void FlushEvents()
    {
        // Reports raised by callbacks (a collider switched off inside OnTriggerEnter) join the queue
        // and are delivered in the same pass, in order.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // The count is read again on each turn, which is how events added by callbacks get
            // delivered in this pass.
            for (int i = 0; i < _events.Count; i++)
            {
                // A copy, since a callback may append to the list and make it reallocate.
                var e = _events[i];
                Deliver(in e);
            }
        }
        finally
        {
            // Runs even when delivery throws, so no event is delivered twice and later flushes are
            // not blocked.
            _events.Clear();
            _dispatching = false;
        }
    }

    private void Deliver(in PendingEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.CollisionEnter:
            case EventKind.CollisionExit:
            {
                var flag = e.Kind == EventKind.CollisionEnter ? PhysicsCallbacks.CollisionEnter : PhysicsCallbacks.CollisionExit;
                var col = _collision;
                // One `Collision` object serves all deliveries and is refilled for each side, so
                // its contents hold only during the callback.
                col.Set(e.A, e.B, e.Relative);
                for (int i = 0; i < e.Count; i++)
                {
                    ref readonly var p = ref e.Points[i];
                    col.AddContact(new ContactPoint(p.Point, p.Normal, p.Separation, e.A, e.B));
                }
                DeliverSide(e.A, e.OwnerA, flag, col, null);
                // The same contact seen from B: velocity and normals change sign, so each side
                // gets a normal pointing towards itself. Point and separation stay as they are.
                col.Set(e.B, e.A, -e.Relative);
                for (int i = 0; i < e.Count; i++)
                {
                    ref readonly var p = ref e.Points[i];
                    col.AddContact(new ContactPoint(p.Point, -p.Normal, p.Separation, e.B, e.A));
                }
                DeliverSide(e.B, e.OwnerB, flag, col, null);
                break;
            }
            default:
            {
                var flag = e.Kind switch
                {
                    EventKind.TriggerEnter => PhysicsCallbacks.TriggerEnter,
                    EventKind.TriggerStay => PhysicsCallbacks.TriggerStay,
                    _ => PhysicsCallbacks.TriggerExit,
                };
                DeliverSide(e.A, e.OwnerA, flag, null, e.B);
                DeliverSide(e.B, e.OwnerB, flag, null, e.A);
                break;
            }
        }
    }

    /// <summary>To behaviours on the collider's node and, for a child of a rigid body, on the body's node.</summary>
    private void DeliverSide(Collider self, Rigidbody? owner, PhysicsCallbacks flag, Collision? collision, Collider? other)
    {
        var node = self.Node;
        // A collider without a node gets no callbacks for this side, and its body's node is
        // skipped as well.
        if (node == null) return;
        DeliverTo(node, flag, collision, other);
        var ownerNode = owner?.Node;
        if (ownerNode != null && ownerNode != node) DeliverTo(ownerNode, flag, collision, other);
    }

    private void DeliverTo(Node node, PhysicsCallbacks flag, Collision? collision, Collider? other)
    {
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked at delivery, not when queued: a behaviour that an earlier callback switched
            // off is passed over.
            if (comps[i] is not Behaviour b || !b.IsLive) continue;
            if ((PhysicsCallbackTable.For(b) & flag) == 0) continue;
            // Caught per behaviour, so one that throws is reported and the rest still get their
            // callback.
            try
            {
                switch (flag)
                {
                    case PhysicsCallbacks.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case PhysicsCallbacks.CollisionExit: b.OnCollisionExit(collision!); break;
                    case PhysicsCallbacks.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case PhysicsCallbacks.TriggerStay: b.OnTriggerStay(other!); break;
                    case PhysicsCallbacks.TriggerExit: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception ex) { Guard.Report(Scene.Engine, b, ex); }
        }
    }
}
