/*
 * Tests calls scheduled by method name on a Behaviour: single, repeating, cancelled and chained.
 * Make returns an engine and a Caller that has lived through one frame. A test then schedules by
 * name, steps frames and reads Caller's counters. Delays run on game time, so the time scale
 * stretches or stops them.
 */
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests.Timing;

public class SchedulerTests
{
    private sealed class Caller : Behaviour
    {
        public int Ticks, Once;
        public List<float> At = new();
        public void Tick() { Ticks++; At.Add(Time.Now); }
        public void Fire() => Once++;
        /// <summary>
        /// Schedules with no delay from inside a scheduled call, to show whether the new call runs
        /// in the same frame.
        /// </summary>
        public void Chain() { Once++; Invoke(nameof(Fire), 0); }
        public void StopSelf() { Ticks++; CancelInvoke(nameof(StopSelf)); }
    }

    private static (Hosting.Engine, Caller) Make()
    {
        var e = TestEngine.Create();
        var c = e.Scene.CreateNode("c").AddComponent<Caller>();
        e.Run(1);
        return (e, c);
    }

    [Theory]
    [InlineData(1f, 10)]     // 1 s of real time at full speed: delay 0.5 then every 0.05 s
    [InlineData(0.3f, 0)]    // slow motion: 0.3 game seconds pass, before the first call
    [InlineData(0f, 0)]      // paused: nothing runs
    public void Repeating_call_follows_the_game_clock(float timeScale, int expected)
    {
        var (e, c) = Make();
        e.Time.TimeScale = timeScale;
        c.InvokeRepeating(nameof(Caller.Tick), 0.5f, 0.05f);
        e.Run(60);
        // At full speed calls are due at 0.5, 0.55 and so on to 1.0 s, eleven in all. The last
        // falls on the very end of the run and may miss it by rounding, hence ten or eleven.
        Assert.InRange(c.Ticks, expected, expected + 1);
        Assert.True(c.IsInvoking(nameof(Caller.Tick)));
    }

    [Fact]
    public void Repeats_keep_absolute_times_and_catch_up_in_long_frames()
    {
        var (e, c) = Make();
        float t0 = e.Time.Now;
        c.InvokeRepeating(nameof(Caller.Tick), 0.1f, 0.1f);
        e.Tick(0.3f);                // one long frame holds three calls
        // Calls due at 0.1, 0.2 and 0.3 s all run in this frame; none is merged or dropped.
        Assert.Equal(3, c.Ticks);
        e.Run(42, 1f / 60f);         // 0.7 s more, in small frames
        // One second has passed in total, so ten calls are due, the tenth right on the edge.
        Assert.InRange(c.Ticks, 9, 10);
        Assert.True(c.At.Skip(3).All(t => t >= t0 + 0.1f - 1e-4f));
    }

    [Fact]
    public void Once_cancel_and_pending_queries()
    {
        var (e, c) = Make();
        c.Invoke(nameof(Caller.Fire), 0.2f);
        c.Invoke(nameof(Caller.Tick), 0.2f);
        Assert.True(c.IsInvoking(nameof(Caller.Fire)));
        c.CancelInvoke(nameof(Caller.Tick));
        e.RunFor(0.25f);
        // Cancelling by name removed Tick only; Fire, due at the same moment, still ran.
        Assert.Equal((1, 0), (c.Once, c.Ticks));
        Assert.False(c.IsInvoking());

        c.InvokeRepeating(nameof(Caller.Tick), 0, 0.1f);
        c.Invoke(nameof(Caller.Fire), 1f);
        // Without a name it clears everything pending. Even the repeat with zero delay has not run
        // yet, as scheduling never calls the method at once.
        c.CancelInvoke();
        e.RunFor(1.1f);
        Assert.Equal((1, 0), (c.Once, c.Ticks));
    }

    [Fact]
    public void A_call_scheduled_from_a_call_waits_for_the_next_frame()
    {
        var (e, c) = Make();
        c.Invoke(nameof(Caller.Chain), 0);
        e.Tick(1f / 60f);
        // Chain has run and Fire is already due, but it is held over. Otherwise a method that
        // keeps rescheduling itself with no delay could trap the frame.
        Assert.Equal(1, c.Once);
        e.Tick(1f / 60f);
        Assert.Equal(2, c.Once);
    }

    [Fact]
    public void A_repeat_can_cancel_itself_from_inside()
    {
        var (e, c) = Make();
        c.InvokeRepeating(nameof(Caller.StopSelf), 0, 0.01f);
        e.Run(10);
        // A frame of 1/60 s is longer than the 0.01 s interval, so the cancel must also stop
        // repeats that would catch up within the same frame.
        Assert.Equal(1, c.Ticks);
        Assert.Equal(0, e.Scheduler.PendingCount);
    }

    [Fact]
    public void Calls_go_on_while_inactive_and_die_with_the_node()
    {
        var (e, c) = Make();
        c.InvokeRepeating(nameof(Caller.Tick), 0, 0.1f);
        c.Node.SetActive(false);
        e.RunFor(0.5f);
        int seen = c.Ticks;
        // Due at 0, 0.1 and so on to 0.5 s: six calls, with the last on the edge. An inactive node
        // does not hold them back.
        Assert.InRange(seen, 5, 6);
        e.Scene.Destroy(c.Node);
        e.RunFor(0.5f);
        Assert.Equal(seen, c.Ticks);
        Assert.Equal(0, e.Scheduler.PendingCount);
    }

    [Fact]
    public void Unknown_method_is_logged_not_thrown()
    {
        var (e, c) = Make();
        c.Invoke("NoSuchMethod", 0.1f);
        // Ten frames are about 0.17 s, past the 0.1 s delay, so the moment of the call has come
        // and gone without an exception.
        e.Run(10);
        Assert.Equal(0, e.ExceptionCount);
        Assert.False(c.IsInvoking());
    }
}
