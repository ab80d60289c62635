/*
 * Checks the camera rig's choice of placement, its follow position, and its offset and shake
 * animations. Each test builds a fresh SpineWorld, changes the CameraController and runs frames
 * before reading the result. A very high moveSpeed takes the smoothing out where exact positions
 * are compared.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.CameraRig;

public class CameraControllerTests
{
    [Fact]
    public void Placement_indices_wrap_and_minus_two_is_the_rigs_own_default()
    {
        var w = SpineWorld.Create();
        var cc = w.CC;
        int last = cc.cameraPositions.Count - 1;
        Assert.Equal(6, cc.cameraPositions.Count);
        Assert.Equal(last, cc.cameraIndex);
        // -1 asks for the placement after the current one; from index 5 of 6 that is 0.
        cc.ChangeCamera(-1, false);
        Assert.Equal(0, cc.cameraIndex);                       // the last wraps to the first
        cc.ChangeCamera(3, false);
        Assert.Equal(cc.cameraPositions[3].moveOffset, cc.moveOffset);
        cc.ChangeCamera(-2, false);
        // -2 restores the rig's own offset and sets the index to the last placement, as it was at
        // the start.
        Assert.Equal((last, new Vector3(0, 4, -8)), (cc.cameraIndex, cc.moveOffset));
    }

    [Theory]
    [InlineData(-20f, 1f)]
    [InlineData(10f, 10f)]
    [InlineData(80f, 30f)]
    public void Follow_height_is_held_between_1_and_30(float offsetY, float expectedY)
    {
        var w = SpineWorld.Create();
        var cc = w.CC;
        cc.moveOffset = new Vector3(0, offsetY, -5);
        cc.moveSpeed = 1000;                                  // no smoothing: the rig sits on its goal
        w.Frames(2);
        Assert.Equal(expectedY, cc.Node.Position.Y, 3);
    }

    [Fact]
    public void Speed_offset_moves_the_rig_back_with_the_ships_speed()
    {
        var w = SpineWorld.Create();
        var cc = w.CC;
        cc.moveOffset = new Vector3(0, 5, -5);
        cc.relativeToPlayerSpeed = new Vector3(0, 0, -0.5f);
        cc.moveSpeed = 1000;
        w.GM.player!.currentSpeed = 20;
        w.Frames(1);
        // Set again because the frame before may have changed the ship's speed.
        w.GM.player.currentSpeed = 20;
        w.Frames(1);
        // The speed adds 20 * -0.5 = -10 to the offset of -5, so the rig sits 15 behind.
        Assert.Equal(w.GM.player.Node.Position.Z - 15f, cc.Node.Position.Z, 2);
    }

    [Fact]
    public void A_second_animation_replaces_the_first_and_a_shake_on_a_shaking_camera_is_dropped()
    {
        var w = SpineWorld.Create();
        var cc = w.CC;
        w.Frames(1);
        cc.AnimateCamera(Vector3.Zero, new Vector3(0, 10, 0), 1f);
        w.Run(0.5f);
        float mid = cc.sharedMoveOffset.Y;
        Assert.InRange(mid, 2f, 8f);
        cc.AnimateCamera(Vector3.Zero, Vector3.Zero, 0.5f);
        w.Run(0.6f);
        // By now 1.1 seconds have passed, so the first animation would have reached 10 had it not
        // been replaced.
        Assert.Equal(0f, cc.sharedMoveOffset.Y, 3);

        var cam = RenderSystem.Of(w.Engine.Scene).MainCamera!;
        cc.ShakeCamera(1f, 0.5f, 10);
        Assert.Equal(1, w.Engine.Tweens.Count);
        cc.ShakeCamera(1f, 0.5f, 10);                          // dropped, not queued
        Assert.Equal(1, w.Engine.Tweens.Count);
        Assert.True(w.Engine.Tweens.IsTweening(cam.Node));
    }
}
