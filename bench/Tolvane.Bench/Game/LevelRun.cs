using System.Diagnostics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Game;

namespace Tolvane.Bench.Game;

/// <summary>
/// The timed headless run: the real game played by the autopilot at a fixed frame time, as fast as
/// the machine goes, over the given level and the one after it. Reports simulated frames per wall
/// second, bytes allocated per frame and the share of frames that allocate nothing: for the first
/// level after a short warm-up, and for the second level, whose frames meet pools, lists and
/// compiled code that the first level already grew (the steady state of a long session).
/// </summary>
public static class LevelRun
{
    private sealed class Span
    {
        public long Bytes;
        public int Frames, Quiet, CopiesMade;
        public double Seconds;

        public override string ToString() => Frames == 0 ? "no frames" :
            $"{Frames} frames in {Seconds:0.000} s = {Frames / Seconds:0} frames per wall second; " +
            $"{Bytes / (double)Frames:0.0} bytes allocated per frame; {Quiet * 100.0 / Frames:0.0}% of frames allocate nothing; " +
            $"{CopiesMade} pooled copies made (pools growing to a new peak)";
    }

    public static void Run(int level, int repeats, float difficulty = 1f)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        bool listFrames = Environment.GetEnvironmentVariable("TOLVANE_ALLOC_FRAMES") == "1";
        using var sampler = Environment.GetEnvironmentVariable("TOLVANE_ALLOC_SAMPLES") == "1" ? new AllocationSampler() : null;
        for (int r = 0; r < repeats; r++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
            var bot = new ScriptedInput();
            var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Input = bot });
            // A sturdy ship, as in the whole-game tests: the run measures the world, not the autopilot's luck.
            var options = new RunOptions { level = level, bot = true, levels = int.TryParse(Environment.GetEnvironmentVariable("TOLVANE_LEVELS"), out var lv) ? lv : 2, armor = 9999 };
            engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, options, bot));
            // Harder runs: more health on every breakable, closer spawns.
            if (GameManager.GM is { } gm) gm.difficultyModifier = difficulty;

            const int warmup = 600;
            engine.Run(warmup);
            var first = new Span();
            var second = new Span();
            var clock = new Stopwatch();
            var figures = new List<(string Template, int Made, int Reused, int Parked, int Dropped)>();
            var steadyFrom = new List<(string Template, int Made, int Reused, int Parked, int Dropped)>();
            int made = CopiesMade(engine, figures);
            Span? last = null;
            while (!engine.QuitRequested && engine.Time.FrameCount < 400_000)
            {
                var span = (LevelManager.LM?.level ?? level) == level ? first : second;
                if (span != last)
                {
                    int now = CopiesMade(engine, figures);
                    if (last != null) last.CopiesMade += now - made;
                    made = now;
                    last = span;
                }
                if (span == second && sampler != null && !sampler.Recording)
                {
                    sampler.Recording = true;
                    steadyFrom.Clear();
                    engine.Scene.PoolFigures(steadyFrom);
                }
                int coldBefore = ColdStarts.Count;
                long b = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                engine.Tick(1f / 60f);
                clock.Stop();
                long used = GC.GetAllocatedBytesForCurrentThread() - b;
                span.Seconds += clock.Elapsed.TotalSeconds;
                span.Bytes += used;
                span.Frames++;
                if (used == 0) span.Quiet++;
                // Frames of the steady level that allocate, and whether they made something for the first time.
                else if (span == second && listFrames && r == 0)
                    Console.WriteLine($"  frame {engine.Time.FrameCount}: {used} B{(ColdStarts.Count != coldBefore ? " (cold)" : "")} hits {GameManager.GM?.playersHits}");
            }
            if (sampler != null) sampler.Recording = false;
            if (last != null) last.CopiesMade += CopiesMade(engine, figures) - made;
            var result = engine.Scene.FindComponent<RunDirector>()?.result;
            if (sampler != null && r == 0)
            {
                figures.Clear();
                engine.Scene.PoolFigures(figures);
                foreach (var f in figures.OrderByDescending(f => f.Made))
                    Console.WriteLine($"  pool {f.Template,-24} made {f.Made,4}  reused {f.Reused,5}  parked {f.Parked,4}  dropped {f.Dropped,4}");
                // Pools in the same order as before: what grew during the steady level.
                for (int i = 0; i < figures.Count; i++)
                {
                    int before = i < steadyFrom.Count && steadyFrom[i].Template == figures[i].Template ? steadyFrom[i].Made : 0;
                    if (figures[i].Made > before) Console.WriteLine($"  steady level grew {figures[i].Template,-24} by {figures[i].Made - before}");
                }
            }
            engine.Shutdown();
            // The run's data folder goes with it, as the boss fights' does.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
            Console.WriteLine($"level {level} (difficulty {difficulty:0.##}) after {warmup} warm-up frames: {first}");
            Console.WriteLine($"level {level + 1} (steady state): {second}");
            Console.WriteLine($"completed {result?.levels ?? 0}, failure: {result?.failure ?? "none"}");
        }
        sampler?.Print();
    }

    private static int CopiesMade(Engine.Hosting.Engine engine, List<(string Template, int Made, int Reused, int Parked, int Dropped)> figures)
    {
        figures.Clear();
        engine.Scene.PoolFigures(figures);
        int n = 0;
        foreach (var f in figures) n += f.Made;
        return n;
    }
}
