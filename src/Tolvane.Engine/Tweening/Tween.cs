using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// A handle to a running tween (or sequence). Settings chain: <c>node.TweenMoveY(2f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.2f)</c>.
/// Once the tween completes or is killed its pooled state is reused, and this handle goes stale:
/// every call on it is then harmless and does nothing.
/// </summary>
/// <remarks>Settings are meant to be given right after creation, before the tween's first step.</remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenManager? _manager;
    private readonly int _slot;
    private readonly int _version;

    internal Tween(TweenManager manager, int slot, int version)
    {
        _manager = manager;
        _slot = slot;
        _version = version;
    }

    internal TweenCore? Core => _manager?.Resolve(_slot, _version);

    /// <summary>True while the tween waits for its delay or runs; false once it completed or was killed.</summary>
    public bool IsActive => Core != null;

    /// <summary>True once the delay is over and the tween took its start value.</summary>
    public bool IsStarted => Core is { Started: true };

    /// <summary>Length of one pass in seconds (a sequence's whole timeline).</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds since the tween was first stepped, delay included.</summary>
    public float Elapsed => (float)(Core?.Elapsed ?? 0);

    public object? Id => Core?.Id;
    public object? Target => Core?.Target;

    public Tween SetEase(Ease ease)
    {
        if (Core is { } t) t.Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Core is { } t) t.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary><paramref name="loops"/> passes (−1 for endless) of kind <paramref name="type"/>.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Core is { } t)
        {
            t.Loops = loops < 0 ? (t.Parent != null ? 1 : -1) : Math.Max(1, loops);
            t.LoopType = type;
        }
        return this;
    }

    /// <summary>The end value is a change added to the value at the start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Core is { } t) t.Relative = relative;
        return this;
    }

    /// <summary>
    /// Plays the tween the other way: the value jumps to the end value now (added to the present
    /// one when <paramref name="relative"/>) and animates back to where it is.
    /// </summary>
    public Tween From(bool relative = false)
    {
        if (Core is { } t) t.ApplyFrom(relative);
        return this;
    }

    /// <summary>An id for <see cref="TweenManager.KillById"/> and <see cref="TweenManager.IsTweeningId"/>.</summary>
    public Tween SetId(object? id)
    {
        if (Core is { } t) t.Id = id;
        return this;
    }

    /// <summary>The object the tween animates, for kills and queries by target; a destroyed node or component kills it.</summary>
    public Tween SetTarget(object? target)
    {
        Core?.SetTarget(target);
        return this;
    }

    /// <summary>Which clock steps the tween: game time (the default), real time or physics steps.</summary>
    public Tween SetUpdate(TweenClock clock)
    {
        if (Core is { } t) _manager!.ChangeClock(t, clock);
        return this;
    }

    /// <summary>Called once, when the delay is over and the start value was taken.</summary>
    public Tween OnStart(Action callback)
    {
        if (Core is { } t) t.OnStart += callback;
        return this;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Core is { } t) t.OnUpdate += callback;
        return this;
    }

    /// <summary>Called at the end of each pass (the last one too).</summary>
    public Tween OnStepComplete(Action callback)
    {
        if (Core is { } t) t.OnStepComplete += callback;
        return this;
    }

    /// <summary>Called when the last pass ends, or when the tween is completed by a kill.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Core is { } t) t.OnComplete += callback;
        return this;
    }

    /// <summary>
    /// Called after the completion callbacks with the node the tween animates (none when it animates
    /// something else). The callback needs no capture of its own, so one kept by its owner costs a
    /// tween nothing: a coin that flies off and goes, every coin of a run.
    /// </summary>
    public Tween OnCompleteTarget(Action<Node> callback)
    {
        if (Core is { } t) t.OnCompleteTarget += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is { } t) _manager!.KillTween(t, complete);
    }

    /// <summary>Jumps to the end (an endless tween to the end of its current pass) and calls the completion callbacks.</summary>
    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => ReferenceEquals(_manager, other._manager) && _slot == other._slot && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_slot, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
