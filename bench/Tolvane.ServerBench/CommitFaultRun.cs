/*
 * Takes one set of server arguments through a chain of server processes and keeps its own account
 * of what each must still hold. RunAsync registers the players on a first server, then repeats a
 * fixed order: start a server, Check every Committer, run one Commit loop per player, kill the
 * server, await the loops. A last server is started only to Check. Each Committer carries the
 * state between the two methods: Commit raises its counters, Check compares them with the stored
 * save and sets them to it. The two must therefore not overlap, which awaiting the loops ensures.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tolvane.Server.Contracts;

namespace Tolvane.ServerBench;

/// <summary>
/// The server is killed (SIGKILL) at a random moment while players commit, and started again, many
/// times. After each restart every commit that was acknowledged must be there (a later one may be
/// too: its answer was lost in the kill), and every saved game must be whole: its data a record that
/// parses, and its info the play time that record was committed with.
/// </summary>
public sealed class CommitFaultRun
{
    /// <summary>
    /// Problems gets one entry for each failed Check; Lost and HalfWritten count the same failures
    /// by kind. A saved game that cannot be read adds a problem but goes into neither count, so a
    /// run has passed only if Problems is empty, not if both counts are zero.
    /// </summary>
    public sealed record Result(int Kills, long Acknowledged, int Lost, int HalfWritten, TimeSpan Elapsed, List<string> Problems);

    /// <summary>
    /// After a passed Check both counters are equal. A player has one commit in flight at a time,
    /// so when the server dies Attempted is then at most one ahead of Acked.
    /// </summary>
    private sealed class Committer(string token)
    {
        public string Token { get; } = token;
        public long Acked;     // the highest commit the server acknowledged
        public long Attempted; // the highest commit sent
        /// <summary>
        /// Sent along with the next commit. Check reads it anew after each restart, since a commit
        /// whose answer was lost may have changed it.
        /// </summary>
        public long Version;
    }

    /// <summary>About 2 KB, like a record with many level ranks; the counter is both the coins and the play time.</summary>
    private static byte[] Record(long n) =>
        Encoding.UTF8.GetBytes($"{{\"coins\":{n},\"powerLevel\":3,\"levelsUnlocked\":40,\"levelRanks\":\"{string.Concat(Enumerable.Repeat("A  ,", 500))}\",\"unlockedShips\":\"Ship\",\"bestScore\":{n * 10},\"endlessBestScore\":0,\"totalTime\":{n}}}");

    public static async Task<Result> RunAsync(string serverDll, IReadOnlyList<string> serverArgs, int kills, int players, int seed, TextWriter? log = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var rng = new Random(seed);
        var problems = new List<string>();
        var committers = new List<Committer>();
        int lost = 0, half = 0;
        long acknowledged = 0;
        // The players commit without a pause from one address, so these limits are raised to keep
        // them from cutting the loops short. The same list serves every start, so each server
        // opens what the one before it left.
        var args = serverArgs.Concat(["--PlayerBurst", "1000000", "--PlayerPerSecond", "1000000", "--AddressPerMinute", "1000000"]).ToList();
        var ready = TimeSpan.FromSeconds(60);

        // Leaving this block kills the first server too, since Dispose calls Kill. The
        // registrations must survive that, as the tokens kept here are used against every later
        // server.
        using (var first = await ServerProcess.StartAsync(serverDll, args, ready))
        using (var http = Client(first.Address))
            for (int i = 0; i < players; i++)
            {
                var r = await http.PostAsJsonAsync("players", new RegisterRequest($"fault{i:D3}"), Wire.Json);
                r.EnsureSuccessStatusCode();
                committers.Add(new Committer((await r.Content.ReadFromJsonAsync<RegisterResponse>(Wire.Json))!.Token));
            }

        for (int k = 0; k < kills; k++)
        {
            using var server = await ServerProcess.StartAsync(serverDll, args, ready);
            using var http = Client(server.Address);
            foreach (var c in committers)
            {
                // Has to run before this round's loops: it also sets the version and the number
                // that the next commit starts from.
                var (ok, lostHere, halfHere, why) = await Check(http, c);
                if (!ok) problems.Add($"after kill {k}: {why}");
                lost += lostHere;
                half += halfHere;
            }
            using var stop = new CancellationTokenSource();
            var loops = committers.Select(c => Commit(http, c, stop.Token)).ToList();
            // 30 to 399 ms, as the upper bound is exclusive. The seed repeats the delays, not the
            // exact point a commit has reached when the kill comes.
            await Task.Delay(rng.Next(30, 400));
            // Kill comes before Cancel so that commits are cut off in flight. The loops look at
            // the token only between requests, so cancelling first could let them finish and stop
            // in good order.
            server.Kill();
            stop.Cancel();
            foreach (var n in await Task.WhenAll(loops)) acknowledged += n;
            // A dot for each kill, but the count and a line break for each tenth: k = 9 writes 10.
            log?.Write(k % 10 == 9 ? $"{k + 1}\n" : ".");
        }

        using (var last = await ServerProcess.StartAsync(serverDll, args, ready))
        using (var http = Client(last.Address))
            foreach (var c in committers)
            {
                var (ok, lostHere, halfHere, why) = await Check(http, c);
                if (!ok) problems.Add($"at the end: {why}");
                lost += lostHere;
                half += halfHere;
            }
        return new Result(kills, acknowledged, lost, half, clock.Elapsed, problems);
    }

    private static HttpClient Client(Uri address) => new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

    private static HttpRequestMessage Request(HttpMethod method, string path, string token, HttpContent? content = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = content };
        r.Headers.Authorization = new AuthenticationHeaderValue(Wire.TokenScheme, token);
        return r;
    }

    /// <summary>Commits one after another until the server goes; returns how many were acknowledged.</summary>
    private static async Task<long> Commit(HttpClient http, Committer c, CancellationToken stop)
    {
        long acked = 0;
        // The kill normally shows up as an exception from the request in flight. The kinds caught
        // below end the loop, and acked keeps what was confirmed before.
        try
        {
            while (!stop.IsCancellationRequested)
            {
                long n = c.Attempted + 1;
                // Raised before the request goes out, because the server may store commit n and
                // die before it answers; Check then accepts n as a commit that was sent.
                c.Attempted = n;
                var commit = new CommitRequest(c.Version, n, $"commit {n}", Record(n));
                using var r = await http.SendAsync(Request(HttpMethod.Put, "saves/TolvaneCloudSave", c.Token, JsonContent.Create(commit, options: Wire.Json)));
                if (!r.IsSuccessStatusCode) return acked;
                var info = await r.Content.ReadFromJsonAsync<SaveInfo>(Wire.Json);
                // Only an answer that repeats the play time just sent counts as an
                // acknowledgement. Any other ends the loop with Acked still at the previous
                // commit.
                if (info == null || (long)info.PlayTimeSeconds != n) return acked;
                c.Acked = n;
                c.Version = info.Version;
                acked++;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException) { }
        return acked;
    }

    /// <summary>
    /// With Acked 7 and Attempted 8, stored coins of 7 or 8 pass, 6 means a lost commit and 9 was
    /// never sent. Only a pass changes Acked and Attempted; Version is taken from every readable
    /// save, so a player can go on committing after a failed check.
    /// </summary>
    private static async Task<(bool Ok, int Lost, int Half, string Why)> Check(HttpClient http, Committer c)
    {
        using var infoResponse = await http.SendAsync(Request(HttpMethod.Get, "saves/TolvaneCloudSave", c.Token));
        using var dataResponse = await http.SendAsync(Request(HttpMethod.Get, "saves/TolvaneCloudSave/data", c.Token));
        if (!infoResponse.IsSuccessStatusCode || !dataResponse.IsSuccessStatusCode)
            return (false, 0, 0, $"the saved game cannot be read ({(int)infoResponse.StatusCode}, {(int)dataResponse.StatusCode})");
        var info = (await infoResponse.Content.ReadFromJsonAsync<SaveInfo>(Wire.Json))!;
        var data = await dataResponse.Content.ReadAsByteArrayAsync();
        c.Version = info.Version;
        if (c.Attempted == 0) return (true, 0, 0, "");
        // An empty save at version 0 means no commit arrived. That passes if none was
        // acknowledged, and Attempted goes back to 0 so that the next commit is number 1 again.
        if (data.Length == 0 && info.Version == 0)
        {
            if (c.Acked > 0) return (false, 1, 0, $"commit {c.Acked} was acknowledged, the saved game is empty");
            c.Attempted = 0;
            return (true, 0, 0, "");
        }
        long coins;
        try
        {
            using var doc = JsonDocument.Parse(data);
            coins = doc.RootElement.GetProperty("coins").GetInt64();
            // The coins say which commit this claims to be. Building that record again and
            // comparing all bytes also catches damage that still parses as JSON.
            if (!data.AsSpan().SequenceEqual(Record(coins))) return (false, 0, 1, $"commit {coins} is not the record that was sent");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return (false, 0, 1, $"the data is not a whole record ({data.Length} bytes)");
        }
        if ((long)info.PlayTimeSeconds != coins) return (false, 0, 1, $"the info says {info.PlayTimeSeconds} s of play, the data commit {coins}");
        if (coins < c.Acked) return (false, 1, 0, $"commit {c.Acked} was acknowledged, commit {coins} is there");
        if (coins > c.Attempted) return (false, 0, 1, $"commit {coins} was never sent");
        // What is there is where the next commit goes on from.
        c.Acked = coins;
        // With Acked 7, Attempted 8 and 7 stored, the next commit is number 8 once more.
        c.Attempted = coins;
        return (true, 0, 0, "");
    }
}
