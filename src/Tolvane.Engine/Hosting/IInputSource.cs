namespace Tolvane.Engine.Hosting;

/// <summary>Reads the machine's input once per frame, at the start of the frame.</summary>
public interface IInputSource
{
    void Poll(Engine engine);
}

/// <summary>No input at all.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll(Engine engine) { }
}
