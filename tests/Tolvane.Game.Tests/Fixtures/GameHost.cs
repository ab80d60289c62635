using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Storage;

namespace Tolvane.Game.Tests.Fixtures;

/// <summary>
/// A headless engine for one test on a data folder of its own, which goes with the host: Dispose
/// shuts the engine down and deletes the folder. A host the test does not dispose is disposed when
/// the test ends (<see cref="HostCleanupAttribute"/>), so no test leaves folders behind.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static readonly AsyncLocal<List<GameHost>?> TestHosts = new();

    private readonly bool _ownsFolder;
    private bool _disposed;

    /// <param name="dataDirectory">An existing host's folder, to start the game again on its data; that host deletes it.</param>
    /// <param name="servicesDirectory">A services folder shared with another host (two devices, one cloud); the test deletes it.</param>
    /// <param name="servicesUrl">A services server to use instead of the local services.</param>
    public GameHost(int seed = 1, IInputSource? input = null, string? dataDirectory = null, string? servicesDirectory = null, string? servicesUrl = null)
    {
        Log.ConsoleLevel = LogLevel.None;
        _ownsFolder = dataDirectory == null;
        DataDirectory = dataDirectory ?? TestFolders.New();
        Engine = new Engine.Hosting.Engine(new EngineOptions { Seed = seed, DataDirectory = DataDirectory, ServicesDirectory = servicesDirectory, ServicesUrl = servicesUrl, Input = input });
        if (TestHosts.Value is { } hosts) lock (hosts) hosts.Add(this);
    }

    public Engine.Hosting.Engine Engine { get; }
    public string DataDirectory { get; }
    public KeyValueStore Prefs => Engine.Prefs;

    /// <summary>Loads a scene built by <paramref name="build"/>; returns the engine.</summary>
    public Engine.Hosting.Engine Load(string name, Action<Scene> build)
    {
        Engine.LoadScene(name, build);
        return Engine;
    }

    /// <summary>Loads the real game scene.</summary>
    public Engine.Hosting.Engine LoadGame(string name = "Game") => Load(name, GameScene.Build);

    /// <summary>Loads the real game scene set up for a run as the program does it; <paramref name="bot"/> drives the autopilot.</summary>
    public Engine.Hosting.Engine LoadRun(RunOptions options, ScriptedInput? bot = null, string name = "Main") =>
        Load(name, s => RunSetup.Build(s, GameScene.Build, options, bot));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Shutdown();
        if (_ownsFolder && Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
    }

    /// <summary>Hosts made from here on, on this flow of the test, are disposed by <see cref="EndTest"/>.</summary>
    internal static void BeginTest() => TestHosts.Value = new List<GameHost>();

    /// <summary>Disposes the test's hosts, the latest first: a host started on another's folder closes before that folder goes.</summary>
    internal static void EndTest()
    {
        var hosts = TestHosts.Value;
        TestHosts.Value = null;
        if (hosts == null) return;
        List<Exception>? errors = null;
        lock (hosts)
            for (int i = hosts.Count - 1; i >= 0; i--)
            {
                try { hosts[i].Dispose(); }
                catch (Exception e) { (errors ??= new()).Add(e); }
            }
        if (errors != null) throw new AggregateException("a test host did not clean up", errors);
    }
}
