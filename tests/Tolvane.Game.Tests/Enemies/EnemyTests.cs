/*
 * Checks how a single enemy moves, shoots, follows and dies, by running a staged world for exact
 * spans of game time and reading the enemy's state afterwards. Each test builds its own
 * EnemyStage, and the fields it sets in the setUp callback are in place before the enemy's first
 * frame, when its start-up reads them. Shooting tests call Entered or Fire directly so that the
 * clock starts at a known moment; one test lets physics bring a body into the sensor instead.
 * Sample times are chosen between events, so a frame more or less does not change the result.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game.Tests.Enemies;

public class EnemyTests
{
    private static Collider ShipCollider(EnemyStage w) => w.Ship.Node.GetComponent<Collider>()!;

    [Fact]
    public void Without_side_force_or_speed_no_move_is_ever_scheduled()
    {
        var w = EnemyStage.Create();
        // Only randomDir is set here, which shows that a direction setting alone does not schedule
        // StartMove; the enemy still becomes ready.
        var e = w.Enemy(new Vector3(2, 0, 30), setUp: x => x.randomDir = true);
        w.Frames(1);
        Assert.True(e.ready);
        Assert.False(e.IsInvoking(nameof(Enemy.StartMove)));
        w.Seconds(3);
        Assert.False(e.isMoving);
    }

    /// <summary>
    /// An x of exactly 0 gives -1, the same as the negative side; only a positive x gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(2f, 1f)]
    [InlineData(-2f, -1f)]
    public void The_first_move_follows_the_side_of_the_bridge(float x, float dir)
    {
        var w = EnemyStage.Create();
        var e = w.Enemy(new Vector3(x, 0, 30), setUp: s =>
        {
            s.move = new Vector3(-5, 0, 0);
            s.randomDir = true;
        });
        w.Frames(1);
        Assert.Equal(dir, e.moveDir);
    }

    [Fact]
    public void It_pushes_for_a_move_rests_then_pushes_the_other_way()
    {
        var w = EnemyStage.Create();
        // The body must not be kinematic, or the push could not move it. With a rest of 1 s and a
        // push of 0.5 s, the pushes run from 1.0 to 1.5 and from 2.5 to 3.0, and the direction
        // flips as each one ends.
        var e = w.Enemy(new Vector3(0, 0, 30), kinematic: false, setUp: s =>
        {
            s.move = new Vector3(-10, 0, 0);
            s.moveInterval = 1;
            s.moveDuration = 0.5f;
        });
        // The stage turns gravity on for a non-kinematic body, so it is switched off here to leave
        // only the sideways push.
        e.GetComponent<Rigidbody>()!.UseGravity = false;
        w.Frames(1);
        float x0 = e.Node.Position.X;
        var timeline = new List<(bool moving, float dir)>();
        foreach (float t in new[] { 0.9f, 0.3f, 0.5f, 0.9f, 0.6f })
        {
            w.Seconds(t);
            timeline.Add((e.isMoving, e.moveDir));
        }
        // 0.9 resting, 1.2 pushing, 1.7 resting (flipped), 2.6 pushing back, 3.2 resting again.
        Assert.Equal([(false, 1f), (true, 1f), (false, -1f), (true, -1f), (false, 1f)], timeline);
        Assert.NotEqual(x0, e.Node.Position.X);
    }

    /// <summary>
    /// One cycle lasts 2.5 s: 0.5 charging, 1 firing and 1 pausing. Volleys come every 0.3 s into
    /// the burst, at 0.3, 0.6 and 0.9, so a full burst holds three. The extra callback runs last
    /// and can therefore override any of these values.
    /// </summary>
    private static Enemy Shooter(EnemyStage w, int muzzles = 2, Action<Enemy>? more = null) => w.Enemy(new Vector3(0, 0, 30), muzzles, s =>
    {
        s.shooter = true;
        s.bullet = EnemyStage.ShotTemplate("Bullet-Enemy", gravity: false);
        s.chargeFX = new Node("charge");
        s.chargeDuration = 0.5f;
        s.fireRate = 0.3f;
        s.fireDuration = 1f;
        s.fireInterval = 1f;
        s.bulletSpeed = 5;
        more?.Invoke(s);
    });

    [Fact]
    public void Once_triggered_it_charges_fires_a_burst_of_volleys_pauses_and_charges_again()
    {
        var w = EnemyStage.Create();
        var e = Shooter(w);
        w.Frames(1);
        e.Entered(ShipCollider(w));
        Assert.True(e.triggered);
        Assert.Single(w.Named("charge(Clone)"));
        Assert.Same(e.Node, w.Named("charge(Clone)")[0].Parent);
        w.Seconds(0.45f);
        Assert.False(e.isFiring);
        w.Seconds(0.2f);
        Assert.True(e.isFiring);
        Assert.Equal(0, e.volleys);             // the first volley comes one fire rate into the burst
        w.Seconds(1f);                          // 1.65 s: volleys at 0.8, 1.1, 1.4; the burst ended at 1.5
        Assert.Equal((3, false), (e.volleys, e.isFiring));
        // Three volleys from two muzzles make six shots.
        Assert.Equal(6, w.Named("Bullet-Enemy(Clone)").Count);
        w.Seconds(0.8f);                        // 2.45 s: still pausing
        Assert.Single(w.Named("charge(Clone)"));
        w.Seconds(1.8f);                        // 4.25 s: charged at 2.5, burst from 3.0 to 4.0
        // The first charge effect is still in the scene, so the second cycle brings the count to
        // two.
        Assert.Equal(2, w.Named("charge(Clone)").Count);
        // The volley count runs on across bursts: three from the first and three more at 3.3, 3.6
        // and 3.9 s.
        Assert.Equal(6, e.volleys);
    }

    [Fact]
    public void Only_the_first_entry_of_the_ship_starts_a_cycle()
    {
        var w = EnemyStage.Create();
        var e = Shooter(w);
        var stray = w.Scene.CreateNode("stray");
        stray.Layer = Layers.Projectile;
        var strayCollider = stray.AddComponent(new SphereCollider { Radius = 0.1f });
        w.Frames(1);
        // A collider on the projectile layer must leave the enemy untriggered, so that the ship's
        // later entry still counts as the first.
        e.Entered(strayCollider);
        Assert.False(e.triggered);
        e.Entered(ShipCollider(w));
        w.Seconds(0.3f);
        e.Entered(ShipCollider(w));
        w.Seconds(1.4f);
        // At 1.7 s after the first entry one burst has given its three volleys. A second cycle
        // begun by the entry at 0.3 s would have added more at about 1.1 and 1.4 s.
        Assert.Equal(3, e.volleys);
    }

    [Fact]
    public void A_body_on_the_ship_layer_entering_the_sensor_triggers_it()
    {
        var w = EnemyStage.Create();
        var e = Shooter(w);
        w.Frames(1);
        // The stage makes the sensor with a radius of 5, so the 10 read here was set during the
        // enemy's first frame.
        Assert.Equal(10f, e.Node.Find("sensor")!.GetComponent<SphereCollider>()!.Radius);
        var probe = w.Scene.CreateNode("probe");
        probe.Layer = Layers.Ship;
        // The sensor's near edge lies at z = 30 - 10 = 20 and the probe's front face starts at
        // 0.5. At 30 units per second they meet after about 0.65 s, between the checks at 0.5 and
        // 0.8 s.
        probe.AddComponent(new Rigidbody { UseGravity = false }).Velocity = new Vector3(0, 0, 30);
        probe.AddComponent(new BoxCollider { Size = Vector3.One });
        w.Seconds(0.5f);
        Assert.False(e.triggered);
        w.Seconds(0.3f);
        Assert.True(e.triggered);
    }

    /// <summary>
    /// moveOnTrigger holds back the move that the first frame would otherwise schedule, and the
    /// ship's entry marks a non-shooter as triggered without scheduling one either.
    /// </summary>
    [Fact]
    public void A_non_shooter_that_moves_on_trigger_never_moves()
    {
        var w = EnemyStage.Create();
        var e = w.Enemy(new Vector3(0, 0, 30), setUp: s =>
        {
            s.move = new Vector3(5, 0, 0);
            s.moveOnTrigger = true;
        });
        w.Frames(1);
        Assert.False(e.IsInvoking(nameof(Enemy.StartMove)));
        e.Entered(ShipCollider(w));
        Assert.True(e.triggered);
        Assert.False(e.IsInvoking(nameof(Enemy.StartMove)));
    }

    /// <summary>
    /// With a speed of 0 the shot keeps its template's layer and gravity, even when the ship can
    /// deflect. With a speed of 8 bulletGravity is applied, and the layer becomes Target only if
    /// the ship has the deflect ability.
    /// </summary>
    [Theory]
    [InlineData(0f, false, Layers.Projectile)]
    [InlineData(0f, true, Layers.Projectile)]
    [InlineData(8f, false, Layers.Projectile)]
    [InlineData(8f, true, Layers.Target)]
    public void Shots_get_their_push_gravity_and_the_deflect_layer_only_with_a_bullet_speed(float speed, bool deflect, int layer)
    {
        var w = EnemyStage.Create();
        var e = Shooter(w, 1, s =>
        {
            s.bullet = EnemyStage.ShotTemplate("Bullet-Enemy", gravity: true);
            s.bulletSpeed = speed;
            s.bulletGravity = false;
        });
        w.Ship.hasDeflect = deflect;
        w.Frames(1);
        // Calling Fire directly skips the trigger and the charge. The only volley within 0.35 s
        // comes at 0.3, so the single muzzle leaves exactly one shot to examine.
        e.Fire();
        w.Seconds(0.35f);
        var shot = Assert.Single(w.Named("Bullet-Enemy(Clone)"));
        var rb = shot.GetComponent<Rigidbody>()!;
        Assert.Equal(layer, shot.Layer);
        Assert.Equal(speed == 0, rb.UseGravity);
        if (speed == 0) Assert.True(rb.Velocity.Z > -0.5f && rb.Velocity.Y < 0, "no push: it only falls under its own gravity");
        else Assert.Equal(-speed, rb.Velocity.Z, 1);
        // The shot never strikes the enemy that fired it.
        Assert.True(w.Scene.GetSystem<PhysicsWorld>().GetIgnoreCollision(shot.GetComponent<Collider>()!, e.Node.Find("body")!.GetComponent<Collider>()!));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Locked_shots_fly_at_the_target_and_without_one_along_the_muzzle_plus_the_offset(bool lockTarget, bool hasTarget)
    {
        var w = EnemyStage.Create();
        var aim = w.Scene.CreateNode("aim");
        aim.Position = new Vector3(10, 0, 0);
        var e = Shooter(w, 1, s =>
        {
            s.lockTarget = lockTarget;
            s.fireOffset = new Vector3(0.5f, 0, 0);
            s.bulletSpeed = 10;
        });
        w.Frames(1);
        e.target = hasTarget ? aim : null;
        e.Fire();
        w.Seconds(0.35f);
        var v = Assert.Single(w.Named("Bullet-Enemy(Clone)")).GetComponent<Rigidbody>()!.Velocity;
        if (lockTarget && hasTarget)
        {
            // The muzzle is at (0, 0, 29) and the aim at (10, 0, 0), so the direction is (10, 0,
            // -29) over its length of about 30.7. Times 10 that gives roughly (3.3, 0, -9.5), and
            // the length check below shows that the aim is normalised.
            Assert.True(v.X > 2.5f && v.Z < -9f, $"aimed at the ship: {v}");
            Assert.InRange(v.Length(), 9.5f, 10.01f);
        }
        else
        {
            // Forward (-z) plus the offset, not normalised: (0.5, 0, -1) × 10 (less the physics' damping).
            Assert.Equal(-0.5f, v.X / v.Z, 3);
            Assert.InRange(v.Z, -10.01f, -9.5f);
        }
    }

    [Fact]
    public void Frozen_in_the_middle_of_a_burst_it_fires_no_more_and_falls()
    {
        var w = EnemyStage.Create();
        var e = Shooter(w);
        w.Frames(1);
        e.Fire();
        w.Seconds(0.35f);
        Assert.Equal(1, e.volleys);
        var b = e.GetComponent<Breakable>()!;
        // Freezing comes after the first volley of the burst, with two more due at 0.6 and 0.9 s.
        // It cancels those, and it counts as a kill although nothing was broken.
        b.Freeze();
        Assert.True(e.isDead);
        Assert.False(e.IsInvoking());
        Assert.Equal(1, w.GM.enemiesKilled);
        float y = e.Node.Position.Y;
        w.Seconds(1.5f);
        Assert.Equal(1, e.volleys);
        // The stage made this root kinematic, so a drop of more than one unit shows that a frozen
        // enemy is given over to gravity.
        Assert.True(e.Node.Position.Y < y - 1);
        // The ship coming near a frozen enemy starts nothing.
        e.Entered(ShipCollider(w));
        Assert.False(e.IsInvoking());
    }

    /// <summary>
    /// The width is the bridge's less 0.2, so 1.2 becomes 1, while height and depth are taken as
    /// they are. A block scale of zero counts as 1 on each axis, which gives (0.8, 1, 1) and not a
    /// vanished enemy.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1f, 1.1f, 1f, 1f, 1.1f)]
    [InlineData(0f, 0f, 0f, 0.8f, 1f, 1f)]
    public void A_bridge_wide_enemy_takes_the_bridge_scale_a_little_narrower(float bx, float by, float bz, float x, float y, float z)
    {
        var w = EnemyStage.Create();
        w.World.LM.currentParams.blockScale = new Vector3(bx, by, bz);
        var e = w.Enemy(new Vector3(0, 0, 30), setUp: s => s.scaleWidthBridge = true);
        w.Frames(1);
        Assert.Equal(new Vector3(x, y, z), e.Node.LocalScale);
    }

    [Fact]
    public void A_flying_enemy_settles_at_its_height_over_the_ground()
    {
        var w = EnemyStage.Create();
        var ground = w.Scene.CreateNode("deck");
        ground.Position = new Vector3(0, -0.5f, 30);
        ground.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 40) });
        // It starts above its resting height with gravity on, so it has to come down to 1.5 and
        // also switch gravity off by itself. The ground mask covers the default layer, on which
        // the deck lies.
        var e = w.Enemy(new Vector3(0, 4, 30), kinematic: false, setUp: s =>
        {
            s.flying = true;
            s.flyHeight = 1;
            s.groundLayers = 1 << Layers.Default;
        });
        w.Seconds(2f);
        Assert.False(e.GetComponent<Rigidbody>()!.UseGravity);
        Assert.Equal(1.5f, e.Node.Position.Y, 1);      // ground 0 + half height 0.5 + fly height 1
    }

    [Fact]
    public void Pinned_it_holds_its_place_ahead_of_the_target_mirrored_by_the_axis()
    {
        var w = EnemyStage.Create();
        w.Ship.Node.Position = new Vector3(2, 0.9f, 0);
        var e = w.Enemy(new Vector3(0, 0, 5), setUp: s =>
        {
            s.followTarget = true;
            s.followDistance = 10;
            s.followAxis = new Vector3(-1, 1, 1);
        });
        w.Frames(3);
        var p = e.Node.Position;
        // The ship's (2, 0.9, 0) times the axis (-1, 1, 1) is (-2, 0.9, 0), and the follow
        // distance adds 10 along z. Neither follow speed is set, so the enemy is placed there at
        // once and does not travel.
        Assert.Equal((-2f, 0.9f, 10f), (MathF.Round(p.X, 2), MathF.Round(p.Y, 2), MathF.Round(p.Z, 2)));
    }

    [Fact]
    public void An_escort_keeps_pace_with_the_target_and_never_closer_than_its_least_distance()
    {
        var w = EnemyStage.Create();
        var e = w.Enemy(new Vector3(0, 0, 8), setUp: s =>
        {
            s.followTarget = true;
            s.followDistance = 20;
            s.followSpeedMulti = 1;
            s.minFollowDistance = 6;
            s.moveSpeed = 3;
        });
        w.Ship.thisRigidbody!.Velocity = new Vector3(0, 0, 10);
        w.Seconds(2f);
        float gap = e.Node.Position.Z - w.Ship.Node.Position.Z;
        // An escort gives up its own moveSpeed of 3, as its pace comes from the target's velocity
        // times followSpeedMulti. The gap starts at 8 and may shrink only to around the least
        // distance of 6.
        Assert.Equal(0f, e.moveSpeed);
        Assert.InRange(gap, 5f, 8.5f);
        Assert.True(e.Node.Position.Z > 20f);
    }

    [Fact]
    public void A_chaser_closes_in_on_the_point_ahead_of_the_target()
    {
        var w = EnemyStage.Create();
        w.Ship.Node.Position = new Vector3(3, 0, 0);
        var e = w.Enemy(new Vector3(-3, 0, 9), setUp: s =>
        {
            s.followTarget = true;
            s.followDistance = 20;
            s.followSpeed = 3;
            s.minFollowDistance = 5;
        });
        w.Seconds(2f);
        var p = e.Node.Position;
        Assert.Equal(3f, p.X, 1);
        // It comes to rest 5 ahead, at minFollowDistance, and not at the followDistance of 20,
        // while x is drawn all the way to the ship's 3.
        Assert.Equal(5f, p.Z, 1);
    }

    [Fact]
    public void Breaking_cancels_every_pending_call_and_counts_the_kill()
    {
        var w = EnemyStage.Create();
        // A move is set as well, so that moving and charging can both have calls waiting.
        // IsInvoking without a name then covers them all.
        var e = Shooter(w, 1, s => s.move = new Vector3(3, 0, 0));
        w.Frames(1);
        e.Entered(ShipCollider(w));
        Assert.True(e.IsInvoking());
        e.GetComponent<Breakable>()!.Break(true);
        Assert.False(e.IsInvoking());
        Assert.Equal((1, 1), (w.GM.enemiesKilled, w.GM.enemiesSpawned));
    }
}
