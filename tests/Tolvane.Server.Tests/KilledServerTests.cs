/*
 * Runs the bench's kill test against a real server process, once on SQLite and once on PostgreSQL.
 * The test prepares a folder, and for PostgreSQL a database of its own, passes them as server
 * arguments to CommitFaultRun, and checks its report. The finally block removes both, whether the
 * run passed or not.
 */
using Npgsql;
using Tolvane.ServerBench;

namespace Tolvane.Server.Tests;

/// <summary>
/// The server process SIGKILLed while players commit, a few times (the bench does it a hundred times):
/// every acknowledged commit is there after the restart, and nothing is half-written.
/// </summary>
public class KilledServerTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Acknowledged_commits_survive_a_kill_during_commits(string backend)
    {
        var folder = TestFolders.New();
        Directory.CreateDirectory(folder);
        string? admin = null, database = null;
        try
        {
            var args = new List<string> { "--Database", Path.Combine(folder, "server.db"), "--Bundles", "" };
            if (backend == "postgres")
            {
                admin = Environment.GetEnvironmentVariable(TestServer.PostgresVariable);
                // Skipping throws before a database name is set, so the cleanup has just the
                // folder to delete.
                Skip.If(string.IsNullOrEmpty(admin), $"no PostgreSQL given ({TestServer.PostgresVariable})");
                // The N format has 32 digits and no hyphens, so the name needs no quotes, and its
                // 42 characters fit PostgreSQL's limit of 63 bytes.
                database = "tolvane_k_" + Guid.NewGuid().ToString("N");
                await using (var c = new NpgsqlConnection(admin))
                {
                    await c.OpenAsync();
                    await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
                    await cmd.ExecuteNonQueryAsync();
                }
                args.AddRange(["--Postgres", new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString()]);
            }
            var r = await CommitFaultRun.RunAsync(typeof(ServerApp).Assembly.Location, args, kills: 3, players: 4, seed: 7);
            Assert.Empty(r.Problems);
            Assert.Equal((0, 0), (r.Lost, r.HalfWritten));
            // With no acknowledged commits, the zero losses above would mean nothing.
            Assert.True(r.Acknowledged > 0);
        }
        finally
        {
            if (database != null)
            {
                await using var c = new NpgsqlConnection(admin);
                await c.OpenAsync();
                // FORCE ends sessions still open on the database, which would otherwise block the
                // drop; IF EXISTS covers a creation that failed.
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
            Directory.Delete(folder, true);
        }
    }
}
