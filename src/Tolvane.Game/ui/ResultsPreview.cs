using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// A developer aid: ends the running level a moment after start so the end-of-run screens can be
/// looked at (and captured with --screenshot). The run's options choose the screen; without one the
/// component is not added.
/// </summary>
public sealed class ResultsPreview : Behaviour
{
    /// <summary>The screens it can show, as the run's options name them.</summary>
    public static readonly string[] Screens = ["level-complete", "game-over", "summary", "end", "boss"];

    public string mode = "";
    public float delay = 1.5f;

    protected override void Start() => Invoke(nameof(Show), delay);

    private void Show()
    {
        var gm = GameManager.GM;
        var lm = LevelManager.LM;
        if (gm == null || lm == null) return;
        // A boss level brought to its finish line once the count is over: the boss comes to a ship under
        // way, as at the end of its level, and the run plays the fight out.
        if (mode == "boss")
        {
            if (gm.countingIn) Invoke(nameof(Show), 0.5f);
            else lm.LevelComplete();
            return;
        }
        // The run's director would go on to the next level, or end the program at a death.
        if (Scene!.FindComponent<RunDirector>() is { } director) director.Enabled = false;
        gm.score = gm.levelScore = 4820;
        gm.levelCoins = 63;
        switch (mode)
        {
            case "level-complete":
                gm.playersHits = 1;
                gm.levelEnemiesKilled = 15;
                gm.enemiesSpawned = 15;
                lm.LevelComplete();
                break;
            case "game-over":
                gm.GameOver();
                break;
            case "summary":
                gm.retryUsed = true;
                gm.GameOver();
                break;
            case "end":
                UIManager.UI?.EndGame();
                break;
        }
    }
}
