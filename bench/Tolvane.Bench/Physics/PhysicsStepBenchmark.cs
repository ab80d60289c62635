using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Physics;

namespace Tolvane.Bench.Physics;

/// <summary>
/// Physics steps of the game-like scene; each operation is one 1/50 s frame holding one physics step
/// (FixedUpdate of the scene's drivers, the step, trigger detection and the reports).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Steps = 3000;
    private Tolvane.Engine.Hosting.Engine _engine = null!;

    [Params(false, true)]
    public bool DynamicEnemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameLikePhysicsScene.Create(dynamicEnemies: DynamicEnemies);
        // Let pools and the contact cache grow to their steady size.
        for (int i = 0; i < 5000; i++) _engine.Tick(0.02f);
    }

    [GlobalCleanup]
    public void Report()
    {
        // Shows in the log that the scene did what a run does: contacts, triggers, shots flying.
        var scene = _engine.Scene;
        var pilot = scene.FindComponent<BenchPilot>()!;
        int seen = scene.FindComponents<BenchEnemy>().Sum(e => e.Seen);
        var world = scene.GetSystem<PhysicsWorld>();
        Console.WriteLine($"// physics scene: {world.BodyCount} bodies, {world.ColliderCount} colliders, {world.StepCount} steps; " +
                          $"ship trigger enters {pilot.Enters}, exits {pilot.Exits}, contacts {pilot.Contacts}; enemies saw the ship {seen} times; exceptions {_engine.ExceptionCount}");
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public long GameLikeScene()
    {
        for (int i = 0; i < Steps; i++) _engine.Tick(0.02f);
        return _engine.Scene.GetSystem<PhysicsWorld>().StepCount;
    }
}
