using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tweening;

/// <summary>Where a pooled tween is listed, so that it is never in two lists at once.</summary>
internal enum TweenHome : byte { None, Pending, Active, Child }

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle: timing, loops, callbacks and identity.
/// Subclasses supply how a value is captured at start and written for a given progress.
/// </summary>
/// <remarks>
/// Evaluation is a function of the elapsed time alone (start values are captured once), so a
/// sequence can move a child to any time, forwards or back, and loops need no per-loop state
/// beyond the index of the current pass.
/// </remarks>
internal abstract class TweenCore
{
    internal TweenManager Manager = null!;
    internal int Slot;
    internal int Version;
    internal bool Alive;
    internal TweenHome Home;
    internal SequenceTween? Parent;

    internal TweenClock Clock;
    internal object? Id;
    internal object? Target;
    internal Node? TargetNode;
    internal Component? TargetComponent;

    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease = Easing.Default;
    internal bool Relative;

    internal double Elapsed;
    internal bool Started;
    internal bool Completed;
    private bool _completing;
    private int _loop;

    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete;
    internal Action<Node>? OnCompleteTarget;

    /// <summary>Index of the pool this kind of tween goes back to.</summary>
    internal abstract int PoolIndex { get; }

    /// <summary>Reads the start value (and works out the end value of a relative tween).</summary>
    protected abstract void Startup();

    /// <summary>Writes the value at progress <paramref name="p"/> (0..1, already reversed for a back pass) of pass <paramref name="loop"/>.</summary>
    protected abstract void Evaluate(float p, int loop);

    /// <summary>Turns the tween round: the value jumps to the end value now and animates back to the present one.</summary>
    internal virtual void ApplyFrom(bool relative) { }

    internal bool TargetDestroyed => (TargetNode != null && TargetNode.IsDestroyed) || (TargetComponent != null && TargetComponent.IsDestroyed);

    internal virtual bool Matches(object target) => ReferenceEquals(Target, target);

    internal virtual bool MatchesId(object id) => Id != null && Id.Equals(id);

    /// <summary>Seconds from the start (delay included) to the end of the last pass; infinite for endless loops.</summary>
    internal double TotalTime => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal void SetTarget(object? target)
    {
        Target = target;
        TargetNode = target as Node;
        TargetComponent = target as Component;
    }

    internal virtual void Reset()
    {
        Alive = false;
        Home = TweenHome.None;
        Parent = null;
        Clock = TweenClock.Game;
        Id = null;
        SetTarget(null);
        Delay = 0;
        Duration = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        Relative = false;
        Elapsed = 0;
        Started = false;
        Completed = false;
        _completing = false;
        _loop = 0;
        OnStart = OnUpdate = OnStepComplete = OnComplete = null;
        OnCompleteTarget = null;
    }

    /// <summary>Moves the tween to <paramref name="t"/> seconds after its creation (delay included), firing callbacks on the way.</summary>
    internal void GotoTime(double t)
    {
        if (t < Delay)
        {
            if (!Started) return;
            t = Delay; // a sequence rewinding past this child's start
        }
        if (!Started)
        {
            Started = true;
            Startup();
            if (OnStart != null && !Call(OnStart)) return;
        }

        double active = t - Delay;
        float d = Duration;
        int loops = Loops;
        if (d <= 0f && loops < 0)
        {
            // An endless tween of no length: one pass per step, rather than a spin without end.
            _loop++;
            Evaluate(1f, _loop);
            if (OnUpdate != null && !Call(OnUpdate)) return;
            if (OnStepComplete != null) Call(OnStepComplete);
            return;
        }

        // Steps of 0.02 s add up to a hair under 1 s: a boundary that close counts as reached.
        const double slack = 1e-6;
        if (active + slack >= (loops < 0 ? double.PositiveInfinity : (double)d * loops))
        {
            if (Completed) return;
            int last = loops - 1;
            while (_loop < last)
            {
                _loop++;
                if (OnStepComplete != null && !Call(OnStepComplete)) return;
            }
            Evaluate(LoopType == LoopType.Yoyo && (last & 1) == 1 ? 0f : 1f, last);
            _loop = loops;
            Completed = true;
            if (OnUpdate != null && !Call(OnUpdate)) return;
            if (OnStepComplete != null && !Call(OnStepComplete)) return;
            if (OnComplete != null && !Call(OnComplete)) return;
            if (OnCompleteTarget != null && TargetNode != null && !Call(OnCompleteTarget, TargetNode)) return;
            if (Parent == null) Manager.Retire(this);
            return;
        }

        Completed = false;
        int loop = (int)((active + slack) / d);
        if (loop > _loop)
        {
            while (_loop < loop)
            {
                _loop++;
                if (OnStepComplete != null && !Call(OnStepComplete)) return;
            }
        }
        else if (loop < _loop) _loop = loop;

        float p = Math.Max(0f, (float)((active - loop * (double)d) / d));
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        Evaluate(p, loop);
        if (OnUpdate != null) Call(OnUpdate);
    }

    /// <summary>Jumps to the end (an endless tween to the end of its current pass), firing the completion callbacks.</summary>
    internal void CompleteNow()
    {
        if (!Alive || _completing) return;
        _completing = true;
        try
        {
            if (Loops < 0) Loops = _loop + 1;
            GotoTime(double.PositiveInfinity);
        }
        finally { _completing = false; }
    }

    /// <summary>Runs a callback; false when the tween died in it (killed or completed from inside).</summary>
    private bool Call(Action a)
    {
        int version = Version;
        Manager.Invoke(a);
        return Alive && Version == version;
    }

    private bool Call(Action<Node> a, Node node)
    {
        int version = Version;
        Manager.Invoke(a, node);
        return Alive && Version == version;
    }
}
