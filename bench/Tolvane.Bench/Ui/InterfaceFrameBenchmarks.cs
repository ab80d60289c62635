/*
 * Times one engine Tick for two scenes that Setup builds once: a canvas of buttons under a
 * scripted pointer, and 32 nodes with sound sources. Each scene has its own engine, so interface
 * and sound costs are read apart. Setup runs ten frames on both engines before measurement starts,
 * and _frame then carries the pointer's path from one invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Bench.Ui;

/// <summary>
/// Cost of the interface and sound in one engine frame: a screenful of widgets laid out and hit
/// tested under a moving pointer, and a few dozen voices playing. Allocations per Tick must be zero.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBenchmarks
{
    private Engine.Hosting.Engine _ui = null!;
    private Engine.Hosting.Engine _audio = null!;
    private ScriptedInput _input = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.None;
        _input = new ScriptedInput();
        _ui = new Engine.Hosting.Engine(new EngineOptions { DataDirectory = Path.GetTempPath(), Input = _input });
        _ui.LoadScene("ui", BuildScreens);
        _audio = new Engine.Hosting.Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        _audio.LoadScene("audio", s =>
        {
            var clip = SoundPresets.Explosion;
            for (int i = 0; i < 32; i++)
            {
                var src = s.CreateNode("src" + i).AddComponent<AudioSource>();
                src.Clip = clip;
                // Looping keeps these 32 voices going however many ticks the benchmark runs; the
                // one-shot below is started only once.
                src.Loop = true;
                src.Play();
                src.PlayOneShot(SoundPresets.Coin);
            }
        });
        _ui.Run(10);
        _audio.Run(10);
    }

    // Twelve screens of forty buttons, each with an image and a label: about 1000 widgets, half hidden.
    private static void BuildScreens(Scene s)
    {
        var root = s.CreateNode("UI");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        for (int k = 0; k < 12; k++)
        {
            var screen = s.CreateNode("screen" + k, root);
            screen.AddComponent<RectTransform>().Stretch();
            screen.AddComponent<Image>();
            screen.AddComponent<CanvasGroup>();
            // Odd screens are switched off, leaving six of twelve active. Each screen holds 1 + 40
            // x 2 widget nodes, so 972 in all, 486 of them active.
            if (k % 2 == 1) screen.SetActive(false);
            for (int i = 0; i < 40; i++)
            {
                var b = s.CreateNode("b" + i, screen);
                var rt = b.AddComponent<RectTransform>();
                // Integer division makes five columns and eight rows: x runs from -400 to 400 and
                // y from -800 to 600. Button 7 sits at (0, -600).
                rt.AnchoredPosition = new Vector2((i % 5 - 2) * 200, (i / 5 - 4) * 200);
                rt.SizeDelta = new Vector2(180, 180);
                b.AddComponent<Image>().Sprite = Sprites.RoundedPanel;
                b.AddComponent<Button>();
                var label = s.CreateNode("text", b);
                label.AddComponent<RectTransform>().Stretch();
                label.AddComponent<Text>().Value = "<b>" + i + "</b>";
            }
        }
    }

    [Benchmark]
    public void Frame_1000_widgets_pointer_held_and_moving()
    {
        _frame++;
        // Moves the pressed pointer one unit on both axes per frame. x wraps after 300 frames and
        // y after 400, so the path repeats every 1200.
        _input.PressPointer(new Vector2(100 + _frame % 300, 300 + _frame % 400));
        _ui.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame_32_looping_voices() => _audio.Tick(1f / 60f);
}
