/*
 * Tests the life of single tweens: timing, loops, callbacks, killing, clocks, handles and what
 * happens when a node or scene goes away. Most tests use Box, a float with its own engine, and
 * step it at 60 frames per second, so 30 frames are half a second. Several make changes from
 * inside callbacks, while the engine is in the middle of stepping its tweens, and then check that
 * the count of live tweens returns to zero and no exception was reported. The last tests cover the
 * node shortcuts, rotations and colours.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>A float to animate and the engine that steps it.</summary>
    private sealed class Box
    {
        public readonly Hosting.Engine Engine = TestEngine.Create();
        public float V;
        /// <summary>
        /// Linear ease, so expected values are plain fractions of the way. Tests that need the
        /// default ease call Engine.Tweens.To directly.
        /// </summary>
        public Tween To(float end, float duration) =>
            Engine.Tweens.To(() => V, x => V = x, end, duration).SetEase(Ease.Linear);
    }

    [Fact]
    public void Linear_tween_reaches_its_end_after_its_duration_and_then_goes_stale()
    {
        var b = new Box();
        var t = b.To(10f, 1f);
        b.Engine.Run(30);
        Assert.Equal(5f, b.V, 3);
        Assert.True(t.IsActive);
        b.Engine.Run(30);
        Assert.Equal(10f, b.V, 4);
        Assert.False(t.IsActive);
        // The finished tween has also left the manager, so the handle is stale and not merely
        // paused at its end.
        Assert.Equal(0, b.Engine.Tweens.Count);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_start_value_is_read_when_the_delay_ends()
    {
        var b = new Box();
        b.Engine.Tweens.To(() => b.V, x => b.V = x, 10f, 1f).SetDelay(0.5f);
        b.Engine.Run(15);
        Assert.Equal(0f, b.V);
        b.V = 2f; // changed during the delay: the tween starts from here
        b.Engine.Run(15 + 15);
        // 45 frames less the 30 of the delay leave 0.25 s. OutQuad gives 0.4375 there, so the
        // value is 2 + 8 * 0.4375 = 5.5.
        Assert.Equal(2f + 8f * Easing.Evaluate(Ease.OutQuad, 0.25f), b.V, 3);
    }

    /// <summary>
    /// Incremental starts each pass where the last one ended, so three passes of 10 reach 30.
    /// Restart goes back to 0 each time and ends at 10.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]   // an even count of back-and-forth passes ends at the start
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loop_kinds_end_where_they_should(LoopType type, int loops, float end)
    {
        var b = new Box();
        int steps = 0, completes = 0;
        b.To(10f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // A pass takes 30 frames. The five spare frames would expose an extra pass or a second
        // completion.
        b.Engine.Run(loops * 30 + 5);
        Assert.Equal(end, b.V, 3);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// 75 frames are 1.25 s, a quarter into the second pass: Restart is at 2.5 again, Yoyo has come
    /// back from 10 to 7.5, and Incremental has gone on from 10 to 12.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f)]
    [InlineData(LoopType.Yoyo, 7.5f)]
    [InlineData(LoopType.Incremental, 12.5f)]
    public void Second_pass_of_each_loop_kind(LoopType type, float atQuarterOfSecondPass)
    {
        var b = new Box();
        // A loop count of -1 runs without end.
        b.To(10f, 1f).SetLoops(-1, type);
        b.Engine.Run(75);
        Assert.Equal(atQuarterOfSecondPass, b.V, 3);
    }

    [Fact]
    public void Relative_adds_to_the_start_value_and_from_jumps_at_creation_and_animates_back()
    {
        var b = new Box { V = 3f };
        b.To(4f, 1f).SetRelative();
        b.Engine.Run(61);
        Assert.Equal(7f, b.V, 4);

        var c = new Box { V = 3f };
        // From swaps the direction: the given value is the start and the present value becomes the
        // end. Half way from 10 to 3 is 6.5.
        c.To(10f, 1f).From();
        Assert.Equal(10f, c.V); // no frame shows the old value
        c.Engine.Run(30);
        Assert.Equal(6.5f, c.V, 3);
        c.Engine.Run(31);
        Assert.Equal(3f, c.V, 4);

        var d = new Box { V = 3f };
        // A relative from value is an offset to the present one, 3 + 2 = 5, and it is applied at
        // once although the delay has not passed.
        d.To(2f, 1f).From(relative: true).SetDelay(1f);
        Assert.Equal(5f, d.V);
        d.Engine.Run(30);
        Assert.Equal(5f, d.V); // still in its delay, holding the from value
    }

    [Fact]
    public void Callbacks_fire_in_order_start_updates_complete()
    {
        var b = new Box();
        var log = new List<string>();
        b.To(1f, 0.05f).SetDelay(0.05f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add("complete"));
        // The delay lasts three frames, so after two not even the start callback may have run.
        b.Engine.Run(2);
        Assert.Empty(log);
        b.Engine.Run(10);
        Assert.Equal("start", log[0]);
        Assert.Equal("complete", log[^1]);
        // The tween is three frames long. The range leaves room for float rounding to move its
        // first or last step by one frame.
        Assert.InRange(log.Count(s => s == "update"), 2, 4);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_is_and_complete_jumps_to_the_end()
    {
        var b = new Box();
        int completes = 0;
        var t = b.To(10f, 1f).OnComplete(() => completes++);
        b.Engine.Run(30);
        t.Kill();
        b.Engine.Run(30);
        Assert.Equal(5f, b.V, 3);
        // A plain kill does not count as a completion, which is why the second half of the test
        // expects a total of 1.
        Assert.Equal(0, completes);

        // This tween starts from the 5 left by the killed one, goes towards 20 and would return to
        // 5.
        var u = b.To(20f, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completes++);
        b.Engine.Run(10);
        u.Kill(complete: true);
        Assert.Equal(5f, b.V, 3); // the end of a yoyo pair is its start
        Assert.Equal(1, completes);
        Assert.False(u.IsActive);
    }

    [Fact]
    public void Complete_before_the_first_step_still_reads_the_start_value()
    {
        var b = new Box { V = 1f };
        // Complete skips the 5 s delay but must read the start value first, or the relative end of
        // 1 + 2 = 3 could not be worked out.
        b.To(2f, 1f).SetRelative().SetDelay(5f).Complete();
        Assert.Equal(3f, b.V);
    }

    [Fact]
    public void Endless_tween_completes_at_the_end_of_its_current_pass()
    {
        var b = new Box();
        // An endless tween has no final end to jump to. At 1.5 s it is in its second pass, which
        // for Incremental ends at 20.
        var t = b.To(10f, 1f).SetLoops(-1, LoopType.Incremental);
        b.Engine.Run(90);
        t.Complete();
        Assert.Equal(20f, b.V, 3);
    }

    [Fact]
    public void Kills_from_inside_callbacks_are_safe_own_or_another()
    {
        var b = new Box();
        float other = 0;
        // Both handles need a value before the lambda captures them; self is read only when the
        // callback runs, after its assignment.
        Tween self = default, victim = default;
        victim = b.Engine.Tweens.To(() => other, x => other = x, 10f, 1f);
        self = b.To(10f, 1f).OnUpdate(() =>
        {
            // The value grows by about 0.167 a frame, so it first exceeds 2 around frame 13. The
            // victim uses the default ease and is near 3.9 by then, which is why its range is
            // wider.
            if (b.V > 2f) { victim.Kill(); self.Kill(); }
        });
        var completer = b.Engine.Tweens.To(() => 0f, _ => { }, 1f, 2f);
        completer.OnUpdate(() => completer.Complete()); // completes itself from its own update
        b.Engine.Run(60);
        Assert.InRange(b.V, 2f, 3f);
        Assert.InRange(other, 1f, 5f);
        Assert.False(self.IsActive);
        Assert.False(victim.IsActive);
        Assert.False(completer.IsActive);
        Assert.Equal(0, b.Engine.Tweens.Count);
        Assert.Equal(0, b.Engine.ExceptionCount);
    }

    [Fact]
    public void Kill_all_from_a_callback_with_completion_and_a_tween_made_in_a_callback_starts_next_step()
    {
        var b = new Box();
        float late = 0;
        int lateUpdates = 0;
        b.To(5f, 0.1f).OnComplete(() =>
        {
            // Created while the manager is stepping. It must wait for the next frame, otherwise it
            // would get a step in the same frame in which it was made.
            b.Engine.Tweens.To(() => late, x => late = x, 1f, 1f).OnUpdate(() => lateUpdates++);
            Assert.Equal(0, lateUpdates);
        });
        b.Engine.Run(6);
        Assert.Equal(5f, b.V, 4);
        Assert.Equal(0, lateUpdates); // made during the step of frame 6
        b.Engine.Run(1);
        Assert.Equal(1, lateUpdates);

        float x2 = 0;
        int done = 0;
        b.Engine.Tweens.To(() => x2, x => x2 = x, 8f, 1f).OnComplete(() => done++);
        // The kill comes from a tween that is itself among those being killed. The other one must
        // jump to 8 and report completion once, and the tween left over from the first half must
        // go too.
        b.To(1f, 1f).OnUpdate(() => b.Engine.Tweens.KillAll(complete: true));
        b.Engine.Run(2);
        Assert.Equal(8f, x2);
        Assert.Equal(1, done);
        Assert.Equal(0, b.Engine.Tweens.Count);
    }

    [Fact]
    public void Kill_and_query_by_target_and_by_id()
    {
        var b = new Box();
        var target = new object();
        float a = 0, c = 0;
        // The target is passed when the tween is created, while an id is set on the handle later.
        // The two are looked up by separate methods.
        b.Engine.Tweens.To(() => a, x => a = x, 1f, 1f, target);
        b.Engine.Tweens.To(() => c, x => c = x, 1f, 1f).SetId(7);
        b.To(1f, 1f).SetId("other");
        Assert.True(b.Engine.Tweens.IsTweening(target));
        Assert.True(b.Engine.Tweens.IsTweeningId(7));
        b.Engine.Run(10);
        // Kill methods return how many tweens they ended, which here shows that the other two were
        // left alone.
        Assert.Equal(1, b.Engine.Tweens.Kill(target, complete: true));
        Assert.Equal(1f, a);
        Assert.False(b.Engine.Tweens.IsTweening(target));
        Assert.Equal(1, b.Engine.Tweens.KillById(7));
        Assert.False(b.Engine.Tweens.IsTweeningId(7));
        Assert.True(b.Engine.Tweens.IsTweeningId("other"));
        // One remains, the tween with the string id.
        Assert.Equal(1, b.Engine.Tweens.KillAll());
        Assert.Equal(0, b.Engine.Tweens.Count);
    }

    [Fact]
    public void Tween_on_a_destroyed_node_is_killed_silently()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var node = scene.CreateNode("cube");
        int completes = 0;
        node.TweenMoveY(5f, 1f).OnComplete(() => completes++);
        // The component is the target of the second tween, so destroying its node has to end that
        // one as well as the tween on the node itself.
        var part = node.AddComponent<Marker>();
        float f = 0;
        engine.Tweens.To(() => f, x => f = x, 1f, 1f, part);
        engine.Run(10);
        scene.Destroy(node);
        engine.Run(2);
        // Recorded after the destruction. If the move were still running, the position would
        // change over the next 60 frames.
        float y = node.LocalPosition.Y;
        engine.Run(60);
        Assert.Equal(y, node.LocalPosition.Y);
        Assert.Equal(0, completes);
        Assert.Equal(0, engine.Tweens.Count);
        Assert.Equal(0, engine.ExceptionCount);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Time_scale_0_holds_game_tweens_but_not_real_time_ones()
    {
        var b = new Box();
        float real = 0;
        b.To(1f, 1f);
        // The real clock ignores TimeScale. After 30 normal and 15 frozen frames it has seen 0.75
        // s, while the game clock has seen 0.5 s.
        b.Engine.Tweens.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenClock.Real);
        b.Engine.Run(30);
        b.Engine.Time.TimeScale = 0f;
        b.Engine.Run(15);
        Assert.Equal(0.5f, b.V, 3);
        Assert.Equal(0.75f, real, 3);
        b.Engine.Time.TimeScale = 1f;
        b.Engine.Run(15);
        Assert.Equal(0.75f, b.V, 3);
    }

    [Fact]
    public void Physics_clock_tweens_step_with_physics_steps()
    {
        var b = new Box();
        int updates = 0;
        // Driven by fixed steps and not by frames, so the update count follows the 0.02 s step:
        // five in 0.1 s, fifty in 1 s.
        var t = b.To(1f, 1f).SetUpdate(TweenClock.Physics).OnUpdate(() =>
        {
            updates++;
            Assert.True(b.Engine.Time.InFixedStep);
        });
        b.Engine.Run(6); // 0.1 s of game time: five 0.02 s steps
        Assert.Equal(5, updates);
        Assert.Equal(0.1f, b.V, 4);
        b.Engine.Run(54); // 1 s in all: the fiftieth step ends it, though fifty float steps fall short of 1
        Assert.Equal(50, updates);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Switching_clocks_from_a_callback_never_steps_a_tween_twice_a_frame()
    {
        var b = new Box();
        b.Engine.Tweens.To(() => 0f, _ => { }, 1f, 0f); // ends in the first step, so later tweens move down
        int updates = 0, other = 0;
        var t = b.To(1f, 10f).OnUpdate(() => updates++);
        b.Engine.Tweens.To(() => 0f, _ => { }, 1f, 10f).OnUpdate(() =>
        {
            // Only on its first update does this tween move t to another clock and straight back.
            // That re-registers t in the middle of a step in which it has already been updated.
            if (++other == 1) t.SetUpdate(TweenClock.Physics).SetUpdate(TweenClock.Game);
        });
        b.Engine.Run(11);
        // One update per frame; 12 would mean that t was stepped again after the switch.
        Assert.Equal(11, updates);
    }

    [Fact]
    public void Stale_handle_is_detected_and_harmless_after_its_slot_is_reused()
    {
        var b = new Box();
        // Lasts three frames, so it is finished and its handle stale after five.
        var old = b.To(1f, 0.05f);
        b.Engine.Run(5);
        Assert.False(old.IsActive);
        float other = 0;
        var fresh = b.Engine.Tweens.To(() => other, x => other = x, 4f, 1f).SetEase(Ease.Linear);
        // Each call in the chain has to do nothing. A delay or a kill that reached the new tween
        // would keep it from being at 2 half way.
        old.SetDelay(10f).SetLoops(-1).Kill(); // must not touch the tween now in the pooled slot
        b.Engine.Run(30);
        Assert.True(fresh.IsActive);
        Assert.Equal(2f, other, 3);
        Assert.NotEqual(old, fresh);
        // A default handle refers to no tween and accepts calls in the same way as a stale one.
        default(Tween).Kill();
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void Exception_in_a_callback_is_reported_and_the_tween_goes_on()
    {
        var b = new Box();
        b.To(1f, 0.2f).OnStart(() => throw new InvalidOperationException("boom"));
        float bad = 0;
        // A setter that throws cannot make progress, so its tween is removed long before its 1 s
        // is over. The throwing start callback above costs its tween nothing.
        b.Engine.Tweens.To(() => bad, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        b.Engine.Run(20);
        Assert.Equal(1f, b.V);
        Assert.Equal(2, b.Engine.ExceptionCount); // the broken setter is reported once, then dropped
        Assert.Equal(0, b.Engine.Tweens.Count);
    }

    [Fact]
    public void Scene_reload_kills_every_tween_without_completing()
    {
        var b = new Box();
        int completes = 0;
        var t = b.To(1f, 1f).OnComplete(() => completes++);
        b.Engine.Run(10);
        b.Engine.ReloadScene();
        b.Engine.Run(60);
        Assert.False(t.IsActive);
        Assert.Equal(0, completes);
        // Ten frames give 0.167. The value stays there through the next 60 frames, neither
        // advanced nor moved to the end.
        Assert.InRange(b.V, 0.1f, 0.2f);
    }

    [Fact]
    public void Scene_loaded_from_a_tween_callback_mid_step_leaves_only_the_new_scene_tweens()
    {
        var b = new Box();
        float fresh = 0, other = 0;
        b.Engine.Tweens.To(() => other, x => other = x, 1f, 1f);
        // Runs as the builder of the new scene. Its tween must survive the killing that is under
        // way when the load is asked for.
        void Build(Scene s) => b.Engine.Tweens.To(() => fresh, x => fresh = x, 1f, 0.5f);
        b.To(1f, 0.1f).OnComplete(() => b.Engine.LoadScene("Next", Build));
        // This tween ends first, at 0.05 s. Its KillAll completes the 0.1 s tween early, whose own
        // callback then loads the scene, so the load is requested from inside a kill inside a
        // step.
        b.Engine.Tweens.To(() => 0f, _ => { }, 1f, 0.05f).OnComplete(() => b.Engine.Tweens.KillAll(complete: true));
        b.Engine.Run(10);
        float otherThen = other;
        b.Engine.Run(60);
        Assert.Equal(1f, fresh);
        // The old scene's tween must not move on after the load, while the new one has had time
        // for its full 0.5 s.
        Assert.Equal(otherThen, other);
        Assert.Equal(0, b.Engine.Tweens.Count);
        Assert.Equal(0, b.Engine.ExceptionCount);
    }

    [Fact]
    public void Node_shortcuts_move_scale_and_turn_beyond_360()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var parent = scene.CreateNode("p");
        parent.LocalPosition = new Vector3(0, 10, 0);
        var node = scene.CreateNode("n", parent);
        node.TweenMoveY(2f, 0.5f).SetEase(Ease.OutBack);
        node.TweenScale(new Vector3(2, 3, 4), 0.5f);
        node.TweenLocalRotate(new Vector3(0, 450, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Assert.True(node.IsTweening());
        engine.Run(30);
        Assert.Equal(2f, node.Position.Y, 3);
        // TweenMoveY works in world space: with the parent at 10, a world height of 2 is a local
        // one of -8.
        Assert.Equal(-8f, node.LocalPosition.Y, 3);
        Assert.Equal(new Vector3(2, 3, 4), node.LocalScale);
        // Halfway through 450 degrees is 225, past the half turn a shortest path could never reach.
        Assert.Equal(225f, node.LocalEulerAngles.Y, 1);
        engine.Run(30);
        // The full 450 degrees are one turn and 90 more.
        Assert.Equal(90f, node.LocalEulerAngles.Y, 1);
        Assert.False(node.IsTweening());
    }

    [Fact]
    public void Relative_rotation_turns_from_the_present_rotation()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var node = scene.CreateNode("n");
        node.LocalEulerAngles = new Vector3(0, 30, 0);
        // 30 degrees less half of 180 is -60, and at the end 30 - 180 = -150, which reads back as
        // 210.
        node.TweenLocalRotate(new Vector3(0, -180, 0), 1f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear);
        engine.Run(30);
        Assert.Equal(Euler.Wrap(-60f), node.LocalEulerAngles.Y, 1);
        engine.Run(31);
        Assert.Equal(210f, node.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void Colour_tween_through_getter_and_setter()
    {
        var engine = TestEngine.Create();
        var c = Color.Black;
        // The channels run in opposite directions, red from 0 to 1 and alpha from 1 to 0, so both
        // are 0.5 half way.
        engine.Tweens.To(() => c, v => c = v, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        engine.Run(30);
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.5f, c.A, 3);
    }
}
