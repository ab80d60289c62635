/*
 * Times three physics queries against a scene that is ticked only in Setup, so repeated calls meet
 * the same bodies. The result arrays are created once and reused, which keeps result storage out
 * of the allocation figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Physics;
using Tolvane.Game;

namespace Tolvane.Bench.Physics;

/// <summary>The queries the game makes every step (ground ray, shock-wave overlap) on the game-like scene; none may allocate.</summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmark
{
    private PhysicsWorld _world = null!;
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private readonly Collider[] _colliders = new Collider[64];

    [GlobalSetup]
    public void Setup()
    {
        var engine = GameLikePhysicsScene.Create();
        // Four simulated seconds let the ship, enemies and shots move away from their starting
        // layout.
        for (int i = 0; i < 200; i++) engine.Tick(0.02f);
        _world = engine.Scene.GetSystem<PhysicsWorld>();
    }

    [Benchmark]
    public bool GroundRay() =>
        _world.Raycast(new Vector3(0.5f, 3, 50), -Vector3.UnitY, out _, float.PositiveInfinity, 1 << Layers.Default, QueryTriggerInteraction.Ignore);

    [Benchmark]
    public int RaycastAllAlongTheBridge() =>
        _world.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, _hits, 100, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide);

    /// <summary>
    /// The mask limits the overlap to the Target layer, which holds the enemies' root nodes.
    /// </summary>
    [Benchmark]
    public int ShockWaveOverlap() => _world.OverlapSphere(new Vector3(0, 1, 60), 8, _colliders, 1 << Layers.Target);
}
