/*
 * Runs one of two benchmarks on a throwaway database and turns the outcome into an exit code: 0
 * for a pass, 1 for errors, lost commits or problems, 2 for a missing connection string. The first
 * argument picks the mode, and anything but fault runs the load benchmark. The temporary folder
 * and the optional PostgreSQL database are removed in the finally block, by which time the server
 * started inside the try block has been disposed.
 */
using System.Globalization;
using Npgsql;
using Tolvane.Server;
using Tolvane.ServerBench;

// Benchmarks of the services server on the loopback address:
//   load  [--players N] [--rounds N] [--runs N] [--postgres CONN]   players at once: rps, p50, p99, errors, lost commits
//   fault [--kills N] [--players N] [--seed N] [--postgres CONN]    SIGKILL during commits, restart, check every acknowledged commit
string mode = args.Length > 0 ? args[0] : "load";
// Takes the argument after the first occurrence of name, or the fallback if name is missing or
// stands last. All of args is searched, so options also work with the mode left out: --players 50
// alone is a load run with 50 players.
string Opt(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
int players = int.Parse(Opt("--players", mode == "fault" ? "8" : "200"), CultureInfo.InvariantCulture);
string postgres = Opt("--postgres", Environment.GetEnvironmentVariable("TOLVANE_TEST_POSTGRES") ?? "");
// The environment variable only supplies the connection string; without --postgres or --pg the run
// stays on SQLite even if it is set.
bool usePostgres = args.Contains("--postgres") || args.Contains("--pg");
if (usePostgres && postgres.Length == 0)
{
    Console.Error.WriteLine("no PostgreSQL connection string (--postgres CONN or TOLVANE_TEST_POSTGRES)");
    return 2;
}
var folder = Path.Combine(Path.GetTempPath(), "tolvane-server-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
string? database = null;
try
{
    string store = "sqlite";
    string conn = "";
    if (usePostgres)
    {
        // Set before the database exists, so that a failure from here on still leads to the drop,
        // whose IF EXISTS accepts a database that was not made. CREATE DATABASE takes no
        // parameters, so the name goes into the SQL text; lower-case letters, digits and
        // underscores need no quoting there.
        database = "tolvane_bench_" + Guid.NewGuid().ToString("N")[..8];
        await using (var c = new NpgsqlConnection(postgres))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        conn = new NpgsqlConnectionStringBuilder(postgres) { Database = database, MaxPoolSize = 100 }.ToString();
        store = "postgresql";
    }

    if (mode == "fault")
    {
        int kills = int.Parse(Opt("--kills", "100"), CultureInfo.InvariantCulture);
        int seed = int.Parse(Opt("--seed", "1"), CultureInfo.InvariantCulture);
        // The assembly that ServerProcess hands to dotnet as the program to run.
        var dll = typeof(ServerApp).Assembly.Location;
        var serverArgs = new List<string> { "--Database", Path.Combine(folder, "fault.db"), "--Bundles", "" };
        if (conn.Length > 0) serverArgs.AddRange(["--Postgres", conn]);
        var r = await CommitFaultRun.RunAsync(dll, serverArgs, kills, players, seed, Console.Out);
        Console.WriteLine($"fault ({store}): {r.Kills} kills, {players} players, {r.Acknowledged} acknowledged commits, {r.Lost} lost, {r.HalfWritten} half-written, {r.Elapsed.TotalSeconds:0.0} s");
        foreach (var p in r.Problems.Take(20)) Console.WriteLine("  " + p);
        return r.Problems.Count == 0 ? 0 : 1;
    }

    int rounds = int.Parse(Opt("--rounds", "20"), CultureInfo.InvariantCulture);
    int runs = int.Parse(Opt("--runs", "3"), CultureInfo.InvariantCulture);
    // All runs share this server, so later runs meet the players and scores of earlier ones.
    await using var server = await ServerHost.StartAsync(o =>
    {
        o.Database = Path.Combine(folder, "load.db");
        o.Postgres = conn;
        o.Bundles = "";
        // Simulated players ask as fast as the server answers, all from one address.
        o.PlayerBurst = 1_000_000;
        o.PlayerPerSecond = 1_000_000;
        o.AddressPerMinute = 1_000_000;
    });
    int failed = 0;
    for (int run = 0; run < runs; run++)
    {
        var r = await LoadRun.RunAsync(server.Address, players, rounds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load ({store}) run {run + 1}: {r.Players} players x {r.Rounds} rounds, {r.Requests} requests in {r.Seconds:0.00} s: {r.Rps:0} rps, p50 {r.P50Ms:0.0} ms, p99 {r.P99Ms:0.0} ms, max {r.MaxMs:0.0} ms, {r.Errors} errors, {r.LostCommits} lost commits"));
        if (r.Errors > 0 || r.LostCommits > 0) failed++;
    }
    return failed == 0 ? 0 : 1;
}
finally
{
    if (database != null)
    {
        // PostgreSQL refuses to drop a database that has sessions. Pooled connections are closed
        // first and FORCE ends what remains; the drop connects with the given string, since a
        // session cannot drop the database it is in.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
    Directory.Delete(folder, true);
}
