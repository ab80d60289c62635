namespace Tolvane.Game.Tests.Fixtures;

/// <summary>The real game counts down before a level of the normal mode gets going.</summary>
public static class CountIn
{
    /// <summary>Steps frames until the level start's count is over and the ship is under way.</summary>
    public static void RunPastCountIn(this Engine.Hosting.Engine engine)
    {
        engine.MakeCurrent();
        // A run's director starts its level in its first frame.
        if (GameManager.GM is { countingIn: false, run: 0 }) engine.Run(2);
        for (int i = 0; i < 60 * 30 && GameManager.GM is { countingIn: true }; i++) engine.Run(1);
        if (GameManager.GM is { countingIn: true }) throw new InvalidOperationException("the level's count-in did not end");
    }
}
