namespace Tolvane.Game;

// What the interface shows when a run ends: level complete, game over with its retry offer, the
// high score, the end screen. The click dispatcher calls in here for the buttons of those screens.
public sealed partial class UIManager
{
    public int retryCost = 100;

    public void LevelComplete() { }
    public void GameOver() { }
    public void ShowHighScore() { }
    public void EndGame() { }

    /// <summary>"retry_coins": pay <see cref="retryCost"/> coins for one more try.</summary>
    public void RetryCoins() { }

    /// <summary>"cancel_btn": the retry offer is declined; the summary follows.</summary>
    public void CancelRetry() { }

    public void Retry(string type) => GameManager.GM?.Retry(type);

    /// <summary>The advert controller calls this once a rewarded video was watched to the end.</summary>
    public void OnRewardComplete(string id) { }

    public void PlayRankSound(int rank) { }

    /// <summary>The level label: the world, " - ", the stage within the world.</summary>
    public string GetLevelString()
    {
        int level = LevelManager.LM?.level ?? 1;
        int per = Math.Max(1, levelsPerSet);
        int world = (level - 1) / per + 1;
        int stage = (level - 1) % per + 1;
        return $"{world} - {stage}";
    }
}
