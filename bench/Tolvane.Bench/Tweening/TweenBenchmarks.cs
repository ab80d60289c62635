using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Bench.Tweening;

/// <summary>
/// Steady-state cost of 10 000 running tweens: one step of the tween clock (reported per tween) and
/// one whole frame with node tweens. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmarks
{
    private const int Count = 10_000;

    private Engine.Hosting.Engine _floats = null!;
    private Engine.Hosting.Engine _nodes = null!;
    private readonly float[] _values = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.None;
        _floats = new Engine.Hosting.Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        _floats.LoadScene("bench", _ => { });
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            _floats.Tweens.To(() => _values[k], v => _values[k] = v, 1f, 0.5f + (k % 7) * 0.1f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        _floats.Run(120);

        _nodes = new Engine.Hosting.Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        _nodes.LoadScene("bench", s =>
        {
            for (int i = 0; i < Count; i++)
                s.CreateNode("n" + i).TweenLocalMove(new Vector3(i % 10, 1, 2), 1f + (i % 5) * 0.1f).SetLoops(-1, LoopType.Yoyo);
        });
        _nodes.Run(120);
    }

    /// <summary>One step of 10 000 float tweens; the figure is per tween.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void Step_per_float_tween() => _floats.Tweens.Step(TweenClock.Game, 1f / 60f);

    /// <summary>A whole frame with 10 000 nodes moving by tween.</summary>
    [Benchmark]
    public void Frame_10000_node_tweens() => _nodes.Tick(1f / 60f);
}
