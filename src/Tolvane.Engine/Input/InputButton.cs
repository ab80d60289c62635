namespace Tolvane.Engine.Input;

/// <summary>A named button: held while any of its keys or gamepad buttons is held.</summary>
public sealed class InputButton
{
    public InputButton(string name) { Name = name; }

    public string Name { get; }
    public Key[] Keys { get; init; } = [];
    public GamepadButton[] Gamepad { get; init; } = [];

    internal bool Held, Down, Up;
}
