using Tolvane.Engine.Diagnostics;

namespace Tolvane.Game;

/// <summary>Game events; the desktop build writes them to the log.</summary>
public static class Analytics
{
    public static readonly List<string> Recent = new();

    private static void Send(string text)
    {
        lock (Recent)
        {
            Recent.Add(text);
            if (Recent.Count > 100) Recent.RemoveAt(0);
        }
        Log.Info("analytics " + text);
    }

    public static void LevelStart(int level, int difficulty) => Send($"LevelStart level={level} difficulty={difficulty}");
    public static void LevelComplete(int level, int coins, int score, int difficulty) => Send($"LevelComplete level={level} coins={coins} score={score} difficulty={difficulty}");
    public static void LevelFail(int level, int difficulty) => Send($"LevelFail level={level} difficulty={difficulty}");
    public static void RewardUsed(int level, string type) => Send($"RewardUsed level={level} type={type}");
    public static void ShopItem(string item, int coins, string context, string type) => Send($"ShopItem item={item} coins={coins} context={context} type={type}");
    public static void LevelUp(int powerLevel) => Send($"LevelUp powerLevel={powerLevel}");
    public static void ShowStore() => Send("ShowStore");
    public static void GameOver(int level) => Send($"GameOver level={level}");
    public static void PlayerDamage(string cause) => Send($"PlayerDamage cause={cause}");
    public static void Quit(int level, string state, float progress) => Send($"Quit level={level} state={state} progress={progress:0.0}");
}
