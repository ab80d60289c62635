/*
 * Plays whole runs through a seeded GameHost with scripted input and checks when the run director
 * ends a run, what it keeps through a reload, and how the menu pilot deals with a game over. Start
 * brings an engine to the menus or into a level; RunFor and the local Until then step it frame by
 * frame and stop once the engine asks to quit, which is how an ended run shows. GameManager.GM and
 * UIManager.UI are static and a reload replaces the game manager, so the tests read them again
 * after each step instead of keeping them.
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

    /// <summary>
    /// Ten frames let the loaded scene come up. Without menus the run is then taken past the
    /// count-in, so the caller gets a ship already in play; with menus it is left where it stands.
    /// </summary>
    private static (Engine.Hosting.Engine Engine, ScriptedInput Input) Start(bool scripted, bool menus)
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 7, input: input).LoadRun(new RunOptions { level = 1, menus = menus, scripted = scripted });
        engine.Run(10, Frame);
        if (!menus) engine.RunPastCountIn();
        return (engine, input);
    }

    private static void RunFor(Engine.Hosting.Engine engine, float seconds)
    {
        // The cast drops any fraction of a frame, so 20 seconds come to about 1200 ticks, fewer if
        // the run is ended first.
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
                // The wait is built on the director's own limit plus a margin, so it still
                // outlasts the limit if that constant changes.
                RunFor(engine, RunDirector.StuckSeconds + 5);
                break;
            case "menus":
                RunFor(engine, RunDirector.MenuSeconds + 10);
                break;
        }
        // The flag is also the expected result: the same event must end the scripted run and leave
        // the other one going.
        Assert.Equal(scripted, engine.QuitRequested);
        // A recorded failure shows that the director gave the run up, and that it did not end as
        // completed.
        if (scripted) Assert.NotNull(engine.Scene.FindComponent<RunDirector>()!.result?.failure);
        else if (what == "death")
        {
            Assert.Equal(GameState.GameOver, GameManager.GM!.gameState);
            Assert.True(UIManager.UI!.game_over_screen!.Node.ActiveSelf);
        }
    }

    [Fact]
    public void Going_back_from_a_level_a_person_started_at_once_opens_the_level_select_not_the_level()
    {
        var (engine, _) = Start(scripted: false, menus: false);
        Assert.True(GameManager.GM!.player!.ready);
        GameManager.GM.Quit();
        engine.Run(30, Frame);
        // The options named level 1, so a plain reload could start it again; run 0 and a ship that
        // is not ready show that it did not.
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
        // The condition is tested before each tick and once more at the end, so one met on the
        // last frame still counts; false means the frames ran out or the engine quit.
        bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done() && !engine.QuitRequested; i++) engine.Tick(Frame);
            return done();
        }
        Assert.True(Until(() => GameManager.GM?.player is { ready: true }, 3000));
        GameManager.GM!.player!.Die();
        // Without the coins for it, the pilot watches the free video for its retry.
        Assert.True(Until(() => GameManager.GM is { gameState: GameState.Ready, retryUsed: true, player: { ready: true, isDead: false } }, 3000));
        Assert.Contains("retry_ad", engine.Scene.FindComponent<MenuPilot>()!.clicks);
        Assert.Equal(1, director.retries);
        GameManager.GM!.player!.Die();
        // No retry is left: the final game over leads back to the menus.
        Assert.True(Until(() => GameManager.GM is { run: 0 }, 3000));
        var pilot = engine.Scene.FindComponent<MenuPilot>()!;
        // With the pilot off nothing clicks on to the next level, so the career stays in the menus
        // while time passes.
        pilot.Enabled = false;
        // Long in the menus: the reloaded game manager's level clock runs from the start of the game.
        int ticks = 0;
        // Coarse steps of a quarter second make 4000 ticks up to 1000 seconds, enough to pass the
        // 900 checked below without 60,000 ordinary frames.
        for (; ticks < 4000 && !engine.QuitRequested; ticks++) engine.Tick(0.25f);
        var gm = GameManager.GM!;
        Assert.True(gm.levelTime > 900,
            $"level clock {gm.levelTime} s after {ticks} frames (game time {engine.Time.Now}, time scale {engine.Time.TimeScale}, state {gm.gameState}, result '{director.result?.failure}')");
        Assert.Null(director.result?.failure);
        pilot.Enabled = true;
        Assert.True(Until(() => GameManager.GM is { run: > 0, player.ready: true }, 3000));
        // The new level gets two seconds of play, in which a director still counting the time in
        // the menus would record a failure.
        engine.Run(120, Frame);
        Assert.Null(director.result);
        // The director is the object fetched before the first death, so both deaths are counted on
        // it across the return to the menus.
        Assert.Equal(2, director.deaths);
    }

    [Fact]
    public void A_career_keeps_its_one_director_through_a_reload_while_another_engine_plays_a_career()
    {
        var botA = new ScriptedInput();
        var a = new GameHost(seed: 7, input: botA).LoadRun(new RunOptions { bot = true, levels = 1, menus = true }, botA);
        var director = a.Scene.FindComponent<RunDirector>()!;
        // A second engine's career, made later, in the same process.
        var botB = new ScriptedInput();
        var b = new GameHost(seed: 8, input: botB).LoadRun(new RunOptions { bot = true, levels = 1, menus = true }, botB);
        b.Run(5, Frame);
        a.ReloadScene();
        a.Run(5, Frame);
        // A second director on the reloaded scene would start levels with a menu pilot of its own.
        Assert.Same(director, Assert.Single(a.Scene.FindComponents<RunDirector>()));
        Assert.Single(a.Scene.FindComponents<MenuPilot>());
        // The lookup goes by engine: reloading the first must not change which director the second
        // one gets.
        Assert.Same(b.Scene.FindComponent<RunDirector>(), RunDirector.Career(b));
    }

    [Fact]
    public void A_free_video_that_does_not_play_is_asked_for_once_and_the_retry_is_declined()
    {
        var bot = new ScriptedInput();
        var engine = new GameHost(seed: 7, input: bot).LoadRun(new RunOptions { bot = true, levels = 1, menus = true }, bot);
        // Set before the death, so the retry's video already fails when the pilot first asks for
        // it.
        engine.Services.Settings.adFails = true;
        for (int i = 0; i < 3000 && GameManager.GM?.player is not { ready: true }; i++) engine.Tick(Frame);
        GameManager.GM!.player!.Die();
        for (int i = 0; i < 3000 && GameManager.GM is not { run: 0 }; i++) engine.Tick(Frame);
        var clicks = engine.Scene.FindComponent<MenuPilot>()!.clicks;
        Assert.Equal(0, GameManager.GM!.run);
        // Exactly one click is allowed: a pilot that kept asking would add more and never get to
        // the cancel button.
        Assert.Single(clicks, c => c == "retry_ad");
        Assert.Contains("cancel_btn", clicks);
        Assert.Equal(0, engine.Scene.FindComponent<RunDirector>()!.retries);
    }
}
