/*
 * Builds and controls a timeline through a small value wrapping a Tween handle. Timeline edits
 * resolve that handle to the pooled SequenceTween, which keeps the items and their start times;
 * settings, kills and equality are forwarded to the Tween. Since the state lives in the pooled
 * object, copies of a handle act on the same sequence.
 */
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens and callbacks. <see cref="Append"/> puts a tween
/// after everything so far, <see cref="Join"/> starts it with the one added last,
/// <see cref="Insert"/> at a given time. The tweens added belong to the sequence from then on.
/// </summary>
/// <remarks>Converts to <see cref="Tween"/>; the settings below return the sequence so that chains keep building.</remarks>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenManager manager, int slot, int version) { _tween = new Tween(manager, slot, version); }

    /// <summary>
    /// Null for a stale or default handle, which turns the timeline edits below into no-ops.
    /// </summary>
    private SequenceTween? Core => _tween.Core as SequenceTween;

    public static implicit operator Tween(Sequence s) => s._tween;

    public Tween AsTween => _tween;
    public bool IsActive => _tween.IsActive;
    public float Duration => _tween.Duration;
    public float Elapsed => _tween.Elapsed;

    /// <summary>
    /// The start is fixed from the children's total times as they stand now: a delay set later on
    /// an earlier child lengthens the timeline but doesn't move this one.
    /// </summary>
    public Sequence Append(Tween tween)
    {
        if (Core is { } s && tween.Core is { } c) s.Append(c);
        return this;
    }

    /// <summary>
    /// Intervals and callbacks don't count as the last tween: after a 1 s tween at 0 and a 0.5 s
    /// interval, a joined tween still starts at 0.
    /// </summary>
    public Sequence Join(Tween tween)
    {
        if (Core is { } s && tween.Core is { } c) s.Join(c);
        return this;
    }

    /// <summary>
    /// Negative times become 0.
    /// </summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Core is { } s && tween.Core is { } c) s.Insert(time, c);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Core?.AppendInterval(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        // Checked before the handle is resolved, so null throws even on a stale sequence.
        ArgumentNullException.ThrowIfNull(callback);
        Core?.AppendCallback(callback);
        return this;
    }

    /// <summary>
    /// A callback past the end lengthens the sequence but not the append point: with 2 s of tweens
    /// and a callback at 5, the next append starts at 2.
    /// </summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Core?.InsertCallback(time, callback);
        return this;
    }

    /// <summary>
    /// Eases the timeline's time as a whole, on top of each child's own ease.
    /// </summary>
    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _tween.SetLoops(loops, type); return this; }
    public Sequence SetId(object? id) { _tween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence SetUpdate(TweenClock clock) { _tween.SetUpdate(clock); return this; }
    public Sequence OnStart(Action callback) { _tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action callback) { _tween.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action callback) { _tween.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnCompleteTarget(Action<Node> callback) { _tween.OnCompleteTarget(callback); return this; }
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Complete();

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
