/*
 * Checks the input state that an engine takes from its source once per frame. Each test scripts
 * changes on a ScriptedInput, runs frames of 1/60 s, and reads e.Input. Changes take effect at the
 * next frame, and down, up, wheel and pointer movement hold for that frame only. The order of
 * script calls and Run calls is therefore what each test is about.
 */
using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;

namespace Tolvane.Engine.Tests.Input;

public class InputSnapshotTests
{
    private static (Hosting.Engine Engine, ScriptedInput Script) Make()
    {
        var e = TestEngine.Create();
        var s = new ScriptedInput();
        e.InputSource = s;
        return (e, s);
    }

    [Theory]
    [InlineData(Key.LeftControl)]
    [InlineData(null)] // gamepad A
    public void Fire1_goes_down_is_held_then_up(Key? key)
    {
        var (e, s) = Make();
        // A null key stands for the gamepad button, so both devices go through the same four
        // frames.
        if (key is { } k) s.Hold(k); else s.Hold(GamepadButton.A);
        e.Run(1);
        Assert.True(e.Input.GetButtonDown("Fire1"));
        Assert.True(e.Input.GetButton("Fire1"));
        e.Run(1);
        Assert.False(e.Input.GetButtonDown("Fire1"));
        Assert.True(e.Input.GetButton("Fire1"));
        if (key is { } k2) s.Release(k2); else s.Release(GamepadButton.A);
        e.Run(1);
        Assert.False(e.Input.GetButton("Fire1"));
        Assert.True(e.Input.GetButtonUp("Fire1"));
        e.Run(1);
        Assert.False(e.Input.GetButtonUp("Fire1"));
    }

    [Fact]
    public void A_second_key_of_a_held_button_is_not_a_new_press_and_a_tap_within_a_frame_is_kept()
    {
        var (e, s) = Make();
        s.Hold(Key.LeftControl);
        e.Run(1);
        s.Hold(GamepadButton.A);
        e.Run(1);
        // The button is the union of its keys: an edge comes only when the first goes down or the
        // last comes up.
        Assert.False(e.Input.GetButtonDown("Fire1"));
        s.Release(Key.LeftControl);
        e.Run(1);
        Assert.False(e.Input.GetButtonUp("Fire1")); // still held by the pad

        s.Tap(Key.Space);
        // Press and release both fall before this frame, so both edges are reported though the key
        // is no longer held.
        e.Run(1);
        Assert.True(e.Input.GetKeyDown(Key.Space));
        Assert.True(e.Input.GetKeyUp(Key.Space));
        Assert.False(e.Input.GetKey(Key.Space));
    }

