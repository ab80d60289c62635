using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.Bosses;

public class BossDroidTests
{
    // World 4 ends with the droid.
    private const int DroidLevel = 40;

    private static (BossFight f, BossDroid d) Fight()
    {
        var f = new BossFight(DroidLevel);
        return (f, f.Find<BossDroid>());
    }

    [Fact]
    public void The_droid_drops_in_ahead_keeps_its_place_and_fires_onto_the_spot_it_locked()
    {
        var (f, d) = Fight();
        Assert.True(d.Node.Position.Y > 50);
        f.Step(2.5f);
        Assert.Same(d.Node, f.Camera.lookTarget);
        Assert.Null(f.Engine.Scene.Find("endLevelObject"));
        f.Step(2.6f);
        Assert.True(d.ready);
        Assert.Equal(0, d.phase);
        Assert.InRange(d.Node.Position.Y, -0.5f, 0.5f);
        Assert.True(f.StepUntil(() => d.isCharging, d.fireInterval + 1));

        // While it charges, the aim point's x and y stay, its z follows the ship.
        var locked = d.FireLockPosition;
        f.Input.Hold(Key.D);
        f.Step(1f);
        f.Input.Release(Key.D);
        var ship = f.Ship.Node.Position;
        Assert.True(MathF.Abs(ship.X - locked.X) > 1f, "the ship should have moved aside");
        Assert.Equal(locked.X, d.FireLockPosition.X, 3);
        Assert.Equal(locked.Y, d.FireLockPosition.Y, 3);
        Assert.Equal(ship.Z + d.fireOffset.Z, d.FireLockPosition.Z, 1);
        Assert.InRange(d.Node.Position.Z - ship.Z, d.distanceFromPlayer.Z - 3, d.distanceFromPlayer.Z + 3);

        // The shot lands on the locked spot, not on the ship that moved away.
        int shots = d.shots;
        Assert.True(f.StepUntil(() => d.shots > shots, d.chargeTime + 2));
        var impact = f.Engine.Scene.Find("Droid Shot Impact(Clone)");
        Assert.NotNull(impact);
        Assert.Equal(locked.X, impact!.Position.X, 2);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void Losing_the_legs_drops_the_upper_body_stops_the_ship_and_the_droid_fires_fast()
    {
        var (f, d) = Fight();
        f.Step(5.2f);
        var upper = d.parts[1].Node;
        float upperY = upper.Position.Y;
        d.parts[0].Damage(99999);
        f.Step(0.05f);
        Assert.Equal(1, d.phase);
        Assert.Equal(0f, f.Ship.speedMulti);
        Assert.Equal(0.25f, d.chargeTime);
        // The fall runs in slow motion at first: it is over when the camera moves to its placement.
        Assert.True(f.StepUntil(() => f.Camera.cameraIndex == 1, 4f));
        Assert.True(upper.Position.Y < upperY - d.upperBodyHeight * 0.7f);
        Assert.Same(f.Ship.Node, f.Camera.lookTarget);
        int shots = d.shots;
        f.Step(4f);
        Assert.True(d.shots >= shots + 1);
        Assert.Equal(GameState.Ready, f.State);
    }

    [Fact]
    public void The_legs_breaking_late_in_a_charge_cancel_its_shot_and_the_fast_cycle_fires_after_the_fall()
    {
        var (f, d) = Fight();
        f.Step(5.2f);
        Assert.True(f.StepUntil(() => d.isCharging, d.fireInterval + 1));
        // Late in the charge: the shot it was charging would land about when the fall ends.
        f.Step(d.chargeTime - 0.3f);
        int shots = d.shots;
        d.parts[0].Damage(99999);
        f.Step(0.05f);
        Assert.Equal(1, d.phase);
        Assert.True(f.StepUntil(() => f.Camera.cameraIndex == 1, 4f));
        float recovered = f.Engine.Time.Now;
        f.Step(0.5f);
        Assert.Equal(shots, d.shots);
        Assert.Null(f.Engine.Scene.Find("Droid Shot Impact(Clone)"));
        // The next shot is the fast cycle's: a short rest, a short charge and the second's wait.
        Assert.True(f.StepUntil(() => d.shots > shots, 4f));
        Assert.InRange(f.Engine.Time.Now - recovered, d.fireInterval + d.chargeTime + 1 - 0.1f, 2.5f);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void The_body_breaking_mid_charge_cancels_the_shot_and_the_death_runs_to_the_level_complete()
    {
        var (f, d) = Fight();
        f.Step(5.2f);
        // The body breaks in phase 0, in the middle of a charge.
        Assert.True(f.StepUntil(() => d.isCharging, d.fireInterval + 1));
        f.Step(0.5f);
        int shots = d.shots;
        d.parts[1].Damage(99999);
        f.Step(0.05f);
        Assert.Equal(2, d.phase);
        Assert.False(d.ready);

        // From here nothing turns towards the ship or follows it.
        var turn = d.parts[1].Node.LocalRotation;
        float z = d.Node.Position.Z;
        f.Input.Hold(Key.A);
        f.Step(0.4f);
        f.Input.Release(Key.A);
        f.Step(2.6f);
        Assert.Equal(shots, d.shots);
        Assert.Null(f.Engine.Scene.Find("Droid Shot Impact(Clone)"));
        Assert.Equal(z, d.Node.Position.Z, 2);
        Assert.Equal(turn, d.parts[1].Node.LocalRotation);
        Assert.Equal(GameState.Ready, f.State);
        float broke = f.Engine.Time.Now - 3.05f;
        Assert.True(f.StepUntil(() => f.Ship.noDamage, 1.5f));
        Assert.True(f.StepUntil(() => f.State == GameState.LevelComplete, 4f), $"{f.State} at {f.Engine.Time.Now - broke} s, scale {f.Engine.Time.TimeScale}, ship {f.Ship.Node.Position}, droid {d.Node.Position}");
        Assert.InRange(f.Engine.Time.Now - broke, 6.4f, 7f);
        Assert.False(LevelManager.LM!.currentParams.boss);
        f.Step(3.2f);
        Assert.True(d.Node.IsDestroyed);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }
}
