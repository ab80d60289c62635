/*
 * Checks how the ship's speed, armor and level state react to the energy surface, trigger zones,
 * death, pickups and shortcut keys. A test builds its world with ShipWorld.Started, which runs one
 * frame and then starts the level, puts zones ahead of the ship where it needs them, and advances
 * time with Steps or RunUntil before reading the results. Zones may be added after the start as
 * long as the ship has not reached them yet. The managers are read through static fields, so a
 * test works with one world only.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;

// Not "...Tests.Player": a namespace of that name would hide the Player type from every test namespace.
namespace Tolvane.Game.Tests.PlayerShip;

/// <summary>
/// Times and positions go together here: at speed 8 with a multiplier of 1, a step of 0.02 s moves
/// the ship 0.16 units, so its z is roughly 8 times the game time. Its collider reaches 1 unit
/// ahead of and behind that point, which shifts the moment of entering or leaving a zone.
/// </summary>
public class SpeedAndZoneTests
{
    [Fact]
    public void Over_the_energy_surface_the_first_ten_units_are_free_then_the_speed_drains_and_costs_armor()
    {
        var energy = new Material(new Color(1, 0.2f, 0.6f));
        var w = ShipWorld.Started("Energy", (_, s) => { });
        w.GM.energyMaterial = energy;
        var s = w.Ship;
        // The distance is tested before each step, so the loop ends on the frame that passes 10
        // units, some 63 steps in. Slowing and flames must have begun by that same frame.
        while (s.distanceTraveled <= 10)
        {
            Assert.False(s.isSlowed);
            Assert.Equal(1f, s.speedMulti);
            w.Steps(1);
        }
        Assert.True(s.isSlowed);
        Assert.True(w.Burn.IsEmitting);
        Assert.Equal(energy.Color, w.Burn.StartColor);

        float last = s.speedMulti;
        int steps = 1;
        // Each step must lower the multiplier, though not below 0.4, until a hit takes the armor
        // from 2 to 1. Health is looked at first because the hit also puts the multiplier back to
        // 1, which the comparison would reject as a rise.
        while (true)
        {
            w.Steps(1);
            Assert.True(++steps < 100, "no energy damage");
            if (s.currentHealth != 2) break;
            Assert.True(s.speedMulti < last && s.speedMulti >= 0.4f, $"{s.speedMulti} after {last}");
            last = s.speedMulti;
        }
        Assert.Equal((1f, 1, true), (s.speedMulti, s.currentHealth, s.noDamage));
        // This places the hit between 0.12 and 0.78 s after the slowing began.
        Assert.True(steps is > 5 and < 40, $"{steps} steps");

        w.Steps(2);                                          // immune: not slowed, the flames go out
        Assert.Equal((false, 1f, false), (s.isSlowed, s.speedMulti, w.Burn.IsEmitting));
        w.RunUntil(w.Engine.Time.Now + 3.1f);                // immunity over: the drain starts again from 1
        Assert.True(s.isSlowed);
        Assert.InRange(s.speedMulti, 0.4f, 0.99f);
    }

    [Fact]
    public void Over_the_energy_surface_a_trigger_or_a_jump_keeps_the_speed()
    {
        var w = ShipWorld.Started("Energy");
        var zone = w.Zone("checkpoint", 25, length: 40);
        w.RunUntil(3f);                                       // inside the zone from z 5 to 45
        Assert.Same(zone, w.Ship.touchingObject);
        Assert.False(w.Ship.isSlowed);
        Assert.Equal(1f, w.Ship.speedMulti);

        // At 6 s the ship is near z 48, so its tail has cleared the end of the zone at 45.
        w.RunUntil(6f);                                      // left it: the drain starts
        Assert.Null(w.Ship.touchingObject);
        Assert.True(w.Ship.isSlowed);

        w.Ship.Jump();
        w.Steps(1);
        Assert.False(w.Ship.isSlowed);
        w.Steps(60);
        Assert.Equal((false, 1f), (w.Ship.isSlowed, w.Ship.speedMulti));
    }

    [Fact]
    public void With_no_armor_the_energy_makes_the_ship_fall_and_die_a_second_later()
    {
        var w = ShipWorld.Started("Energy");
        var s = w.Ship;
        // With armor at 0 the next energy hit ends the run instead of costing armor, and allowMove
        // going false marks that frame.
        s.currentHealth = 0;
        while (s.allowMove) w.Steps(1);
        Assert.Equal((false, true, false), (s.drag, s.noDamage, s.thisCollider!.Enabled));
        Assert.True(w.Rb.UseGravity);
        Assert.False(w.CC.follow);
        float y = s.Node.Position.Y;
        // The two waits bracket the one second delay: after 0.9 s the ship is still active and
        // more than 1 unit lower, after 1.1 s it is dead and switched off.
        w.RunUntil(w.Engine.Time.Now + 0.9f);
        Assert.True(s.Node.Position.Y < y - 1);
        Assert.True(s.Node.ActiveSelf);
        w.RunUntil(w.Engine.Time.Now + 0.2f);
        Assert.True(s.isDead);
        Assert.False(s.Node.ActiveSelf);
        Assert.Equal(GameState.GameOver, w.GM.gameState);
    }

    [Fact]
    public void Resurrection_puts_the_ship_behind_its_death_point_at_the_start_height()
    {
        var w = ShipWorld.Started();
        w.Steps(100);
        w.Ship.Die();
        var dead = w.Ship.deathPosition;
        w.GM.Retry("retry");
        w.Steps(60);
        var s = w.Ship;
        Assert.True(s.Node.ActiveSelf);
        Assert.False(s.isDead);
        Assert.True(s.noDamage);
        Assert.Equal(2, s.currentHealth);
        Assert.Equal(dead.X, s.Node.Position.X, 3);
        // The 60 steps last 1.2 s, in which a run at speed 8 would cover 9.6 units, so this window
        // also shows that the ship has not been running all that time.
        Assert.InRange(s.Node.Position.Z, dead.Z - 5, dead.Z - 3);
        Assert.Equal(0.9f, s.Node.Position.Y, 1);
        w.RunUntil(w.Engine.Time.Now + 5f);
        Assert.False(s.noDamage);
        Assert.Equal(8f, s.currentSpeed);
    }

    [Fact]
    public void End_level_before_half_the_size_does_nothing_and_stays_armed()
    {
        var w = ShipWorld.Started();                          // level size 40
        var early = w.Zone("end level", 10);
        var late = w.Zone("end level", 30);
        // By 2 s the ship is near z 16, past the early zone at 9 to 11 but still short of half the
        // level size, 20.
        w.RunUntil(2f);
        Assert.Equal(GameState.Ready, w.GM.gameState);
        Assert.True(early.GetComponent<Collider>()!.Enabled);
        // A speed other than the starting 8 makes the reset on completion visible. In the
        // remaining 2.5 s the ship covers about 12.5 units to z 28.5, which brings its nose into
        // the late zone that begins at 29.
        w.Ship.moveSpeed = 5;
        w.RunUntil(4.5f);
        Assert.Equal(GameState.LevelComplete, w.GM.gameState);
        Assert.False(late.GetComponent<Collider>()!.Enabled);
        Assert.Equal(w.LM.playerSpeedStart, w.Ship.moveSpeed);
    }

    [Fact]
    public void The_boss_zone_slows_the_run_to_three_tenths()
    {
        var w = ShipWorld.Started();
        w.Zone("boss", 5);
        w.RunUntil(1.5f);
        Assert.Equal(0.3f, w.Ship.speedMulti);
        Assert.Equal(8 * 0.3f, w.Ship.currentSpeed, 4);
    }

    [Fact]
    public void Zone_names_only_count_on_the_zone_layer()
    {
        var w = ShipWorld.Started();
        // Only the layer differs from a working jump zone. The ship is near z 12 by 1.5 s, so it
        // has passed right through and the missing jump is not for lack of contact.
        var zone = w.Zone("jump", 5, layer: Layers.Pickup);
        w.RunUntil(1.5f);
        Assert.False(w.Ship.isJumping);
        Assert.True(zone.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void A_slow_zone_holds_the_ship_back_while_inside_and_lets_go_on_leaving()
    {
        var w = ShipWorld.Started();
        w.Zone("slow", 15, length: 10);
        w.RunUntil(1.9f);                                     // z about 15: inside
        Assert.True(w.Ship.isSlowed);
        Assert.True(w.Ship.speedMulti < 1f);
        w.RunUntil(3.5f);
        Assert.Equal((false, 1f), (w.Ship.isSlowed, w.Ship.speedMulti));
    }

    [Fact]
    public void Two_speed_pickups_add_up_and_are_taken_back_one_by_one()
    {
        var w = ShipWorld.Started();
        w.RunUntil(3f);                                       // past the first level's camera fly-in
        var s = w.Ship;
        float t0 = w.Engine.Time.Now;
        s.SpeedUp();
        Assert.Equal(2, w.CC.cameraIndex);
        Assert.Equal("SPEED UP", UIManager.UI!.LastPopup);
        w.RunUntil(t0 + 1f);
        s.SpeedUp();
        // Both pickups add a tenth of the base speed, giving 9.6; a second one reckoned from the
        // raised speed would give 9.68.
        Assert.Equal(8f + 2 * 0.8f, s.moveSpeed, 4);
        // Each pickup runs out 5 s after its own start, so only the first has ended here. The
        // camera already goes back to its last position, index 4, while the second still counts.
        w.RunUntil(t0 + 5.1f);
        Assert.Equal(8f + 0.8f, s.moveSpeed, 4);
        Assert.Equal(w.CC.cameraPositions.Count - 1, w.CC.cameraIndex);
        w.RunUntil(t0 + 6.1f);
        Assert.Equal(8f, s.moveSpeed, 4);
    }

    [Fact]
    public void Boost_runs_at_the_boost_speed_while_left_shift_is_held()
    {
        var w = ShipWorld.Started();
        w.Input.Hold(Key.LeftShift);
        w.Steps(2);
        Assert.True(w.Ship.hasBoost);
        // ShipWorld sets no boost speed, so 24 comes from the game's own values.
        Assert.Equal(24f, w.Ship.currentSpeed);
        w.Input.Release(Key.LeftShift);
        w.Steps(2);
        Assert.False(w.Ship.hasBoost);
        Assert.Equal(8f, w.Ship.currentSpeed);
    }

    [Fact]
    public void Shortcut_keys_stop_the_ship_cycle_weapons_bomb_heal_complete_and_tune_the_fire_rate()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        w.Steps(10);
        w.Input.Tap(Key.F2);
        w.Steps(2);
        float z = s.Node.Position.Z;
        w.Steps(10);
        Assert.False(s.allowMove);
        Assert.Equal(z, s.Node.Position.Z, 3);

        // The first weapon is active at the start, so three taps visit indices 1 and 2 and wrap
        // round to 0.
        foreach (var expected in new[] { 1, 2, 0 })
        {
            w.Input.Tap(Key.W);
            w.Steps(1);
            Assert.Same(s.weapons[expected], s.activeWeapons[0]);
        }

        w.Input.Tap(Key.M);
        w.Input.Tap(Key.G);
        w.Input.Scroll(2);
        w.Steps(1);
        Assert.True(s.bombUsed);
        Assert.Equal(9999, s.currentHealth);
        // Two notches take 0.02 off a fire rate of 0.1, leaving 0.08.
        Assert.Equal(0.1f - 0.1f * 2 * 0.1f, s.activeWeapons[0].fireRate, 4);    // a notch reads 0.1 on the wheel axis

        w.Input.Tap(Key.L);
        w.Steps(1);
        Assert.Equal(GameState.LevelComplete, w.GM.gameState);
    }

    [Fact]
    public void The_mega_bomb_drops_once_per_level_fifty_units_ahead()
    {
        var w = ShipWorld.Started();
        var bomb = new Engine.Scenes.Node("Bomb");
        w.Ship.megabomb = bomb;
        w.Steps(5);
        w.Ship.MegaBomb();
        w.Ship.MegaBomb();
        // Copies carry the "(Clone)" suffix, so the template node itself is not counted.
        var dropped = w.Scene.Roots.Where(n => n.Name == "Bomb(Clone)").ToList();
        Assert.Single(dropped);
        Assert.Equal(w.Ship.Node.Position.Z + 50, dropped[0].Position.Z, 3);
        // Moving to the next level arms the bomb again; the first copy is still in the scene,
        // hence a count of 2.
        w.LM.NextLevel();
        w.Ship.MegaBomb();
        Assert.Equal(2, w.Scene.Roots.Count(n => n.Name == "Bomb(Clone)"));
    }

    [Fact]
    public void Highlight_swaps_the_outline_material_in_and_keeps_the_ship_colour()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        // The materials are black and white while ShipWorld's model is blue, so a colour taken
        // over from either one would show.
        s.outlineMaterial = new Material(Color.Black) { Name = "outline", OutlineWidth = 0.1f };
        s.defaultMaterial = new Material(Color.White) { Name = "plain" };
        s.Highlight(true);
        Assert.Equal(("outline", s.initColor), (s.bodyRenderer!.Material.Name, s.bodyRenderer.Material.Color));
        Assert.Equal(Color.Black, s.outlineMaterial.Color);   // the shared material is left alone
        s.Highlight(false);
        Assert.Equal(("plain", s.initColor), (s.bodyRenderer.Material.Name, s.bodyRenderer.Material.Color));
    }
}
