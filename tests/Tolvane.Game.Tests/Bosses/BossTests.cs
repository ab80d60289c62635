/*
 * Plays boss fights in the running game and checks their course from the boss's entrance to the
 * next level. All tests but the last build a BossFight for a level number, move simulated time on
 * with Step or StepUntil, and read the boss, ship, camera, music and HUD between steps. The last
 * one loads a run through GameHost, since it needs the count-in before the boss. Game-wide state
 * is reached through the static GameManager.GM, UIManager.UI and LevelManager.LM, so it has to be
 * read after the fight or run is built. The times add up within a test, and most checks depend on
 * whether the entrance is over.
 */
namespace Tolvane.Game.Tests.Bosses;

public class BossTests
{
    [Fact]
    public void The_boss_enters_unhittable_ahead_of_the_slowed_ship_then_fights()
    {
        var f = new BossFight(10);
        var boss = f.Find<Boss>();
        var enemy = boss.GetComponent<Enemy>()!;
        // Position and music track are read before the first step, as the reference for the
        // distance flown and the change of track.
        float shipZ = f.Ship.Node.Position.Z;
        var gm = GameManager.GM!;
        var worldTrack = gm.music!.Clip;
        f.Step(0.2f);
        // The warning flashes red, and the world's track gives way to the fight's.
        var overlay = UIManager.UI!.overlay!;
        Assert.True(overlay.Node.ActiveInHierarchy);
        var warning = UIManager.UI.overlayWarningColor;
        Assert.Equal(warning.R, overlay.Color.R, 2);
        Assert.Equal(warning.G, overlay.Color.G, 2);
        Assert.True(overlay.Alpha > 0.1f, $"alpha {overlay.Alpha}");
        f.Step(0.3f);
        // Only 0.5 s have passed here (0.2 + 0.3), so the entrance is still running and both ready
        // flags must be down, though the game state is already Ready.
        Assert.False(boss.ready);
        Assert.False(enemy.ready);
        Assert.Equal(GameState.Ready, f.State);
        // Not hittable while it flies in.
        Assert.All(boss.parts, p => Assert.False(p.Node.Find("body")!.GetComponent<Tolvane.Engine.Physics.Collider>()!.Enabled));
        f.Step(2f);
        Assert.Same(gm.musicBoss, gm.music.Clip);
        Assert.NotSame(worldTrack, gm.music.Clip);
        Assert.True(gm.music.IsPlaying && gm.music.Volume > 0.5f);
        Assert.Equal(0.5f, f.Ship.speedMulti, 2);
        // No end marker may lie on the track during the fight, because the level is completed by
        // the boss's last part and not by distance.
        Assert.Null(f.Engine.Scene.Find("endLevelObject"));
        Assert.Same(boss.Node, f.Camera.lookTarget);
        // This brings the clock to 5.1 s, when the entrance must be over and the parts' colliders
        // switched on.
        f.Step(2.6f);
        Assert.True(boss.ready);
        Assert.True(enemy.ready);
        Assert.All(boss.parts, p => Assert.True(p.Node.Find("body")!.GetComponent<Tolvane.Engine.Physics.Collider>()!.Enabled));
        // Ahead of the ship, on the bridge's middle, and it stays ahead while the ship goes on.
        Assert.InRange(boss.Node.Position.Z - f.Ship.Node.Position.Z, 15f, 40f);
        Assert.InRange(boss.Node.Position.X, -0.5f, 0.5f);
        f.Step(10f);
        Assert.True(f.Ship.Node.Position.Z > shipZ + 20);
        Assert.True(boss.Node.Position.Z - f.Ship.Node.Position.Z > 15f);
        Assert.Equal(0.5f, f.Ship.speedMulti, 2);
        Assert.True(enemy.volleys > 0);

        // The HUD's bar shows each part's health.
        var bar = f.Find<BossBar>();
        Assert.Equal(3, bar.Shown);
        // Half of the current health shows as half a bar only while the part is at full health;
        // from 80 % the same call would leave 0.4. Bar 0 must not move with it.
        boss.parts[1].Damage(boss.parts[1].currentHealth * 0.5f);
        f.Step(0.05f);
        Assert.Equal(0.5f, bar.fills[1].FillAmount, 1);
        Assert.Equal(1f, bar.fills[0].FillAmount, 2);
        // Off screen it stays: the camera looks away from its parts in the fight.
        boss.parts[0].LeftView();
        Assert.False(boss.parts[0].Node.IsDestroyed);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    /// <summary>
    /// Each row ends on a different part (2, 1, 0), so no single part can be the one that triggers
    /// the defeat.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(1, 2, 0)]
    public void The_defeat_comes_with_the_last_part_whichever_it_is_and_a_part_counts_once(int a, int b, int c)
    {
        var f = new BossFight(10);
        var boss = f.Find<Boss>();
        f.Step(5.2f);
        int[] order = [a, b, c];
        for (int i = 0; i < order.Length; i++)
        {
            var part = boss.parts[order[i]];
            part.Damage(99999);
            // The part is already broken by the damage, so this call and the two below try to
            // count it again; partsBroken must still be i + 1, or the fight would end with parts
            // left.
            part.Break(true);
            f.Step(0.1f);
            Assert.Equal(i + 1, boss.partsBroken);
            // Broken again, it is the same part.
            part.Break(true);
            part.Damage(99999);
            f.Step(0.1f);
            Assert.Equal(i + 1, boss.partsBroken);
            if (i < order.Length - 1) Assert.Equal(GameState.Ready, f.State);
        }
        Assert.Equal(GameState.LevelComplete, f.State);
        Assert.False(LevelManager.LM!.currentParams.boss);
        Assert.Same(f.Ship.Node, f.Camera.lookTarget);
        Assert.Same(f.Ship.Node, f.Camera.followTarget);
        // Either the component or its whole node may be gone; both count as the boss having left.
        Assert.True(boss.IsDestroyed || boss.Node.IsDestroyed);
        Assert.Null(f.Engine.Scene.FindComponent<BossBar>());
        // The next level plays its world's track again.
        var gm = GameManager.GM!;
        UIManager.UI!.HideLevelComplete();
        LevelManager.LM!.NextLevel();
        f.Step(0.5f);
        // Worlds are numbered from 1 and the track list from 0, so world 2 plays entry 1.
        Assert.Same(gm.worldMusicTracks[LevelManager.LM.world - 1], gm.music!.Clip);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void A_boss_that_arrives_while_the_ship_is_in_a_jump_lands_at_the_ships_deck_height_within_its_shots()
    {
        float jumpY = 0;
        // The callback runs while the fight is being built, so jumpY is filled in by the time of
        // the check below. That check guards the premise: a ship already back on the deck would
        // prove nothing.
        var f = new BossFight(10, beforeBoss: fight =>
        {
            fight.Ship.Jump();
            fight.Step(0.3f);
            jumpY = fight.Ship.Node.Position.Y;
        });
        Assert.True(jumpY > f.Ship.distanceFromGround + 2, $"the ship is not high in its jump: {jumpY}");
        var boss = f.Find<Boss>();
        Assert.True(f.StepUntil(() => boss.ready, 8f));
        f.Step(1f);
        float shipY = f.Ship.Node.Position.Y;
        // The ship must have landed before its height can serve as the measure for the parts.
        Assert.InRange(shipY, f.Ship.distanceFromGround - 0.1f, f.Ship.distanceFromGround + 0.1f);
        Assert.All(boss.parts, p => Assert.InRange(p.Node.Position.Y, shipY - 0.3f, shipY + 0.3f));
    }

    [Fact]
    public void A_boss_that_arrives_while_the_ship_jumps_over_a_gap_still_fights_at_the_decks_height()
    {
        var f = new BossFight(20, beforeBoss: fight =>
        {
            // Off the deck's side in mid-air: straight below is the energy surface, as over a gap.
            fight.Ship.Jump();
            fight.Step(0.3f);
            var rb = fight.Ship.thisRigidbody!;
            rb.Position = rb.Position with { X = 7f };
        });
        // Puts the ship back over the deck before time goes on, so that only the boss's arrival
        // saw it out at the side.
        f.Ship.thisRigidbody!.Position = f.Ship.thisRigidbody.Position with { X = 0 };
        var boss = f.Find<Boss>();
        Assert.True(f.StepUntil(() => boss.ready, 8f));
        f.Step(1f);
        // The start height is a fixed measure of the deck, independent of where the ship's jump
        // has taken it.
        float deck = f.Ship.initPosition.Y;
        Assert.All(boss.parts, p => Assert.InRange(p.Node.Position.Y, deck - 0.3f, deck + 0.3f));
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void The_boss_keeps_its_hover_over_the_deck_and_the_ship_never_gets_past_it()
    {
        var f = new BossFight(10);
        var boss = f.Find<Boss>();
        Assert.True(f.StepUntil(() => boss.ready, 8f));
        f.Step(0.5f);
        var rb = boss.GetComponent<Tolvane.Engine.Physics.Rigidbody>()!;
        float y = boss.Node.Position.Y;
        // Knocked up, it sinks back to its hover height; the follow does not hold it where it was.
        rb.Position = rb.Position with { Y = y + 2f };
        f.Step(1.5f);
        Assert.InRange(boss.Node.Position.Y, y - 0.15f, y + 0.15f);

        // A ship that gets ahead of it (a dash, a jump over) finds it ahead again.
        var ship = f.Ship.thisRigidbody!;
        // The boss is now 30 units behind and must be over 15 ahead within 0.1 s. That is a gain
        // of more than 45 units, so it has to be moved there rather than fly.
        ship.Position = ship.Position with { Z = boss.Node.Position.Z + 30f };
        f.Step(0.1f);
        Assert.True(boss.Node.Position.Z - f.Ship.Node.Position.Z > 15f,
            $"boss at {boss.Node.Position.Z}, ship at {f.Ship.Node.Position.Z}");
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void With_no_delay_and_no_entrance_the_boss_is_ready_at_once_and_the_camera_still_turns_to_it()
    {
        var f = new BossFight(10, p =>
        {
            // Both times are zeroed on the level's boss object before the boss is looked up. The
            // entrance then has no duration to run through, yet its results must still come: ready
            // flags, camera target and intro effect.
            var b = p.bossObject!.GetComponent<Boss>()!;
            b.introDelay = 0;
            b.introDuration = 0;
        });
        var boss = f.Find<Boss>();
        f.Step(0.1f);
        Assert.True(boss.ready);
        Assert.True(boss.GetComponent<Enemy>()!.ready);
        Assert.Same(boss.Node, f.Camera.lookTarget);
        Assert.NotNull(boss.Node.Find(boss.introFX!.Name + "(Clone)"));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(100)]
    public void Every_world_ends_with_a_boss_that_lists_its_parts(int level)
    {
        var f = new BossFight(level);
        var boss = f.Engine.Scene.FindComponent<Boss>();
        var droid = f.Engine.Scene.FindComponent<BossDroid>();
        Assert.True(boss != null || droid != null);
        // The droid's parts are read only when there is no Boss; the check above ensures that one
        // of the two exists.
        Assert.NotEmpty(boss?.parts ?? droid!.parts);
        f.Step(6f);
        Assert.Equal(GameState.Ready, f.State);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void The_boss_preview_brings_the_boss_once_the_count_is_over()
    {
        var engine = new GameHost(3).LoadRun(new RunOptions { level = 10, preview = "boss" });
        engine.Run(2);
        Assert.True(GameManager.GM!.countingIn);
        Assert.Null(engine.Scene.FindComponent<Boss>());
        // Steps on until countingIn drops and throws if it does not within 1800 frames, so a stuck
        // count fails here and not as a missing boss.
        engine.RunPastCountIn();
        engine.RunFor(1f);
        Assert.NotNull(engine.Scene.FindComponent<Boss>());
        Assert.Equal(GameState.Ready, GameManager.GM!.gameState);
    }
}
