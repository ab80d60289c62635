/*
 * Checks the ship's jump from start to landing: climb, descent, camera lift, shock wave and the
 * ways a jump can begin or end. A jump starts from a call to Jump, the J key or a jump zone. It
 * ends by itself after 3.5 s, on touching a block, on a second key press or when another Jump call
 * replaces it. Ending it through JumpEnd sends out a wave that breaks nearby targets. Steps are
 * 0.02 s each, so waits well under 175 steps catch a jump still in progress.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

// Not "...Tests.Player": a namespace of that name would hide the Player type from every test namespace.
namespace Tolvane.Game.Tests.PlayerShip;

public class JumpTests
{
    /// <summary>A breakable with a target-layer collider child at <paramref name="at"/>.</summary>
    private static Breakable Target(ShipWorld w, Vector3 at, bool breakable = true, int layer = Layers.Target)
    {
        // The Breakable sits on the parent and the collider with the layer on the child, because
        // the wave finds a collider and then looks to its parent. With breakable false the result
        // is null and must not be used.
        var parent = w.Scene.CreateNode("enemy");
        parent.Position = at;
        var part = w.Scene.CreateNode("part", parent);
        part.Layer = layer;
        part.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        return breakable ? parent.AddComponent<Breakable>() : null!;
    }

    [Fact]
    public void A_jump_climbs_pitches_up_comes_back_to_the_start_height_and_ends_by_itself()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        w.Steps(5);
        float z0 = s.Node.Position.Z;
        s.Jump();
        Assert.True(s.isJumping);
        w.Steps(25);                                         // the climb: 10 / 20 = 0.5 s
        Assert.Equal(0.9f + 5f, s.Node.Position.Y, 1);
        // Signed turns an angle such as 315 into -45, so a raised nose reads as negative.
        Assert.Equal(-45f, Engine.Mathematics.Euler.Signed(Engine.Mathematics.Euler.ToEuler(w.Rb.Rotation).X), 0);
        Assert.Equal(20f, s.currentSpeed);
        Assert.False(s.isSlowed);
        w.Steps(150);                                        // the descent of 3 s
        Assert.False(s.isJumping);
        Assert.Equal(Quaternion.Identity, w.Rb.Rotation);
        Assert.Equal(0.9f, s.Node.Position.Y, 1);
        // 3.5 s at the running speed of 8 would cover only 28 units, so passing 40 proves the jump
        // speed was used.
        Assert.True(s.Node.Position.Z > z0 + 40);           // 3.5 s at the jump speed
        w.Steps(2);
        Assert.Equal(8f, s.currentSpeed);
        Assert.Same(w.Ground, s.groundObject);
    }

    /// <summary>
    /// A jump started in mid-air sets multiJump and lifts the camera by 2 without moving it back,
    /// against 5 up and 5 back for a jump from the ground.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 5f, -5f)]
    [InlineData(true, 0f, 2f, 0f)]
    public void The_camera_lifts_for_a_jump_and_less_for_a_jump_started_mid_air(bool second, float x, float y, float z)
    {
        var w = ShipWorld.Started();
        w.Steps(2);
        w.Ship.Jump();
        w.Steps(5);
        if (second) w.Ship.Jump();
        Assert.Equal(second, w.Ship.multiJump);
        // 0.6 s lets the camera offset reach its goal, which is compared exactly.
        w.Steps(30);
        Assert.Equal(new Vector3(x, y, z), w.CC.sharedMoveOffset);
    }

    [Fact]
    public void A_second_jump_ends_the_first_with_its_shock_wave()
    {
        var w = ShipWorld.Started();
        w.Steps(2);
        w.Ship.Jump();
        w.Steps(10);
        var near = Target(w, w.Ship.Node.Position + new Vector3(3, 0, 0));
        var far = Target(w, w.Ship.Node.Position + new Vector3(0, 0, 30));
        w.Ship.Jump();
        // Checked without a step in between: the wave strikes within the Jump call. It reaches the
        // target 3 units away and not the one at 30.
        Assert.True(near.isDead);
        Assert.False(far.isDead);
        Assert.True(w.Ship.isJumping);
        w.Steps(180);                                        // the second jump runs its whole course
        Assert.False(w.Ship.isJumping);
        Assert.False(w.Ship.multiJump);
    }

    /// <summary>
    /// The farthest of these targets is about 4.5 units away and does break, so the others survive
    /// because of their layer or missing parent, not their distance. The parent without a Breakable
    /// must simply be passed over.
    /// </summary>
    [Fact]
    public void The_landing_wave_breaks_only_parents_of_targets_that_have_a_breakable()
    {
        var w = ShipWorld.Started();
        w.Steps(2);
        var pos = w.Ship.Node.Position;
        var hit = Target(w, pos + new Vector3(-4, 0, 2));
        var otherLayer = Target(w, pos + new Vector3(2, 0, 0), layer: Layers.Pickup);
        Target(w, pos + new Vector3(0, 0, 3), breakable: false);
        var lonely = w.Scene.CreateNode("root target");      // on the layer but without a parent
        lonely.Layer = Layers.Target;
        lonely.Position = pos;
        lonely.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        var itself = lonely.AddComponent<Breakable>();
        w.Steps(1);
        // Called without a jump before it, which tests the wave alone.
        w.Ship.JumpEnd();
        Assert.Equal((true, false, false), (hit.isDead, otherLayer.isDead, itself.isDead));
    }

    [Fact]
    public void The_jump_zone_switches_itself_off_and_starts_a_jump()
    {
        var w = ShipWorld.Started();
        var zone = w.Zone("jump", 5);
        // One second carries the ship past the zone at 5, and the jump it starts is still running.
        // The disabled collider keeps the zone from firing twice.
        w.Steps(50);
        Assert.True(w.Ship.isJumping);
        Assert.False(zone.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Touching_the_bridge_mid_air_lands_the_ship()
    {
        var w = ShipWorld.Started();
        w.Steps(2);
        w.Ship.Jump();
        // 0.6 s is past the 0.5 s climb, so the ship is coming down. The descent would last 3 s,
        // so an end within the next 20 steps must come from the block.
        w.Steps(30);
        // A block straight ahead at the ship's height.
        var wall = w.Scene.CreateNode("block");
        wall.Position = w.Ship.Node.Position + new Vector3(0, 0, 4);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 10, 1) });
        w.Steps(20);
        Assert.False(w.Ship.isJumping);
    }

    /// <summary>
    /// Unlike a second call to Jump, a second key press ends the jump and starts no new one. The
    /// whole jump takes 3.5 s, so it cannot have ended by itself here.
    /// </summary>
    [Fact]
    public void The_J_key_starts_a_jump_and_a_second_press_ends_it()
    {
        var w = ShipWorld.Started();
        w.Steps(2);
        w.Input.Tap(Key.J);
        w.Steps(2);
        Assert.True(w.Ship.isJumping);
        w.Input.Tap(Key.J);
        w.Steps(1);
        Assert.False(w.Ship.isJumping);
    }
}
