/*
 * Tests coroutines: iterators started on a Behaviour that run at once to their first yield and are
 * then resumed by the engine's frames when the yielded wait is over. Make builds an engine with
 * one Host and runs a frame. Host's sequences write to its Log, so a test steps the engine and
 * reads the log to check both order and timing.
 */
using System.Collections;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;

namespace Tolvane.Engine.Tests.Timing;

public class CoroutineTests
{
    private sealed class Host : Behaviour
    {
        public List<string> Log = new();
        public bool Flag;
        /// <summary>
        /// Inner logs only whether any fixed step has run, since the exact number depends on frame
        /// timing.
        /// </summary>
        public int FixedSeen;
        protected internal override void FixedUpdate() => FixedSeen++;

        public IEnumerator Waits()
        {
            Log.Add("start");
            yield return null;
            Log.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"game {Time.Now:0.0}");
            yield return new WaitForSecondsRealtime(0.5f);
            Log.Add("real");
            yield return new WaitUntil(() => Flag);
            Log.Add("until");
            // Yielding another iterator runs it to its end before this one goes on.
            yield return Inner();
            Log.Add("after inner");
        }

        private IEnumerator Inner()
        {
            yield return WaitForFixedUpdate.Instance;
            Log.Add($"fixed {FixedSeen > 0}");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end of frame");
        }

        public IEnumerator Forever()
        {
            // Ends only when stopped from outside. The first tick is logged inside StartCoroutine,
            // before any frame.
            while (true) { Log.Add("tick"); yield return new WaitForSeconds(0.1f); }
        }
    }

    private static (Hosting.Engine, Host) Make()
    {
        var e = TestEngine.Create();
        var h = e.Scene.CreateNode("h").AddComponent<Host>();
        e.Run(1);
        return (e, h);
    }

    [Fact]
    public void Each_kind_of_wait_resumes_when_it_should()
    {
        var (e, h) = Make();
        float t0 = e.Time.Now;
        h.StartCoroutine(h.Waits());
        Assert.Equal(new[] { "start" }, h.Log);     // runs at once up to the first yield
        e.Tick(1f / 60f);
        Assert.Equal("next frame", h.Log[^1]);
        e.RunFor(0.5f);
        Assert.Equal($"game {t0 + 0.5f:0.0}", h.Log[^1]);
        e.Time.TimeScale = 0;                        // real-time waits ignore the pause
        // Slightly more than the 0.5 s wait, to absorb the rounding to whole frames.
        e.RunFor(0.55f);
        Assert.Equal("real", h.Log[^1]);
        // The flag is still false, so these frames must not release the WaitUntil.
        e.Run(5);
        Assert.Equal("real", h.Log[^1]);
        h.Flag = true;
        e.Time.TimeScale = 1;
        e.Run(3);
        // Skips the four entries checked so far: start, next frame, game and real.
        Assert.Equal(new[] { "until", "fixed True", "end of frame", "after inner" }, h.Log.Skip(4));
    }

    [Fact]
    public void Game_second_waits_stand_still_at_time_scale_zero()
    {
        var (e, h) = Make();
        h.StartCoroutine(h.Forever());
        e.Time.TimeScale = 0;
        e.Run(120);
        // The one entry is the tick logged at the start; 120 frames at scale zero add no game
        // time.
        Assert.Single(h.Log);
        e.Time.TimeScale = 0.5f;
        e.RunFor(1f);
        // One second at half speed is 0.5 s of game time, or five waits of 0.1 s after the first
        // tick. That makes six, give or take one for frame rounding.
        Assert.InRange(h.Log.Count, 5, 7);
    }

    [Fact]
    public void Sequences_stop_on_deactivation_but_not_on_disable()
    {
        var (e, h) = Make();
        h.StartCoroutine(h.Forever());
        h.Enabled = false;
        e.RunFor(0.35f);
        int afterDisable = h.Log.Count;
        // Ticks fall at 0, 0.1, 0.2 and 0.3 s, so a disabled component still reaches four.
        Assert.True(afterDisable >= 4);
        // No frame runs between the two calls, so deactivation itself must end the sequence, and
        // activation must not bring it back.
        h.Node.SetActive(false);
        h.Node.SetActive(true);
        h.Enabled = true;
        e.RunFor(0.5f);
        Assert.Equal(afterDisable, h.Log.Count);
        Assert.Equal(0, e.Coroutines.RunningCount);
    }

    [Fact]
    public void Stop_one_stop_all_and_wait_for_another_sequence()
    {
        var (e, h) = Make();
        var a = h.StartCoroutine(h.Forever());
        var waiter = h.StartCoroutine(WaitFor(a, h.Log));
        // The stopped sequence would never end by itself, so the waiter can only go on if being
        // stopped counts as done.
        h.StopCoroutine(a);
        e.Run(2);
        Assert.Contains("other done", h.Log);
        h.StartCoroutine(h.Forever());
        h.StartCoroutine(h.Forever());
        h.StopAllCoroutines();
        // Counted after the stop, because both starts have already logged their first tick.
        int n = h.Log.Count;
        e.RunFor(0.5f);
        Assert.Equal(n, h.Log.Count);
        Assert.True(waiter.IsDone);
    }

    private static IEnumerator WaitFor(Coroutine other, List<string> log)
    {
        yield return other;
        log.Add("other done");
    }

    [Fact]
    public void Exception_inside_a_sequence_ends_it_and_is_counted()
    {
        var (e, h) = Make();
        h.StartCoroutine(Throws());
        e.Run(3);
        // One exception over three frames: the engine catches it and does not resume the sequence.
        Assert.Equal(1, e.ExceptionCount);
        Assert.Equal(0, e.Coroutines.RunningCount);

        static IEnumerator Throws()
        {
            // Yields first so that the exception comes up during a frame and not inside
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }
}
