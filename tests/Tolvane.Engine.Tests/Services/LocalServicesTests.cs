/*
 * Runs the engine's local game services against temporary folders: saved games, leaderboards,
 * settings, sponsor cards and analytics. Device builds an engine over a services folder, so two
 * engines given the same folder act as two devices. Saved game and leaderboard calls answer
 * through callbacks in a later frame, so a test starts a call, runs Settle, and only then looks at
 * what the callback stored. SignIn has to come before saved games open or scores are accepted.
 * Tests that build engines shut them down in a finally block.
 */
using System.Text;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Services;

namespace Tolvane.Engine.Tests.Services;

public class LocalServicesTests
{
    /// <summary>
    /// The data folder is new for each engine, while the services folder is the caller's, so what
    /// two devices have in common can only pass through that shared folder. The profile is the name
    /// that leaderboards list.
    /// </summary>
    private static Hosting.Engine Device(string shared, ServiceSettings? settings = null, string profile = "ada")
    {
        var e = new Hosting.Engine(new EngineOptions { DataDirectory = TestFolders.New(), ServicesDirectory = shared, ServiceSettings = settings ?? new ServiceSettings() });
        e.LoadScene("Test", _ => { });
        ((LocalGameServices)e.Services.Games).ProfileName = profile;
        return e;
    }

    /// <summary>Lets the worker finish and the completions run, as later frames would.</summary>
    internal static void Settle(Hosting.Engine e)
    {
        // Waiting and ticking alternate because a completion that runs in a tick may hand the
        // worker more work. A fixed number of rounds leaves room for such chains and still ends.
        for (int i = 0; i < 8; i++)
        {
            e.Services.WaitIdle();
            e.Tick(TestEngine.Frame);
        }
    }

    private static SavedGame Open(Hosting.Engine e, string name)
    {
        // Stays null if the callback does not run within Settle, and the caller then fails on the
        // missing game.
        SavedGame? game = null;
        e.Services.Games.OpenSavedGame(name, (s, g) => { Assert.Equal(ServiceStatus.Success, s); game = g; });
        Settle(e);
        return game!;
    }

    private static void SignIn(Hosting.Engine e)
    {
        // Null means no answer yet, which a plain bool could not tell from a refused sign-in.
        bool? ok = null;
        e.Services.Games.Authenticate(r => ok = r);
        Assert.Null(ok); // completions come in a later frame, never inside the call
        Settle(e);
        Assert.True(ok);
    }

    [Fact]
    public void Two_devices_share_saved_games_and_the_longer_play_wins_a_conflict()
    {
        var shared = TestFolders.New();
        var a = Device(shared);
        var b = Device(shared);
        try
        {
            // Signed out, saved games answer "not authenticated".
            ServiceStatus? status = null;
            a.Services.Games.OpenSavedGame("Slot", (s, _) => status = s);
            Settle(a);
            Assert.Equal(ServiceStatus.NotAuthenticated, status);

            SignIn(a);
            SignIn(b);
            var fresh = Open(a, "Slot");
            Assert.Equal(TimeSpan.Zero, fresh.PlayTime);

            // This handle dates from before A's commit, so B's own commit below works from an
            // outdated state and has to be settled as a conflict.
            var onB = Open(b, "Slot"); // B opens before A writes
            a.Services.Games.CommitSavedGame(fresh, TimeSpan.FromSeconds(90), "from a", Encoding.UTF8.GetBytes("{\"coins\":5}"), (s, _) => status = s);
            Settle(a);
            Assert.Equal(ServiceStatus.Success, status);

            // The callback hands back the game that won, not the one sent: 90 seconds from A beats
            // 30 from B, although B wrote last.
            SavedGame? kept = null;
            b.Services.Games.CommitSavedGame(onB, TimeSpan.FromSeconds(30), "from b", Encoding.UTF8.GetBytes("{\"coins\":1}"), (_, g) => kept = g);
            Settle(b);
            Assert.Equal(TimeSpan.FromSeconds(90), kept!.PlayTime);

            // Description and data are checked as well as play time, since the winner must be kept
            // whole and not mixed with B's commit.
            var again = Open(b, "Slot");
            Assert.Equal("from a", again.Description);
            byte[]? data = null;
            b.Services.Games.ReadSavedGame(again, (_, d) => data = d);
            Settle(b);
            Assert.Equal("{\"coins\":5}", Encoding.UTF8.GetString(data!));

            IReadOnlyList<SavedGame>? list = null;
            b.Services.Games.ListSavedGames((_, l) => list = l);
            Settle(b);
            Assert.Equal("Slot", Assert.Single(list!).Name);

            // A name that would leave the folder is refused.
            a.Services.Games.OpenSavedGame("../x", (s, _) => status = s);
            // The status still holds Success from A's commit, so BadInputError can only come from
            // this call.
            Settle(a);
            Assert.Equal(ServiceStatus.BadInputError, status);
        }
        finally
        {
            a.Shutdown();
            b.Shutdown();
        }
    }

