using Raylib_cs;
using Tolvane.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Window;

/// <summary>Opens the window and runs the engine one frame per displayed frame.</summary>
public static class WindowHost
{
    /// <summary>Runs until the window is closed, the game quits or <see cref="CommandLine.Frames"/> ran out; returns the exit code.</summary>
    public static int Run(CommandLine cl, Func<RaylibRenderer, Engine.Hosting.Engine> makeEngine)
    {
        using (var display = DisplayCheck.Hold(out var reason))
        {
            if (display == null)
            {
                Console.Error.WriteLine($"Tolvane: {reason}");
                return 2;
            }
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(cl.MeasureFps ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            // The look at the display stays connected until Raylib has its own connection.
            InitWindow(cl.Width, cl.Height, "Tolvane");
        }
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("Tolvane: the window could not be opened");
            return 2;
        }
        SetWindowMinSize(160, 160);
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        SetTargetFPS(cl.MeasureFps ? 0 : 60);
        // Full screen is a borderless window over the monitor: no change of video mode, quick to toggle.
        if (cl.Fullscreen) ToggleBorderlessWindowed();

        // Building the game takes a moment: the window shows its name on the menus' night at once
        // instead of staying black until the first frame.
        Splash();
        var renderer = new RaylibRenderer();
        var engine = makeEngine(renderer);
        var screen = engine.Screen;
        screen.FullScreen = IsFullScreen();
        if (cl.RenderScale is { } scale) screen.RenderScale = scale;
        if (cl.Samples is { } samples)
        {
            engine.Quality.NormalSamples = samples;
            renderer.SamplesAskedFor = true;
        }
        int frames = 0;
        bool captured = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!WindowShouldClose() && !engine.QuitRequested)
        {
            if (IsKeyPressed(KeyboardKey.F11)) screen.FullScreen = !screen.FullScreen;
            if (screen.FullScreen != IsFullScreen()) ToggleBorderlessWindowed();
            screen.Width = GetRenderWidth();
            screen.Height = GetRenderHeight();
            frames++;
            bool last = cl.Frames is { } max && frames >= max;
            if (last && cl.Screenshot != null) { renderer.CaptureNextFrame(cl.Screenshot); captured = true; }
            // A fixed step with --frames, so a capped run shows the same moment on any machine.
            engine.Tick(cl.Frames != null ? 1f / 60f : GetFrameTime());
            if (frames == 1)
                Log.Info($"first frame on screen {SinceLaunch():0.000} s after launch ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled "
                    + $"at run time, {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:0.000} s of compiling on all threads)");
            if (last) break;
        }
        if (cl.MeasureFps)
        {
            double secs = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"window {GetRenderWidth()}x{GetRenderHeight()}: {frames} frames in {secs:0.00} s = {frames / secs:0.0} frames per second");
        }
        // Closed by the player or the game before the last frame: draw the state once more for the promised picture.
        if (cl.Screenshot != null && !captured)
        {
            renderer.CaptureNextFrame(cl.Screenshot);
            renderer.Render(engine.Scene);
        }
        engine.Shutdown();
        (engine.InputSource as IDisposable)?.Dispose();
        renderer.Dispose();
        CloseWindow();
        if (renderer.CaptureFailed) return 1;
        return engine.ExceptionCount > 0 && cl.Frames != null ? 1 : 0;
    }

    private static void Splash()
    {
        // Twice, so that both buffers of the swap hold it.
        for (int i = 0; i < 2; i++)
        {
            BeginDrawing();
            ClearBackground(new Color(11, 6, 32, 255));
            int w = GetRenderWidth(), h = GetRenderHeight();
            int size = Math.Max(20, Math.Min(w, h) / 9);
            const string title = "TOLVANE";
            int tw = MeasureText(title, size);
            DrawText(title, (w - tw) / 2 + 2, h / 2 - size / 2 + 2, size, new Color(255, 43, 214, 160));
            DrawText(title, (w - tw) / 2, h / 2 - size / 2, size, new Color(25, 240, 255, 255));
            EndDrawing();
        }
    }

    /// <summary>Seconds since the process started (the start-up benchmark reads the first frame's).</summary>
    private static double SinceLaunch()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private static bool IsFullScreen() => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
}
