using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;

namespace Tolvane.Game.Tests.Bosses;

/// <summary>
/// A boss level of the real game, started past the menus with a ship that cannot die, brought to
/// its finish line at once: the level manager places the world's boss as the end zone would.
/// </summary>
internal sealed class BossFight
{
    public readonly Tolvane.Engine.Hosting.Engine Engine;
    public readonly ScriptedInput Input = new();
    public const float Frame = 1f / 60f;

    /// <param name="beforeBoss">Runs just before the finish line is reached (the ship set up for the entrance).</param>
    public BossFight(int level, Action<LevelParameters>? tune = null, int seed = 3, Action<BossFight>? beforeBoss = null)
    {
        var options = new RunOptions { level = level, armor = 9999, powerLevel = 5 };
        Engine = new GameHost(seed, Input).LoadRun(options, Input);
        Engine.RunPastCountIn();
        Step(1f);
        var lm = LevelManager.LM!;
        tune?.Invoke(lm.currentParams);
        beforeBoss?.Invoke(this);
        lm.LevelComplete();
        Step(Frame);
    }

    public Player Ship => GameManager.GM!.player!;
    public CameraController Camera => GameManager.GM!.CC!;
    public GameState State => GameManager.GM!.gameState;

    public void Step(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> of frames have run; true if it held.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Engine.Tick(Frame);
        }
        return done();
    }

    public T Find<T>() where T : class => Engine.Scene.FindComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not in the scene");
}