    [Fact]
    public void Leaderboards_keep_each_players_best_and_rank_them()
    {
        var shared = TestFolders.New();
        var a = Device(shared, profile: "ada");
        var b = Device(shared, profile: "bo");
        try
        {
            // Starts as null, so the False below proves that a signed-out report is answered and
            // not merely dropped.
            bool? reported = null;
            a.Services.Games.ReportScore(10, "board", r => reported = r);
            Settle(a);
            Assert.False(reported); // signed out

            SignIn(a);
            SignIn(b);
            // The lower score comes second on purpose. If the last report replaced the best, ada
            // would stand at 100 and bo would lead with 200.
            a.Services.Games.ReportScore(300, "board");
            a.Services.Games.ReportScore(100, "board");
            b.Services.Games.ReportScore(200, "board");
            Settle(a);
            Settle(b);

            LeaderboardScores? scores = null;
            // Loaded through B's engine, so the player's own rank and best are bo's: second place
            // with 200.
            b.Services.Games.LoadScores("board", 10, (_, s) => scores = s);
            Settle(b);
            Assert.Equal(new[] { ("ada", 300L), ("bo", 200L) }, scores!.Top.Select(t => (t.Player, t.Score)));
            Assert.Equal((2, 200L), (scores.PlayerRank, scores.PlayerBest));
        }
        finally
        {
            a.Shutdown();
            b.Shutdown();
        }
    }

    [Fact]
    public void Settings_read_with_comments_and_a_missing_file_gives_defaults()
    {
        // The text holds a comment and trailing commas, which strict JSON forbids but a
        // hand-edited settings file may contain.
        var s = ServiceSettings.Parse("""
            { // packs
              "products": [ { "id": "p", "price": "$1", "payoutSubtype": "Coins", "payoutQuantity": 500 } ],
              "pages": { "follow": "https://example.org" },
            }
            """);
        Assert.Equal(500, Assert.Single(s.products).payoutQuantity);
        Assert.Equal("https://example.org", s.Page("follow"));
        Assert.Equal("", s.Page("nope"));
        // The folder is new and nothing creates the file, so Load has to answer with empty lists
        // instead of throwing.
        Assert.Empty(ServiceSettings.Load(Path.Combine(TestFolders.New(), "none.json")).bundleUrls);
    }

