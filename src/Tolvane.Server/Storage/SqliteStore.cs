using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tolvane.Server.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode with full sync: a commit is on the disk before it is
/// acknowledged, and a killed server finds every acknowledged commit and nothing half-written.
/// </summary>
public sealed class SqliteStore(string path) : SqlStore
{
    private readonly string _connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();

    // One file has one writer at a time: writers queue here instead of in SQLite's busy loop, whose
    // sleeps made the slowest commits wait for seconds under load.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public string Path => path;

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Release(_writer);
    }

    private sealed class Release(SemaphoreSlim s) : IDisposable
    {
        private SemaphoreSlim? _s = s;
        public void Dispose() => Interlocked.Exchange(ref _s, null)?.Release();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connection);
        try
        {
            await c.OpenAsync(ct);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    // BEGIN IMMEDIATE: the write lock is taken at once, so two writers never both read and then both
    // fail to upgrade.
    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        await Task.FromResult(((SqliteConnection)c).BeginTransaction(deferred: false));

    protected override string Greatest(string a, string b) => $"max({a}, {b})";

    protected override string[] Schema =>
    [
        "PRAGMA journal_mode = WAL",
        "CREATE TABLE IF NOT EXISTS players(id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, token_hash BLOB NOT NULL UNIQUE, created INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS saves(player_id INTEGER NOT NULL REFERENCES players(id), name TEXT NOT NULL, play_time REAL NOT NULL, description TEXT NOT NULL, data BLOB NOT NULL, modified INTEGER NOT NULL, version INTEGER NOT NULL, PRIMARY KEY(player_id, name))",
        "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player_id INTEGER NOT NULL REFERENCES players(id), score INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(board, player_id))",
        "CREATE INDEX IF NOT EXISTS scores_rank ON scores(board, score DESC, at, player_id)",
        "CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL REFERENCES players(id), received INTEGER NOT NULL, line TEXT NOT NULL)",
    ];
}
