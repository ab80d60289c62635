using Tolvane.Engine.Input;

namespace Tolvane.Engine.Scenes;

public abstract partial class Behaviour
{
    /// <summary>This frame's input snapshot.</summary>
    public InputSnapshot Input => Engine.Input;
}
