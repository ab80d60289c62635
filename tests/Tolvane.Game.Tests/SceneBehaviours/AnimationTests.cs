/*
 * Exercises the behaviours that move, scale, turn and scroll an object. A test puts them on props
 * made by BehaviourStage, advances the engine by frames or seconds, and reads the node's
 * transform, its tweens or its sounds. What starts an animation matters throughout: creation,
 * coming into the camera's view, or an explicit Animate call. Fixed seeds keep the tests of random
 * directions repeatable.
 */
using System.Numerics;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game.Tests.SceneBehaviours;

public class AnimationTests
{
    [Fact]
    public void Scale_animates_x_and_y_to_the_target_and_z_to_1()
    {
        var e = BehaviourStage.Create();
        var prop = e.Prop(new AnimateScale { targetScale = new Vector3(2, 2, 2), initScale = new Vector3(0.5f), loops = 1, onStart = true, duration = 0.5f });
        e.Run(1);
        Assert.InRange(prop.LocalScale.Z, 0.5f, 0.6f);   // set at creation, before the first frame's tween
        // The target asks for a z of 2, yet z ends at 1: only x and y follow the target.
        e.RunFor(1);
        Assert.Equal(new Vector3(2, 2, 1), prop.LocalScale);
    }

    [Fact]
    public void Every_sighting_starts_another_scale_animation_on_top()
    {
        var e = BehaviourStage.Create();
        var prop = e.Prop(new AnimateScale { targetScale = new Vector3(3, 3, 3) });
        e.Run(2);
        prop.MoveOutOfView();
        e.Run(2);
        prop.MoveIntoView();
        e.Run(2);
        // KillTweens returns how many were running. Two means that the return into view added a
        // tween while the first was still there.
        Assert.Equal(2, prop.KillTweens());
    }

    [Fact]
    public void Position_with_random_direction_picks_the_side_once_at_even_odds()
    {
        var e = BehaviourStage.Create(seed: 11);
        var moves = Enumerable.Range(0, 200).Select(_ => new AnimatePosition
        {
            targetPos = new Vector3(3, 0, 0), randomDir = true, loops = 1, duration = 0.2f, ease = Ease.Linear,
        }).ToList();
        var props = moves.Select(m => e.Prop(m)).ToList();
        e.RunFor(0.5f);
        // A repeated call must neither move the object again nor draw a new side, so the distance
        // stays 3 and not 6 or 0.
        foreach (var m in moves) m.Animate();   // already started: changes nothing
        e.RunFor(0.5f);

        int left = 0;
        for (int i = 0; i < props.Count; i++)
        {
            float x = props[i].LocalPosition.X;
            Assert.Equal(3, MathF.Abs(x), 3);
            // The chosen sign is written back into targetPos, which therefore tells the side the
            // object went to.
            Assert.Equal(x, moves[i].targetPos.X, 3);
            if (x < 0) left++;
        }
        // Even odds give 100 of 200 with a standard deviation of about 7, so this range leaves
        // more than four deviations on either side.
        Assert.InRange(left, 70, 130);
    }

    [Fact]
    public void Position_waits_for_sight_when_asked_and_never_starts_on_trigger()
    {
        var e = BehaviourStage.Create();
        var seen = e.Prop(new AnimatePosition { onVisible = true, loops = 1, duration = 0.1f }, inView: false);
        var trig = e.Prop(new AnimatePosition { onTrigger = true, loops = 1, duration = 0.1f });
        e.RunFor(0.5f);
        Assert.Equal(new Vector3(0, 0, -10), seen.LocalPosition);
        // This prop has been in view from the start and still has not moved, so being seen does
        // not set off a behaviour marked onTrigger.
        Assert.Equal(new Vector3(0, 0, 10), trig.LocalPosition);
        seen.MoveIntoView();
        e.RunFor(0.5f);
        // The move is relative: the default step of (1, 1, 1) is added to the place where the
        // object came into view, (0, 0, 10).
        Assert.Equal(new Vector3(1, 1, 11), seen.LocalPosition);
        Assert.False(trig.GetComponent<AnimatePosition>()!.activated);
    }

    [Fact]
    public void A_rotation_started_at_creation_turns_forward_even_when_its_direction_is_random()
    {
        var e = BehaviourStage.Create(seed: 5);
        var spins = Enumerable.Range(0, 40).Select(_ => new RotateAround
        {
            rotateAxis = Vector3.UnitY, rotateDegrees = 90, rotateDuration = 0.2f, loops = 1, randomDir = true,
        }).ToList();
        var props = spins.Select(s => e.Prop(s)).ToList();
        e.RunFor(0.1f);
        // Halfway through the turn a forward spin lies between 0 and 90 degrees; a backward one
        // would fall outside this range.
        foreach (var p in props) Assert.InRange(p.LocalEulerAngles.Y, 1, 89);
        e.RunFor(0.3f);
        foreach (var p in props) Assert.Equal(90, p.LocalEulerAngles.Y, 1);
        // Both directions were drawn among the 40, so the equal turns above are not down to a
        // lucky seed.
        Assert.Contains(spins, s => s.dir == -1);
        Assert.Contains(spins, s => s.dir == 1);
    }

    [Fact]
    public void Texture_scrolls_with_game_time_while_seen_and_the_object_goes_when_it_leaves_the_view()
    {
        var e = BehaviourStage.Create();
        var anim = new AnimateTexture { offsetSpeed = new Vector2(2, 3), destroyOffScreen = true };
        var prop = e.Prop(anim);
        var shared = prop.GetComponent<Engine.Rendering.MeshRenderer>()!;
        e.RunFor(1);
        Assert.True(anim.isActive);
        var offset = shared.Material.GetTextureOffset(Engine.Rendering.Material.MainTextureName);
        // The offset is speed times the game clock, not a sum of steps, so after about one second
        // it is near (2, 3).
        Assert.Equal(2 * e.Time.Now, offset.X, 3);
        Assert.Equal(3 * e.Time.Now, offset.Y, 3);

        prop.MoveOutOfView();
        e.Run(2);
        Assert.True(prop.IsDestroyed);
    }

    [Fact]
    public void A_finished_move_switches_on_the_next_behaviour_and_sounds_at_start_each_loop_and_end()
    {
        var e = BehaviourStage.Create();
        // Ten seconds of silence at the default rate, far longer than the test runs, so no sound
        // ends before it is counted.
        var clip = Engine.Audio.AudioClip.FromSamples("tone", new float[Engine.Audio.Synth.DefaultSampleRate * 10]);
        var next = new RandomPosition { Enabled = false };
        var move = new AnimatePosition
        {
            loops = 2, duration = 0.2f, activateOther = next,
            soundOnStart = clip, soundOnStep = clip, soundOnComplete = clip,
        };
        var prop = e.Scene!.CreateNode("lift");
        var source = prop.AddComponent<Engine.Audio.AudioSource>();
        prop.AddComponent(next);
        // Added last, so the audio source and the behaviour to switch on are already on the node
        // when the move starts.
        prop.AddComponent(move);
        e.Run(1);
        Assert.Equal(1, source.OneShotCount);
        e.RunFor(0.3f);
        Assert.Equal(2, source.OneShotCount);
        Assert.False(next.Enabled);
        e.RunFor(0.2f);
        Assert.True(next.Enabled);
        // Two loops of 0.2 seconds are over: one sound at the start, one for each loop and one at
        // the end make 4.
        Assert.Equal(4, source.OneShotCount);
        Assert.Equal(System.Numerics.Vector3.Zero, prop.LocalPosition);   // there and back
    }
}
