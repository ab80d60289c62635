using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.World;

public class WorldPoolingTests
{
    [Fact]
    public void A_played_level_reuses_its_blocks_coins_patterns_and_pickups_and_the_pools_stay_small()
    {
        var bot = new ScriptedInput();
        var engine = new GameHost(seed: 7, bot).LoadRun(new RunOptions { level = 41, bot = true, levels = 1, armor = 9999 }, bot);
        // The ride is about the pools, so the ship must not die on the way.
        var gen = GameManager.GM!.LG!;
        for (int second = 0; second < 90; second++)
        {
            engine.Run(60);
            // A block that went back to its pool and came out again must never be listed twice.
            Assert.Equal(gen.activeBlocks.Count, gen.activeBlocks.Distinct().Count());
            Assert.All(gen.activeBlocks, b => Assert.False(b.IsDestroyed));
        }

        var figures = new List<(string Template, int Made, int Reused, int Parked, int Dropped)>();
        engine.Scene.PoolFigures(figures);
        int Reused(Func<string, bool> which) => figures.Where(f => which(f.Template)).Sum(f => f.Reused);
        Assert.True(Reused(t => t.StartsWith("Block ")) > 5, string.Join("; ", figures));
        Assert.True(Reused(t => t is "coin" or "falling coin") > 100, string.Join("; ", figures));
        Assert.True(Reused(t => t.StartsWith("Pattern ")) > 10);
        foreach (var f in figures.Where(f => f.Template.StartsWith("Block ") || f.Template.StartsWith("Pattern ") || f.Template.Contains("coin") || f.Template.StartsWith("Powerup-")))
            Assert.True(f.Dropped == 0, $"{f.Template}: {f.Dropped} copies freed instead of reused");
        // Copies are made for the most of each kind alive at once (its share of the bridge and the
        // luck of the draw over it), not for every placement.
        int blocksMade = figures.Where(f => f.Template.StartsWith("Block ")).Sum(f => f.Made);
        Assert.InRange(blocksMade, 1, 4 * (gen.maxBlocks + 2));
        Assert.Equal(0, engine.ExceptionCount);
    }
}
