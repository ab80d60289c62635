using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Storage;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Interface;

/// <summary>
/// The real game scene with scripted input, opened on the home screen; stored player data can be set
/// before it loads. Clicks go through the event system like a player's.
/// </summary>
public sealed class UiWorld
{
    public const float Frame = 1f / 60f;

    public Engine.Hosting.Engine Engine { get; }
    public ScriptedInput Input { get; } = new() { ScreenSize = new Vector2(540, 960) };
    public UIManager UI => UIManager.UI!;
    public GameManager GM => GameManager.GM!;
    public LevelManager LM => LevelManager.LM!;
    public Scene Scene => Engine.Scene;

    private UiWorld(Action<KeyValueStore>? prefs, Action<Scene>? extra)
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        Engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 3, DataDirectory = dir, Input = Input });
        prefs?.Invoke(Engine.Prefs);
        Engine.LoadScene("Main", s =>
        {
            GameScene.Build(s);
            extra?.Invoke(s);
        });
        Run(2);
    }

    public static UiWorld Create(Action<KeyValueStore>? prefs = null, Action<Scene>? extra = null) => new(prefs, extra);

    public static UiWorld WithUnlocked(int levels) => Create(p => p.SetInt("levelsUnlocked", levels));

    public void Run(int frames) => Engine.Run(frames, Frame);

    public void RunFor(float seconds) => Engine.RunFor(seconds, Frame);

    /// <summary>A widget by its path below the UI root.</summary>
    public Node Widget(string path) => UI.Node.Find(path) ?? throw new InvalidOperationException($"no widget {path}");

    /// <summary>Clicks the middle of a widget and runs the frame that handles it.</summary>
    public void Click(Node widget)
    {
        // Lay out as the window does before drawing, so a screen shown this frame is where it will be seen.
        Scene.GetSystem<UiSystem>().Layout(Input.ScreenSize);
        var rt = widget.GetComponent<RectTransform>()!;
        Input.Click(rt.ScreenCenter);
        Run(1);
    }

    public void Click(string path) => Click(Widget(path));

    /// <summary>Home → level select → level start → the chosen level runs.</summary>
    public void EnterLevel()
    {
        Click("home_screen/startGame_btn");
        RunFor(1.3f);
        Click("level_select_screen/level_select/play_btn");
        RunFor(0.6f);
        Click("level_start_screen/start_btn");
        RunFor(0.5f);
    }

    public int Popups() => UI.Node.Children.Count(c => c.Name.StartsWith("ui_popup_text", StringComparison.Ordinal) && c.Exists());
}
