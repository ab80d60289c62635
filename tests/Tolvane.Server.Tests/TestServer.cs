/*
 * Starts a real server for one test and cleans up after it. StartAsync makes a temporary folder,
 * creates a uniquely named database if PostgreSQL is wanted, and starts the host; PlayerAsync and
 * Client then hand out HTTP clients that the caller must dispose. DisposeAsync stops the host
 * before removing the database and folder, and a failed start removes them too.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Npgsql;
using Tolvane.Server.Contracts;

namespace Tolvane.Server.Tests;

/// <summary>
/// The server in this process on a free loopback port, on a fresh SQLite file or a fresh PostgreSQL
/// database (from TOLVANE_TEST_POSTGRES; without it the PostgreSQL tests are skipped). Disposing
/// stops it and removes its data.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "TOLVANE_TEST_POSTGRES";

    private readonly ServerHost _host;
    private readonly string? _folder;
    /// <summary>
    /// Null on SQLite. Otherwise it keeps the admin connection string and the database name that
    /// DropAsync needs.
    /// </summary>
    private readonly (string Admin, string Database)? _postgres;

    private TestServer(ServerHost host, string? folder, (string, string)? postgres)
    {
        _host = host;
        _folder = folder;
        _postgres = postgres;
    }

    public Uri Address => _host.Address;
    public string? Folder => _folder;

    public static async Task<TestServer> StartAsync(string backend, Action<ServerOptions>? configure = null)
    {
        var folder = TestFolders.New();
        Directory.CreateDirectory(folder);
        (string, string)? pg = null;
        try
        {
            string postgres = "";
            if (backend == "postgres")
            {
                var admin = Environment.GetEnvironmentVariable(PostgresVariable);
                // Throws inside the try, so a skipped test also has its folder deleted before the
                // exception travels on.
                Skip.If(string.IsNullOrEmpty(admin), $"no PostgreSQL given ({PostgresVariable})");
                // A database name cannot be a query parameter, so it goes into the SQL text; the
                // fixed prefix and hex digits need no quoting.
                var db = "tolvane_t_" + Guid.NewGuid().ToString("N");
                await using (var c = new NpgsqlConnection(admin))
                {
                    await c.OpenAsync();
                    await using var cmd = new NpgsqlCommand($"CREATE DATABASE {db}", c);
                    await cmd.ExecuteNonQueryAsync();
                }
                // Set once the database exists, so the catch block drops it only if it was
                // created.
                pg = (admin!, db);
                postgres = new NpgsqlConnectionStringBuilder(admin) { Database = db }.ToString();
            }
            var host = await ServerHost.StartAsync(o =>
            {
                o.Database = Path.Combine(folder, "server.db");
                o.Postgres = postgres;
                o.Bundles = Path.Combine(folder, "bundles");
                // Called last so that a test's settings override the defaults above.
                configure?.Invoke(o);
            });
            return new TestServer(host, folder, pg);
        }
        catch
        {
            await DropAsync(pg);
            Directory.Delete(folder, true);
            throw;
        }
    }

    private static async Task DropAsync((string Admin, string Database)? pg)
    {
        if (pg is not { } p) return;
        // Idle pooled connections would keep the database in use; FORCE ends any sessions that
        // remain.
        NpgsqlConnection.ClearAllPools();
        // Connects with the admin string because PostgreSQL cannot drop the database a session is
        // connected to.
        await using var c = new NpgsqlConnection(p.Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {p.Database} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    public HttpClient Client(string? token = null)
    {
        var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(20) };
        if (token != null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue(Wire.TokenScheme, token);
        return http;
    }

    /// <summary>Registers a player and returns a client that carries its token.</summary>
    public async Task<HttpClient> PlayerAsync(string name)
    {
        using var anonymous = Client();
        var response = await anonymous.PostAsJsonAsync("players", new RegisterRequest(name), Wire.Json);
        // Throws if the name is refused, so a broken setup fails here and not in a later
        // assertion.
        response.EnsureSuccessStatusCode();
        var registered = (await response.Content.ReadFromJsonAsync<RegisterResponse>(Wire.Json))!;
        return Client(registered.Token);
    }

    public async ValueTask DisposeAsync()
    {
        // The host must stop first, to let go of its database files and connections.
        await _host.DisposeAsync();
        await DropAsync(_postgres);
        if (_folder != null && Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
