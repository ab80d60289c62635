using System.Diagnostics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Game;

namespace Tolvane.Bench.Game;

/// <summary>
/// The timed headless run: one level of the real game played by the autopilot at a fixed frame
/// time, as fast as the machine goes. Reports simulated frames per wall second and the bytes
/// allocated per frame once the run has settled.
/// </summary>
public static class LevelRun
{
    public static void Run(int level, int repeats, float difficulty = 1f)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        using var sampler = Environment.GetEnvironmentVariable("TOLVANE_ALLOC_SAMPLES") == "1" ? new AllocationSampler() : null;
        for (int r = 0; r < repeats; r++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
            var bot = new ScriptedInput();
            var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Input = bot });
            var options = new RunOptions { level = level, bot = true, levels = 1 };
            engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, options, bot));
            // Harder runs: more health on every breakable, closer spawns.
            if (GameManager.GM is { } gm) gm.difficultyModifier = difficulty;

            const int warmup = 600;
            engine.Run(warmup);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            if (sampler != null) sampler.Recording = true;
            var clock = Stopwatch.StartNew();
            int f0 = engine.Time.FrameCount;
            // Frames that allocate nothing at all, to tell steady frames from the ones that place a block.
            int quietFrames = 0;
            while (!engine.QuitRequested && engine.Time.FrameCount < 200_000)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick(1f / 60f);
                if (GC.GetAllocatedBytesForCurrentThread() == b) quietFrames++;
            }
            clock.Stop();
            if (sampler != null) sampler.Recording = false;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            int frames = engine.Time.FrameCount - f0;
            var result = engine.Scene.FindComponent<RunDirector>()?.result;
            if (sampler != null && r == 0)
            {
                var figures = new List<(string Template, int Made, int Reused, int Parked, int Dropped)>();
                engine.Scene.PoolFigures(figures);
                foreach (var f in figures.OrderByDescending(f => f.Made))
                    Console.WriteLine($"  pool {f.Template,-24} made {f.Made,4}  reused {f.Reused,5}  parked {f.Parked,4}  dropped {f.Dropped,4}");
            }
            engine.Shutdown();
            Console.WriteLine(
                $"level {level} (difficulty {difficulty:0.##}): {frames} frames after {warmup} warm-up frames in {clock.Elapsed.TotalSeconds:0.000} s = " +
                $"{frames / clock.Elapsed.TotalSeconds:0} frames per wall second; {bytes / (double)frames:0.0} bytes allocated per frame; " +
                $"{quietFrames * 100.0 / frames:0.0}% of frames allocate nothing; completed {result?.levels ?? 0}, failure: {result?.failure ?? "none"}");
        }
        sampler?.Print();
    }
}
