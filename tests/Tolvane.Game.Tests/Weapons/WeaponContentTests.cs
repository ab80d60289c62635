/*
 * Checks the real game's weapons: that the ship's list matches the shop's, that each weapon's shot
 * template has the parts it needs, and that fired shots disappear. Game loads a level 1 run with
 * scripted input and runs it briefly so that the ship is ready. The first two tests only inspect
 * that ship, while the last starts the level, holds the fire key and counts live shots.
 */
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.Weapons;

public class WeaponContentTests
{
    private static (Engine.Hosting.Engine engine, Player ship, ScriptedInput input) Game()
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 5, input).LoadRun(new RunOptions { level = 1, armor = 9999 }, name: "Game");
        engine.Run(2);
        return (engine, GameManager.GM!.player!, input);
    }

    [Fact]
    public void The_ship_carries_every_weapon_the_shop_sells_with_the_main_one_loaded_and_the_second_slot_empty()
    {
        var (_, ship, _) = Game();
        // Order counts as well: main weapons first, then the secondary ones.
        Assert.Equal(WeaponContent.MainWeapons.Concat(WeaponContent.SecondaryWeapons), ship.weapons.Select(w => w.name));
        Assert.Equal(2, ship.activeWeapons.Count);
        Assert.Same(ship.weapons[0], ship.activeWeapons[0]);
        Assert.Equal("", ship.activeWeapons[1].name);
    }

    [Fact]
    public void Every_shot_is_a_body_on_the_projectile_layer_that_removes_itself_and_the_weapons_differ()
    {
        var (_, ship, _) = Game();
        foreach (var w in ship.weapons)
        {
            var shot = w.bullet!;
            Assert.Equal(Layers.Projectile, shot.Layer);
            Assert.NotNull(shot.GetComponent<Rigidbody>());
            Assert.NotNull(shot.GetComponent<Collider>());
            Assert.NotNull(shot.GetComponent<Bullet>());
            Assert.NotNull(shot.GetComponent<TimedObjectDestroy>());
            Assert.NotNull(w.fireSound);
            Assert.NotEmpty(w.guns);
            // Each gun point hangs two levels below the ship, under a holder node.
            Assert.All(w.guns, g => Assert.Same(ship.Node, g.Parent!.Parent));
            Assert.DoesNotContain("Bullet-Enemy", shot.Name);
            // Tested both ways: the Freezeray's shot must have the mark in its name and no other
            // weapon's may.
            Assert.Equal(w.name == "Freezeray", shot.Name.Contains("Freeze"));
        }
        Assert.True(ship.weapons.Single(w => w.name == "Railgun").bullet!.GetComponent<Bullet>()!.penetrate);
        Assert.Equal(6, ship.weapons.Single(w => w.name == "Shotgun").bullets);
        var homing = ship.weapons.Single(w => w.name == "Homing").bullet!;
        Assert.Equal(Layers.Target, homing.GetComponent<HomingMissile>()!.targetLayer);
        // This trigger sits on a child, apart from the collider that the shot itself must have.
        Assert.Contains(homing.Children, c => c.GetComponent<Collider>() is { IsTrigger: true });
        // No two weapons share a rate, a speed and a look.
        Assert.Equal(ship.weapons.Count, ship.weapons.Select(w => (w.fireRate, w.bulletSpeed, w.bullet!.Name)).Distinct().Count());
    }

    [Theory]
    [InlineData("Machinegun")]
    [InlineData("Laser")]
    [InlineData("Homing")]
    public void Shots_that_hit_nothing_are_gone_after_a_while(string weapon)
    {
        var (engine, ship, input) = Game();
        LevelManager.LM!.LevelStart();
        engine.RunPastCountIn();
        int index = ship.weapons.FindIndex(w => w.name == weapon);
        // IndexOf gives -1 for a main weapon, which sends it to slot 0; a secondary one goes to
        // slot 1.
        ship.ChangeWeapon(index, Array.IndexOf(WeaponContent.SecondaryWeapons, weapon) >= 0 ? 1 : 0);
        var template = ship.weapons[index].bullet!.Name;
        int Live()
        {
            int n = 0;
            // Copies begin with their template's name. The walk must not meet the template itself,
            // or the count could never fall to 0.
            engine.Scene!.Walk(x => { if (x.Name.StartsWith(template, StringComparison.Ordinal)) n++; });
            return n;
        }
        input.Hold(Key.Space);
        engine.Run(120);
        int firing = Live();
        // Without this, a weapon that never fired would pass the final check for 0.
        Assert.True(firing > 0);
        input.Release(Key.Space);
        engine.Run(60 * 6);
        Assert.Equal(0, Live());
    }
}
