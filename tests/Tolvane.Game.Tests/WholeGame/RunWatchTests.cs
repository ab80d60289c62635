using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.WholeGame;

/// <summary>
/// The run director's watch: a scripted run ends when it cannot finish (the ship dead, stopped, or
/// the menus never left), while a person's game goes on until the person quits it.
/// </summary>
public class RunWatchTests
{
    private const float Frame = 1f / 60f;

    private static (Engine.Hosting.Engine Engine, ScriptedInput Input) Start(bool scripted, bool menus)
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 7, input: input).LoadRun(new RunOptions { level = 1, menus = menus, scripted = scripted });
        engine.Run(10, Frame);
        return (engine, input);
    }

    private static void RunFor(Engine.Hosting.Engine engine, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Frame) && !engine.QuitRequested; i++) engine.Tick(Frame);
    }

    [Theory]
    [InlineData("death", true)]
    [InlineData("death", false)]
    [InlineData("stopped", true)]
    [InlineData("stopped", false)]
    [InlineData("menus", true)]
    [InlineData("menus", false)]
    public void Only_a_scripted_run_is_ended_by_its_watch(string what, bool scripted)
    {
        var (engine, input) = Start(scripted, menus: what == "menus");
        switch (what)
        {
            case "death":
                GameManager.GM!.player!.Die();
                RunFor(engine, 20);
                break;
            case "stopped":
                input.Tap(Key.F2);
                RunFor(engine, RunDirector.StuckSeconds + 5);
                break;
            case "menus":
                RunFor(engine, RunDirector.MenuSeconds + 10);
                break;
        }
        Assert.Equal(scripted, engine.QuitRequested);
        if (scripted) Assert.NotNull(engine.Scene.FindComponent<RunDirector>()!.result?.failure);
        else if (what == "death")
        {
            Assert.Equal(GameState.GameOver, GameManager.GM!.gameState);
            Assert.True(UIManager.UI!.game_over_screen!.Node.ActiveSelf);
        }
    }

    [Fact]
    public void Going_back_from_a_level_a_person_started_at_once_opens_the_level_select_not_the_level()
    {
        var (engine, _) = Start(scripted: false, menus: false);
        Assert.True(GameManager.GM!.player!.ready);
        GameManager.GM.Quit();
        engine.Run(30, Frame);
        Assert.Equal(0, GameManager.GM!.run);
        Assert.True(UIManager.UI!.level_select_screen!.Node.ActiveSelf);
        Assert.False(GameManager.GM.player!.ready);
    }
}
