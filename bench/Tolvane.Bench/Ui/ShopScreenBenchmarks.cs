using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;
using Tolvane.Game;

namespace Tolvane.Bench.Ui;

/// <summary>
/// The real game's shop on the level-start screen, left alone (the ship turning on its pad, the
/// alerts pulsing), with its panels closed and with the weapons fan open: the interface's share of
/// a frame (layout, events, tints) and the whole engine frame. Allocations per frame must be zero.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ShopScreenBenchmarks
{
    private Engine.Hosting.Engine _closed = null!, _open = null!;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tolvane-bench-shop");

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.None;
        _closed = OpenShop(Path.Combine(_dir, "closed"), fan: false);
        _open = OpenShop(Path.Combine(_dir, "open"), fan: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _closed.Shutdown();
        _open.Shutdown();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static Engine.Hosting.Engine OpenShop(string dir, bool fan)
    {
        var input = new ScriptedInput { ScreenSize = new Vector2(540, 960) };
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 3, DataDirectory = dir, Input = input });
        engine.LoadScene("Main", GameScene.Build);
        engine.Run(2, 1f / 60f);
        Click(engine, input, "home_screen/startGame_btn");
        engine.RunFor(1.3f, 1f / 60f);
        Click(engine, input, "level_select_screen/level_select/play_btn");
        engine.RunFor(1f, 1f / 60f);
        if (fan)
        {
            Click(engine, input, "shop_screen/container/weapons_btn");
            engine.RunFor(1f, 1f / 60f);
        }
        // Past the first frames' one-off work (pools, caches) before measuring.
        engine.Run(600, 1f / 60f);
        return engine;
    }

    private static void Click(Engine.Hosting.Engine engine, ScriptedInput input, string path)
    {
        var node = UIManager.UI!.Node.Find(path) ?? throw new InvalidOperationException(path);
        engine.Scene.GetSystem<UiSystem>().Layout(input.ScreenSize);
        input.Click(node.GetComponent<RectTransform>()!.ScreenCenter);
        engine.Run(1, 1f / 60f);
    }

    [Benchmark]
    public void Interface_shop_idle() => _closed.Scene.GetSystem<UiSystem>().FrameStart();

    [Benchmark]
    public void Interface_weapons_fan_open() => _open.Scene.GetSystem<UiSystem>().FrameStart();

    [Benchmark]
    public void Frame_shop_idle() => _closed.Tick(1f / 60f);

    [Benchmark]
    public void Frame_weapons_fan_open() => _open.Tick(1f / 60f);
}
