using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using static Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlMouse = Raylib_cs.MouseButton;

namespace Tolvane.Desktop.Input;

/// <summary>
/// Reads the window's mouse, keyboard, touches and first gamepad into the engine's input snapshot.
/// The primary pointer is the first touch when there is one, otherwise the mouse with its left button.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, RlKey Raylib)[] KeyMap = BuildKeyMap();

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

    public void Poll(Engine.Hosting.Engine engine)
    {
        var s = engine.Input;
        s.SetScreenSize(new Vector2(GetRenderWidth(), GetRenderHeight()));

        // Lose every held key when the window loses focus, so nothing stays stuck down.
        if (!IsWindowFocused())
        {
            s.ReleaseAll();
            return;
        }

        foreach (var (key, rl) in KeyMap)
            s.SetKey(key, IsKeyDown(rl), IsKeyPressed(rl), IsKeyReleased(rl));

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
            s.SetPointer(GetMousePosition(), IsMouseButtonDown(RlMouse.Left),
                IsMouseButtonPressed(RlMouse.Left), IsMouseButtonReleased(RlMouse.Left));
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