    [Fact]
    public void Sponsor_card_finishes_after_its_countdown_and_a_close_before_is_a_skip()
    {
        // A one-second countdown lets a few long ticks decide between skipped and finished.
        var e = Device(TestFolders.New(), new ServiceSettings { adSeconds = 1f });
        try
        {
            var ads = e.Services.LocalAds!;
            // One list takes all three kinds of event, so the last assertion checks their order
            // across kinds as well as their content.
            var log = new List<string>();
            ads.Ready += p => log.Add("ready " + p);
            ads.Started += p => log.Add("start " + p);
            ads.Finished += (p, r) => log.Add($"{r} {p}");
            ads.Initialize("id", false);
            e.Tick(TestEngine.Frame);
            ads.Show("rewardedVideo");
            // Only 0.3 of the 1 second has passed when Close comes, so the result is Skipped.
            e.Tick(0.3f);
            ads.Close();
            ads.Show("video");
            // Three ticks reach 0.9 s and the fourth 1.2 s, which passes the countdown and closes
            // the card by itself.
            for (int i = 0; i < 4; i++) e.Tick(0.3f);
            Assert.Null(ads.Showing);
            Assert.Equal(new[] { "ready video", "ready rewardedVideo", "ready bannerAd", "start rewardedVideo", "Skipped rewardedVideo", "start video", "Finished video" }, log);
        }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void Analytics_lines_are_json_with_their_parameters()
    {
        var e = Device(TestFolders.New());
        try
        {
            e.Services.Analytics.Send("level_start", [new("level", 3), new("mode", "normal"), new("rewarded", true), new("progress", 0.5f)]);
            // Waiting for the worker is enough here: the line goes to the file without a callback,
            // so no tick is needed.
            e.Services.WaitIdle();
            var line = Assert.Single(File.ReadAllLines(Path.Combine(e.DataDirectory, LocalAnalytics.FileName)));
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            Assert.Equal("level_start", doc.RootElement.GetProperty("event").GetString());
            var p = doc.RootElement.GetProperty("params");
            Assert.Equal(3, p.GetProperty("level").GetInt32());
            Assert.Equal("normal", p.GetProperty("mode").GetString());
            Assert.True(p.GetProperty("rewarded").GetBoolean());
            // A half is exact in both float and double, so the comparison needs no tolerance.
            Assert.Equal(0.5, p.GetProperty("progress").GetDouble());
        }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void Analytics_sends_during_play_allocate_nothing_and_their_lines_keep_the_order_and_time_of_the_send()
    {
        var dir = TestFolders.New();
        var analytics = new LocalAnalytics(Path.Combine(dir, LocalAnalytics.FileName));
        try
        {
            // Built once before measuring, so the array and its strings do not count as
            // allocations of Send.
            KeyValuePair<string, object>[] hit = [new("cause", "Enemy Orb")];
            // The queue grows to its size once; after that a send is only an entry in it.
            for (int i = 0; i < 300; i++) analytics.Send("warm", hit);
            // Empties the queue after 300 warm-up entries, more than the 200 measured ones, so the
            // measured sends find room without growing it.
            analytics.Flush();
            var start = DateTime.UtcNow;
            // Counts this thread only; what another thread allocates while writing lines is left
            // out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) analytics.Send(i % 2 == 0 ? "even" : "odd", hit);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Taken before the flush, so a line stamped when it is written instead of when it is
            // sent can fall outside the range checked below.
            var sent = DateTime.UtcNow;
            analytics.Flush();

            Assert.Equal(0, bytes);
            // Skips the 300 warm-up lines; the alternating names of the rest then reveal a swapped
            // or lost line.
            var lines = File.ReadAllLines(analytics.Path).Skip(300).ToArray();
            Assert.Equal(200, lines.Length);
            for (int i = 0; i < lines.Length; i++)
            {
                using var doc = System.Text.Json.JsonDocument.Parse(lines[i]);
                Assert.Equal(i % 2 == 0 ? "even" : "odd", doc.RootElement.GetProperty("event").GetString());
                Assert.Equal("Enemy Orb", doc.RootElement.GetProperty("params").GetProperty("cause").GetString());
                var time = doc.RootElement.GetProperty("time").GetDateTime().ToUniversalTime();
                Assert.InRange(time, start, sent);
            }
        }
        finally
        {
            // Disposed first so that the log file is let go before its folder is deleted.
            analytics.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
