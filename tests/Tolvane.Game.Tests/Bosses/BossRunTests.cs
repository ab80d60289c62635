using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.Bosses;

[Collection(RunsAloneCollection.Name)]
public class BossRunTests
{
    // A few worlds' fights (the fortress, the droid, the serpent): the career through the menus
    // fights the first world's boss, and the README's benchmarks run all ten.
    [Theory]
    [InlineData(10)]
    [InlineData(40)]
    [InlineData(50)]
    public void The_autopilot_beats_the_worlds_boss_at_power_level_five(int level)
    {
        var bot = new ScriptedInput();
        var options = new RunOptions { level = level, levels = 1, bot = true, powerLevel = 5 };
        var engine = new GameHost(3, bot).LoadRun(options, bot);
        for (int i = 0; i < 200_000 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        var result = engine.Scene.FindComponent<RunDirector>()?.result;
        Assert.NotNull(result);
        Assert.True(result!.failure == null, result.failure);
        Assert.Equal(1, result.levels);
        Assert.Equal(1, result.bosses);
        Assert.Contains("\"bosses\":1", result.ToJson());
        Assert.Equal(0, engine.ExceptionCount);
    }
}
