/*
 * Checks how the ship turns pointer, keyboard and stick input into motion, and how its start-up
 * and level start set its state. ShipWorld.Create gives a ship that is set up but not yet running,
 * and ShipWorld.Started one in a running level. Input is changed between steps, and the next
 * physics step of 0.02 s turns it into moveDistance, velocity and body roll. Some tests call
 * Engine.Tick with their own frame length, because frames and physics steps need not line up. Near
 * compares velocities with a small tolerance for damping.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;

// Not "...Tests.Player": a namespace of that name would hide the Player type from every test namespace.
namespace Tolvane.Game.Tests.PlayerShip;

public class MovementTests
{
    /// <summary>
    /// Create leaves the ship without its first Init, so ready is false and the collider is off.
    /// Both a real drag and a held key are tried, and neither may change position, velocity or
    /// distance.
    /// </summary>
    [Fact]
    public void Before_the_first_init_nothing_moves_even_with_the_pointer_held_and_dragged()
    {
        var w = ShipWorld.Create();
        var start = w.Ship.Node.Position;
        w.Input.PressPointer(new Vector2(270, 500));
        w.Steps(3);
        w.Input.MovePointer(new Vector2(400, 500));
        w.Input.Hold(Key.D);
        w.Steps(20);
        var s = w.Ship;
        Assert.False(s.ready);
        Assert.False(s.thisCollider!.Enabled);
        Assert.Equal(start, s.Node.Position);
        Assert.Equal(Vector3.Zero, w.Rb.Velocity);
        Assert.Equal((0f, 0f, Vector2.Zero, false), (s.distanceTraveled, s.currentSpeed, s.moveDistance, s.isDragging));
    }

    [Fact]
    public void Set_up_takes_the_children_armor_from_the_power_level_and_the_first_weapon()
    {
        var w = ShipWorld.Create();
        var s = w.Ship;
        Assert.Same(w.Body, s.body);
        Assert.NotNull(s.bodyRenderer);
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f), s.initColor);
        Assert.Equal([w.Burn], s.burnFX);
        Assert.Equal(3, s.armorOrbs.Count);
        Assert.Equal(2, s.currentHealth);           // power level 2: 2 / 2 + 1
        Assert.Equal(s.chargeMax, s.charge);
        Assert.Equal(2, s.activeWeapons.Count);
        // The slot holds the very record from the weapon list, not a copy, so changing it through
        // one shows in the other. The second slot starts with a weapon whose name is empty.
        Assert.Same(s.weapons[0], s.activeWeapons[0]);
        Assert.Equal("", s.activeWeapons[1].name);
    }

    [Fact]
    public void After_a_level_start_the_ship_runs_forward_at_its_speed_and_hovers_over_the_ground()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        Assert.True(s.ready && s.allowMove && s.drag && s.thisCollider!.Enabled);
        Assert.Equal(8f, s.moveSpeed);
        // 100 steps of 0.02 s at 8 units per second give the 16 units checked below.
        w.Steps(100);                                       // 2 s
        Assert.Equal(8f, s.currentSpeed);
        Assert.Equal(16f, s.Node.Position.Z, 1);
        // The distance is one step behind the position: 8 × 0.02 = 0.16.
        Assert.Equal(s.Node.Position.Z - s.startPos.Z - 0.16f, s.distanceTraveled, 2);   // taken before the step moves
        Assert.Equal(0.9f, s.Node.Position.Y, 2);
        Assert.Same(w.Ground, s.groundObject);
        Assert.Equal(0f, s.Node.Position.X, 3);
        Assert.Equal(2, w.Ship.armorOrbs.Count(o => o.ActiveSelf));
    }

    /// <summary>
    /// Holding the pointer still must not block the keyboard, as only movement makes a drag.
    /// </summary>
    [Fact]
    public void A_held_pointer_that_does_not_move_is_no_drag_and_the_keyboard_steers()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        w.Input.PressPointer(new Vector2(270, 500));
        w.Input.Hold(Key.D);
        w.Steps(10);
        // Read from the engine instead of assumed to be 1, so the sums hold for whatever value the
        // axis has reached. At a full axis, moveDistance would be 3 and the velocity 9.
        float axis = w.Engine.Input.GetAxis("Horizontal");
        Assert.False(s.isDragging);
        Assert.True(axis > 0);
        Assert.Equal(axis * 3, s.moveDistance.X, 4);
        Near(axis * 3 * 3, w.Rb.Velocity.X);               // the axis times the sensitivity, twice
    }

    /// <summary>
    /// Vertical input from arrow keys, letter keys or the stick must leave the forward run alone.
    /// Key.None marks the rows that use the stick.
    /// </summary>
    [Theory]
    [InlineData(Key.UpArrow, 0f)]
    [InlineData(Key.DownArrow, 0f)]
    [InlineData(Key.W, 0f)]
    [InlineData(Key.S, 0f)]
    [InlineData(Key.None, 1f)]      // the stick pushed up
    [InlineData(Key.None, -1f)]     // and pulled down
    public void Holding_up_or_down_neither_stops_the_run_nor_changes_its_speed(Key key, float stick)
    {
        var w = ShipWorld.Started();
        w.Steps(5);
        if (key != Key.None) w.Input.Hold(key);
        else w.Input.SetStick(GamepadAxis.LeftY, stick);
        float z0 = w.Ship.Node.Position.Z;
        // 2 s at speed 8 should add 16 units, whatever is held.
        w.Steps(100);                                       // 2 s
        Assert.True(w.Ship.allowMove);
        Near(8f, w.Rb.Velocity.Z);
        Assert.Equal(16f, w.Ship.Node.Position.Z - z0, 0.3f);
    }

    [Fact]
    public void A_drag_of_one_hundredth_of_the_width_in_one_step_gives_two_and_rolls_the_body()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        w.Input.PressPointer(new Vector2(270, 500));
        // The press is seen by a step before the pointer moves, so the move counts as a change
        // from a known position.
        w.Steps(2);
        // The roll is measured as a difference, so any tilt the body already has does not matter.
        float rollBefore = Euler.Signed(Euler.ToEuler(w.Body.LocalRotation).Z);
        w.Input.MovePointer(new Vector2(270 + ShipWorld.Width * 0.01f, 500));
        w.Steps(1);
        Assert.True(s.isDragging);
        Assert.Equal(2f, s.moveDistance.X, 3);
        Near(2f * 3, w.Rb.Velocity.X);
        float roll = Euler.Signed(Euler.ToEuler(w.Body.LocalRotation).Z) - rollBefore;
        // The movement of 2 times 1.5 times 3 gives 9 degrees of roll in this one step.
        Assert.Equal(2f * 1.5f * 3, roll, 2);

        // A pointer that rests after a drag gives zero movement but keeps isDragging until it is
        // released.
        w.Steps(1);                                         // held still: no new movement, still dragging
        Assert.True(s.isDragging);
        Assert.Equal(0f, s.moveDistance.X, 4);
        w.Input.ReleasePointer();
        w.Steps(1);
        Assert.False(s.isDragging);
    }

    [Fact]
    public void With_drag_off_the_pointer_has_no_effect_on_the_path()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        w.Steps(1);
        s.drag = false;
        w.Input.PressPointer(new Vector2(100, 500));
        w.Steps(1);
        // The pointer travels 190 pixels in all, yet with drag off the sideways velocity stays
        // zero and the forward run goes on.
        for (int i = 0; i < 20; i++)
        {
            w.Input.MovePointer(new Vector2(100 + 10 * i, 500));
            w.Steps(1);
        }
        Assert.Equal(Vector2.Zero, s.moveDistance);
        Assert.Equal(0f, s.Node.Position.X, 4);
        Assert.Equal(0f, w.Rb.Velocity.X);
        Near(8f, w.Rb.Velocity.Z);
    }

    [Fact]
    public void A_press_the_interface_took_never_steers_until_it_is_released()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        // The blocker must be up when the press begins, because that moment decides who owns the
        // press. Hiding it afterwards does not hand the press to the ship.
        w.Blocker.SetActive(true);
        w.Input.PressPointer(new Vector2(270, 500));
        w.Steps(1);
        w.Blocker.SetActive(false);                          // the press still belongs to the interface
        for (int i = 1; i <= 10; i++)
        {
            w.Input.MovePointer(new Vector2(270 + 20 * i, 500));
            w.Steps(1);
        }
        Assert.False(s.isDragging);
        Assert.Equal(0f, s.Node.Position.X, 4);

        // A step must see the release before the new press. Without it the two could pass for one
        // long press that still belongs to the interface.
        w.Input.ReleasePointer();
        w.Steps(1);
        w.Input.PressPointer(new Vector2(270, 500));         // a fresh press on the world steers
        w.Steps(1);
        w.Input.MovePointer(new Vector2(300, 500));
        w.Steps(1);
        Assert.True(s.isDragging);
        Assert.True(w.Rb.Velocity.X > 0);
    }

    /// <summary>
    /// The J key starts a jump and a second press ends it, so a press seen twice would undo itself.
    /// With frames of 0.04 s that would happen inside one Tick, and the count would stay at 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]   // frames shorter than a step: the key goes down in a frame without one
    [InlineData(0.04f)]   // frames of two steps: the second must not see the press again
    public void A_key_press_is_seen_by_exactly_one_physics_step(float frame)
    {
        var w = ShipWorld.Started();
        w.Steps(1);
        int jumps = 0;
        bool was = false;
        w.Input.Hold(Key.J);
        for (int i = 0; i < 12; i++)
        {
            w.Engine.Tick(frame);
            // Counts changes from not jumping to jumping, not the frames spent in a jump.
            if (w.Ship.isJumping && !was) jumps++;
            was = w.Ship.isJumping;
        }
        Assert.Equal(1, jumps);
        // The 12 frames last at most 0.48 s, far less than a whole jump, so it must still be
        // running.
        Assert.True(w.Ship.isJumping);
    }

    /// <summary>
    /// Movement is kept until a physics step uses it up. The result of 2 is the same as for a drag
    /// and a step in one frame.
    /// </summary>
    [Fact]
    public void Pointer_movement_in_a_frame_without_a_step_still_counts_as_dragging()
    {
        var w = ShipWorld.Started();
        w.Steps(1);
        w.Input.PressPointer(new Vector2(270, 500));
        w.Steps(1);
        w.Input.MovePointer(new Vector2(270 + ShipWorld.Width * 0.01f, 500));
        w.Engine.Tick(0.01f);                                 // no step in this frame
        w.Engine.Tick(0.01f);                                 // the pointer is still; a step runs
        Assert.True(w.Ship.isDragging);
        Assert.Equal(2f, w.Ship.moveDistance.X, 3);
    }

    [Theory]
    [InlineData(540f, 1)]
    [InlineData(0f, -1)]
    public void Aiming_turns_the_nose_towards_the_pointer_side(float pointerX, int side)
    {
        var w = ShipWorld.Started();
        w.Ship.rotate = true;
        w.Input.MovePointer(new Vector2(pointerX, 480));
        w.Steps(30);
        // Signed makes a left turn negative instead of an angle close to 360, so its sign can be
        // compared with the side.
        float yaw = Euler.Signed(Euler.ToEuler(w.Rb.Rotation).Y);
        Assert.Equal(side, MathF.Sign(yaw));
        Assert.InRange(MathF.Abs(yaw), 1f, 60f);
    }

    /// <summary>
    /// Init(true) is the retry and keeps the distance. Init(false) starts a level: it takes the
    /// current position as the new start, sets the distance to zero and clears noDamage.
    /// </summary>
    [Fact]
    public void Init_for_a_level_retakes_the_start_and_a_retry_keeps_the_distance()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        w.Steps(50);
        s.Init(true);
        w.Steps(1);
        Assert.True(s.distanceTraveled > 7);
        // Set by hand, so the check after Init(false) shows that the call really clears it.
        s.noDamage = true;
        float z = s.Node.Position.Z;
        s.Init(false);
        Assert.Equal((0f, z, true), (s.distanceTraveled, s.startPos.Z, s.initPosition.Z > 7));
        Assert.False(s.noDamage);
    }

    [Fact]
    public void Endless_first_level_scales_the_speed_and_takes_the_endless_armor()
    {
        var w = ShipWorld.Create();
        w.Steps(1);
        w.GM.StartEndless();
        // Set before LevelStart, which takes the armor from it on the first endless level. The
        // next level must not apply it again, so armor 1 stays 1.
        w.GM.endlessModeHealth = 4;
        w.LM.LevelStart();                                    // difficulty 2: speed × 2 × 0.5
        // 8 × 2 × 0.5 gives 8 again.
        Assert.Equal((8f, 4), (w.Ship.moveSpeed, w.Ship.currentHealth));
        w.Ship.currentHealth = 1;
        w.LM.NextLevel();                                     // later levels carry the armor over
        Assert.Equal(1, w.Ship.currentHealth);
    }

    [Fact]
    public void Speed_multiplier_eases_to_its_goal_and_scales_the_run()
    {
        var w = ShipWorld.Started();
        w.Ship.SetSpeedMulti(0.5f, 1f);
        // Half of the one-second change: the multiplier must be on its way from 1 to 0.5, not
        // there at once. After 1.1 s it has arrived, and the speed is 8 × 0.5 = 4.
        w.Steps(25);
        Assert.InRange(w.Ship.speedMulti, 0.6f, 0.9f);
        w.Steps(30);
        Assert.Equal(0.5f, w.Ship.speedMulti, 3);
        Assert.Equal(4f, w.Ship.currentSpeed, 3);
    }

    /// <summary>The physics damps a set velocity a little within its step.</summary>
    internal static void Near(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) <= 0.005f * MathF.Abs(expected) + 1e-4f, $"expected {expected}, got {actual}");
}
