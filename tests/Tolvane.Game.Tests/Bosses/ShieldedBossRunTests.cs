namespace Tolvane.Game.Tests.Bosses;

// A class of its own: two long runs that the test runner can play beside the other boss runs.
public class ShieldedBossRunTests
{
    // The late worlds are played with the shop's shield, as a player who got there plays them: the
    // shield takes the hits that the bare ship could not survive, and the result line counts them.
    [Theory]
    [InlineData(70)]
    [InlineData(100)]
    public void With_the_shops_shield_the_autopilot_beats_a_late_worlds_boss(int level)
    {
        var (engine, result) = BossRunTests.PlayOneLevel(new RunOptions { level = level, levels = 1, bot = true, powerLevel = 5, shield = true });
        Assert.Equal(1, result.bosses);
        Assert.True(result.shieldHits > 0, result.ToJson());
        Assert.Contains($"\"shieldHits\":{result.shieldHits}", result.ToJson());
        Assert.Equal(0, engine.ExceptionCount);
    }
}
