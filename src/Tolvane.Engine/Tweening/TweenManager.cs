using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// Owns every running tween and steps them on their clocks. Tweens are pooled objects listed in a
/// dense array per clock; callers hold <see cref="Tween"/> handles that go stale when the tween ends.
/// </summary>
/// <remarks>
/// A tween made during a step (from a callback) waits in the pending list until the next step of
/// its clock, so a step never sees its own list grow. Kills only mark a tween dead; the step drops
/// it from its list and returns it to the pool, which makes killing from any callback safe.
/// A tween made before its clock's step in a frame (in Update, say) takes that whole step: a 1 s
/// game tween made in Update ends 60 frames of 1/60 s later, counting the frame it was made in.
/// </remarks>
public sealed class TweenManager
{
    private const int ClockCount = 3;
    private const int PoolCount = 10;

    private readonly List<TweenCore> _slots = [];
    private readonly TweenCore?[][] _active = new TweenCore?[ClockCount][];
    private readonly int[] _activeCount = new int[ClockCount];
    private TweenCore?[] _pending = new TweenCore?[16];
    private int _pendingCount;
    private int _stepping;
    private readonly Stack<TweenCore>[] _pools = new Stack<TweenCore>[PoolCount];
    private readonly int[] _made = new int[PoolCount];

    internal TweenManager(Hosting.Engine engine)
    {
        Engine = engine;
        for (int i = 0; i < ClockCount; i++) _active[i] = new TweenCore?[64];
        for (int i = 0; i < PoolCount; i++) _pools[i] = new Stack<TweenCore>();
    }

    internal Hosting.Engine Engine { get; }

    /// <summary>Tweens alive at top level (sequences count once), waiting or running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int c = 0; c < ClockCount; c++)
                for (int i = 0; i < _activeCount[c]; i++)
                    if (_active[c][i] is { Alive: true, Home: TweenHome.Active }) n++;
            for (int i = 0; i < _pendingCount; i++)
                if (_pending[i] is { Alive: true, Home: TweenHome.Pending }) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- creation

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Value(Rent<FloatTween>(FloatTween.Pool), getter, setter, end, duration, target);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Value(Rent<Vector2Tween>(Vector2Tween.Pool), getter, setter, end, duration, target);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Value(Rent<Vector3Tween>(Vector3Tween.Pool), getter, setter, end, duration, target);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Value(Rent<ColorTween>(ColorTween.Pool), getter, setter, end, duration, target);

    /// <summary>A rotation the short way to <paramref name="end"/>; relative turns by it in the rotation's own axes.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, object? target = null) =>
        Value(Rent<QuaternionTween>(QuaternionTween.Pool), getter, setter, end, duration, target);

