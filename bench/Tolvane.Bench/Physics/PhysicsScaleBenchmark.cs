using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Physics;

namespace Tolvane.Bench.Physics;

/// <summary>
/// The game-like physics scene with half, one and two times its enemies (60) and shots (150) on the
/// same bridge; each operation is one 1/50 s frame holding one physics step. How the cost grows with
/// the count tells whether a pass is per body or per pair.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class PhysicsScaleBenchmark
{
    private const int Steps = 1000;
    private Tolvane.Engine.Hosting.Engine _engine = null!;

    [Params(0.5, 1.0, 2.0)]
    public double Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameLikePhysicsScene.Create((int)(60 * Scale), (int)(150 * Scale));
        for (int i = 0; i < 3000; i++) _engine.Tick(0.02f);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public long Step()
    {
        for (int i = 0; i < Steps; i++) _engine.Tick(0.02f);
        return _engine.Scene.GetSystem<PhysicsWorld>().StepCount;
    }
}
