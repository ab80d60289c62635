/*
 * Starts runs with or without menus and with or without the scripted flag, then checks whether the
 * director ended them. Start builds the engine, RunFor ticks it in steps of a sixtieth of a
 * second, and both leave the game's static names to be read by the test. The loops here stop once
 * QuitRequested is set, so a run ended by its watch keeps the state it ended in.
 */
using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.WholeGame;

/// <summary>
/// The run director's watch: a scripted run ends when it cannot finish (the ship dead, stopped, or
/// the menus never left), while a person's game goes on until the person quits it.
/// </summary>
public class RunWatchTests
{
    private const float Frame = 1f / 60f;

    private static (Engine.Hosting.Engine Engine, ScriptedInput Input) Start(bool scripted, bool menus)
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 7, input: input).LoadRun(new RunOptions { level = 1, menus = menus, scripted = scripted });
        engine.Run(10, Frame);
        // A run without menus goes straight into its level, so it is taken past the count-in and
        // the tests begin with a ship in play.
        if (!menus) engine.RunPastCountIn();
        return (engine, input);
    }

    private static void RunFor(Engine.Hosting.Engine engine, float seconds)
    {
        // The cast drops any part of a frame; 20 seconds come to about 1,200 ticks.
        for (int i = 0; i < (int)(seconds / Frame) && !engine.QuitRequested; i++) engine.Tick(Frame);
    }

    [Theory]
    [InlineData("death", true)]
    [InlineData("death", false)]
    [InlineData("stopped", true)]
    [InlineData("stopped", false)]
    [InlineData("menus", true)]
    [InlineData("menus", false)]
    public void Only_a_scripted_run_is_ended_by_its_watch(string what, bool scripted)
    {
        var (engine, input) = Start(scripted, menus: what == "menus");
        switch (what)
        {
            case "death":
                GameManager.GM!.player!.Die();
                RunFor(engine, 20);
                break;
            case "stopped":
                input.Tap(Key.F2);
                // The wait is the director's own limit plus a margin, so it follows the constant
                // when that changes.
                RunFor(engine, RunDirector.StuckSeconds + 5);
                break;
            case "menus":
                RunFor(engine, RunDirector.MenuSeconds + 10);
                break;
        }
        // The flag is also the expected value: a scripted run must have quit and left a failure, a
        // person's run must still be going.
        Assert.Equal(scripted, engine.QuitRequested);
        if (scripted) Assert.NotNull(engine.Scene.FindComponent<RunDirector>()!.result?.failure);
        else if (what == "death")
        {
            // Shows that the death took effect, as a person's run would also go on if Die had done
            // nothing.
            Assert.Equal(GameState.GameOver, GameManager.GM!.gameState);
            Assert.True(UIManager.UI!.game_over_screen!.Node.ActiveSelf);
        }
    }

    [Fact]
    public void Going_back_from_a_level_a_person_started_at_once_opens_the_level_select_not_the_level()
    {
        var (engine, _) = Start(scripted: false, menus: false);
        // Checked first, so that the false at the end is a real change.
        Assert.True(GameManager.GM!.player!.ready);
        GameManager.GM.Quit();
        engine.Run(30, Frame);
        Assert.Equal(0, GameManager.GM!.run);
        Assert.True(UIManager.UI!.level_select_screen!.Node.ActiveSelf);
        Assert.False(GameManager.GM.player!.ready);
    }

    [Fact]
    public void A_career_back_in_the_menus_after_a_game_over_is_not_timed_until_its_next_level_starts()
    {
        var bot = new ScriptedInput();
        var engine = new GameHost(seed: 7, input: bot).LoadRun(new RunOptions { bot = true, levels = 1, menus = true }, bot);
        var director = engine.Scene.FindComponent<RunDirector>()!;
        // Asks once more after the loop, so a condition met by the last tick still counts, while
        // running out of frames or quitting gives false.
        bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done() && !engine.QuitRequested; i++) engine.Tick(Frame);
            return done();
        }
        Assert.True(Until(() => GameManager.GM?.player is { ready: true }, 3000));
        GameManager.GM!.player!.Die();
        // The pilot declines the retry it cannot pay for and goes back to the menus.
        Assert.True(Until(() => GameManager.GM is { run: 0 }, 3000));
        var pilot = engine.Scene.FindComponent<MenuPilot>()!;
        // With the pilot off, nothing clicks its way out of the menus during the long wait.
        pilot.Enabled = false;
        // Long in the menus: the reloaded game manager's level clock runs from the start of the game.
        for (int i = 0; i < 4000 && !engine.QuitRequested; i++) engine.Tick(0.25f);
        // 4,000 ticks of 0.25 seconds make 1,000 seconds, so a clock past 900 proves that the wait
        // was long.
        Assert.True(GameManager.GM!.levelTime > 900);
        Assert.Null(director.result?.failure);
        pilot.Enabled = true;
        Assert.True(Until(() => GameManager.GM is { run: > 0, player.ready: true }, 3000));
        engine.Run(120, Frame);
        // Two seconds into the next level there is still no result, so the time spent in the menus
        // was not held against it.
        Assert.Null(director.result);
        Assert.Equal(1, director.deaths);
    }
}
