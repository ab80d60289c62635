/*
 * Drives a wheel from the player ship's velocity in a full game world and checks the summed angle,
 * with no tween involved.
 */
using System.Numerics;
using Tolvane.Engine.Tweening;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.SceneBehaviours;

public class SpeedTurnTests
{
    [Fact]
    public void A_speed_driven_turn_adds_the_ships_z_speed_times_the_factor_each_frame_and_never_animates()
    {
        var w = SpineWorld.Create();
        w.Frames(1);
        var wheel = w.Engine.Scene!.CreateNode("wheel");
        var turn = wheel.AddComponent(new RotateAround { relativeToPlayerSpeed = 0.5f, rotateAxis = Vector3.UnitZ });
        var body = w.GM.player!.thisRigidbody!;
        for (int i = 0; i < 10; i++)
        {
            // Set again before each frame so that all ten see a speed of 5.
            body.Velocity = new Vector3(0, 0, 5);
            w.Frames(1);
        }
        Assert.False(turn.isActive);
        Assert.False(wheel.IsTweening());
        float z = wheel.LocalEulerAngles.Z;
        // Ten frames of 5 times 0.5 add up to 25 degrees.
        Assert.InRange(z, 24.9f, 25.1f);
    }
}
