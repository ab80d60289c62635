/*
 * Plays a ten-level career with the bot, from the menus on, then reads the result that the
 * RunDirector left behind. The same ScriptedInput goes to the host and to the run. The checks want
 * no failure, purchases made, and a power level equal to the stored one.
 */
using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.WholeGame;

public class CareerRunTests
{
    [Fact]
    public void From_a_fresh_player_the_autopilot_clicks_through_the_menus_and_the_shop_and_gets_stronger_over_ten_levels()
    {
        var bot = new ScriptedInput();
        using var host = new GameHost(seed: 5, input: bot);
        var engine = host.LoadRun(new RunOptions { bot = true, levels = 10, menus = true }, bot);
        // The cap of 400,000 frames, about 111 minutes of game time, ends a run that never quits.
        for (int i = 0; i < 400_000 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);

        var director = engine.Scene.FindComponent<RunDirector>()!;
        var result = director.result;
        Assert.NotNull(result);
        Assert.True(result!.failure == null, result.failure);
        Assert.Equal(10, result.levels);
        Assert.True(result.powerLevel > 0, "no level-up bought");
        Assert.True(result.purchases > 0 && result.spent > 0, $"{result.purchases} purchases for {result.spent} coins");
        Assert.Equal(result.powerLevel, engine.Prefs.GetInt("powerLevel", 0));
        // In the run of three braces the first ends the hole and the other two write one brace, so
        // purchases must come last in its object.
        Assert.Contains($"\"powerLevel\":{result.powerLevel},\"spent\":{result.spent},\"purchases\":{result.purchases}}}", result.ToJson());
        Assert.Equal(0, engine.ExceptionCount);
    }
}
