namespace Tolvane.Engine.Hosting;

public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public IRenderer? Renderer { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioOutput? Audio { get; init; }
    public bool Headless { get; init; } = true;
}
