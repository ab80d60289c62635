using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Hosting;

/// <summary>Steps an engine at a fixed frame time, as fast as the machine allows, with no window.</summary>
public static class HeadlessHost
{
    /// <summary>Runs up to <paramref name="frames"/> frames and shuts down; returns the process exit code.</summary>
    public static int Run(Engine engine, int frames, float frameSeconds = 1f / 60f)
    {
        engine.Run(frames, frameSeconds);
        engine.Shutdown();
        if (engine.ExceptionCount > 0)
        {
            Log.Error($"{engine.ExceptionCount} exception(s) escaped component callbacks during the run");
            return 1;
        }
        return 0;
    }
}
