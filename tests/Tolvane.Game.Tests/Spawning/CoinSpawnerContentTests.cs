/*
 * Plays a generated level with the bot and samples the coins along the way, checking that they can
 * be collected and do not pile up. The engine runs in blocks of 60 frames, and after each block
 * the tagged nodes are counted and inspected.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;

namespace Tolvane.Game.Tests.Spawning;

public class CoinSpawnerContentTests
{
    [Fact]
    public void The_coin_spawner_lays_collectable_coins_along_a_played_level_and_clears_them_away()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var input = new ScriptedInput();
        // A fixed seed makes the random choices repeatable. The same input object goes to the
        // engine and to the run set-up.
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Input = input });
        engine.LoadScene("Game", s => RunSetup.Build(s, GameScene.Build, new RunOptions { level = 1, levels = 1, bot = true }, input));
        var spawner = engine.Scene!.Find("Game Logic/Coin Spawner")!.GetComponent<Spawner>()!;
        Assert.Contains(spawner.Node, LevelManager.LM!.spawners);
        Assert.All(spawner.spawnObjects, k => Assert.NotNull(k.objectTransform!.GetComponent<CoinSpawner>()));

        RunDirector? director = null;
        int most = 0, seen = 0;
        // Ends when the director reports the run finished, or after 24,000 frames at the latest.
        // While no director has been found the loop goes on.
        for (int i = 0; i < 400 && director?.Finished != true; i++)
        {
            engine.Run(60);
            director ??= engine.Scene!.FindComponent<RunDirector>();
            var coins = engine.Scene!.FindAllWithTag(CoinPatterns.CoinTag);
            most = Math.Max(most, coins.Count);
            foreach (var c in coins)
            {
                // Other tagged nodes are skipped here but still count towards the maximum. A coin
                // present in two samples is seen twice.
                if (!c.Name.Contains("coin")) continue;
                seen++;
                Assert.Equal(CoinPatterns.PickupLayer, c.Layer);
                Assert.True(c.GetComponent<Collider>()!.IsTrigger);
            }
        }
        Assert.True(seen > 0, "no coins were laid");
        Assert.InRange(most, 1, 250);       // coins behind the ship go: the count stays bounded
        Assert.Equal(0, engine.ExceptionCount);
    }
}
