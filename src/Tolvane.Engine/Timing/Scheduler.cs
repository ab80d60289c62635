using System.Collections.Concurrent;
using System.Reflection;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Timing;

/// <summary>
/// Calls scheduled by method name on the game clock. Each call keeps an absolute due time, so
/// repeats do not drift; a repeating call that fell behind catches up within the frame. A call that
/// becomes due while calls run waits for the next frame. Calls survive deactivation of their node
/// and die with it.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        public double Rate; // < 0: once
        /// <summary>
        /// Puts calls with equal due times in scheduling order, and lets RunDue tell new calls from
        /// old ones.
        /// </summary>
        public long Seq;
        public bool Dead;
    }

    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    /// <summary>
    /// Keyed by reference, so an Equals override on a behaviour has no effect. An owner is present
    /// only while its list has entries.
    /// </summary>
    private readonly Dictionary<Behaviour, List<Entry>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _pool = new();
    // Owners come and go all the time (a timed removal on every coin): their lists are reused.
    private readonly Stack<List<Entry>> _lists = new();
    private readonly List<Entry> _rebuild = new();
    private readonly Hosting.Engine _engine;
    private long _seq;
    private int _dead;

    /// <summary>
    /// Shared by all schedulers. A failed lookup is cached as null too, so the name is not searched
    /// for again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Methods = new();

    internal Scheduler(Hosting.Engine engine) { _engine = engine; }

    public int PendingCount => _queue.Count - _dead;

    internal void Schedule(Behaviour owner, string name, float delay, float rate)
    {
        var call = Methods.GetOrAdd((owner.GetType(), name), static k => Resolve(k.Item1, k.Item2));
        if (call == null)
        {
            Log.Warning($"'{owner}' has no parameterless method '{name}' to call");
            return;
        }
        if (_pool.Count == 0) Grow();
        var e = _pool.Pop();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = _engine.Time.NowAsDouble + Math.Max(0, delay);
        e.Rate = rate < 0 ? -1 : Math.Max(rate, 0.001);
        e.Seq = ++_seq;
        e.Dead = false;
        _queue.Enqueue(e, (e.Due, e.Seq));
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = _lists.Count > 0 ? _lists.Pop() : new List<Entry>(2);
        list.Add(e);
    }

    // More calls waiting than ever before: room for half as many again, owners' lists included, so
    // that a level's peaks (a hit effect's timed removal on every shot) do not grow it call by call.
    private void Grow()
    {
        int n = Math.Max(16, _queue.Count / 2);
        _entriesMade += n;
        // Every entry and list may come back at once: the stacks hold them all without growing.
        _pool.EnsureCapacity(_entriesMade);
        for (int i = 0; i < n; i++) _pool.Push(new Entry());
        // An owner has at least one call, so a list for every entry never runs short.
        _lists.EnsureCapacity(_entriesMade);
        for (; _listsMade < _entriesMade; _listsMade++) _lists.Push(new List<Entry>(2));
        _queue.EnsureCapacity(_entriesMade);
        _byOwner.EnsureCapacity(_entriesMade);
        ColdStarts.Note();
    }

    private int _entriesMade, _listsMade;

    internal void Cancel(Behaviour owner, string? name)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (name != null && e.Name != name) continue;
            e.Dead = true;
            _dead++;
            list.RemoveAt(i);
        }
        if (list.Count == 0) { _byOwner.Remove(owner); _lists.Push(list); }
        // Compacts when over 64 entries and more than half the queue are dead: with 200 queued it
        // takes 101.
        if (_dead > 64 && _dead > _queue.Count / 2) Rebuild();
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return false;
        if (name == null) return list.Count > 0;
        foreach (var e in list) if (e.Name == name) return true;
        return false;
    }

    /// <summary>Runs every call that is due at the current game time.</summary>
    internal void RunDue()
    {
        double now = _engine.Time.NowAsDouble;
        long limit = _seq;
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            if (e.Dead) { _queue.Dequeue(); _dead--; Recycle(e); continue; }
            // A call scheduled during this pass is due at now or later, so it sorts behind the
            // older due entries and stopping here skips none of them.
            if (e.Seq > limit) break;
            _queue.Dequeue();
            if (e.Rate > 0)
            {
                // The entry stays in its owner's list during the call, so the method can cancel
                // its own repeat; Dead is therefore checked right after.
                Invoke(e);
                if (e.Dead) { _dead--; Recycle(e); continue; }
                // Same sequence number: a repeat that fell behind runs again in this frame.
                e.Due += e.Rate;
                // With due time 1.0, rate 0.1 and now 1.25 it runs for 1.0, 1.1 and 1.2, then
                // stays queued for 1.3.
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
            else
            {
                // Unlisted before the call, so a Cancel inside it cannot mark an entry that is
                // about to be recycled.
                RemoveFromOwner(e);
                Invoke(e);
                Recycle(e);
            }
        }
    }

    private void Invoke(Entry e)
    {
        try { e.Call(e.Owner); }
        catch (Exception ex) { Guard.Report(_engine, e.Owner, ex); }
    }

    private void RemoveFromOwner(Entry e)
    {
        if (!_byOwner.TryGetValue(e.Owner, out var list)) return;
        list.Remove(e);
        if (list.Count == 0) { _byOwner.Remove(e.Owner); _lists.Push(list); }
    }

    private void Recycle(Entry e)
    {
        // Drops the references so that a pooled entry does not keep a behaviour alive; Schedule
        // sets the fields again on reuse.
        e.Owner = null!;
        e.Call = null!;
        _pool.Push(e);
    }

    private void Rebuild()
    {
        var live = _rebuild;
        while (_queue.TryDequeue(out var e, out _)) if (!e.Dead) live.Add(e); else Recycle(e);
        // The keys are the same as before, so the order of calls does not change.
        for (int i = 0; i < live.Count; i++) _queue.Enqueue(live[i], (live[i].Due, live[i].Seq));
        live.Clear();
        _dead = 0;
    }

    internal void Clear()
    {
        _queue.Clear();
        _byOwner.Clear();
        _dead = 0;
    }

    private static Action<Behaviour>? Resolve(Type type, string name)
    {
        // Reflection on a derived type does not return private methods of its base classes, so
        // each level is searched by itself and the most derived match wins. A match with another
        // return type is passed over.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
            if (m.ReturnType == typeof(System.Collections.IEnumerator))
            {
                // A sequence method scheduled by name starts as a sequence.
                return b => { if (b.Node.ActiveInHierarchy) b.StartCoroutine((System.Collections.IEnumerator)m.Invoke(b, null)!); };
            }
            var make = typeof(Scheduler).GetMethod(nameof(MakeCall), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
            return (Action<Behaviour>)make.Invoke(null, new object[] { m })!;
        }
        return null;
    }

    private static Action<Behaviour> MakeCall<T>(MethodInfo m) where T : Behaviour
    {
        // An open delegate takes the instance as its argument, so one cached delegate serves every
        // behaviour of the type without a reflection call each time.
        var d = (Action<T>)m.CreateDelegate(typeof(Action<T>));
        return b => d((T)b);
    }
}
