/*
 * Lets the bot ride one level of a late world and checks that the numbers of live enemies and
 * blocks stay bounded. The engine runs in 120 rounds of 60 frames, and after each the tagged
 * enemies are counted and the highest count kept. The block list is checked once, at the end.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.World;

public class WorldPlayTests
{
    [Theory]
    [InlineData(41)]
    [InlineData(91)]
    public void The_autopilot_rides_a_late_world_and_spawns_stay_bounded(int level)
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var bot = new ScriptedInput();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Headless = true, Input = bot });
        // The ride is about the spawns, so the ship must not die on the way (a fresh player has no armor).
        engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, new RunOptions { level = level, bot = true, levels = 1, armor = 9999 }, bot));
        var enemies = new List<Node>();
        int most = 0;
        for (int second = 0; second < 120; second++)
        {
            engine.Run(60);
            // The list is used again each round, so it is emptied before it is filled.
            enemies.Clear();
            engine.Scene!.FindAllWithTag(EnemyContent.Tag, enemies);
            most = Math.Max(most, enemies.Count);
        }
        var gm = GameManager.GM!;
        Assert.True(gm.player!.Node.ActiveInHierarchy, "the ship died");
        Assert.True(gm.player.distanceTraveled > 1000f);
        // The lower bound matters too: a ride that met no enemies would prove nothing about the
        // upper one.
        Assert.InRange(most, 1, 40);
        Assert.InRange(gm.LG!.activeBlocks.Count, 1, gm.LG.maxBlocks + 1);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
