using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;

namespace Tolvane.Game;

/// <summary>Game events; the desktop build writes them to the log.</summary>
public static class Analytics
{
    private static readonly EngineSlot<List<string>> RecentEvents = new();

    /// <summary>
    /// The last hundred events of the engine running this code. Outside any engine, events are only
    /// logged and this list is a fresh empty one.
    /// </summary>
    public static List<string> Recent => Engine.Hosting.Engine.Current is { } e ? RecentEvents.GetOrAdd(e, static () => new()) : new();

    private static void Send(string text)
    {
        var recent = Recent;
        lock (recent)
        {
            recent.Add(text);
            if (recent.Count > 100) recent.RemoveAt(0);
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
