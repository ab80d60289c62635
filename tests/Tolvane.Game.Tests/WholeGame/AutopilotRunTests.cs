using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.WholeGame;

public class AutopilotRunTests
{
    private static int LiveNodes(Scene scene)
    {
        int n = 0;
        scene.Walk(_ => n++);
        return n;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(41)]
    public void The_autopilot_completes_three_levels_of_the_real_world_without_leaking_nodes(int firstLevel)
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var bot = new ScriptedInput();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Input = bot });
        // About the world and its nodes, not the fight: the ship must not die on the way.
        var options = new RunOptions { level = firstLevel, bot = true, levels = 3, armor = 9999 };
        engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, options, bot));

        int atStart = LiveNodes(engine.Scene);
        int most = atStart;
        for (int i = 0; i < 120_000 && !engine.QuitRequested; i++)
        {
            engine.Tick(1f / 60f);
            if (i % 600 == 0) most = Math.Max(most, LiveNodes(engine.Scene));
        }
        var result = engine.Scene.FindComponent<RunDirector>()?.result;
        Assert.NotNull(result);
        Assert.True(result!.failure == null, result.failure);
        Assert.Equal(3, result.levels);
        Assert.Equal(0, engine.ExceptionCount);
        // Blocks, coins and spawns come and go; what stays alive must not grow with the distance run.
        // (About 75 at the start and 400-460 at the most with today's world; a leak of blocks or coins
        // passes a thousand within a level.)
        Assert.True(most < 1500, $"{most} live nodes at the most, {atStart} at the start");
    }
}

public class ReloadTests
{
    [Fact]
    public void Quitting_reloads_the_real_scene_and_the_run_starts_again_cleanly()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 5, DataDirectory = dir });
        engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, new RunOptions { level = 2 }, null));
        engine.Run(120);
        var firstGm = GameManager.GM;
        Assert.Equal(2, LevelManager.LM!.level);
        firstGm!.Quit();
        engine.Run(120);
        Assert.NotSame(firstGm, GameManager.GM);
        Assert.Equal(2, LevelManager.LM!.level);
        Assert.Equal(1, GameManager.GM!.run);
        Assert.True(GameManager.GM.player!.ready);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
