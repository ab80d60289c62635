using System.Collections;

namespace Tolvane.Game;

public sealed partial class GameManager
{
    public void LoadPlayerData()
    {
        var prefs = Engine.Prefs;
        coins = prefs.GetInt("coins", 0);
        unlockedShips = prefs.GetString("unlockedShips", "").Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public void SavePlayerData()
    {
        var prefs = Engine.Prefs;
        using (prefs.Batch())
        {
            prefs.SetInt("coins", coins);
            prefs.SetInt("enemiesKilled", enemiesKilled);
            prefs.SetString("unlockedShips", string.Join("|", unlockedShips));
        }
    }

    /// <summary>The stored rank string of every level, one per level.</summary>
    public List<string> GetLevelRanks()
    {
        int total = LM?.totalLevels ?? 100;
        var ranks = new List<string>(total);
        for (int i = 0; i < total; i++) ranks.Add(Engine.Prefs.GetString("levelRank" + (i + 1), ""));
        return ranks;
    }

    public IEnumerator UnlockStuff()
    {
        yield break;
    }
}
