/*
 * Checks the engine's tween sequences: each test builds a timeline on a test engine, runs a
 * counted number of frames and compares the values, callbacks and activity that result. A frame is
 * 1/60 s, so 30 make half a second, and the counts are picked to fall before, inside or after a
 * step of the timeline. Rig notes when things happen and tweens slots of a float array; tests
 * without it use scene nodes or plain variables.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Tweening;

namespace Tolvane.Engine.Tests.Tweening;

public class SequenceTests
{
    private const float Frame = TestEngine.Frame;

    private sealed class Rig
    {
        public readonly Hosting.Engine Engine = TestEngine.Create();
        public readonly Dictionary<string, float> At = [];
        public float[] V = new float[8];

        /// <summary>
        /// TryAdd keeps the first time, so a later loop pass doesn't overwrite the mark.
        /// </summary>
        public void Mark(string what) => At.TryAdd(what, Engine.Time.Now);

        /// <summary>
        /// Linear ease keeps a slot's value in proportion to the time run, which lets a test
        /// predict it midway.
        /// </summary>
        public Tween Track(string name, int slot, float end, float duration) =>
            Engine.Tweens.To(() => V[slot], x => V[slot] = x, end, duration).SetEase(Ease.Linear)
                .OnStart(() => Mark(name + " start")).OnComplete(() => Mark(name + " end"));
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_at_their_times()
    {
        var r = new Rig();
        // Appending moves the end of the timeline: a fills 0 to 0.5, the interval pushes the end
        // to 0.75, and c runs on to 1.25. b joins at a's start, and the inserts at 0.1 and 0.3 lie
        // inside the span, so these leave the end alone.
        var s = r.Engine.Tweens.Sequence()
            .Append(r.Track("a", 0, 1f, 0.5f))
            .Join(r.Track("b", 1, 1f, 0.25f))
            .AppendInterval(0.25f)
            .Append(r.Track("c", 2, 1f, 0.5f))
            .Insert(0.1f, r.Track("d", 3, 1f, 0.2f))
            .InsertCallback(0.3f, () => r.Mark("cb 0.3"))
            .AppendCallback(() => r.Mark("cb end"))
            .OnComplete(() => r.Mark("seq end"));
        r.Engine.Run(100);

        var expected = new Dictionary<string, float>
        {
            ["a start"] = 0f, ["a end"] = 0.5f, ["b start"] = 0f, ["b end"] = 0.25f,
            ["d start"] = 0.1f, ["d end"] = 0.3f, ["c start"] = 0.75f, ["c end"] = 1.25f,
            ["cb 0.3"] = 0.3f, ["cb end"] = 1.25f, ["seq end"] = 1.25f,
        };
        // Time moves in whole frames, so an event may be seen up to one frame late but not early;
        // 1e-4 takes up float rounding. A missing mark fails too and prints NaN.
        foreach (var (what, t) in expected)
            Assert.True(r.At.TryGetValue(what, out var seen) && seen >= t - 1e-4f && seen <= t + Frame + 1e-4f,
                $"{what}: expected at {t}, seen at {(r.At.TryGetValue(what, out var x) ? x : float.NaN)}");
        Assert.All(r.V[..4], v => Assert.Equal(1f, v));
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Children_take_their_start_values_when_reached_so_relative_then_absolute_moves_chain()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var ship = scene.CreateNode("ship");
        ship.LocalPosition = new Vector3(0, 1, 0);
        // The first move goes from 1 to 1 + 2 = 3. The second is absolute and must start from that
        // 3, a height the ship didn't have when the sequence was built.
        var seq = engine.Tweens.Sequence()
            .Append(ship.TweenMoveY(2f, 0.5f).SetRelative())
            .Append(ship.TweenMoveY(1f, 0.5f).SetEase(Ease.InCubic))
            .Insert(0f, ship.TweenLocalRotate(new Vector3(-45, 0, 0), 0.5f));
        engine.Run(30);
        Assert.Equal(3f, ship.Position.Y, 3);
        engine.Run(31);
        Assert.Equal(1f, ship.Position.Y, 3);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_sequence_and_a_delayed_sequence_with_a_from_child_show_no_stale_frame()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var coin = scene.CreateNode("coin");
        var inner = engine.Tweens.Sequence()
            .Append(coin.TweenMoveY(1.2f, 0.2f).SetRelative())
            .Append(coin.TweenMoveY(-1.2f, 0.3f).SetRelative());
        var outer = engine.Tweens.Sequence()
            .Append(inner)
            .Join(coin.TweenScale(Vector3.Zero, 0.3f).From())
            .SetDelay(0.5f);
        Assert.Equal(Vector3.Zero, coin.LocalScale); // hidden from the frame it was made
        // 30 frames use up the delay and 10 more reach 0.167 s of the 0.2 s rise. A linear move
        // would be at just 1.0 there, so the next check relies on the default ease running ahead
        // of linear.
        engine.Run(30 + 10);
        Assert.True(coin.Position.Y > 1f);
        engine.Run(25);
        Assert.Equal(0f, coin.Position.Y, 3);
        Assert.Equal(Vector3.One, coin.LocalScale);
        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Looping_sequence_replays_its_children_and_callbacks_each_pass()
    {
        var r = new Rig();
        int calls = 0, passes = 0;
        r.Engine.Tweens.Sequence()
            .Append(r.Track("a", 0, 10f, 0.3f))
            .AppendCallback(() => calls++)
            .SetLoops(3)
            .OnStepComplete(() => passes++);
        r.Engine.Run(40); // 0.67 s: two passes of 0.3 s done
        Assert.Equal(2, calls);
        Assert.InRange(r.V[0], 0f, 5f); // back near the start in the third pass
        r.Engine.Run(60);
        Assert.Equal(3, calls);
        Assert.Equal(3, passes);
        Assert.Equal(10f, r.V[0]);
    }

    [Fact]
    public void Back_and_forth_sequence_with_an_even_count_ends_at_the_start()
    {
        var r = new Rig();
        r.Engine.Tweens.Sequence()
            .Append(r.Track("a", 0, 10f, 0.2f))
            .Append(r.Track("b", 1, 5f, 0.2f))
            .SetLoops(2, LoopType.Yoyo);
        // 0.5 s is 0.1 s into the return pass, which begins at 0.4 s: b is near 2.5, and a isn't
        // touched until 0.6 s.
        r.Engine.Run(30);
        Assert.True(r.V[1] < 5f && r.V[0] == 10f); // on the way back, b unwinding first
        r.Engine.Run(30);
        Assert.Equal(0f, r.V[0], 4);
        Assert.Equal(0f, r.V[1], 4);
    }

    [Fact]
    public void Killing_by_a_child_target_kills_the_sequence_and_completing_runs_everything_to_the_end()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var body = scene.CreateNode("body");
        int callbacks = 0;
        var seq = engine.Tweens.Sequence()
            .Append(body.TweenMoveX(4f, 1f))
            .AppendCallback(() => callbacks++)
            .Append(body.TweenMoveZ(2f, 1f));
        engine.Run(10);
        Assert.True(engine.Tweens.IsTweening(body));
        // Both moves target body, yet the count is 1, as the sequence is killed as a whole.
        // Completing also runs the Z move that hadn't started and the callback between the two.
        Assert.Equal(1, body.KillTweens(complete: true));
        Assert.Equal(new Vector3(4, 0, 2), body.Position);
        Assert.Equal(1, callbacks);
        Assert.False(seq.IsActive);
        Assert.False(engine.Tweens.IsTweening(body));
    }

    [Fact]
    public void Child_on_a_destroyed_node_drops_out_and_the_sequence_goes_on()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var gone = scene.CreateNode("gone");
        var stays = scene.CreateNode("stays");
        bool done = false;
        engine.Tweens.Sequence()
            .Append(gone.TweenMoveX(1f, 0.5f))
            .Join(stays.TweenMoveX(1f, 0.5f))
            .OnComplete(() => done = true);
        engine.Run(5);
        scene.Destroy(gone);
        engine.Run(40);
        Assert.True(done);
        Assert.Equal(1f, stays.Position.X, 4);
        Assert.True(gone.Position.X < 0.5f);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void Sequence_callback_that_kills_its_sequence_stops_it_there()
    {
        var r = new Rig();
        // The callback captures the variable, not its value, so s holds the built sequence by the
        // time it runs. The compiler wants s assigned before the lambda uses it, hence default.
        Sequence s = default;
        s = r.Engine.Tweens.Sequence()
            .Append(r.Track("a", 0, 1f, 0.1f))
            .AppendCallback(() => s.Kill())
            .Append(r.Track("b", 1, 1f, 0.1f));
        r.Engine.Run(30);
        Assert.Equal(1f, r.V[0]);
        Assert.Equal(0f, r.V[1]);
        Assert.False(s.IsActive);
        Assert.Equal(0, r.Engine.Tweens.Count);
    }

    [Fact]
    public void Delayed_call_runs_once_on_the_game_clock()
    {
        var engine = TestEngine.Create();
        int calls = 0;
        engine.Tweens.DelayedCall(0.5f, () => calls++);
        // 29 frames are 0.483 s, just short of the delay; two more make 0.517 s.
        engine.Run(29);
        Assert.Equal(0, calls);
        engine.Run(2);
        Assert.Equal(1, calls);
        engine.Run(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_pooled_sequence_given_a_longer_timeline_than_it_ever_held_is_a_cold_start_and_the_same_again_allocates_nothing()
    {
        var engine = TestEngine.Create();
        float x = 0;
        Func<float> get = () => x;
        Action<float> set = v => x = v;
        Action call = () => { };
        (long bytes, int cold) Timeline(int tweens)
        {
            int cold = ColdStarts.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var s = engine.Tweens.Sequence();
            for (int i = 0; i < tweens; i++) s.Insert(0, engine.Tweens.To(get, set, 1f, 0.05f));
            s.InsertCallback(0.05f, call);
            // Both figures are taken before the engine runs, so they cover building alone. The 10
            // frames after that outlast the 0.05 s timeline, so its pooled objects are free for
            // the next call.
            var made = (GC.GetAllocatedBytesForCurrentThread() - before, ColdStarts.Count - cold);
            engine.Run(10);
            return made;
        }

        // Sixteen number tweens made on their own, then the one sequence, with a short timeline.
        for (int i = 0; i < 16; i++) engine.Tweens.To(get, set, 1f, 0.05f);
        engine.Run(10);
        // This leaves a pooled sequence that has held only two tweens and a callback. Sixteen
        // tweens then have to grow its list, while the tweens themselves come from the warmed
        // pool.
        Timeline(2);
        var longer = Timeline(16);
        Assert.True(longer.cold > 0, $"the sequence's list grew by {longer.bytes} B unnoticed");
        Assert.Equal((0L, 0), Timeline(16));
    }
}
