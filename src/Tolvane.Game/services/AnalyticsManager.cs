using System.Collections.Concurrent;
using System.Globalization;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;

namespace Tolvane.Game;

/// <summary>
/// The game's events, sent at once to the engine's analytics service (on the desktop, JSON lines in
/// the data folder). Nothing is queued or counted here, and a send that fails never reaches play.
/// </summary>
public static class AnalyticsManager
{
    private static readonly EngineSlot<List<string>> RecentEvents = new();

    /// <summary>
    /// A short text of each of the last hundred events of the engine running this code, for tests and
    /// the log. Outside any engine this is a fresh empty list.
    /// </summary>
    public static List<string> Recent => Engine.Hosting.Engine.Current is { } e ? RecentEvents.GetOrAdd(e, static () => new()) : new();

    private static void Send(string text, string name, params KeyValuePair<string, object>[] parameters) =>
        Send(text, "analytics " + text, name, parameters);

    private static void Send(string text, string logText, string name, KeyValuePair<string, object>[] parameters)
    {
        try
        {
            var recent = Recent;
            lock (recent)
            {
                recent.Add(text);
                if (recent.Count > 100) recent.RemoveAt(0);
            }
            Log.Info(logText);
            Engine.Hosting.Engine.Current?.Services.Analytics.Send(name, parameters);
        }
        catch (Exception e) { Log.Warning($"analytics: {name} not sent: {e.Message}"); }
    }

    private static KeyValuePair<string, object> P(string key, object value) => new(key, value);

    private static string Mode => GameManager.GM is { endless: true } ? "endless" : "normal";

    public static void LevelStart(int level, int difficulty) =>
        Send($"LevelStart level={level} difficulty={difficulty}", "level_start", P("level_index", level), P("mode", Mode), P("difficulty", difficulty));

    public static void LevelComplete(int level, int coins, int score, int difficulty) =>
        Send($"LevelComplete level={level} coins={coins} score={score} difficulty={difficulty}", "level_complete",
            P("level_index", level), P("mode", Mode), P("difficulty", difficulty), P("coins", coins), P("score", score));

    public static void LevelFail(int level, int difficulty) =>
        Send($"LevelFail level={level} difficulty={difficulty}", "level_fail", P("level_index", level), P("mode", Mode), P("difficulty", difficulty));

    public static void RewardUsed(int level, string id) =>
        Send($"RewardUsed level={level} type={id}", "item_spent", P("currency_type", "soft"), P("transaction_context", "reward"), P("amount", 1),
            P("item_id", id), P("item_type", "reward"), P("level", level.ToString(CultureInfo.InvariantCulture)));

    // A hit's texts and parameters, made once for each cause (a cold start, like a copy's first
    // life): the ship is hit during play, where a frame should allocate nothing. Causes are the names of what hit it, a handful per level; past
    // the cap a record is made for the one hit.
    private sealed class DamageRecord(string cause)
    {
        public readonly string Text = "PlayerDamage cause=" + cause;
        public readonly string LogText = "analytics PlayerDamage cause=" + cause;
        public readonly KeyValuePair<string, object>[] Parameters = [P("cause", cause)];
    }

    private const int DamageRecordsAtMost = 256;
    private static readonly ConcurrentDictionary<string, DamageRecord> DamageRecords = new();

    public static void PlayerDamage(string cause)
    {
        if (!DamageRecords.TryGetValue(cause, out var r))
            r = DamageRecords.Count < DamageRecordsAtMost ? DamageRecords.GetOrAdd(cause, static c => { ColdStarts.Note(); return new DamageRecord(c); }) : new DamageRecord(cause);
        Send(r.Text, r.LogText, "playerDamage", r.Parameters);
    }

    public static void GameOver(int level) => Send($"GameOver level={level}", "game_over", P("index", level));

    public static void Quit(int level, string state, float progress) =>
        Send($"Quit level={level} state={state} progress={progress.ToString("0.0", CultureInfo.InvariantCulture)}", "level_quit",
            P("level_index", level), P("state", state), P("progress", progress));

    public static void ShopItem(string name, int coins, string context, string type) =>
        Send($"ShopItem item={name} coins={coins} context={context} type={type}", "item_acquired", P("currency_type", "soft"), P("transaction_context", context),
            P("amount", 1), P("item_id", "item_" + name), P("item_type", type), P("coins", coins));

    public static void IAP(string transactionContext, float price, string itemId, string itemType, string transactionId) =>
        Send($"IAP item={itemId} price={price.ToString(CultureInfo.InvariantCulture)}", "iap_transaction", P("transaction_context", transactionContext),
            P("price", price), P("item_id", itemId), P("item_type", itemType), P("transaction_id", transactionId));

    public static void LevelUp(int level) => Send($"LevelUp powerLevel={level}", "level_up", P("new_level_index", level));

    public static void ShowStore() => Send("ShowStore", "store_opened", P("store_type", "premium"));

    public static void Share(string shareType, string socialNetwork) =>
        Send($"Share type={shareType} network={socialNetwork}", "social_share", P("share_type", shareType), P("social_network", socialNetwork));

    // An advert's texts and parameters, made once for each status and kind: the card between two
    // levels starts and ends while the next level is already being played. Kept for one network, the
    // one in use (a process has one).
    private sealed class AdRecord(string status, bool rewarded, string network)
    {
        public readonly string Name = "ad_" + status;
        public readonly string Text = $"AdEvent {status} rewarded={rewarded}";
        public readonly string LogText = $"analytics AdEvent {status} rewarded={rewarded}";
        public readonly KeyValuePair<string, object>[] Parameters = [P("rewarded", rewarded), P("ad_network", network)];
    }

    private static readonly string[] AdStatuses = ["start", "skip", "complete"];
    private static volatile Tuple<string, AdRecord[]>? _adRecords;

    /// <summary>"start", "skip" and "complete" are sent; any other status sends nothing.</summary>
    public static void AdEvent(string status, bool rewarded)
    {
        int index = Array.IndexOf(AdStatuses, status);
        if (index < 0) return;
        string network = Engine.Hosting.Engine.Current?.Services.Ads.Network ?? "";
        var r = AdRecordsFor(network)[index * 2 + (rewarded ? 1 : 0)];
        Send(r.Text, r.LogText, r.Name, r.Parameters);
    }

    /// <summary>Makes the records of every advert event of a network ahead, before the first card shows in play.</summary>
    public static void PrepareAdEvents(string network) => AdRecordsFor(network);

    private static AdRecord[] AdRecordsFor(string network)
    {
        if (_adRecords is { } kept && kept.Item1 == network) return kept.Item2;
        var records = new AdRecord[AdStatuses.Length * 2];
        for (int i = 0; i < records.Length; i++) records[i] = new AdRecord(AdStatuses[i / 2], i % 2 == 1, network);
        _adRecords = Tuple.Create(network, records);
        return records;
    }
}
