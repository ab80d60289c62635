/*
 * Exercises the server over real HTTP, checking status codes and returned data against one shared
 * set of expectations. Each test starts its own server through Start, gets clients from it
 * (anonymous, or signed in as a freshly registered player) and sends requests, so no data carries
 * over between tests. Open, Commit and Data wrap the save routes: Open yields the version that a
 * later Commit names as its starting point, and Data reads back the stored bytes. The tests live
 * in an abstract class, and the two sealed subclasses at the end supply the backend name that
 * picks the store.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Tolvane.Server.Contracts;

namespace Tolvane.Server.Tests;

/// <summary>What the server promises, run once on each store.</summary>
public abstract class ServerContractTests
{
    /// <summary>
    /// Passed to TestServer.StartAsync, where "postgres" creates a PostgreSQL database and any
    /// other value leaves the server on its SQLite file.
    /// </summary>
    protected abstract string Backend { get; }

    /// <summary>
    /// The configure callback runs after TestServer has set its own defaults, so a test can
    /// override them, as the rate limit test does.
    /// </summary>
    private Task<TestServer> Start(Action<ServerOptions>? configure = null) => TestServer.StartAsync(Backend, configure);

    /// <summary>
    /// Throws on a non-success status, so tests that expect a refusal call GetAsync and look at the
    /// status instead.
    /// </summary>
    private static async Task<SaveInfo> Open(HttpClient c, string name = "TolvaneCloudSave") =>
        (await c.GetFromJsonAsync<SaveInfo>($"saves/{name}", Wire.Json))!;

    /// <summary>
    /// Returns the raw response so the caller can check a refusal as well as a success. The opened
    /// version and the play time are what the server weighs when two commits compete; the text
    /// built from play is just a label.
    /// </summary>
    private static Task<HttpResponseMessage> Commit(HttpClient c, long opened, double play, string json, string name = "TolvaneCloudSave") =>
        c.PutAsJsonAsync($"saves/{name}", new CommitRequest(opened, play, "at " + play, Encoding.UTF8.GetBytes(json)), Wire.Json);

    private static async Task<string> Data(HttpClient c, string name = "TolvaneCloudSave") =>
        Encoding.UTF8.GetString(await c.GetByteArrayAsync($"saves/{name}/data"));

    /// <summary>
    /// A plain Fact would report the exception thrown by Skip.If as a failure; the skippable
    /// attributes turn it into a skip when no PostgreSQL is configured.
    /// </summary>
    [SkippableFact]
    public async Task Health_answers_once_the_store_is_ready()
    {
        await using var s = await Start();
        using var c = s.Client();
        var r = await c.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [SkippableTheory]
    [InlineData("alice", HttpStatusCode.Created)]
    [InlineData("Alice", HttpStatusCode.Conflict)] // names are unique whatever their case
    [InlineData("al", HttpStatusCode.BadRequest)]
    [InlineData("a-very-long-name-past-24ch", HttpStatusCode.BadRequest)]
    [InlineData("bob smith", HttpStatusCode.BadRequest)]
    [InlineData("bob'; DROP TABLE players;--", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task A_name_is_checked_and_taken_once(string name, HttpStatusCode expected)
    {
        await using var s = await Start();
        (await s.PlayerAsync("alice")).Dispose();
        using var c = s.Client();
        var r = await c.PostAsJsonAsync("players", new RegisterRequest(name), Wire.Json);
        // The setup above has already taken alice, so registering the exact name again must
        // conflict, just as "Alice" does.
        if (name == "alice") expected = HttpStatusCode.Conflict;
        Assert.Equal(expected, r.StatusCode);
        if (expected != HttpStatusCode.Created) Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
    }

    [SkippableFact]
    public async Task One_player_cannot_read_or_overwrite_anothers_save()
    {
        await using var s = await Start();
        using var alice = await s.PlayerAsync("alice");
        var opened = await Open(alice);
        Assert.Equal(0, opened.Version);
        Assert.Equal(HttpStatusCode.OK, (await Commit(alice, opened.Version, 120, "{\"coins\":999}")).StatusCode);

        // Her name does not make anyone her: it cannot be registered again, and is no token.
        using var anonymous = s.Client();
        Assert.Equal(HttpStatusCode.Conflict, (await anonymous.PostAsJsonAsync("players", new RegisterRequest("alice"), Wire.Json)).StatusCode);
        // Three tokens that were never issued: the player's name, a longer made-up string and 43
        // repeated letters. Reading, committing and deleting must all answer 401 for each.
        foreach (var wrong in new[] { "alice", "alice-alice-alice-alice", new string('A', 43) })
        {
            using var thief = s.Client(wrong);
            Assert.Equal(HttpStatusCode.Unauthorized, (await thief.GetAsync("saves/TolvaneCloudSave/data")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Commit(thief, 1, 9999, "{\"coins\":0}")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await thief.DeleteAsync("saves/TolvaneCloudSave")).StatusCode);
        }

        // Another player's own token reaches only their own saves of the same name.
        using var bob = await s.PlayerAsync("bob");
        Assert.Equal(0, (await Open(bob)).Version);
        Assert.Equal("", await Data(bob));
        // Bob's play time of 9999 far exceeds Alice's 120, so if saves were keyed by name alone
        // this commit would replace hers, and the delete after it would remove it. The two checks
        // on Alice's data below would then fail.
        Assert.Equal(HttpStatusCode.OK, (await Commit(bob, 0, 9999, "{\"coins\":1}")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await bob.DeleteAsync("saves/TolvaneCloudSave")).StatusCode);

        Assert.Equal("{\"coins\":999}", await Data(alice));
        Assert.Equal(120, (await Open(alice)).PlayTimeSeconds);
    }

    [SkippableFact]
    public async Task Two_devices_committing_keep_the_longest_play()
    {
        await using var s = await Start();
        using var phone = await s.PlayerAsync("carol");
        // Reusing the phone's token gives a second client for the same player, which stands for a
        // second device on one account.
        using var desk = s.Client(phone.DefaultRequestHeaders.Authorization!.Parameter);
        var both = await Open(phone);

        // Both devices opened version 0. The phone commits first and moves the save to version 1
        // with 100 seconds played.
        var first = (await (await Commit(phone, both.Version, 100, "{\"coins\":100}")).Content.ReadFromJsonAsync<SaveInfo>(Wire.Json))!;
        Assert.Equal(1, first.Version);
        // The other device opened before that commit and played less: the longer play stays.
        var refused = (await (await Commit(desk, both.Version, 50, "{\"coins\":50}")).Content.ReadFromJsonAsync<SaveInfo>(Wire.Json))!;
        // A losing commit is still answered with a SaveInfo, but it describes the save that was
        // kept: version 1 with 100 seconds, not the 50 just sent.
        Assert.Equal((1L, 100.0), (refused.Version, refused.PlayTimeSeconds));
        Assert.Equal("{\"coins\":100}", await Data(desk));
        // More play wins whatever it opened; the same device going on from what it opened wins too.
        Assert.Equal(2, (await (await Commit(desk, both.Version, 150, "{\"coins\":150}")).Content.ReadFromJsonAsync<SaveInfo>(Wire.Json))!.Version);
        // Here the play time drops from 150 to 10, yet the commit wins because it names version 2,
        // the current one. This lets a player carry on from a save with less play.
        Assert.Equal(3, (await (await Commit(phone, 2, 10, "{\"coins\":10}")).Content.ReadFromJsonAsync<SaveInfo>(Wire.Json))!.Version);
        Assert.Equal("{\"coins\":10}", await Data(phone));

        // Many at once: one commit of the longest play is what is left.
        var tasks = Enumerable.Range(1, 20).Select(i => Commit(i % 2 == 0 ? phone : desk, 0, 1000 + i, $"{{\"coins\":{i}}}")).ToList();
        foreach (var r in await Task.WhenAll(tasks)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var last = await Open(phone);
        Assert.Equal(1020, last.PlayTimeSeconds);
        // Checked along with the play time, so that details from one commit paired with data from
        // another would be caught.
        Assert.Equal("{\"coins\":20}", await Data(phone));
    }

    [SkippableFact]
    public async Task Saves_are_listed_and_bad_ones_refused()
    {
        await using var s = await Start();
        using var c = await s.PlayerAsync("dave");
        // Committed in reverse alphabetical order, so the list assertion proves sorting by name
        // and not by time of commit.
        await Commit(c, 0, 5, "{}", "slot_b");
        await Commit(c, 0, 6, "{}", "slot_a");
        var list = (await c.GetFromJsonAsync<List<SaveInfo>>("saves", Wire.Json))!;
        Assert.Equal(["slot_a", "slot_b"], list.Select(x => x.Name));

        // The escaped slashes keep the text in one path segment, so the request reaches the save
        // route and is refused as a bad name (400) instead of missing every route (404).
        Assert.Equal(HttpStatusCode.BadRequest, (await c.GetAsync("saves/..%2F..%2Fetc")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Commit(c, 0, -1, "{}")).StatusCode);
        // Each x is one byte in UTF-8, so the save is exactly one byte too large. It must fail the
        // save size check with 400, not the request size limit, which answers 413 below.
        Assert.Equal(HttpStatusCode.BadRequest, (await Commit(c, 0, 1, new string('x', Wire.MaxSaveBytes + 1))).StatusCode);
        // Leading spaces are legal in JSON, so size is the reason for this refusal.
        var bigBody = await c.PutAsync("saves/x", new StringContent(new string(' ', (int)ServerApp.MaxRequestBytes + 10) + "{}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, bigBody.StatusCode);
        var notJson = await c.PutAsync("saves/x", new StringContent("{\"openedVersion\":", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);
        Assert.DoesNotContain(" at ", await notJson.Content.ReadAsStringAsync()); // no stack trace
        // Still just the two slots: none of the refused commits left a save behind.
        Assert.Equal(2, (await c.GetFromJsonAsync<List<SaveInfo>>("saves", Wire.Json))!.Count);
    }

    [SkippableFact]
    public async Task Scores_appear_on_the_boards_in_order_with_the_players_own_rank()
    {
        await using var s = await Start();
        var players = new Dictionary<string, HttpClient>();
        // Gina and Hal tie at 600 and report in that order, which sets up the tie check below.
        foreach (var (name, score) in new[] { ("erin", 300L), ("frank", 900L), ("gina", 600L), ("hal", 600L) })
        {
            players[name] = await s.PlayerAsync(name);
            Assert.Equal(HttpStatusCode.NoContent, (await players[name].PostAsJsonAsync("boards/board_levels/scores", new ScoreReport(score), Wire.Json)).StatusCode);
        }
        // Only a player's best counts.
        await players["frank"].PostAsJsonAsync("boards/board_levels/scores", new ScoreReport(10), Wire.Json);
        // Frank's 10 leaves his 900 in place, while Erin's 700 replaces her 300 and lifts her from
        // last to second.
        await players["erin"].PostAsJsonAsync("boards/board_levels/scores", new ScoreReport(700), Wire.Json);

        var board = (await players["hal"].GetFromJsonAsync<BoardResponse>("boards/board_levels?top=3", Wire.Json))!;
        Assert.Equal([("frank", 900L), ("erin", 700L), ("gina", 600L)], board.Top.Select(e => (e.Player, e.Score)));
        Assert.Equal([1, 2, 3], board.Top.Select(e => e.Rank));
        // Hal is outside the top three asked for, so his rank and best must be returned apart from
        // the Top list.
        Assert.Equal((4, 600L), (board.PlayerRank, board.PlayerBest)); // equal scores: the earlier one ranks first

        // A known board without scores answers with zeros and an empty list; an unknown board,
        // tested below, is a 404.
        var other = (await players["hal"].GetFromJsonAsync<BoardResponse>("boards/board_endless", Wire.Json))!;
        Assert.Equal((0, 0L, 0), (other.PlayerRank, other.PlayerBest, other.Top.Count));

        // The cast to long comes before the addition, giving 2147483648 without int overflow.
        foreach (var bad in new[] { -1L, (long)int.MaxValue + 1 })
            Assert.Equal(HttpStatusCode.BadRequest, (await players["hal"].PostAsJsonAsync("boards/board_all/scores", new ScoreReport(bad), Wire.Json)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await players["hal"].PostAsJsonAsync("boards/nope/scores", new ScoreReport(1), Wire.Json)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Client().GetAsync("boards/board_levels")).StatusCode);
        foreach (var c in players.Values) c.Dispose();
    }

    [SkippableFact]
    public async Task Analytics_batches_are_stored_and_lines_that_are_not_events_refused()
    {
        await using var s = await Start();
        using var c = await s.PlayerAsync("ivy");
        // Each event is a string that itself holds a JSON object, which is why the quotes are
        // escaped.
        var ok = await c.PostAsJsonAsync("analytics", new AnalyticsBatch(["{\"event\":\"level_start\",\"params\":{\"level\":1}}", "{\"event\":\"game_over\"}"]), Wire.Json);
        Assert.Equal(HttpStatusCode.Accepted, ok.StatusCode);
        // The three refusals are text that is not JSON, valid JSON that is an array instead of an
        // object, and a batch one event over the limit.
        foreach (var bad in new[] { new AnalyticsBatch(["not json"]), new AnalyticsBatch(["[1,2]"]), new AnalyticsBatch(Enumerable.Repeat("{}", Wire.MaxEventsPerBatch + 1).ToList()) })
            Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsJsonAsync("analytics", bad, Wire.Json)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Client().PostAsJsonAsync("analytics", new AnalyticsBatch(["{}"]), Wire.Json)).StatusCode);
    }

    [SkippableFact]
    public async Task Bundles_come_from_their_folder_and_nowhere_else()
    {
        await using var s = await Start(o => { });
        // The folder is listed at start: make it, then start a second server that sees it.
        await using var s2 = await TestServer.StartAsync(Backend, o =>
        {
            // Runs while the second server is being configured, so the files exist before it
            // starts. The folder belongs to the first server, which is disposed last and so keeps
            // it in place throughout.
            Directory.CreateDirectory(Path.Combine(s.Folder!, "bundles"));
            File.WriteAllText(Path.Combine(s.Folder!, "bundles", "winter.json"), "{\"format\":\"tolvane-bundle\"}");
            // Placed one level above the served folder, exactly where the "../secret.txt" requests
            // below would land.
            File.WriteAllText(Path.Combine(s.Folder!, "secret.txt"), "secret");
            o.Bundles = Path.Combine(s.Folder!, "bundles");
        });
        using var c = s2.Client();
        Assert.Equal("{\"format\":\"tolvane-bundle\"}", await c.GetStringAsync("bundles/winter.json"));
        foreach (var path in new[] { "bundles/..%2Fsecret.txt", "bundles/%2E%2E%2Fsecret.txt", "bundles/missing.json", "bundles/..", "secret.txt" })
            Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync(path)).StatusCode);
    }

    [SkippableFact]
    public async Task A_player_past_the_rate_limit_is_refused_until_it_refills()
    {
        // The registration of jack spends one of the four requests allowed per address; his signed
        // requests then draw on the burst of three.
        await using var s = await Start(o => { o.PlayerBurst = 3; o.PlayerPerSecond = 1; o.AddressPerMinute = 4; });
        using var c = await s.PlayerAsync("jack");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++) codes.Add((await c.GetAsync("saves")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, codes[0]);
        // Tokens refill by the second, so which of the eight requests is refused depends on
        // timing; the test asks just that one is.
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // Unsigned requests count per address: the registration above and three more, then no more.
        using var anonymous = s.Client();
        var names = new[] { "k1k", "k2k", "k3k", "k4k", "k5k" };
        var registered = new List<HttpStatusCode>();
        foreach (var n in names) registered.Add((await anonymous.PostAsJsonAsync("players", new RegisterRequest(n), Wire.Json)).StatusCode);
        // One earlier registration plus three here reach the limit of four, so the last of the
        // five names must be refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, registered[^1]);
        // An unknown token must not buy a fresh allowance: the request still counts against the
        // address.
        using var disguised = s.Client("made-up-token-0123456789");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await disguised.PostAsJsonAsync("players", new RegisterRequest("k6k"), Wire.Json)).StatusCode);
        // Health must answer even when the address has used up its allowance.
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync("health")).StatusCode);
    }
}

/// <summary>
/// The test runner finds the inherited tests through this concrete class and runs them on SQLite.
/// </summary>
public sealed class SqliteServerTests : ServerContractTests
{
    protected override string Backend => "sqlite";
}

/// <summary>
/// Runs the same inherited tests on PostgreSQL, or skips them when the connection variable is
/// unset.
/// </summary>
public sealed class PostgresServerTests : ServerContractTests
{
    protected override string Backend => "postgres";
}
