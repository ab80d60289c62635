using Raylib_cs;
using Tolvane.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Window;

/// <summary>Opens the window and runs the engine one frame per displayed frame.</summary>
public sealed class WindowHost
{
    public static int Run(CommandLine cl, Func<RaylibRenderer, Engine.Hosting.Engine> makeEngine)
    {
        if (!DisplayCheck.Usable(out var reason))
        {
            Console.Error.WriteLine($"Tolvane: {reason}");
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(cl.Width, cl.Height, "Tolvane");
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(60);
        if (cl.Fullscreen) ToggleFullscreen();

        var renderer = new RaylibRenderer();
        var engine = makeEngine(renderer);
        int frames = 0;
        while (!WindowShouldClose() && !engine.QuitRequested)
        {
            if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            frames++;
            bool last = cl.Frames is { } max && frames >= max;
            if (last && cl.Screenshot != null) renderer.CaptureNextFrame(cl.Screenshot);
            engine.Tick(GetFrameTime());
            if (last) break;
        }
        engine.Shutdown();
        CloseWindow();
        return engine.ExceptionCount > 0 && cl.Frames != null ? 1 : 0;
    }
}
