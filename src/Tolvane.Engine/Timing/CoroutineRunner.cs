/*
 * Drives timed sequences for behaviours: Start pushes an enumerator, and Advance steps it until it
 * yields a wait that still has to pass, recording that wait in the coroutine's Kind and companion
 * fields. Each phase method hands RunPass its own readiness test, and RunPass calls Advance on the
 * sequences that pass it. An unfinished coroutine sits in two lists, its owner's and _running.
 * Finish takes it out of the first at once, while _running is swept when the outermost pass ends.
 */
using System.Collections;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Timing;

/// <summary>
/// Runs timed sequences. A sequence runs at once up to its first yield; later it resumes in the
/// frame phase its wait asks for. Yielding null waits one frame (also while the time scale is 0);
/// game-second waits stand still at time scale 0.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly Hosting.Engine _engine;
    /// <summary>
    /// Number of passes now on the call stack. The sweep of _running waits for 0, because an outer
    /// pass still holds indices into the list.
    /// </summary>
    private int _passDepth;

    internal CoroutineRunner(Hosting.Engine engine) { _engine = engine; }

    public int RunningCount => _running.Count;

    /// <summary>
    /// The coroutine is in both lists before its first step, so code in that step can already stop
    /// it through StopAll. It may come back already done, if the routine ends without a lasting
    /// wait.
    /// </summary>
    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        (owner.Coroutines ??= new List<Coroutine>(2)).Add(co);
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        Finish(co);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.Coroutines;
        if (list == null) return;
        // Finish removes the entry from this same list, so the walk goes backwards and checks the
        // index again.
        for (int i = list.Count - 1; i >= 0; i--) if (i < list.Count) Finish(list[i]);
    }

    internal void StopNode(Node node)
    {
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Coroutines.Count: > 0 } b) StopAll(b);
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
        co.Condition = null;
        co.Awaited = null;
        co.Owner.Coroutines?.Remove(co);
        // Removed from _running lazily by the passes.
    }

    /// <summary>Resumes sequences waiting in the update phase (frames, seconds, conditions, other sequences).</summary>
    internal void RunFramePhase() => RunPass(static (co, now, real) => co.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameTime => now >= co.Until,
        WaitKind.RealTime => real >= co.Until,
        WaitKind.Until => co.Condition!(),
        WaitKind.While => !co.Condition!(),
        WaitKind.Sequence => co.Awaited!.IsDone,
        _ => false,
    });

    internal void RunFixedPhase() => RunPass(static (co, _, _) => co.Kind == WaitKind.FixedStep);

    internal void RunEndOfFramePhase() => RunPass(static (co, _, _) => co.Kind == WaitKind.EndOfFrame);

    private void RunPass(Func<Coroutine, double, double, bool> ready)
    {
        double now = _engine.Time.NowAsDouble;
        double real = _engine.Time.UnscaledTimeAsDouble;
        int frame = _engine.Time.FrameCount;
        // Sequences started during the pass are appended past n, so this pass does not visit them.
        int n = _running.Count;
        _passDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var co = _running[i];
                // A sequence that was stepped in this frame and yielded null must not resume until
                // the frame number changes: stepped in frame 7, it goes on in frame 8.
                if (co.IsDone || co.StartFrame == frame && co.Kind == WaitKind.NextFrame) continue;
                bool go;
                // A condition that throws ends its own sequence, and the pass goes on with the
                // others.
                try { go = ready(co, now, real); }
                catch (Exception e) { Guard.Report(_engine, co.Owner, e); Finish(co); continue; }
                if (go) Advance(co);
            }
        }
        finally { _passDepth--; }
        if (_passDepth == 0) _running.RemoveAll(static c => c.IsDone);
    }

    /// <summary>Runs the sequence until it yields a wait that is not yet over, or ends.</summary>
    private void Advance(Coroutine co)
    {
        co.StartFrame = _engine.Time.FrameCount;
        while (!co.IsDone && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Guard.Report(_engine, co.Owner, e);
                Finish(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!moved)
            {
                // The innermost enumerator ended; its parent goes on in this same call, so nesting
                // costs no extra frame.
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.Kind = WaitKind.NextFrame;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Kind = WaitKind.Sequence;
                    // The frame phase polls IsDone in list order. If the awaited sequence ends
                    // earlier in that pass, this one resumes in the same pass, otherwise in the
                    // next. Being stopped counts as ending.
                    co.Awaited = other;
                    return;
                case WaitForSeconds w:
                    co.Kind = WaitKind.GameTime;
                    // Absolute target: 0.5 seconds yielded at game time 10 gives 10.5, and the
                    // first frame phase at or past that resumes the sequence.
                    co.Until = _engine.Time.NowAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = WaitKind.RealTime;
                    co.Until = _engine.Time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = WaitKind.FixedStep;
                    return;
                case WaitUntil w:
                    // A condition that already holds costs no frame; the loop steps the sequence
                    // again at once.
                    if (w.Condition()) continue;
                    co.Kind = WaitKind.Until;
                    co.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    co.Kind = WaitKind.While;
                    co.Condition = w.Condition;
                    return;
                default:
                    // Other yielded objects, such as a number, wait one frame like null.
                    co.Kind = WaitKind.NextFrame;
                    return;
            }
        }
        if (!co.IsDone) Finish(co);
    }

    internal void Clear()
    {
        // Finish leaves _running alone, so the list can be walked here.
        foreach (var co in _running) if (!co.IsDone) Finish(co);
        _running.Clear();
    }
}
