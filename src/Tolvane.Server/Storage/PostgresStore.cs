/*
 * Supplies what SqlStore leaves open for PostgreSQL: pooled connections, the GREATEST spelling and
 * the column types. The write hooks keep their defaults, so writers are not queued in this process
 * and the database orders them.
 */
using System.Data.Common;
using Npgsql;

namespace Tolvane.Server.Storage;

/// <summary>The store on PostgreSQL, for a deployment that outgrows one file; commits wait for the server's own sync.</summary>
public sealed class PostgresStore(string connectionString) : SqlStore
{
    /// <summary>
    /// Creating the source does not connect yet; an unreachable server shows itself at the first
    /// OpenAsync.
    /// </summary>
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override string Greatest(string a, string b) => $"GREATEST({a}, {b})";

    /// <summary>
    /// Column names must match those in SqlStore's statements, and players comes first because the
    /// other tables refer to it.
    /// </summary>
    protected override string[] Schema =>
    [
        "CREATE TABLE IF NOT EXISTS players(id BIGSERIAL PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, token_hash BYTEA NOT NULL UNIQUE, created BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS saves(player_id BIGINT NOT NULL REFERENCES players(id), name TEXT NOT NULL, play_time DOUBLE PRECISION NOT NULL, description TEXT NOT NULL, data BYTEA NOT NULL, modified BIGINT NOT NULL, version BIGINT NOT NULL, PRIMARY KEY(player_id, name))",
        "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player_id BIGINT NOT NULL REFERENCES players(id), score BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY(board, player_id))",
        "CREATE INDEX IF NOT EXISTS scores_rank ON scores(board, score DESC, at, player_id)",
        "CREATE TABLE IF NOT EXISTS events(id BIGSERIAL PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players(id), received BIGINT NOT NULL, line TEXT NOT NULL)",
    ];

    /// <summary>
    /// Closes the pool, so call it once requests have ended.
    /// </summary>
    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