    /// <summary>A rotation to Euler angles in degrees; with <see cref="RotateMode.FastBeyond360"/> it can turn past 360 degrees.</summary>
    public Tween Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Fast, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<EulerTween>(EulerTween.Pool);
        t.Getter = getter;
        t.Setter = setter;
        t.EndArg = endEuler;
        t.Mode = mode;
        return Launch(t, duration, target);
    }

    /// <summary>Changes a text to <paramref name="end"/>, revealing it character by character.</summary>
    public Tween Text(Func<string> getter, Action<string> setter, string end, float duration,
        ScrambleMode scramble = ScrambleMode.None, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<TextTween>(TextTween.Pool);
        t.Getter = getter;
        t.Setter = setter;
        t.EndArg = end ?? "";
        t.Scramble = scramble;
        return Launch(t, duration, target);
    }

    /// <summary>Shakes a vector (a position) around its value at the start; it ends where it began.</summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<PositionShakeTween>(PositionShakeTween.Pool);
        t.Getter = getter;
        t.Setter = setter;
        SetShake(t, strength, vibrato, randomness, fadeOut);
        return Launch(t, duration, target);
    }

    /// <summary>Shakes a rotation by up to <paramref name="strength"/> Euler degrees per axis; it ends where it began.</summary>
    public Tween ShakeRotation(Func<Quaternion> getter, Action<Quaternion> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<RotationShakeTween>(RotationShakeTween.Pool);
        t.Getter = getter;
        t.Setter = setter;
        SetShake(t, strength, vibrato, randomness, fadeOut);
        return Launch(t, duration, target);
    }

    /// <summary>An empty sequence; fill it with <see cref="Sequence.Append"/>, <see cref="Sequence.Insert"/> and the rest.</summary>
    public Sequence Sequence()
    {
        var s = Rent<SequenceTween>(SequenceTween.Pool);
        Launch(s, 0f, null);
        return new Sequence(this, s.Slot, s.Version);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds on the tween clock.</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Sequence();
        s.InsertCallback(MathF.Max(0f, delay), callback);
        return s;
    }

    private static void SetShake<T>(ShakeTween<T> t, Vector3 strength, int vibrato, float randomness, bool fadeOut) where T : struct
    {
        t.Strength = strength;
        t.Vibrato = Math.Max(0, vibrato);
        t.Randomness = Math.Clamp(randomness, 0f, 180f);
        t.FadeOut = fadeOut;
        t.Ease = Ease.Linear;
    }

    private Tween Value<T>(ValueTween<T> t, Func<T> getter, Action<T> setter, T end, float duration, object? target) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        t.Getter = getter;
        t.Setter = setter;
        t.EndArg = end;
        return Launch(t, duration, target);
    }

    private Tween Launch(TweenCore t, float duration, object? target)
    {
        t.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        t.SetTarget(target);
        t.Alive = true;
        AddPending(t);
        return new Tween(this, t.Slot, t.Version);
    }

    private T Rent<T>(int pool) where T : TweenCore, new()
    {
        if (_pools[pool].TryPop(out var core)) return (T)core;
        // Made once and then reused: a cold start, like a pooled copy's first life.
        ColdStarts.Note();
        var t = new T { Manager = this, Slot = _slots.Count };
        t.Reset();
        _slots.Add(t);
        // A new peak of tweens: the lists that may hold them all, and the pool they go back to, are
        // grown now, with the tween, rather than in a later frame when they come back or wait.
        _pools[pool].EnsureCapacity(++_made[pool]);
        if (_pending.Length < _slots.Count) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _slots.Count));
        // A step walks its clock's list as it was: that list grows only between steps.
        if (_stepping == 0)
            for (int c = 0; c < ClockCount; c++)
                if (_active[c].Length < _slots.Count) Array.Resize(ref _active[c], Math.Max(_active[c].Length * 2, _slots.Count));
        return t;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances every tween driven by <paramref name="clock"/> by <paramref name="dt"/> seconds.</summary>
    internal void Step(TweenClock clock, float dt)
    {
        int c = (int)clock;
        DrainPending(clock);
        if (!(dt > 0f)) return;

        var list = _active[c];
        int n = _activeCount[c];
        int kept = 0;
        _stepping++;
        try
        {
            StepList(list, n, dt, ref kept);
        }
        finally { _stepping--; }
        Array.Clear(list, kept, n - kept);
        _activeCount[c] = kept;
    }

    private void StepList(TweenCore?[] list, int n, float dt, ref int kept)
    {
        for (int i = 0; i < n; i++)
        {
            var t = list[i];
            if (t == null) continue;
            if (t.Home == TweenHome.Active && t.Alive)
            {
                if (t.TargetDestroyed) Retire(t);
                else
                {
                    t.Elapsed += dt;
                    try { t.GotoTime(t.Elapsed); }
                    catch (Exception e)
                    {
                        // A getter or setter that throws would throw every step: report it once and drop the tween.
                        Guard.Report(Engine, t.Target != null ? $"tween on {t.Target}" : "tween", e);
                        Retire(t);
                    }
                }
            }
            if (t.Home != TweenHome.Active) continue; // moved to a sequence or to another clock
            if (!t.Alive) { list[i] = null; Recycle(t); continue; }
            if (kept != i)
            {
                // Moved down, never copied: a tween listed twice would step twice.
                list[kept] = t;
                list[i] = null;
            }
            kept++;
        }
    }

    private void DrainPending(TweenClock clock)
    {
        int kept = 0;
        int n = _pendingCount;
        for (int i = 0; i < n; i++)
        {
            var t = _pending[i];
            if (t == null || t.Home != TweenHome.Pending) continue;
            if (!t.Alive) { Recycle(t); continue; }
            if (t.Clock == clock) AddActive(t);
            else _pending[kept++] = t;
        }
        Array.Clear(_pending, kept, n - kept);
        _pendingCount = kept;
    }

    private void AddPending(TweenCore t)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = t;
        t.Home = TweenHome.Pending;
    }

    private void AddActive(TweenCore t)
    {
        int c = (int)t.Clock;
        var list = _active[c];
        if (_activeCount[c] == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
            _active[c] = list;
        }
        list[_activeCount[c]++] = t;
        t.Home = TweenHome.Active;
    }

    /// <summary>Takes a tween out of whatever list it is in (it stays alive).</summary>
    private void Unlist(TweenCore t)
    {
        if (t.Home == TweenHome.Pending)
        {
            for (int i = _pendingCount - 1; i >= 0; i--)
                if (ReferenceEquals(_pending[i], t)) { _pending[i] = null; break; }
        }
        else if (t.Home == TweenHome.Active)
        {
            int c = (int)t.Clock;
            var list = _active[c];
            for (int i = _activeCount[c] - 1; i >= 0; i--)
                if (ReferenceEquals(list[i], t)) { list[i] = null; break; }
        }
        t.Home = TweenHome.None;
    }

    /// <summary>Moves a top-level tween to another clock; it starts stepping there on that clock's next step.</summary>
    internal void ChangeClock(TweenCore t, TweenClock clock)
    {
        if (t.Clock == clock) return;
        if (t.Home == TweenHome.Active)
        {
            Unlist(t);
            t.Clock = clock;
            AddPending(t);
        }
        else t.Clock = clock;
    }

    /// <summary>Makes <paramref name="child"/> part of <paramref name="seq"/>; false for a tween that cannot be.</summary>
    internal bool Adopt(SequenceTween seq, TweenCore child)
    {
        if (!child.Alive || child.Parent != null || ReferenceEquals(child, seq) || child.Home == TweenHome.Child) return false;
        for (var p = seq.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, child)) return false;
        Unlist(child);
        child.Parent = seq;
        child.Home = TweenHome.Child;
        child.Elapsed = 0;
        if (child.Loops < 0) child.Loops = 1; // an endless child would make an endless sequence
        return true;
    }

    /// <summary>Marks a tween dead: its handles go stale at once; the list that holds it pools it later.</summary>
    internal void Retire(TweenCore t)
    {
        if (!t.Alive) return;
        t.Alive = false;
        t.Version++;
        if (t is SequenceTween s) s.RetireChildren();
    }

    internal void Recycle(TweenCore t)
    {
        if (t.Alive) Retire(t);
        if (t is SequenceTween s) s.RecycleChildren();
        t.Reset();
        _pools[t.PoolIndex].Push(t);
    }

    internal void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Guard.Report(Engine, "tween callback", e); }
    }

    internal void Invoke(Action<Node> callback, Node node)
    {
        try { callback(node); }
        catch (Exception e) { Guard.Report(Engine, "tween callback", e); }
    }

    internal TweenCore? Resolve(int slot, int version)
    {
        if ((uint)slot >= (uint)_slots.Count) return null;
        var t = _slots[slot];
        return t.Alive && t.Version == version ? t : null;
    }

    // ---------------------------------------------------------------- kills and queries

    /// <summary>Kills every tween on <paramref name="target"/> (sequences that move it included); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, null, complete);
    }

    /// <summary>Kills every tween with the id <paramref name="id"/>; returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(null, id, complete);
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, null, complete);

    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Any(target, null);
    }

    public bool IsTweeningId(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Any(null, id);
    }

    internal void KillTween(TweenCore t, bool complete)
    {
        if (!t.Alive) return;
        int version = t.Version;
        if (complete)
        {
            _stepping++; // a scene loaded from a completion callback must not pool tweens under our feet
            try { t.CompleteNow(); }
            catch (Exception e) { Guard.Report(Engine, "tween", e); }
            finally { _stepping--; }
        }
        if (t.Version == version) Retire(t);
    }

    /// <summary>Kills every tween without completing it (scene unload).</summary>
    /// <remarks>A scene can be loaded from inside a tween callback, in the middle of a step or a
    /// completing kill: then the tweens are only marked dead here, and the lists pool them later.</remarks>
    internal void Clear()
    {
        for (int c = 0; c < ClockCount; c++)
            for (int i = 0; i < _activeCount[c]; i++)
                if (_active[c][i] is { Home: TweenHome.Active } t) Retire(t);
        for (int i = 0; i < _pendingCount; i++)
            if (_pending[i] is { Home: TweenHome.Pending } t) Retire(t);
        if (_stepping > 0) return;

        for (int c = 0; c < ClockCount; c++)
        {
            var list = _active[c];
            for (int i = 0; i < _activeCount[c]; i++)
                if (list[i] is { Home: TweenHome.Active } t) Recycle(t);
            Array.Clear(list, 0, _activeCount[c]);
            _activeCount[c] = 0;
        }
        for (int i = 0; i < _pendingCount; i++)
            if (_pending[i] is { Home: TweenHome.Pending } t) Recycle(t);
        Array.Clear(_pending, 0, _pendingCount);
        _pendingCount = 0;
    }

    private static bool Matches(TweenCore t, object? target, object? id) =>
        t.Alive && (target == null || t.Matches(target)) && (id == null || t.MatchesId(id));

    private int KillWhere(object? target, object? id, bool complete)
    {
        int killed = 0;
        // Indexes and counts are re-read on every turn: completing runs callbacks that may add tweens.
        for (int c = 0; c < ClockCount; c++)
            for (int i = 0; i < _activeCount[c]; i++)
                if (_active[c][i] is { Home: TweenHome.Active } t && Matches(t, target, id)) { KillTween(t, complete); killed++; }
        int pending = _pendingCount;
        for (int i = 0; i < pending && i < _pendingCount; i++)
            if (_pending[i] is { Home: TweenHome.Pending } t && Matches(t, target, id)) { KillTween(t, complete); killed++; }
        return killed;
    }

    private bool Any(object? target, object? id)
    {
        for (int c = 0; c < ClockCount; c++)
            for (int i = 0; i < _activeCount[c]; i++)
                if (_active[c][i] is { Home: TweenHome.Active } t && Matches(t, target, id)) return true;
        for (int i = 0; i < _pendingCount; i++)
            if (_pending[i] is { Home: TweenHome.Pending } t && Matches(t, target, id)) return true;
        return false;
    }
}
