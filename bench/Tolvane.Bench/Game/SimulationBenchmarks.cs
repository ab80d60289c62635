using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Game;

namespace Tolvane.Bench.Game;

/// <summary>
/// The parts of a real level's frame, measured on world 5 at the game's HARD difficulty (level 41,
/// difficulty modifier 2) once the level is under way: a whole frame, the autopilot's decision and
/// the visibility pass. The level's end marker is taken away, so that the whole measurement stays in
/// that level.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class LevelFrameBenchmarks
{
    private Engine.Hosting.Engine _engine = null!;
    private Action _decide = null!;
    private float[] _rowTime = null!;
    private RenderSystem _render = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.None;
        _dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
        var bot = new ScriptedInput();
        _engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = _dir, Headless = true, Input = bot });
        // Sturdy, as in the timed run: the measurement is of the world, not of the autopilot's luck.
        _engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, new RunOptions { level = 41, bot = true, armor = 9999 }, bot));
        if (GameManager.GM is { } gm) gm.difficultyModifier = 2;
        _engine.Run(3000);
        // The level plays on for as long as the measurement takes: without its end marker it never ends.
        if (_engine.Scene.Find("endLevelObject") is not { } end) throw new InvalidOperationException("the level has no end marker");
        end.SetActive(false);

        var pilot = _engine.Scene.FindComponent<Autopilot>()!;
        var update = typeof(Behaviour).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
        _decide = (Action)Delegate.CreateDelegate(typeof(Action), pilot, update);
        _rowTime = (float[])typeof(Autopilot).GetField("_rowTime", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(pilot)!;
        _render = _engine.Scene.GetSystem<RenderSystem>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void LevelFrame() => _engine.Tick(1f / 60f);

    /// <summary>One decision as a frame makes it: most rows ahead were looked at in the frames before.</summary>
    [Benchmark]
    public void AutopilotDecision()
    {
        _engine.MakeCurrent();
        _decide();
    }

    /// <summary>One decision with every row ahead looked at afresh (the most a decision can cost).</summary>
    [Benchmark]
    public void AutopilotDecisionAllRowsAfresh()
    {
        _engine.MakeCurrent();
        Array.Fill(_rowTime, float.NegativeInfinity);
        _decide();
    }

    [Benchmark]
    public void VisibilityPass() => _render.UpdateVisibility();
}

/// <summary>
/// A pooled copy placed and destroyed: an enemy-like template (kinematic body, box and trigger
/// sphere, a mesh, a particle system, a behaviour with an update), its destroy carried out at once.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class PooledCopyBenchmarks
{
    private sealed class Sway : Behaviour
    {
        public float Phase;
        protected internal override void Update() => Phase += Time.DeltaTime;
    }

    private Engine.Hosting.Engine _engine = null!;
    private Node _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.None;
        _engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 3, DataDirectory = Path.Combine(Path.GetTempPath(), "tolvane-bench") });
        _engine.LoadScene("Pool", _ =>
        {
            // A template lives outside the scene; its copies come into it.
            var t = new Node("Enemy");
            t.Layer = Layers.Target;
            var rb = t.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            t.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            var sense = t.AddComponent<SphereCollider>();
            sense.IsTrigger = true;
            sense.Radius = 6;
            var body = t.AddChild("body");
            body.AddComponent<MeshRenderer>().Mesh = Primitives.Cube();
            body.AddChild("sparks").AddComponent<ParticleSystem>();
            t.AddComponent<Sway>();
            t.PoolCopies = true;
            _template = t;
        });
        _engine.Run(2);
        for (int i = 0; i < 100; i++) InstantiateAndDestroy();
    }

    [Benchmark]
    public void InstantiateAndDestroy()
    {
        var scene = _engine.Scene;
        var copy = scene.Instantiate(_template, new Vector3(0, 1, 20), Quaternion.Identity);
        scene.Destroy(copy);
        scene.FlushDestroys();
    }
}
