/*
 * Measures what one Tick costs under three loads: nothing, 5000 updating behaviours, or 10000
 * calls waiting to fall due. Setup builds a separate engine for each load through Make, so a
 * benchmark ticks its own scene only, and the empty engine is the baseline for the others.
 */
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Bench.Core;

/// <summary>
/// Cost of one engine frame with many behaviours updating or many calls pending. Each benchmark
/// runs one Tick; allocations per Tick must be zero in steady state.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    private Engine.Hosting.Engine _updates = null!;
    private Engine.Hosting.Engine _scheduled = null!;
    private Engine.Hosting.Engine _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.None;
        _updates = Make(s => { for (int i = 0; i < 5000; i++) s.CreateNode("s" + i).AddComponent<Spinner>(); });
        _scheduled = Make(s =>
        {
            var w = s.CreateNode("w").AddComponent<Waiter>();
            // The delay starts at 1e6, about 60 million ticks of 1/60, so the calls stay pending
            // while frames are timed instead of running Ping.
            for (int i = 0; i < 10000; i++) w.Invoke(nameof(Waiter.Ping), 1e6f + i);
        });
        _empty = Make(_ => { });
    }

    private static Engine.Hosting.Engine Make(Action<Scene> build)
    {
        var e = new Engine.Hosting.Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        e.LoadScene("bench", build);
        // Plays 200 frames before any measurement, so start-up work stays out of the figures.
        e.Run(200);
        return e;
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Tick(1f / 60f);

    [Benchmark]
    public void Frame_5000_behaviours_with_Update() => _updates.Tick(1f / 60f);

    [Benchmark]
    public void Frame_10000_pending_scheduled_calls() => _scheduled.Tick(1f / 60f);
}
