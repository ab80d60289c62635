/*
 * Measures a running server by letting one task per player work through the same script in
 * parallel over a shared HttpClient. Within a task the requests go one after another through
 * Timed, which notes each latency in that player's own list and adds failures to a shared counter.
 * When all tasks are done RunAsync merges and sorts the lists and reads the percentiles from the
 * result. The closing read of each saved game is not timed; it only decides whether the last
 * acknowledged commit is there.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Tolvane.Server.Contracts;

namespace Tolvane.ServerBench;

/// <summary>
/// Simulated players, all at once on the loopback address: each registers, then for a fixed number of
/// rounds opens its saved game, commits it, reports a score and reads a board. Every request is
/// timed; at the end each player's saved game must be its last acknowledged commit.
/// </summary>
public static class LoadRun
{
    /// <summary>
    /// Requests counts the timed ones, 1 + 4 * Rounds for a player that registers: 200 players with
    /// 20 rounds make 16,200. LostCommits counts players, at most one commit each.
    /// </summary>
    public sealed record Result(int Players, int Rounds, long Requests, long Errors, int LostCommits, double Seconds, double Rps, double P50Ms, double P99Ms, double MaxMs);

    public static async Task<Result> RunAsync(Uri server, int players, int rounds)
    {
        // One connection per player, so that requests do not queue in the client and add their
        // waiting time to the measured latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        var latencies = new List<double>[players];
        long errors = 0;
        int lost = 0;
        // Keeps the player names of several runs against the same server apart: the letter p,
        // these six hex digits, then the player's number, 0007 for i = 7.
        string run = Guid.NewGuid().ToString("N")[..6];
        var clock = Stopwatch.StartNew();

        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            // Each task fills only its own slot, so the lists need no lock. The capacity covers
            // one registration and four requests a round, so a list does not have to grow while
            // requests are timed.
            var times = latencies[i] = new List<double>(rounds * 4 + 2);
            // Returns the response whatever its status, and null if the request failed or timed
            // out. A bad status and a null both count as one error, and both are timed. HttpClient
            // reads the body before it returns, so the time covers the whole answer.
            async Task<HttpResponseMessage?> Timed(Func<Task<HttpResponseMessage>> send)
            {
                var t = Stopwatch.GetTimestamp();
                try
                {
                    var r = await send();
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    return r;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    Interlocked.Increment(ref errors);
                    return null;
                }
            }
            HttpRequestMessage Req(HttpMethod m, string path, string token, HttpContent? content = null)
            {
                var r = new HttpRequestMessage(m, path) { Content = content };
                r.Headers.Authorization = new AuthenticationHeaderValue(Wire.TokenScheme, token);
                return r;
            }

            using var reg = await Timed(() => http.PostAsJsonAsync("players", new RegisterRequest($"p{run}{i:D4}"), Wire.Json));
            // The failed registration still counts as a request and an error, but this player has
            // no commit to lose.
            if (reg is not { IsSuccessStatusCode: true }) return;
            var token = (await reg.Content.ReadFromJsonAsync<RegisterResponse>(Wire.Json))!.Token;
            byte[]? lastAcked = null;
            for (int round = 1; round <= rounds; round++)
            {
                using var open = await Timed(() => http.SendAsync(Req(HttpMethod.Get, "saves/TolvaneCloudSave", token)));
                var info = open is { IsSuccessStatusCode: true } ? await open.Content.ReadFromJsonAsync<SaveInfo>(Wire.Json) : null;
                // The numbers change with the round, so the stored bytes tell one round from
                // another: round 3 of player 12 has 111 coins and a best score of 3012.
                var data = Encoding.UTF8.GetBytes($"{{\"coins\":{round * 37},\"powerLevel\":2,\"levelsUnlocked\":{round},\"levelRanks\":\"A  ,B  ,S  \",\"unlockedShips\":\"Ship\",\"bestScore\":{round * 1000 + i},\"endlessBestScore\":0,\"totalTime\":{round * 60}}}");
                var commit = new CommitRequest(info?.Version ?? 0, round * 60.0, "round " + round, data);
                using var put = await Timed(() => http.SendAsync(Req(HttpMethod.Put, "saves/TolvaneCloudSave", token, JsonContent.Create(commit, options: Wire.Json))));
                // Only a success answer moves this on; after a refused commit the final comparison
                // is still with the one before it.
                if (put is { IsSuccessStatusCode: true }) lastAcked = data;
                using var score = await Timed(() => http.SendAsync(Req(HttpMethod.Post, "boards/board_all/scores", token, JsonContent.Create(new ScoreReport(round * 1000L + i), options: Wire.Json))));
                using var board = await Timed(() => http.SendAsync(Req(HttpMethod.Get, "boards/board_all?top=10", token)));
            }
            var stored = await http.SendAsync(Req(HttpMethod.Get, "saves/TolvaneCloudSave/data", token));
            var bytes = stored.IsSuccessStatusCode ? await stored.Content.ReadAsByteArrayAsync() : null;
            if (lastAcked != null && (bytes == null || !bytes.AsSpan().SequenceEqual(lastAcked))) Interlocked.Increment(ref lost);
        })));

        double seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.Where(l => l != null).SelectMany(l => l).Order().ToArray();
        // Nearest rank in the sorted latencies. With 10 values P(0.50) takes index 4 and P(0.99)
        // index 9, the slowest. q has to be above 0, as 0 would give index -1.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
        return new Result(players, rounds, all.Length, errors, lost, seconds, all.Length / seconds, P(0.50), P(0.99), all.Length == 0 ? 0 : all[^1]);
    }
}
