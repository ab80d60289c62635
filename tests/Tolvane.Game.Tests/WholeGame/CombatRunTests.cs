/*
 * Plays whole levels with the bot and compares the outcomes. Run asks for a new data folder,
 * builds an engine on it, ticks until the run quits or 200,000 frames have passed, and hands back
 * the director's result. The test calls it twice with the same arguments and wants the same JSON
 * from both.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.WholeGame;

public class CombatRunTests
{
    private static RunResult Run(int seed, int firstLevel, int levels)
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var bot = new ScriptedInput();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = seed, DataDirectory = dir, Input = bot });
        var options = new RunOptions { level = firstLevel, bot = true, levels = levels };
        engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, options, bot));
        for (int i = 0; i < 200_000 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        // Taken while the scene is still up, and checked for null after Shutdown, so a missing
        // result does not leave the engine running.
        var result = engine.Scene.FindComponent<RunDirector>()?.result;
        Assert.Equal(0, engine.ExceptionCount);
        engine.Shutdown();
        Assert.NotNull(result);
        return result!;
    }

    [Fact]
    public void The_autopilot_fights_through_the_first_five_levels_and_the_same_seed_replays_the_same_run()
    {
        var first = Run(7, 1, 5);
        Assert.True(first.failure == null, first.failure);
        Assert.Equal(5, first.levels);
        Assert.True(first.score > 0, first.ToJson());
        Assert.True(first.kills > 0, first.ToJson());
        Assert.True(first.coins > 0, first.ToJson());

        var second = Run(7, 1, 5);
        Assert.Equal(first.ToJson(), second.ToJson());
    }
}
