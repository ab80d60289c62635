namespace Tolvane.Engine.Input;

/// <summary>What feeds a named axis.</summary>
public enum AxisSource
{
    /// <summary>Key pairs and a gamepad stick axis.</summary>
    Keys,
    /// <summary>Pointer movement this frame, in pixels times <see cref="InputAxis.Scale"/>.</summary>
    PointerX,
    PointerY,
    /// <summary>Wheel notches this frame times <see cref="InputAxis.Scale"/>.</summary>
    Wheel,
}

/// <summary>Which stick axis of the first gamepad adds to a key axis.</summary>
public enum GamepadAxis { None, LeftX, LeftY, RightX, RightY }

/// <summary>
/// A named axis: a pair of key sets (negative, positive) plus an optional stick axis, or a pointer /
/// wheel reading. Key axes ease towards their target so a tapped arrow steers smoothly; the raw value
/// is there for code that wants -1, 0 or 1.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, AxisSource source = AxisSource.Keys)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }
    public AxisSource Source { get; }
    public Key[] Negative { get; init; } = [];
    public Key[] Positive { get; init; } = [];
    public GamepadAxis Stick { get; init; }

    /// <summary>Units per second the value moves towards a held direction.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second the value falls back to 0 with nothing held.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Jump to 0 when the opposite direction is pressed, instead of easing through it.</summary>
    public bool Snap { get; init; } = true;

    /// <summary>Stick readings below this magnitude count as 0.</summary>
    public float DeadZone { get; init; } = 0.19f;

    /// <summary>Multiplier for pointer and wheel axes.</summary>
    public float Scale { get; init; } = 0.1f;

    internal float Value;
    internal float Raw;
}
