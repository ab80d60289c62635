using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using static Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Tolvane.Desktop.Input;

/// <summary>
/// Reads the window's mouse, keyboard, touches and first gamepad into the engine's input snapshot.
/// The primary pointer is the first touch when there is one, otherwise the mouse with its left button.
/// Keys and the mouse button go through latches fed with every press the machine reported, so a tap
/// shorter than a frame still counts.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (Key Key, RlKey Raylib)[] KeyMap = BuildKeyMap();
    // Raylib's key codes end below 350.
    private const int RaylibKeyCodes = 350;

    private static readonly (GamepadButton Button, RlPad Raylib)[] PadMap =
    [
        (GamepadButton.A, RlPad.RightFaceDown), (GamepadButton.B, RlPad.RightFaceRight),
        (GamepadButton.X, RlPad.RightFaceLeft), (GamepadButton.Y, RlPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPad.LeftTrigger1), (GamepadButton.RightShoulder, RlPad.RightTrigger1),
        (GamepadButton.Back, RlPad.MiddleLeft), (GamepadButton.Start, RlPad.MiddleRight),
        (GamepadButton.LeftStick, RlPad.LeftThumb), (GamepadButton.RightStick, RlPad.RightThumb),
        (GamepadButton.DpadUp, RlPad.LeftFaceUp), (GamepadButton.DpadDown, RlPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RlPad.LeftFaceLeft), (GamepadButton.DpadRight, RlPad.LeftFaceRight),
    ];

    private readonly Vector2[] _touches = new Vector2[InputSnapshot.MaxTouches];
    private bool _hadTouch;

    private readonly PressLatch[] _keys = KeyMap.Select(_ => new PressLatch()).ToArray();
    private readonly int[] _keyPresses = new int[RaylibKeyCodes];
    private readonly PressLatch _mouse = new();
    private readonly X11RawButtons? _rawButtons = X11RawButtons.TryOpen();

    public void Poll(Engine.Hosting.Engine engine)
    {
        var s = engine.Input;
        s.SetScreenSize(new Vector2(GetRenderWidth(), GetRenderHeight()));

        bool focused = IsWindowFocused();
        ReadMouseButton(focused);
        // Raylib's queue of this frame's key presses keeps the taps its key states missed.
        Array.Clear(_keyPresses);
        for (int code = GetKeyPressed(); code > 0; code = GetKeyPressed())
            if (code < RaylibKeyCodes) _keyPresses[code]++;

        // Lose every held key when the window loses focus, so nothing stays stuck down.
        if (!focused)
        {
            foreach (var latch in _keys) latch.Reset();
            _mouse.Reset();
            s.ReleaseAll();
            return;
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rl) = KeyMap[i];
            var latch = _keys[i];
            latch.Observe(WasDown(IsKeyDown(rl), IsKeyPressed(rl), IsKeyReleased(rl)), IsKeyDown(rl), _keyPresses[(int)rl]);
            latch.Take(out bool held, out bool pressed, out bool released);
            s.SetKey(key, held, pressed, released);
        }

        int touches = Math.Min(GetTouchPointCount(), _touches.Length);
        for (int i = 0; i < touches; i++) _touches[i] = GetTouchPosition(i);
        s.SetTouches(_touches.AsSpan(0, touches));
        if (touches > 0)
        {
            s.SetPointer(_touches[0], true, pressed: !_hadTouch);
            _hadTouch = true;
        }
        else if (_hadTouch)
        {
            s.SetPointer(s.PointerPosition, false, released: true);
            _hadTouch = false;
        }
        else
        {
            _mouse.Take(out bool held, out bool pressed, out bool released);
            s.SetPointer(GetMousePosition(), held, pressed, released);
        }
        s.AddWheel(GetMouseWheelMove());

        bool pad = IsGamepadAvailable(0);
        s.SetGamepadConnected(pad);
        if (!pad) return;
        foreach (var (button, rl) in PadMap)
            s.SetGamepadButton(button, IsGamepadButtonDown(0, rl), IsGamepadButtonPressed(0, rl), IsGamepadButtonReleased(0, rl));
        s.SetGamepadAxis(GamepadAxis.LeftX, GetGamepadAxisMovement(0, RlAxis.LeftX));
        s.SetGamepadAxis(GamepadAxis.LeftY, -GetGamepadAxisMovement(0, RlAxis.LeftY)); // engine: up is positive
        s.SetGamepadAxis(GamepadAxis.RightX, GetGamepadAxisMovement(0, RlAxis.RightX));
        s.SetGamepadAxis(GamepadAxis.RightY, -GetGamepadAxisMovement(0, RlAxis.RightY));
    }

    /// <summary>Feeds the mouse latch: from the X server's own record of each click where there is one, otherwise from Raylib's states.</summary>
    private void ReadMouseButton(bool focused)
    {
        if (_rawButtons == null)
        {
            bool down = IsMouseButtonDown(RlMouse.Left);
            _mouse.Observe(WasDown(down, IsMouseButtonPressed(RlMouse.Left), IsMouseButtonReleased(RlMouse.Left)), down, 0);
            return;
        }
        // The X server reports the clicks of the whole display: a press counts only inside our window.
        bool ours = focused && IsCursorOnScreen();
        while (_rawButtons.Next(out int button, out bool press))
        {
            if (button != 1) continue;
            if (!press) _mouse.Release();
            else if (ours) _mouse.Press();
        }
    }

    /// <summary>Raylib's state of a button at its previous look, worked out from its state now and its edges.</summary>
    private static bool WasDown(bool down, bool pressed, bool released) => pressed ? false : released || down;

    public void Dispose() => _rawButtons?.Dispose();

    private static (Key, RlKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RlKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, RlKey.F1 + i));
        map.AddRange(
        [
            (Key.Space, RlKey.Space), (Key.Escape, RlKey.Escape), (Key.Enter, RlKey.Enter), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Delete, RlKey.Delete), (Key.Insert, RlKey.Insert),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.LeftArrow, RlKey.Left), (Key.RightArrow, RlKey.Right), (Key.UpArrow, RlKey.Up), (Key.DownArrow, RlKey.Down),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash), (Key.Semicolon, RlKey.Semicolon), (Key.Apostrophe, RlKey.Apostrophe),
            (Key.LeftBracket, RlKey.LeftBracket), (Key.RightBracket, RlKey.RightBracket),
            (Key.Backslash, RlKey.Backslash), (Key.Grave, RlKey.Grave),
        ]);
        return map.ToArray();
    }
}
