using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;

namespace Tolvane.Game.Tests.WholeGame;

/// <summary>A retry after falling off the bridge gives the player a ship that can fly on.</summary>
public class RetryAfterFallTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_ship_brought_back_after_a_fall_off_the_side_is_over_the_bridge_and_flies_on()
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 7, input: input).LoadRun(new RunOptions { level = 1, scripted = false });
        engine.Run(10, Frame);
        engine.RunPastCountIn();
        var gm = GameManager.GM!;
        var ship = gm.player!;
        input.Hold(Key.A);
        for (int i = 0; i < 1200 && gm.gameState != GameState.GameOver; i++) engine.Tick(Frame);
        input.Release(Key.A);
        Assert.Equal(GameState.GameOver, gm.gameState);
        UIManager.UI!.Retry("shop");
        // Flown on with no hand on the controls, well past the immunity.
        for (int i = 0; i < 600; i++) engine.Tick(Frame);
        Assert.Equal(GameState.Ready, gm.gameState);
        Assert.True(BridgeDeck.IsBelow(engine.Scene.GetSystem<PhysicsWorld>(), ship.Node.Position + new Vector3(0, 2.5f, 0)));
    }
}
