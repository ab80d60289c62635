/*
 * Checks the ship's firing step by step: the countdown of each slot, the shots of a volley, their
 * velocity and damage, and the change of weapons. Armed starts a ShipWorld, puts a test weapon in
 * slot 0 with its countdown at 0, and finds the shots by name. Tests then hold or release the fire
 * key and advance physics steps of 0.02 s, so the first held step fires at once. The
 * weapon-cycling test uses a plain ShipWorld, because Armed's extra weapon at the head of the list
 * would shift every index.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.PlayerShip;

namespace Tolvane.Game.Tests.Weapons;

/// <summary>The ship of <see cref="ShipWorld"/> with one test weapon in slot 0 whose shots are counted.</summary>
internal sealed class Armed
{
    public readonly ShipWorld W;
    public readonly Weapon Gun;
    public readonly AudioSource Audio;
    public readonly Node Template;

    private Armed(ShipWorld w, Weapon gun, AudioSource audio, Node template)
    {
        W = w;
        Gun = gun;
        Audio = audio;
        Template = template;
    }

    public static Armed Create(float fireRate = 0.1f, int bullets = 1, int guns = 1, float spread = 0, int powerLevel = 0,
        bool gravity = false, float speed = 30)
    {
        // Both are assigned in the callback below, which has to run before Started returns, since
        // the gun is put into the ship's slot right after it.
        Weapon gun = null!;
        Node template = null!;
        var w = ShipWorld.Started(extra: (sw, s) =>
        {
            // As in the game's content: shots leaving one muzzle together pass through each other.
            s.GetSystem<PhysicsWorld>().IgnoreLayerCollision(Layers.Projectile, Layers.Projectile);
            // Made with new and not through the scene, so ShotNodes finds only the copies.
            template = new Node("Bullet-Test") { Layer = Layers.Projectile };
            // Gravity is on here so that a shot without it proves the weapon's bulletGravity was
            // applied. A mass other than 1 tells an impulse from a plain change of velocity.
            template.AddComponent(new Rigidbody { UseGravity = true, Mass = 2f });
            template.AddComponent(new SphereCollider { Radius = 0.1f });
            template.AddComponent<Bullet>();
            gun = new Weapon
            {
                name = "Test", fireRate = fireRate, bullets = bullets, bulletSpread = spread, bulletGravity = gravity,
                bulletSpeed = speed, damage = 2, bullet = template, fireSound = SoundPresets.Shot,
            };
            var ship = s.Find("Player")!;
            for (int i = 0; i < guns; i++)
            {
                var g = s.CreateNode("gun" + i, ship);
                // Up high and off to the side, so shots never meet the ground or each other.
                g.LocalPosition = new Vector3(i * 3 - 10, 10, 2);
                gun.guns.Add(g);
            }
        });
        var audio = w.Ship.Node.AddComponent<AudioSource>();
        w.Ship.thisAudio = audio;
        w.Ship.powerLevel = powerLevel;
        // powerLevel is set directly, so the upgrade that belongs to it has to be set to match.
        w.Ship.fireRateUpgrade = w.Ship.fireRatePerPowerLevel * powerLevel;
        w.Ship.weapons.Insert(0, gun);
        // The list and the slot hold the same weapon object, so a change to Gun shows in both.
        w.Ship.activeWeapons[0] = gun;
        w.Ship.fire[0] = 0;
        return new Armed(w, gun, audio, template);
    }

    public List<Node> ShotNodes()
    {
        var list = new List<Node>();
        W.Scene.Walk(n => { if (n.Name.StartsWith("Bullet-Test", StringComparison.Ordinal)) list.Add(n); });
        return list;
    }

    public void Hold(bool held)
    {
        if (held) W.Input.Hold(Key.Space);
        else W.Input.Release(Key.Space);
    }
}

public class WeaponPassTests
{
    [Fact]
    public void Two_gun_points_with_three_bullets_fire_six_shots_and_play_one_sound_per_volley()
    {
        var a = Armed.Create(fireRate: 1f, bullets: 3, guns: 2);
        a.Hold(true);
        a.W.Steps(1);
        // 2 gun points x 3 bullets = 6 shots, while the sound is counted once for the whole
        // volley.
        Assert.Equal(6, a.ShotNodes().Count);
        Assert.Equal(1, a.Audio.OneShotCount);
        Assert.InRange(a.Audio.Pitch, 0.8f, 1.2f);
        Assert.Equal(6, a.W.Ship.shotsFired);
    }

    [Fact]
    public void Released_fire_freezes_the_countdown_and_held_fire_fires_when_it_runs_out()
    {
        // 0.1 s between volleys is five steps of 0.02 s.
        var a = Armed.Create(fireRate: 0.1f);
        a.Hold(true);
        a.W.Steps(1);
        Assert.Equal(1, a.W.Ship.shotsFired);
        a.W.Steps(2);
        float left = a.W.Ship.fire[0];
        // The first step fired and set the countdown to 0.1; two more steps take off 0.04.
        Assert.Equal(0.06f, left, 4);

        a.Hold(false);
        // 20 steps are 0.4 s, long enough to use up the 0.06 several times over if the countdown
        // ran while released.
        a.W.Steps(20);
        Assert.Equal(left, a.W.Ship.fire[0]);
        Assert.Equal(1, a.W.Ship.shotsFired);

        a.Hold(true);
        // From 0.06, two held steps leave 0.02, so the shot has to wait for the third.
        a.W.Steps(2);
        Assert.Equal(1, a.W.Ship.shotsFired);
        a.W.Steps(1);
        Assert.Equal(2, a.W.Ship.shotsFired);
        // Set, not added to: the next interval is the full rate again.
        Assert.Equal(0.1f, a.W.Ship.fire[0], 4);
    }

    [Theory]
    [InlineData(0.02f, 0)]   // exactly one step
    [InlineData(0.0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.05f, 5)]   // 0.05 - 5 x 0.01 = 0
    public void An_interval_at_or_below_one_step_fires_on_every_step(float fireRate, int powerLevel)
    {
        var a = Armed.Create(fireRate: fireRate, powerLevel: powerLevel);
        a.Hold(true);
        a.W.Steps(10);
        // One volley per step is the ceiling: an interval of 0.02 is used up by the next step, and
        // a negative one does not fire extra volleys to catch up.
        Assert.Equal(10, a.W.Ship.shotsFired);
    }

    [Fact]
    public void Power_level_shortens_the_interval_and_adds_damage()
    {
        var a = Armed.Create(fireRate: 0.1f, powerLevel: 5);
        a.Hold(true);
        a.W.Steps(1);
        // 0.1 - 5 levels x 0.01 = 0.05.
        Assert.Equal(0.05f, a.W.Ship.fire[0], 4);
        var shot = Assert.Single(a.ShotNodes());
        Assert.Equal(2 + 5 * 0.2f, shot.GetComponent<Bullet>()!.damage, 4);
    }

    [Fact]
    public void Without_spread_every_shot_leaves_along_its_gun_point_at_speed_plus_the_ships_own()
    {
        var a = Armed.Create(fireRate: 1f, bullets: 4, guns: 2, speed: 30, gravity: false);
        // Ten steps without firing let the ship gain forward speed, so that its share in the
        // shots' velocity can be seen.
        a.W.Steps(10);
        float shipVz = a.W.Ship.thisRigidbody!.Velocity.Z;
        Assert.True(shipVz > 1f);
        a.Hold(true);
        a.W.Steps(1);
        var shots = a.ShotNodes();
        Assert.Equal(8, shots.Count);
        // The launch impulse is 30 x mass 2, which gives the full 30. The ship's velocity goes in
        // without the mass and so counts half: at a ship speed of 4 a shot leaves at 32.
        foreach (var s in shots)
        {
            var rb = s.GetComponent<Rigidbody>()!;
            Assert.False(rb.UseGravity);
            // Template mass 2: the impulse scales the launch speed by it, the ship's share does not.
            var v = rb.Velocity;
            Assert.Equal(0f, v.X, 3);
            Assert.Equal(0f, v.Y, 3);
            // (The physics step damps a body a little.)
            Assert.InRange(v.Z, (30f + shipVz / 2f) * 0.99f, 30f + shipVz / 2f);
        }
    }

    [Fact]
    public void Spread_scatters_shots_sideways_and_up_within_its_bound()
    {
        var a = Armed.Create(fireRate: 1f, bullets: 20, spread: 0.2f, gravity: true);
        a.Hold(true);
        a.W.Steps(1);
        var vs = a.ShotNodes().Select(s => s.GetComponent<Rigidbody>()!).ToList();
        Assert.All(vs, rb => Assert.True(rb.UseGravity));
        // Sideways over forward speed gives the direction alone, so the bound holds whatever the
        // launch speed; 0.21 leaves a little slack over the spread of 0.2.
        var xs = vs.Select(rb => rb.Velocity.X / rb.Velocity.Z).ToList();
        Assert.All(xs, x => Assert.InRange(x, -0.21f, 0.21f));
        // Shots that all went the same way would pass the bound above, so the 20 must also differ
        // among themselves.
        Assert.True(xs.Max() - xs.Min() > 0.1f);
    }

    [Fact]
    public void Shots_do_not_strike_the_ship_that_fired_them()
    {
        var a = Armed.Create(fireRate: 1f);
        a.Hold(true);
        a.W.Steps(1);
        var shot = Assert.Single(a.ShotNodes());
        var physics = a.W.Scene.GetSystem<PhysicsWorld>();
        // The exemption belongs to this pair of colliders, so each new shot needs its own.
        Assert.True(physics.GetIgnoreCollision(shot.GetComponent<Collider>()!, a.W.Ship.thisCollider!));
    }

    [Fact]
    public void An_empty_secondary_slot_fires_nothing_and_a_filled_one_fires_alongside_the_main()
    {
        var a = Armed.Create(fireRate: 1f);
        Assert.Equal("", a.W.Ship.activeWeapons[1].name);
        a.Hold(true);
        a.W.Steps(1);
        Assert.Equal(1, a.W.Ship.shotsFired);
        // The empty slot is passed over before its countdown is set, so it stays at 0.
        Assert.Equal(0, a.W.Ship.fire[1]);

        a.W.Ship.activeWeapons[1] = a.Gun;
        // Slot 1 is already at 0, so both slots fire on the next step: 1 + 2 = 3 shots.
        a.W.Ship.fire[0] = 0;
        a.W.Steps(1);
        Assert.Equal(3, a.W.Ship.shotsFired);
    }

    [Fact]
    public void Cycling_the_main_weapon_goes_to_the_second_first_and_wraps()
    {
        var w = ShipWorld.Started();
        var ship = w.Ship;
        Assert.Equal(0, ship.weaponIndex);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            ship.ChangeWeapon(-1, 0);
            seen.Add(ship.activeWeapons[0].name);
        }
        // An index of -1 moves weaponIndex on before using it: from 0 it goes 1, 2, 0, 1 over the
        // three main weapons.
        Assert.Equal(["Blaster", "Shotgun", "Machinegun", "Blaster"], seen);

        // A given index does not move the cycle.
        ship.ChangeWeapon(2, 1);
        Assert.Equal("Shotgun", ship.activeWeapons[1].name);
        // The fourth call above left the cycle at 1, and choosing index 2 for the other slot must
        // not change that.
        Assert.Equal(1, ship.weaponIndex);
    }
}
