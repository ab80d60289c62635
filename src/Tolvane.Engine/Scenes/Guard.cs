using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Runs a component's callback so that an exception is logged with its stack and counted, and the
/// frame goes on: one bad component must not stop the game.
/// </summary>
internal static class Guard
{
    public static void Run(Hosting.Engine engine, Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(engine, c, e); }
    }

    public static void Report(Hosting.Engine engine, object? where, Exception e)
    {
        engine.ExceptionCount++;
        Log.Error($"exception in {where}: {e}");
    }
}
