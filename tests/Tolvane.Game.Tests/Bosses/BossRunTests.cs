/*
 * Plays boss levels on the real game host with seed 3, ticking 1/60 s at a time. Some tests let
 * the autopilot run until the engine asks to quit, then read the outcome from RunDirector; others
 * bring the boss early by calling LevelComplete, then break its parts or kill the ship. Loading
 * the run comes first, as the tests reach the level, ship and screens through static managers. The
 * waiting loops have a tick limit, so a stuck run ends in a failed test.
 */
using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.Bosses;

public class BossRunTests
{
    // A few worlds' fights (the fortress, the carrier, the droid): the career through the menus
    // fights the first world's boss, and the README's benchmarks run all ten.
    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(40)]
    public void The_autopilot_beats_the_worlds_boss_at_power_level_five(int level)
    {
        var (engine, result) = PlayOneLevel(new RunOptions { level = level, levels = 1, bot = true, powerLevel = 5 });
        Assert.Equal(1, result.levels);
        Assert.Equal(1, result.bosses);
        Assert.Contains("\"bosses\":1", result.ToJson());
        Assert.Equal(0, engine.ExceptionCount);
    }

    /// <summary>The autopilot plays a run of seed 3 until it ends by itself; the run must have finished.</summary>
    internal static (Engine.Hosting.Engine engine, RunResult result) PlayOneLevel(RunOptions options)
    {
        var bot = new ScriptedInput();
        var engine = new GameHost(3, bot).LoadRun(options, bot);
        // 200,000 ticks are about 55 minutes of game time; a run that hasn't quit by then leaves
        // the loop and is judged on the result it has.
        for (int i = 0; i < 200_000 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        var result = engine.Scene.FindComponent<RunDirector>()?.result;
        Assert.NotNull(result);
        // The failure text doubles as the assertion's message, so a failed run reports its own
        // reason.
        Assert.True(result!.failure == null, result.failure);
        return (engine, result);
    }

    [Fact]
    public void The_last_boss_beaten_the_run_ends_on_the_end_screen_of_a_won_game()
    {
        var bot = new ScriptedInput();
        var options = new RunOptions { level = 100, levels = 1, bot = true, powerLevel = 5, armor = 9999 };
        var engine = new GameHost(3, bot).LoadRun(options, bot);
        var director = engine.Scene.FindComponent<RunDirector>()!;
        for (int i = 0; i < 60; i++) engine.Tick(1f / 60f);
        // At the finish line the droid comes; its parts are broken from outside the fight.
        LevelManager.LM!.LevelComplete();
        BossDroid? droid = null;
        // The droid is looked up after each tick until found, then kept. The loop ends when it is
        // ready or after 10 s, and a droid that never came fails the null check below.
        for (int i = 0; i < 600 && droid is not { ready: true }; i++)
        {
            engine.Tick(1f / 60f);
            droid ??= engine.Scene.FindComponent<BossDroid>();
        }
        Assert.NotNull(droid);
        foreach (var part in droid!.parts)
        {
            // Parts break in list order, legs before body, with three seconds of play after each,
            // so the droid goes through its legless phase instead of losing everything in one
            // tick.
            part.Damage(99999);
            for (int i = 0; i < 180; i++) engine.Tick(1f / 60f);
        }
        // The level completes; the run does not end there but on the screen that says the game is won.
        Assert.True(director.result == null, director.result?.ToJson());
        for (int i = 0; i < 60 * 40 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        var result = director.result;
        Assert.NotNull(result);
        Assert.True(result!.failure == null, result.failure);
        Assert.True(result.won);
        Assert.Equal(1, result.bosses);
        Assert.Contains("\"won\":true", result.ToJson());
        Assert.True(UIManager.UI!.end_screen!.Node.ActiveInHierarchy);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void A_ship_lost_in_the_boss_fight_and_retried_fights_on_and_wins()
    {
        var bot = new ScriptedInput();
        var options = new RunOptions { level = 10, levels = 1, bot = true, powerLevel = 5 };
        var engine = new GameHost(3, bot).LoadRun(options, bot);
        var director = engine.Scene.FindComponent<RunDirector>()!;
        Fight(engine);
        GameManager.GM!.player!.Die();
        // The test doesn't call Retry: the autopilot has to do that within these 300 s, and the
        // retry count of 1 confirms it.
        for (int i = 0; i < 60 * 300 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        var result = director.result;
        Assert.NotNull(result);
        Assert.True(result!.failure == null, result.failure);
        Assert.Equal(1, result.retries);
        Assert.Equal(1, result.bosses);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Theory]
    [InlineData(10, 2f)]
    [InlineData(10, 60f)]
    [InlineData(40, 60f)]
    public void A_boss_waits_for_a_ship_retried_after_a_while_on_the_game_over_screen(int level, float wait)
    {
        var input = new ScriptedInput();
        // No bot is set here, so the test itself calls Retry once the wait is over.
        var options = new RunOptions { level = level, powerLevel = 5, scripted = false };
        var engine = new GameHost(3, input).LoadRun(options);
        var boss = Fight(engine);
        var ship = GameManager.GM!.player!;
        ship.Die();
        for (int i = 0; i < (int)(wait * 60); i++) engine.Tick(1f / 60f);
        UIManager.UI!.Retry("shop");
        for (int i = 0; i < 60 * 3; i++) engine.Tick(1f / 60f);
        Assert.False(boss.IsDestroyed);
        Assert.True(boss.ActiveInHierarchy);
        float ahead = boss.Position.Z - ship.Node.Position.Z;
        // The boss must be in front of the retried ship on Z and not far off: with the ship at
        // 1000, between 1005 and 1080.
        Assert.InRange(ahead, 5f, 80f);
        Assert.Equal(0, engine.ExceptionCount);
    }

    /// <summary>Brings the level's boss at once, as at the finish line, and runs until it fights; its node.</summary>
    private static Engine.Scenes.Node Fight(Engine.Hosting.Engine engine)
    {
        for (int i = 0; i < 60; i++) engine.Tick(1f / 60f);
        LevelManager.LM!.LevelComplete();
        for (int i = 0; i < 900; i++)
        {
            engine.Tick(1f / 60f);
            // The droid has a component type of its own, so both types are asked for. A boss that
            // is present but not ready doesn't match, and the loop goes on.
            if (engine.Scene.FindComponent<Boss>() is { ready: true } b) return b.Node;
            if (engine.Scene.FindComponent<BossDroid>() is { ready: true } d) return d.Node;
        }
        throw new Xunit.Sdk.XunitException("no boss came to fight within 15 s");
    }
}
