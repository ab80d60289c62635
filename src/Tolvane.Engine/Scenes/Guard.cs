using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Runs a component's callback so that an exception is logged with its stack and counted, and the
/// frame goes on: one bad component must not stop the game. The callback runs with its own engine
/// current, also when a test wakes or switches components from outside a frame.
/// </summary>
internal static class Guard
{
    public static void Run(Hosting.Engine engine, Component c, Action<Component> call)
    {
        var outer = engine.Enter();
        try { call(c); }
        catch (Exception e) { Report(engine, c, e); }
        finally { engine.Leave(outer); }
    }

    public static void Report(Hosting.Engine engine, object? where, Exception e)
    {
        engine.ExceptionCount++;
        Log.Error($"exception in {where}: {e}");
    }
}
