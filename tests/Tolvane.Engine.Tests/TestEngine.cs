/*
 * Builds engines with their own temporary data folder and an empty scene already loaded, so a test
 * can add nodes and step frames straight away.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests;

/// <summary>Headless engines for tests: fixed frame time, temporary data folder, quiet log.</summary>
public static class TestEngine
{
    public const float Frame = 1f / 60f;

    static TestEngine() { Log.ConsoleLevel = LogLevel.None; }

    public static Hosting.Engine Create(int seed = 1)
    {
        // Set again for each engine because the level is static and other code in the process may
        // have changed it.
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var e = new Hosting.Engine(new EngineOptions { Seed = seed, DataDirectory = dir });
        e.LoadScene("Test", _ => { });
        return e;
    }

    public static (Hosting.Engine Engine, Scene Scene) CreateWithScene(int seed = 1)
    {
        var e = Create(seed);
        return (e, e.Scene);
    }
}
