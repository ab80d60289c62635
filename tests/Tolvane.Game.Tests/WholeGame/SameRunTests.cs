using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.WholeGame;

public class SameRunTests
{
    /// <summary>A busy level played by the autopilot; the result line without the wall-clock time.</summary>
    private static string Play()
    {
        var bot = new ScriptedInput();
        using var host = new GameHost(seed: 7, input: bot);
        var engine = host.LoadRun(new RunOptions { level = 41, bot = true, levels = 1, armor = 9999 }, bot);
        GameManager.GM!.difficultyModifier = 2;
        for (int i = 0; i < 60_000 && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        var result = engine.Scene.FindComponent<RunDirector>()!.result;
        Assert.NotNull(result);
        Assert.Equal(0, engine.ExceptionCount);
        result!.wallSeconds = 0;
        return result.ToJson();
    }

    [Fact]
    public async Task The_same_seed_plays_the_same_run_in_two_games_started_at_the_same_moment()
    {
        // Two games at once on two threads: the physics library numbers the shapes of both from one
        // counter, so each sees other numbers than it would alone, and the two differ from each other.
        var runs = await Task.WhenAll(Task.Run(Play), Task.Run(Play));

        Assert.Contains("\"levels\":1", runs[0]);
        Assert.Equal(runs[0], runs[1]);
    }
}
