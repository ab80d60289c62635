/*
 * Runs whole games through RunSetup, once with the scripted input clicking its way through the
 * menus and once straight into a chosen level. Both use a fixed seed and a fresh data folder, so
 * no saved progress leaks in.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.Interface;

public class MenuRunTests
{
    [Fact]
    public void The_bot_clicks_from_the_home_screen_into_level_1_and_plays_it_to_the_end()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var bot = new ScriptedInput();
        // The same input object goes to the engine and to RunSetup, so what the bot presses is
        // what the engine reads.
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Input = bot });
        var options = new RunOptions { bot = true, levels = 1, menus = true };
        engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, options, bot));
        Assert.True(UIManager.UI!.home_screen!.Node.ActiveSelf);
        // The cap of 40,000 ticks is about 11 minutes of game time; a run that hangs ends there
        // with no result and fails below.
        for (int i = 0; i < 40_000 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);

        var result = engine.Scene.FindComponent<RunDirector>()!.result;
        Assert.NotNull(result);
        Assert.True(result!.failure == null, result.failure);
        Assert.Equal(1, result.levels);
        Assert.Equal(1, LevelManager.LM!.level);
        var pilot = engine.Scene.FindComponent<MenuPilot>()!;
        // Just the first three clicks are fixed; later ones are left open.
        Assert.Equal(new[] { "startGame_btn", "play_btn", "start_btn" }, pilot.clicks.Take(3));
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void Without_the_menus_the_run_starts_its_level_at_once_with_the_menus_out_of_the_way()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir });
        engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, new RunOptions { level = 4 }, null));
        engine.Run(30);
        var ui = UIManager.UI!;
        Assert.Equal(4, LevelManager.LM!.level);
        Assert.True(GameManager.GM!.player!.ready);
        Assert.False(ui.home_screen!.Node.ActiveSelf);
        Assert.False(ui.level_select_screen!.Node.ActiveSelf);
        Assert.False(ui.level_start_screen!.Node.ActiveSelf);
    }
}
