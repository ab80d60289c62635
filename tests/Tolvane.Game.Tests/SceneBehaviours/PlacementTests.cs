/*
 * Checks small scene behaviours by what they leave behind on a prop. Every test creates its own
 * stage, hangs a behaviour on one or more props, runs a few frames and then reads the transform or
 * the destroyed state. Inputs such as positions and camera rotation are set before the frames they
 * are meant to affect, so that order must be kept.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Game.Tests.SceneBehaviours;

public class PlacementTests
{
    [Fact]
    public void Random_position_picks_each_entry_about_equally_and_a_single_entry_always()
    {
        var e = BehaviourStage.Create();
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(-1, 0, 0);
        var two = Enumerable.Range(0, 200).Select(_ => e.Prop(new RandomPosition { randomPositions = { a, b } })).ToList();
        var one = Enumerable.Range(0, 20).Select(_ => e.Prop(new RandomPosition { randomPositions = { b } })).ToList();
        e.Run(1);
        int atA = two.Count(p => p.LocalPosition == a);
        Assert.Equal(200, atA + two.Count(p => p.LocalPosition == b));
        // Even picks average 100 with a deviation of about 7, so 70 to 130 leaves over four
        // deviations for chance.
        Assert.InRange(atA, 70, 130);
        Assert.All(one, p => Assert.Equal(b, p.LocalPosition));
    }

    [Fact]
    public void Random_rotation_steps_by_the_minimum_angle_on_its_axes_only()
    {
        var e = BehaviourStage.Create();
        var still = e.Prop(new RandomRotation());
        still.EulerAngles = new Vector3(10, 20, 30);
        // The 1 degree steps on X and Z would show up if the axis mask were not applied.
        var turned = Enumerable.Range(0, 100).Select(_ => e.Prop(new RandomRotation { rotateAxis = Vector3.UnitY, minAngle = new Vector3(1, 90, 1) })).ToList();
        e.Run(1);
        // With default settings the starting angles 10, 20, 30 are replaced by no rotation, not
        // kept.
        Assert.Equal(Quaternion.Identity, still.Rotation);
        // Rounding removes conversion error before the set is built; otherwise near-equal angles
        // would count as separate faces.
        var faces = turned.Select(p => Euler.Wrap(MathF.Round(p.EulerAngles.Y))).ToHashSet();
        Assert.Equal(new[] { 0f, 90f, 180f, 270f }, faces.Order());
        Assert.All(turned, p => Assert.Equal(0, p.EulerAngles.X, 2));
    }

    [Fact]
    public void Off_screen_removal_needs_the_object_to_have_been_seen()
    {
        var e = BehaviourStage.Create();
        var unseen = e.Prop(new DestroyOffscreen(), inView: false);
        var seen = e.Prop(new DestroyOffscreen());
        e.Run(3);
        Assert.True(seen.GetComponent<DestroyOffscreen>()!.isVisible);
        seen.MoveOutOfView();
        e.Run(2);
        Assert.True(seen.IsDestroyed);
        Assert.False(unseen.IsDestroyed);
    }

    [Fact]
    public void A_follower_keeps_its_own_coordinate_on_axes_it_does_not_follow_and_goes_with_its_target()
    {
        var e = BehaviourStage.Create();
        var target = e.Scene!.CreateNode("target");
        target.Position = new Vector3(4, 5, 6);
        var follow = new FollowTransform { target = target, moveAxis = new Vector3(1, 0, 1), moveOffset = new Vector3(0, 0, 2), moveSpeed = 1000, destroyWithTarget = true };
        var f = e.Prop(follow);
        f.Position = new Vector3(0, 7, 0);
        e.Run(2);
        // X is the target's 4, Y is the follower's own 7, and Z is 6 plus the offset 2.
        Assert.Equal(new Vector3(4, 7, 8), f.Position);
        e.Scene!.Destroy(target);
        e.Run(2);
        Assert.True(f.IsDestroyed);
    }

    [Fact]
    public void A_billboard_faces_the_way_the_camera_does()
    {
        var e = BehaviourStage.Create();
        var cam = e.Camera();
        cam.Rotation = Euler.FromEuler(20, 35, 0);
        var board = e.Prop(new CameraFacingBillboard());
        e.Run(1);
        Assert.True(Vector3.Distance(cam.Forward, board.Forward) < 1e-4f);
        // Forward alone would leave roll unchecked.
        Assert.True(Vector3.Distance(cam.Up, board.Up) < 1e-4f);
    }
}
