using System.Numerics;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Input;

/// <summary>
/// Input written by code: tests and the autopilot hold keys, press and move the pointer, and the
/// snapshot sees it exactly as it would see the machine's input. Changes take effect at the next frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount], _keyTaps = new bool[KeyCount];
    private readonly bool[] _pad = new bool[PadCount], _padTaps = new bool[PadCount];
    private readonly float[] _axes = new float[5];
    private Vector2 _pointer;
    private bool _pointerHeld, _pointerTap, _padConnected;
    private float _wheel;

    /// <summary>Window size reported to the snapshot (the interface lays out for it).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public Vector2 PointerPosition => _pointer;
    public bool PointerHeld => _pointerHeld;

    public void Hold(Key key) => _keys[(int)key] = true;
    public void Release(Key key) => _keys[(int)key] = false;

    /// <summary>Down and up within the next frame.</summary>
    public void Tap(Key key) => _keyTaps[(int)key] = true;

    public void Hold(GamepadButton button) { _padConnected = true; _pad[(int)button] = true; }
    public void Release(GamepadButton button) => _pad[(int)button] = false;
    public void Tap(GamepadButton button) { _padConnected = true; _padTaps[(int)button] = true; }

    public void SetStick(GamepadAxis axis, float value)
    {
        _padConnected = true;
        if (axis != GamepadAxis.None) _axes[(int)axis] = value;
    }

    public void MovePointer(Vector2 position) => _pointer = position;

    public void PressPointer(Vector2 position) { _pointer = position; _pointerHeld = true; }
    public void PressPointer() => _pointerHeld = true;

    public void ReleasePointer(Vector2 position) { _pointer = position; _pointerHeld = false; }
    public void ReleasePointer() => _pointerHeld = false;

    /// <summary>Press and release at <paramref name="position"/> within the next frame.</summary>
    public void Click(Vector2 position) { _pointer = position; _pointerTap = true; }

    public void Scroll(float notches) => _wheel += notches;

    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_pad);
        Array.Clear(_axes);
        _pointerHeld = false;
    }

    public void Poll(Hosting.Engine engine)
    {
        var s = engine.Input;
        s.SetScreenSize(ScreenSize);
        for (int i = 1; i < KeyCount; i++)
        {
            bool tap = _keyTaps[i];
            s.SetKey((Key)i, _keys[i], pressed: tap, released: tap && !_keys[i]);
        }
        Array.Clear(_keyTaps);
        s.SetGamepadConnected(_padConnected);
        for (int i = 0; i < PadCount; i++)
        {
            bool tap = _padTaps[i];
            s.SetGamepadButton((GamepadButton)i, _pad[i], pressed: tap, released: tap && !_pad[i]);
        }
        Array.Clear(_padTaps);
        for (int i = 1; i < _axes.Length; i++) s.SetGamepadAxis((GamepadAxis)i, _axes[i]);

        s.SetPointer(_pointer, _pointerHeld, pressed: _pointerTap, released: _pointerTap && !_pointerHeld);
        if (_pointerHeld || _pointerTap) s.SetTouches([_pointer]); else s.SetTouches([]);
        _pointerTap = false;
        s.AddWheel(_wheel);
        _wheel = 0;
    }
}
