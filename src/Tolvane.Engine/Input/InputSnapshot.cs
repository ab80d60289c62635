using System.Numerics;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Input;

/// <summary>
/// One frame's input: the primary pointer (left mouse button or first touch), keys, wheel, touches and
/// the first gamepad, plus named buttons and axes. The engine opens a frame, the input source writes
/// what is held and where the pointer is, and the engine closes the frame, which works out what went
/// down and up. Everything reads the same values for the whole frame.
/// </summary>
/// <remarks>
/// Positions are window pixels, origin at the top left, y down. Sources only report held states;
/// a press and release that both fall inside one frame can be reported with the pressed / released
/// flags so the tap is not lost.
/// </remarks>
public sealed class InputSnapshot
{
    public const int MaxTouches = 10;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _held = new bool[KeyCount], _prev = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount], _released = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount], _up = new bool[KeyCount];

    private readonly bool[] _padHeld = new bool[PadCount], _padPrev = new bool[PadCount];
    private readonly bool[] _padPressed = new bool[PadCount], _padReleased = new bool[PadCount];
    private readonly bool[] _padDown = new bool[PadCount], _padUp = new bool[PadCount];
    private readonly float[] _padAxes = new float[5];

    private readonly Vector2[] _touches = new Vector2[MaxTouches];

    private bool _pointerHeld, _pointerPrev, _pointerPressed, _pointerReleased;
    private Vector2 _pointerPrevPosition;
    private float _wheelAccum;

    private readonly Dictionary<string, InputButton> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    private readonly List<InputButton> _buttonList = new();
    private readonly List<InputAxis> _axisList = new();
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    public InputSnapshot()
    {
        AddButton(new InputButton("Fire1") { Keys = [Key.LeftControl], Gamepad = [GamepadButton.A] });
        AddButton(new InputButton("Jump") { Keys = [Key.Space], Gamepad = [GamepadButton.Y] });
        AddButton(new InputButton("Submit") { Keys = [Key.Enter], Gamepad = [GamepadButton.A] });
        AddButton(new InputButton("Cancel") { Keys = [Key.Escape], Gamepad = [GamepadButton.B] });
        AddAxis(new InputAxis("Horizontal")
        {
            Negative = [Key.LeftArrow, Key.A], Positive = [Key.RightArrow, Key.D], Stick = GamepadAxis.LeftX,
        });
        AddAxis(new InputAxis("Vertical")
        {
            Negative = [Key.DownArrow, Key.S], Positive = [Key.UpArrow, Key.W], Stick = GamepadAxis.LeftY,
        });
        AddAxis(new InputAxis("Mouse X", AxisSource.PointerX));
        AddAxis(new InputAxis("Mouse Y", AxisSource.PointerY));
        AddAxis(new InputAxis("ScrollWheel", AxisSource.Wheel));
    }

    // ------------------------------------------------------------ reading

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Size of the window the positions refer to, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(540, 960);

    /// <summary>Pointer movement since the last frame in pixels (0 on the frame a touch lands).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer is held this frame.</summary>
    public bool PointerHeld => _pointerHeld;

    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public float Wheel { get; private set; }

    public int TouchCount { get; private set; }
    public Vector2 GetTouchPosition(int index) =>
        (uint)index < (uint)TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>Any key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>The platform's back key went down (Escape on the desktop).</summary>
    public bool BackDown => _down[(int)Key.Escape];

    public bool GamepadConnected { get; private set; }
    public bool GetGamepadButton(GamepadButton b) => _padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padDown[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => _padUp[(int)b];

    /// <summary>A stick axis of the first gamepad, -1..1, y positive up.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];

    public bool GetButton(string name) => Button(name)?.Held ?? false;
    public bool GetButtonDown(string name) => Button(name)?.Down ?? false;
    public bool GetButtonUp(string name) => Button(name)?.Up ?? false;

    /// <summary>A named axis, eased for keys; -1..1 for key axes.</summary>
    public float GetAxis(string name) => Axis(name)?.Value ?? 0f;

    /// <summary>A named axis without easing: -1, 0 or 1 for keys, the stick as it is.</summary>
    public float GetAxisRaw(string name) => Axis(name)?.Raw ?? 0f;

    // ------------------------------------------------------------ configuration

    public void AddButton(InputButton button)
    {
        if (_buttons.Remove(button.Name, out var old)) _buttonList.Remove(old);
        _buttons[button.Name] = button;
        _buttonList.Add(button);
    }

    public void AddAxis(InputAxis axis)
    {
        if (_axes.Remove(axis.Name, out var old)) _axisList.Remove(old);
        _axes[axis.Name] = axis;
        _axisList.Add(axis);
    }

    public bool HasButton(string name) => _buttons.ContainsKey(name);
    public bool HasAxis(string name) => _axes.ContainsKey(name);

    private InputButton? Button(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b;
        ReportUnknown("button", name);
        return null;
    }

    private InputAxis? Axis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        ReportUnknown("axis", name);
        return null;
    }

    private void ReportUnknown(string kind, string name)
    {
        if (_reportedUnknown.Add(name)) Log.Warning($"input {kind} '{name}' is not set up; it reads as not pressed");
    }

    // ------------------------------------------------------------ writing (input sources)

    public void SetKey(Key key, bool held, bool pressed = false, bool released = false)
    {
        int i = (int)key;
        _held[i] = held;
        _pressed[i] |= pressed;
        _released[i] |= released;
    }

    /// <summary>The primary pointer: where it is and whether it is held.</summary>
    public void SetPointer(Vector2 position, bool held, bool pressed = false, bool released = false)
    {
        PointerPosition = position;
        _pointerHeld = held;
        _pointerPressed |= pressed;
        _pointerReleased |= released;
    }

    public void SetScreenSize(Vector2 size)
    {
        if (size.X > 0 && size.Y > 0) ScreenSize = size;
    }

    public void AddWheel(float notches) => _wheelAccum += notches;

    public void SetTouches(ReadOnlySpan<Vector2> positions)
    {
        int n = Math.Min(positions.Length, MaxTouches);
        positions[..n].CopyTo(_touches);
        TouchCount = n;
    }

    public void SetGamepadConnected(bool connected) => GamepadConnected = connected;

    public void SetGamepadButton(GamepadButton button, bool held, bool pressed = false, bool released = false)
    {
        int i = (int)button;
        _padHeld[i] = held;
        _padPressed[i] |= pressed;
        _padReleased[i] |= released;
    }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if (axis == GamepadAxis.None) return;
        _padAxes[(int)axis] = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Lets go of everything (focus lost, a scripted source taking over).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_padHeld);
        Array.Clear(_padAxes);
        _pointerHeld = false;
        TouchCount = 0;
    }

    // ------------------------------------------------------------ frame (engine)

    internal void BeginFrame()
    {
        Array.Copy(_held, _prev, KeyCount);
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Copy(_padHeld, _padPrev, PadCount);
        Array.Clear(_padPressed);
        Array.Clear(_padReleased);
        _pointerPrev = _pointerHeld;
        _pointerPrevPosition = PointerPosition;
        _pointerPressed = _pointerReleased = false;
        _wheelAccum = 0;
    }

    internal void EndFrame(float unscaledDeltaTime)
    {
        bool any = false;
        for (int i = 1; i < KeyCount; i++)
        {
            _down[i] = (_pressed[i] || _held[i]) && !_prev[i];
            _up[i] = !_held[i] && (_prev[i] || _pressed[i]);
            any |= _down[i];
        }
        AnyKeyDown = any;
        for (int i = 0; i < PadCount; i++)
        {
            _padDown[i] = (_padPressed[i] || _padHeld[i]) && !_padPrev[i];
            _padUp[i] = !_padHeld[i] && (_padPrev[i] || _padPressed[i]);
        }

        PointerDown = (_pointerPressed || _pointerHeld) && !_pointerPrev;
        PointerUp = !_pointerHeld && (_pointerPrev || _pointerPressed);
        PointerDelta = PointerDown ? Vector2.Zero : PointerPosition - _pointerPrevPosition;
        Wheel = _wheelAccum;

        foreach (var b in _buttonList) UpdateButton(b);
        foreach (var a in _axisList) UpdateAxis(a, unscaledDeltaTime);
    }

    private void UpdateButton(InputButton b)
    {
        bool held = false, down = false, up = false;
        foreach (var k in b.Keys) { held |= _held[(int)k]; down |= _down[(int)k]; up |= _up[(int)k]; }
        foreach (var g in b.Gamepad) { held |= _padHeld[(int)g]; down |= _padDown[(int)g]; up |= _padUp[(int)g]; }
        // A second key of the same button pressed while the first is held is not a new press.
        b.Down = down && !b.Held;
        b.Up = up && !held;
        b.Held = held;
    }

    private void UpdateAxis(InputAxis a, float dt)
    {
        switch (a.Source)
        {
            case AxisSource.PointerX: a.Raw = a.Value = PointerDelta.X * a.Scale; return;
            case AxisSource.PointerY: a.Raw = a.Value = -PointerDelta.Y * a.Scale; return;
            case AxisSource.Wheel: a.Raw = a.Value = Wheel * a.Scale; return;
        }
        float target = 0;
        foreach (var k in a.Positive) if (_held[(int)k]) { target += 1; break; }
        foreach (var k in a.Negative) if (_held[(int)k]) { target -= 1; break; }
        float stick = a.Stick == GamepadAxis.None ? 0 : _padAxes[(int)a.Stick];
        if (MathF.Abs(stick) < a.DeadZone) stick = 0;
        if (stick != 0 && MathF.Abs(stick) >= MathF.Abs(target))
        {
            // A stick is already analogue: no easing on top of it.
            a.Raw = a.Value = stick;
            return;
        }
        a.Raw = target;
        float v = a.Value;
        if (target != 0)
        {
            if (a.Snap && v != 0 && MathF.Sign(v) != MathF.Sign(target)) v = 0;
            v = MoveTowards(v, target, a.Sensitivity * dt);
        }
        else v = MoveTowards(v, 0, a.Gravity * dt);
        a.Value = v;
    }

    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
}
