/*
 * Measures how fast a game level runs in a window with a scripted player, and how the frame time
 * splits over the renderer's stages. Run opens one window for all repeats and calls Pass twice in
 * each: once untimed by stage for frame rate, draws and programs, once with a FrameStages for the
 * split. Pass builds a renderer, engine and scene from the same seed, warms them up through Frame,
 * times the counted frames and tears everything down. The window has to be open before Pass, which
 * reads its render size. Stats reduces each list of per-repeat figures to minimum, median and
 * maximum.
 */
using System.Diagnostics;
using System.Globalization;
using Tolvane.Desktop.Ui;
using Tolvane.Desktop.Window;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Game;
using static Raylib_cs.Raylib;

namespace Tolvane.RenderBench;

/// <summary>
/// A real level in the window, the autopilot playing, at a fixed 1/60 s a frame so that every
/// repeat draws the same frames: frames per second of a plain pass, then the same frames again
/// with each stage timed. Each repeat builds the game afresh.
/// Run: DISPLAY=:44 dotnet run -c Release --project bench/Tolvane.RenderBench -- level [level] [difficulty] [frames] [repeats] [quality] [scale] [samples]
/// </summary>
public static class LevelFrames
{
    /// <summary>
    /// Warm is the number of frames each pass runs before its clock starts; they count towards no
    /// figure.
    /// </summary>
    private const int Width = 540, Height = 960, Warm = 90;

    public static int Run(string[] args)
    {
        // A missing or unparsable argument takes its default without a message, so "level abc"
        // runs level 91.
        int Arg(int i, int d) => args.Length > i && int.TryParse(args[i], out var v) ? v : d;
        float ArgF(int i, float d) => args.Length > i && float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : d;
        int level = Arg(0, 91), difficulty = Arg(1, 3), frames = Arg(2, 600), repeats = Arg(3, 5), quality = Arg(4, 0);
        float scale = ArgF(5, 1f);
        int samples = Arg(6, -1); // -1: as the game chooses
        Log.ConsoleLevel = LogLevel.Warning;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(Width, Height, "Tolvane level frames");
        // Zero lifts raylib's frame cap; with a cap the result would show the cap instead of the
        // cost of a frame.
        SetTargetFPS(0);

        var fps = new List<double>();
        var stageMs = new List<double>[FrameStages.Count];
        for (int s = 0; s < stageMs.Length; s++) stageMs[s] = new List<double>();
        var draws = new List<double>();
        var programs = new List<double>();
        // The process id keeps simultaneous runs apart, and each pass adds its own subfolder (p0,
        // s0, p1, ...), so no pass starts from data another one saved.
        var dataRoot = Path.Combine(Path.GetTempPath(), "tolvane-level-frames-" + Environment.ProcessId);
        try
        {
            // A request to close the window is seen only between repeats. The lists are then
            // shorter than asked for, and the report prints the number really done.
            for (int r = 0; r < repeats && !WindowShouldClose(); r++)
            {
                fps.Add(Pass(level, difficulty, frames, quality, scale, samples, Path.Combine(dataRoot, "p" + r), null, draws, programs));
                var stages = new FrameStages();
                // The frame rate of this pass is dropped and no counters are collected, because
                // finishing each stage before the next changes the speed being measured.
                Pass(level, difficulty, frames, quality, scale, samples, Path.Combine(dataRoot, "s" + r), stages, null, null);
                for (int s = 0; s < FrameStages.Count; s++) stageMs[s].Add(stages.MillisecondsPerFrame((FrameStages.Stage)s));
            }
        }
        finally
        {
            if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, recursive: true);
        }
        CloseWindow();

        Console.WriteLine($"level {level} at difficulty {difficulty}, quality {quality} ({(samples < 0 ? "the game's" : samples.ToString(CultureInfo.InvariantCulture))} samples at quality 0), render scale {scale:0.##}, {Width} x {Height}: {frames} frames after {Warm}, {fps.Count} repeats (min / median / max)");
        Console.WriteLine($"  {"frames per second",-22} {Stats(fps, "0.0")}");
        Console.WriteLine($"  {"draws per frame",-22} {Stats(draws, "0")}");
        Console.WriteLine($"  {"programs bound",-22} {Stats(programs, "0.0")}");
        Console.WriteLine("  stages, ms per frame (timed pass, each stage finished before the next):");
        for (int s = 0; s < FrameStages.Count; s++)
            Console.WriteLine($"    {((FrameStages.Stage)s).ToString(),-20} {Stats(stageMs[s], "0.00")}");
        return 0;
    }

    private static double Pass(int level, int difficulty, int frames, int quality, float scale, int samples, string dataDir, FrameStages? stages, List<double>? draws, List<double>? programs)
    {
        // Samples asked for are used even on a GL that draws in software, to measure their cost there.
        var renderer = new RaylibRenderer { SamplesAskedFor = samples >= 0 };
        var overlay = new UiOverlayPass();
        renderer.AddOverlay(overlay);
        var bot = new ScriptedInput();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 5, DataDirectory = dataDir, Headless = false, Renderer = renderer, Input = bot });
        // A negative value leaves the engine's own choice in place; zero counts as a request.
        if (samples >= 0) engine.Quality.NormalSamples = samples;
        engine.Screen.Width = GetRenderWidth();
        engine.Screen.Height = GetRenderHeight();
        // The difficulty argument is lowered by one for the game, so the default 3 goes in as 2.
        var options = new RunOptions { level = level, difficulty = difficulty - 1, bot = true, scripted = true, armor = 99, shield = true };
        engine.LoadScene("Main", scene => RunSetup.Build(scene, GameScene.Build, options, bot));
        // Keep the level's look fixed: the meter's own quality switch and sizing stay out of the measurement.
        for (int i = 0; i < Warm; i++) Frame(engine, quality, scale, null);
        long drawn = 0, bound = 0;
        // Attached only after the warm-up, so those frames stay out of the stage times.
        renderer.Stages = stages;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Frame(engine, quality, scale, stages);
            // Both counters are read after each tick and divided by the frame count at the end:
            // 60000 draws over 600 frames report as 100.
            drawn += renderer.DrawCalls;
            bound += renderer.ProgramSwitches;
        }
        // Taken before the shutdown below, so tearing down the engine is not part of the time.
        double result = frames / sw.Elapsed.TotalSeconds;
        draws?.Add(drawn / (double)frames);
        programs?.Add(bound / (double)frames);
        engine.Shutdown();
        renderer.Dispose();
        overlay.Dispose();
        return result;
    }

    private static void Frame(Engine.Hosting.Engine engine, int quality, float scale, FrameStages? stages)
    {
        // Set again before each tick, so a change made during the last frame cannot carry into
        // this one.
        engine.Quality.Level = quality;
        engine.Screen.RenderScale = scale;
        stages?.BeginFrame();
        engine.Tick(1f / 60f);
    }

    private static string Stats(List<double> xs, string format)
    {
        // Empty when no repeat ran, either because zero were asked for or because the window was
        // closed first; s[0] would throw.
        if (xs.Count == 0) return "-";
        var s = xs.OrderBy(x => x).ToList();
        // An even count averages the two middle values: 1, 2, 3, 10 gives 2.5.
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(s[0]),8} {F(median),8} {F(s[^1]),8}";
    }
}
