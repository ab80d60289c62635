/*
 * Sends events through the static analytics calls and reads back the lines written to the engine's
 * data folder. A host with a scene has to be loaded first, since the calls take no engine of their
 * own. The second test makes the write itself fail and checks that the engine counts no exception.
 */
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_its_parameters()
    {
        using var host = new GameHost();
        var e = host.Load("Empty", _ => { });
        AnalyticsManager.RewardUsed(12, "retry");
        AnalyticsManager.Quit(3, GameState.LevelComplete.ToString(), 0.5f);
        AnalyticsManager.AdEvent("start", true);
        // This call leaves no line: seven calls are made and six events are expected.
        AnalyticsManager.AdEvent("pause", true);
        AnalyticsManager.Share("TextOnly", "User choice");
        AnalyticsManager.IAP("store", 0.99f, "coins_500", "coins", "t1");
        AnalyticsManager.LevelStart(4, 1);

        var lines = ServiceSteps.AnalyticsLines(e);
        Assert.Equal(new[] { "item_spent", "level_quit", "ad_start", "social_share", "iap_transaction", "level_start" }, lines.Select(l => l.GetProperty("event").GetString()));
        // Turns any JSON value into text, so a boolean reads "True" and a number looks the same as
        // a string.
        string P(int i, string key) => lines[i].GetProperty("params").GetProperty(key).ToString();
        Assert.Equal(("12", "retry", "soft"), (P(0, "level"), P(0, "item_id"), P(0, "currency_type")));
        // The text comparison above cannot tell "12" from 12, so the kind is checked separately.
        Assert.Equal(System.Text.Json.JsonValueKind.String, lines[0].GetProperty("params").GetProperty("level").ValueKind);
        Assert.Equal(("LevelComplete", "0.5"), (P(1, "state"), P(1, "progress")));
        Assert.Equal(("True", "local"), (P(2, "rewarded"), P(2, "ad_network")));
        Assert.Equal(("TextOnly", "User choice"), (P(3, "share_type"), P(3, "social_network")));
        Assert.Equal(("coins_500", "t1"), (P(4, "item_id"), P(4, "transaction_id")));
        Assert.Equal(("4", "normal", "1"), (P(5, "level_index"), P(5, "mode"), P(5, "difficulty")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_drops_events_and_the_game_goes_on()
    {
        using var host = new GameHost();
        var e = host.Load("Empty", _ => { });
        // A folder where the file should be: every write fails.
        Directory.CreateDirectory(Path.Combine(e.DataDirectory, Engine.Services.LocalAnalytics.FileName));
        AnalyticsManager.LevelUp(2);
        // Waits for the background write to fail first; the tick then gives the engine a chance to
        // report it.
        e.Services.WaitIdle();
        e.Tick(1f / 60f);
        Assert.Equal(0, e.ExceptionCount);
    }
}
