namespace Tolvane.Engine.Hosting;

public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public IRenderer? Renderer { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioOutput? Audio { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>Folder of the local services (profile, saved games, leaderboards); default "services" in the data folder.</summary>
    public string? ServicesDirectory { get; init; }
    /// <summary>The services server's address; null takes the settings' own ("server"), empty there keeps the local services.</summary>
    public string? ServicesUrl { get; init; }
    /// <summary>The services' settings; default the settings file beside the executable.</summary>
    public Services.ServiceSettings? ServiceSettings { get; init; }
}
