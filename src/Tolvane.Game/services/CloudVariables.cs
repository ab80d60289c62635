namespace Tolvane.Game;

/// <summary>The record of the player's progress that travels to the cloud save; its members in wire order.</summary>
public sealed class CloudVariables
{
    public int coins;
    public int powerLevel;
    public int levelsUnlocked;
    public string levelRanks = "";
    public string unlockedShips = "";
    public int bestScore;
    public int endlessBestScore;
    public float totalTime;
}