    [Theory]
    [InlineData("Horizontal", Key.RightArrow, 1f)]
    [InlineData("Horizontal", Key.D, 1f)]
    [InlineData("Horizontal", Key.LeftArrow, -1f)]
    [InlineData("Horizontal", Key.A, -1f)]
    [InlineData("Vertical", Key.UpArrow, 1f)]
    [InlineData("Vertical", Key.W, 1f)]
    [InlineData("Vertical", Key.DownArrow, -1f)]
    [InlineData("Vertical", Key.S, -1f)]
    public void Key_axes_ease_to_full_and_back(string axis, Key key, float sign)
    {
        var (e, s) = Make();
        s.Hold(key);
        e.Run(1);
        Assert.Equal(sign, e.Input.GetAxisRaw(axis));
        Assert.Equal(sign * 3f / 60f, e.Input.GetAxis(axis), 4); // eases at 3 units per second
        // 30 frames at 3 units per second would reach 1.5, so the value must stop exactly at full.
        e.Run(30);
        Assert.Equal(sign, e.Input.GetAxis(axis));
        s.Release(key);
        e.Run(30);
        Assert.Equal(0f, e.Input.GetAxis(axis));
        Assert.Equal(0f, e.Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Opposite_key_snaps_through_zero_and_both_keys_cancel()
    {
        var (e, s) = Make();
        s.Hold(Key.RightArrow);
        e.Run(30);
        s.Release(Key.RightArrow);
        s.Hold(Key.LeftArrow);
        e.Run(1);
        // The axis stood at 1; easing down from there would give 0.95, but the opposite key starts
        // it again from 0.
        Assert.Equal(-3f / 60f, e.Input.GetAxis("Horizontal"), 4);
        s.Hold(Key.RightArrow);
        e.Run(1);
        Assert.Equal(0f, e.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Stick_drives_axes_directly_with_a_dead_zone()
    {
        var (e, s) = Make();
        s.SetStick(GamepadAxis.LeftX, 0.5f);
        s.SetStick(GamepadAxis.LeftY, 0.1f);
        e.Run(1);
        Assert.True(e.Input.GamepadConnected);
        // The stick's value arrives whole in one frame, without the easing that keys get, while
        // 0.1 on the other axis lies in the dead zone and reads 0.
        Assert.Equal(0.5f, e.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, e.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Pointer_press_move_release_and_mouse_x()
    {
        var (e, s) = Make();
        s.MovePointer(new Vector2(100, 200));
        e.Run(1);
        Assert.False(e.Input.PointerHeld);
        // The press lands 10 pixels from the last position, which must not count as a drag.
        s.PressPointer(new Vector2(110, 200));
        e.Run(1);
        Assert.True(e.Input.PointerDown);
        Assert.Equal(0f, e.Input.GetAxis("Mouse X")); // no jump on the frame a touch lands
        Assert.Equal(1, e.Input.TouchCount);
        s.MovePointer(new Vector2(150, 200));
        e.Run(1);
        Assert.False(e.Input.PointerDown);
        Assert.True(e.Input.PointerHeld);
        Assert.Equal(new Vector2(40, 0), e.Input.PointerDelta);
        // Mouse X is a tenth of the movement in pixels: 40 gives 4.
        Assert.Equal(4f, e.Input.GetAxis("Mouse X"), 4);
        e.Run(1);
        Assert.Equal(0f, e.Input.GetAxis("Mouse X"));
        s.ReleasePointer();
        e.Run(1);
        Assert.True(e.Input.PointerUp);
        Assert.False(e.Input.PointerHeld);
        // The release carries no position, so the last one stays.
        Assert.Equal(new Vector2(150, 200), e.Input.PointerPosition);
    }

    [Fact]
    public void Click_within_one_frame_reports_down_and_up()
    {
        var (e, s) = Make();
        s.Click(new Vector2(5, 5));
        e.Run(1);
        Assert.True(e.Input.PointerDown);
        Assert.True(e.Input.PointerUp);
        // The click is over by the end of the frame, so held is false even though both edges show.
        Assert.False(e.Input.PointerHeld);
        e.Run(1);
        Assert.False(e.Input.PointerDown || e.Input.PointerUp);
    }

    [Fact]
    public void Wheel_back_key_and_unknown_names()
    {
        var (e, s) = Make();
        s.Scroll(2);
        s.Tap(Key.Escape);
        e.Run(1);
        Assert.Equal(2f, e.Input.Wheel);
        // The axis is a tenth of the wheel: 2 steps give 0.2.
        Assert.Equal(0.2f, e.Input.GetAxis("ScrollWheel"), 5);
        Assert.True(e.Input.BackDown);
        e.Run(1);
        Assert.Equal(0f, e.Input.Wheel);
        Assert.False(e.Input.BackDown);
        // Unknown names read as not pressed and 0 instead of throwing.
        Assert.False(e.Input.GetButton("Nope"));
        Assert.Equal(0f, e.Input.GetAxis("Nope"));
    }

    [Fact]
    public void Behaviours_read_the_same_snapshot_in_update()
    {
        var (e, s) = Make();
        var probe = e.Scene.CreateNode("probe").AddComponent<Probe>();
        s.Hold(Key.LeftControl);
        e.Run(1);
        Assert.True(probe.SawFire);
    }

    private sealed class Probe : Engine.Scenes.Behaviour
    {
        public bool SawFire;
        /// <summary>
        /// The |= keeps a press once seen, since GetButtonDown is false again a frame later.
        /// </summary>
        protected internal override void Update() => SawFire |= Input.GetButtonDown("Fire1");
    }
}
