using System.Collections;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Timing;

namespace Tolvane.Game;

// Moving the player's progress between the store and memory. Between saves memory leads; every
// save writes its keys in one atomic batch so a crash mid-save never leaves half a save behind.
public sealed partial class GameManager
{
    public void LoadPlayerData()
    {
        var prefs = Engine.Prefs;
        coins = PlayerData.ReadInt(prefs, PlayerData.Coins, 0, 0, PlayerData.MaxCoins);
        // Names no ship of this build carries are kept: they simply match nothing in the shop, and a
        // later save does not drop a ship bought in another version.
        unlockedShips = PlayerData.DecodeShips(PlayerData.ReadString(prefs, PlayerData.UnlockedShips, PlayerData.DefaultShip));
        if (player != null)
            player.powerLevel = PlayerData.ReadInt(prefs, PlayerData.PowerLevel, player.powerLevel, 0, Math.Max(0, player.maxPowerLevel));
    }

    /// <summary>Lifetime kills as stored; read when a play-through starts.</summary>
    private int StoredEnemiesKilled() => PlayerData.ReadInt(Engine.Prefs, PlayerData.EnemiesKilled, 0, 0, int.MaxValue);

    /// <summary>Seconds played before this session's clock: what "totalTime" holds.</summary>
    private float StoredTotalTime() => PlayerData.ReadFloat(Engine.Prefs, PlayerData.TotalTime, 0, 0, float.MaxValue);

    public void SavePlayerData()
    {
        var prefs = Engine.Prefs;
        using (prefs.Batch())
        {
            // Only what the next start reads back as it is: numbers are kept to the ranges it accepts.
            prefs.SetInt(PlayerData.Coins, Math.Clamp(coins, 0, PlayerData.MaxCoins));
            prefs.SetString(PlayerData.UnlockedShips, PlayerData.EncodeShips(unlockedShips));
            if (player != null) prefs.SetInt(PlayerData.PowerLevel, Math.Clamp(player.powerLevel, 0, Math.Max(0, player.maxPowerLevel)));
            if (GlobalVariables.GV is { } gv) prefs.SetInt(PlayerData.Xp, gv.xp);
            prefs.SetInt(PlayerData.EnemiesKilled, Math.Max(0, enemiesKilled));
            // Every save adds the whole clock since start-up again: the stored figure is what cloud
            // saves have always carried, so it keeps that meaning.
            prefs.SetFloat(PlayerData.TotalTime, TotalTimeToStore());
        }
    }

    /// <summary>The rank entry of every level, three characters each (one per difficulty).</summary>
    public List<string> GetLevelRanks()
    {
        int total = LM?.totalLevels ?? LevelManager.LM?.totalLevels ?? 100;
        return PlayerData.DecodeRanks(PlayerData.ReadString(Engine.Prefs, PlayerData.LevelRanks, PlayerData.NoRanks), total);
    }

    /// <summary>Stores <paramref name="rank"/> for the current level at the chosen difficulty unless a better one is there.</summary>
    public void SetLevelRank(string rank)
    {
        var lm = LM ?? LevelManager.LM;
        if (lm == null) return;
        int index = lm.level - 1;
        if (index < 0) return;
        var ranks = lm.levelRanks;
        while (ranks.Count <= index) ranks.Add(PlayerData.Unranked);
        int difficulty = UI?.difficultyIndex ?? UIManager.UI?.difficultyIndex ?? 0;
        if (difficulty < 0 || difficulty >= PlayerData.Difficulties)
        {
            Log.Warning($"rank {rank} of level {lm.level} not kept: difficulty {difficulty} has no place in the stored ranks");
            return;
        }
        if (PlayerData.RaiseRank(ranks[index], difficulty, rank) is not { } raised) return;
        ranks[index] = raised;
        Engine.Prefs.SetString(PlayerData.LevelRanks, PlayerData.EncodeRanks(ranks));
    }

    public float StringToRank(string rank, bool stars) => PlayerData.StringToRank(rank, stars);

    /// <summary>Opens the endless challenge once a completed level closes world 0 (no level does, so it stays as it is).</summary>
    public IEnumerator UnlockStuff()
    {
        yield return new WaitForSeconds(5f);
        var prefs = Engine.Prefs;
        int perSet = Math.Max(1, UI?.levelsPerSet ?? 10);
        int level = LM?.level ?? 0;
        int world = LM?.world ?? 0;
        if (PlayerData.ReadInt(prefs, PlayerData.EndlessUnlocked, 0) == 0 && level % perSet == 0 && world == 0)
            prefs.SetInt(PlayerData.EndlessUnlocked, 1);
    }

    /// <summary>How far the ship got in the level, to a tenth: reported when the player leaves.</summary>
    private float LevelProgress()
    {
        float size = LM?.levelSize ?? 0;
        return size > 0 ? MathF.Round((player?.distanceTraveled ?? 0) / size * 10f, MidpointRounding.ToEven) / 10f : 0;
    }

    protected override void OnApplicationQuit()
    {
        AnalyticsManager.Quit(LM?.level ?? 0, gameState.ToString(), LevelProgress());
        Engine.Prefs.SetFloat(PlayerData.TotalTime, TotalTimeToStore());
    }

    private float TotalTimeToStore() => MathF.Min(StoredTotalTime() + Time.Now, float.MaxValue);
}
