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
/// Frames of a real level: world 5 at the game's HARD difficulty (level 41, difficulty modifier 2),
/// played by the autopilot from 50 seconds in. Every iteration builds the level afresh and plays the
/// same frames (the same seed plays the same run), so each measures the same stretch of the level.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
[InvocationCount(1)]
public class LevelFrameBenchmark
{
    private const int Frames = 12_000;
    private Engine.Hosting.Engine? _engine;
    private string _dir = "";

    [IterationSetup]
    public void Build()
    {
        Finish();
        Log.ConsoleLevel = LogLevel.None;
        (_engine, _dir) = LevelEngines.World5(3000);
    }

    [IterationCleanup]
    public void Finish()
    {
        _engine?.Shutdown();
        _engine = null;
        LevelEngines.Delete(_dir);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int LevelFrame()
    {
        for (int i = 0; i < Frames; i++) _engine!.Tick(1f / 60f);
        return _engine!.Time.FrameCount;
    }
}

internal static class LevelEngines
{
    /// <summary>World 5 at HARD, <paramref name="frames"/> frames in; sturdy, so the measurement is of the world, not of the autopilot's luck.</summary>
    public static (Engine.Hosting.Engine, string) World5(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
        var bot = new ScriptedInput();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Headless = true, Input = bot });
        engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, new RunOptions { level = 41, bot = true, armor = 9999 }, bot));
        if (GameManager.GM is { } gm) gm.difficultyModifier = 2;
        engine.Run(frames);
        return (engine, dir);
    }

    public static void Delete(string dir)
    {
        try { if (dir.Length > 0 && Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The autopilot's decision and the visibility pass, on world 5 at HARD 50 seconds in. The clock
/// stands still between operations, so a decision finds every row it looked at before: the first
/// figure is a decision's floor, the one with every row afresh its ceiling (a played frame lies between).
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class LevelPartsBenchmarks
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
        (_engine, _dir) = LevelEngines.World5(3000);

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
        LevelEngines.Delete(_dir);
    }

    /// <summary>One decision that finds every row ahead already looked at.</summary>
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
