/*
 * Loads a scene with little more than a floor, gathers block, checkpoint, end-level, pickup and
 * coin templates into one labelled list, then puts each in turn through repeated calls of Life.
 * The allocation counter is read before and after a batch of lives, and covers the calling thread
 * only. The engine shuts down before its temporary data folder is deleted.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;
using Tolvane.Game;

namespace Tolvane.Bench.Game;

/// <summary>
/// Bytes allocated by one life of each pooled world template, on a scene of its own so that
/// nothing else allocates: placed, a few frames, destroyed, a frame. Tells which template still
/// allocates when it is reused.
/// </summary>
public static class PoolProbe
{
    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        var dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir });
        var templates = new List<(string, Node)>();
        engine.LoadScene("Probe", scene =>
        {
            Layers.SetCollisionMatrix(scene.GetSystem<Engine.Physics.PhysicsWorld>());
            var m = new SceneMaterials(NeonColorSets.All()[0]);
            foreach (var b in BlockContent.All(m)) templates.Add(("block " + b.name, b.blockTransform!));
            templates.Add(("checkpoint", BridgeContent.CheckPoint(m)));
            templates.Add(("end level", BridgeContent.EndLevel(m)));
            foreach (var k in PickupContent.SpawnObjects(m)) templates.Add(("pickup " + k.name, k.objectTransform!));
            var coins = scene.CreateNode("Coin Spawner").AddComponent<Spawner>();
            CoinPatterns.Attach(coins);
            foreach (var k in coins.spawnObjects)
            {
                var c = k.objectTransform!.GetComponent<CoinSpawner>()!;
                templates.Add(("pattern " + k.name, k.objectTransform));
                // A coin shared by several patterns is listed once, under the first pattern that
                // brings it.
                if (!templates.Exists(t => t.Item2 == c.coin)) templates.Add(("coin of " + k.name, c.coin!));
            }
            scene.CreateNode("floor").AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(100, 1, 400) });
        });
        var s = engine.Scene;
        engine.Run(10);
        const int lives = 100;
        // Matches any part of the label, case-sensitively: "block " picks every block. Unset, all
        // templates run.
        var only = Environment.GetEnvironmentVariable("PROBE_ONLY");
        foreach (var (name, t) in templates)
        {
            if (only != null && !name.Contains(only)) continue;
            t.PoolCopies = true;
            // Unmeasured lives first, so that filling the pool and growing lists is not charged to
            // the measured ones.
            for (int i = 0; i < 50; i++) Life(engine, s, t);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < lives; i++) Life(engine, s, t);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // An average: a single 200-byte allocation across the 100 lives shows as 2.0, not as a
            // spike.
            Console.WriteLine($"{name,-32} {(b1 - b0) / (double)lives,10:0.0} bytes per life; {s.PoolCreatedCount(t)} copies made");
        }
        engine.Shutdown();
        // A folder that is still in use is left behind rather than failing a finished probe.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Shared by all lives: clearing keeps its capacity, so the search for coins needs no new list
    /// each time.
    /// </summary>
    private static readonly List<Node> Laid = new();

    private static void Life(Engine.Hosting.Engine engine, Scene scene, Node template)
    {
        var copy = scene.Instantiate(template, new Vector3(0, 2, 40), Quaternion.Identity);
        engine.Run(2);
        scene.Destroy(copy);
        // A pattern's coins would outlive it by far: they go with it here, so each life is the same.
        Laid.Clear();
        scene.FindAllWithTag(CoinPatterns.CoinTag, Laid);
        for (int i = 0; i < Laid.Count; i++) scene.Destroy(Laid[i]);
        // Destroys are deferred, so this frame carries them out before the next life begins.
        engine.Run(1);
    }
}
