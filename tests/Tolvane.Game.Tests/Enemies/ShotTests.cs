/*
 * Runs shots and homing missiles in a small enemy stage and checks what a hit does to both sides,
 * where its effect appears, and how a missile finds and follows a target. The stage tests each
 * create their own EnemyStage, place things along the z axis, step frames or seconds, and then
 * read health, nodes and components. Two of the missile tests share Seeker for their set-up, and
 * the last test calls the turning function directly, without a stage.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.Enemies;

public class ShotTests
{
    /// <summary>
    /// Penetrating sets penetrate and Removed sets destroyOnCollision, while Inert sets neither.
    /// Inert and Removed give the same damage and differ only in what is left of the shot.
    /// </summary>
    public enum Kind { Penetrating, Inert, Removed }

    [Theory]
    [InlineData(Kind.Penetrating, true, true)]
    [InlineData(Kind.Inert, true, false)]
    [InlineData(Kind.Removed, true, false)]
    public void A_penetrating_shot_strikes_each_target_once_an_inert_one_stops_after_the_first(Kind kind, bool firstHit, bool secondHit)
    {
        var w = EnemyStage.Create();
        var first = w.Target(new Vector3(0, 0, 5), health: 10);
        var second = w.Target(new Vector3(0, 0, 9), health: 10);
        w.Frames(1);
        var shot = w.Shot(new Vector3(0, 0, 2), damage: 2, setUp: b =>
        {
            b.penetrate = kind == Kind.Penetrating;
            b.destroyOnCollision = kind == Kind.Removed;
            b.gravityOnCollision = false;
        });
        // Fetched before the shot flies, because in the Removed case its node is destroyed by the
        // time of the checks.
        var collider = shot.Node.GetComponent<Collider>()!;
        w.Seconds(0.8f);
        // One strike takes 10 to 8 and a second on the same target would leave 6, so the exact
        // value also proves that a target is struck only once.
        Assert.Equal(firstHit ? 8f : 10f, first.currentHealth);
        Assert.Equal(secondHit ? 8f : 10f, second.currentHealth);
        Assert.Equal(kind == Kind.Removed, shot.Node.IsDestroyed);
        if (kind == Kind.Inert) Assert.False(collider.Enabled);
        if (kind == Kind.Penetrating)
        {
            Assert.True(collider.Enabled);
            Assert.True(shot.Node.Position.Z > 12, "it flies on through both");
        }
    }

    /// <summary>
    /// Both rows set destroyOnCollision. With destroyedByProjectiles on, the hit clears that flag
    /// and the shell stays as a falling node without a working collider; with it off, the shell is
    /// removed.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_shot_struck_by_another_shot_goes_dead_instead_of_vanishing_when_destroyed_by_projectiles(bool destroyedByProjectiles, bool removed)
    {
        var w = EnemyStage.Create();
        var shell = w.Shot(new Vector3(0, 0, 6), "Shell-Bullet-Enemy", setUp: b =>
        {
            b.destroyOnCollision = true;
            b.destroyedByProjectiles = destroyedByProjectiles;
        }, speed: -10);
        // The shell comes from z 6 at speed -10 towards this shot at z 2. It alone would cover the
        // 4 units between them in the 0.4 s that follow.
        w.Shot(new Vector3(0, 0, 2), setUp: b => b.destroyOnCollision = true);
        w.Seconds(0.4f);
        Assert.Equal(removed, shell.Node.IsDestroyed);
        if (removed) return;
        Assert.False(shell.destroyOnCollision);
        Assert.False(shell.Node.GetComponent<Collider>()!.Enabled);
        Assert.True(shell.Node.GetComponent<Rigidbody>()!.UseGravity);
    }

    [Fact]
    public void A_shot_leaves_its_hit_effect_where_it_strikes()
    {
        var w = EnemyStage.Create();
        w.Target(new Vector3(0, 0, 6));
        w.Frames(1);
        w.Shot(new Vector3(0, 0, 3), setUp: b => b.hitFX = new Node("spark"));
        w.Seconds(0.4f);
        // Single also fails on a second effect. The name carries (Clone) because the shot puts a
        // copy of hitFX into the scene, not the node itself.
        var spark = Assert.Single(w.Named("spark(Clone)"));
        // The lower bound rules out the shot's start at z 3, the upper one the far side of the
        // target's centre at z 6.
        Assert.InRange(spark.Position.Z, 4.5f, 6f);
    }

    [Fact]
    public void An_enemy_missile_aims_half_the_ships_speed_less_two_ahead_fixed_at_its_creation()
    {
        var w = EnemyStage.Create();
        w.Ship.thisRigidbody!.Velocity = new Vector3(0, 0, 10);
        var t = EnemyStage.ShotTemplate("Missile-Bullet-Enemy", gravity: false);
        var m = t.AddComponent<HomingMissile>();
        m.targetLayer = Layers.Ship;
        // The target and offset are checked before any frame runs, so they are set during
        // Instantiate and the ship's velocity has to be there first.
        var copy = w.Scene.Instantiate(t, new Vector3(0, 0, 20), Quaternion.Identity).GetComponent<HomingMissile>()!;
        Assert.Same(w.Ship.Node, copy.target);
        // Half of 10 less 2 is 3. The later speed of 30 would give 13, so an unchanged 3 shows
        // that the offset is not worked out again.
        Assert.Equal(3f, copy.targetOffset.Z, 3);
        w.Ship.thisRigidbody.Velocity = new Vector3(0, 0, 30);
        w.Frames(2);
        Assert.Equal(3f, copy.targetOffset.Z, 3);
    }

    /// <summary>
    /// Both targets lie about 13.4 from the missile, inside the sense radius of 30, and mirrored in
    /// x, so the sign of the missile's x tells which one it turned to.
    /// </summary>
    private static (HomingMissile missile, Node a, Node b) Seeker(EnemyStage w)
    {
        var t = EnemyStage.ShotTemplate("Missile", gravity: false);
        var m = t.AddComponent<HomingMissile>();
        m.delay = 0.1f;
        m.rotateSpeed = 20;
        var sense = t.AddChild("sense");
        sense.Layer = Layers.Projectile;
        sense.AddComponent(new SphereCollider { Radius = 30, IsTrigger = true });
        var missile = w.Scene.Instantiate(t, new Vector3(0, 0, 0), Quaternion.Identity).GetComponent<HomingMissile>()!;
        missile.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        var a = w.Target(new Vector3(-6, 0, 12), name: "a").Node;
        var b = w.Target(new Vector3(6, 0, 12), name: "b").Node;
        return (missile, a, b);
    }

    [Fact]
    public void A_missile_homes_on_the_first_candidate_it_saw_then_on_the_next_when_that_one_is_gone()
    {
        var w = EnemyStage.Create();
        var (missile, a, b) = Seeker(w);
        w.Frames(2);
        Assert.Equal(2, missile.colliders.Count);
        w.Seconds(0.2f);
        Assert.True(missile.isFollowing);
        Assert.Same(a.Find("body"), missile.target);
        w.Seconds(0.3f);
        Assert.True(missile.Node.Position.X < -0.5f, "it turns towards the first");
        w.Scene.Destroy(a);
        w.Seconds(0.5f);
        Assert.Same(b.Find("body"), missile.target);
        Assert.True(missile.moveSpeed > 10, "it speeds up while homing");
    }

    [Fact]
    public void A_missile_without_candidates_keeps_its_free_flight()
    {
        var w = EnemyStage.Create();
        var (missile, a, b) = Seeker(w);
        w.Frames(1);
        w.Scene.Destroy(a);
        w.Scene.Destroy(b);
        w.Seconds(0.5f);
        Assert.True(missile.isFollowing);
        // Following begins even with nothing to follow, so isFollowing does not imply a target.
        Assert.Null(missile.target);
        var v = missile.GetComponent<Rigidbody>()!.Velocity;
        Assert.InRange(v.Z, 4.5f, 5.01f);
        Assert.Equal(0f, v.X, 3);
        Assert.Equal(0f, missile.Node.Position.X, 3);
    }

    /// <summary>
    /// The goal in the last two rows is 90 degrees, about 1.571 radians, away. A step of 0.5 gives
    /// sine 0.479 and cosine 0.878, and a step of 3 stops at the goal without overshooting. The
    /// results are doubled because the start vector has length 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0f, 1f)]
    [InlineData(1f, 0f, 0.5f, 0.479f, 0.878f)]
    [InlineData(1f, 0f, 3f, 1f, 0f)]
    public void Turning_towards_a_goal_is_limited_by_the_step_and_keeps_the_length(float gx, float gz, float max, float x, float z)
    {
        var r = HomingMissile.RotateTowards(new Vector3(0, 0, 2), new Vector3(gx, 0, gz), max);
        Assert.Equal(2 * x, r.X, 2);
        Assert.Equal(2 * z, r.Z, 2);
    }
}
