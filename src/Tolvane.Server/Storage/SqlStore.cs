/*
 * Runs the store's statements over connections that a subclass opens. InitializeAsync has to come
 * first, since the other methods expect its tables. Each call opens its own connection and
 * disposes it; the class itself holds no state. The writes after setup pass EnterWriteAsync before
 * they open a connection, and those of several statements also run in a transaction from
 * BeginWriteAsync. Conflicts between writers are settled inside the SQL, by unique keys and ON
 * CONFLICT, not by reading first and writing later.
 */
using System.Data.Common;
using Tolvane.Server.Contracts;

namespace Tolvane.Server.Storage;

/// <summary>
/// The store on a SQL database: the statements are the same for SQLite and PostgreSQL but for the
/// schema's types and a few spellings, which the two subclasses give.
/// </summary>
public abstract class SqlStore : IServerStore
{
    /// <summary>
    /// Returns an open connection that the caller owns and must dispose.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>
    /// Run in order at every start, so each statement must be repeatable and a table must come
    /// before those that refer to it.
    /// </summary>
    protected abstract string[] Schema { get; }
    /// <summary>The larger of two values in this dialect.</summary>
    protected abstract string Greatest(string a, string b);
    /// <summary>Starts a write transaction that holds its write lock from the start.</summary>
    protected virtual ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) => c.BeginTransactionAsync(ct);

    /// <summary>Held around every write; none by default, the database orders them itself.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Times are stored as UTC milliseconds since 1970, which both databases keep and compare as
    /// plain integers; FromMillis turns them back.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static DateTime FromMillis(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// The caller disposes the command. Parameter names must match the placeholders in the SQL, and
    /// a command used inside a transaction still needs its Transaction set.
    /// </summary>
    private static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        foreach (var sql in Schema)
        {
            await using var cmd = Command(c, sql);
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// Gives true or throws. Generated ids start at 1, so the query matches no player, yet it fails
    /// if the database or the table cannot be reached.
    /// </summary>
    public async Task<bool> IsReadyAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT count(*) FROM players WHERE id = 0");
        await cmd.ExecuteScalarAsync(ct);
        return true;
    }

    public async Task<Player?> RegisterAsync(string name, byte[] tokenHash, CancellationToken ct)
    {
        // Taken before the connection and, as using declarations are disposed in reverse, released
        // after it, so the next writer enters once this one has finished.
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // The lowercase key makes names unique whatever their case: after "Anna", "ANNA" conflicts
        // on "anna". The insert then does nothing and returns no row, so the scalar is null and so
        // is the result.
        await using var cmd = Command(c,
            "INSERT INTO players(name, name_key, token_hash, created) VALUES(@name, @key, @hash, @now) ON CONFLICT(name_key) DO NOTHING RETURNING id",
            ("@name", name), ("@key", name.ToLowerInvariant()), ("@hash", tokenHash), ("@now", Now()));
        var id = await cmd.ExecuteScalarAsync(ct);
        return id is null or DBNull ? null : new Player(Convert.ToInt64(id), name);
    }

    public async Task<Player?> FindPlayerAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT id, name FROM players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Player(r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// ReadInfo reads these columns by position, so the order here and the indexes there must
    /// change together.
    /// </summary>
    private const string InfoColumns = "name, play_time, description, modified, version";

    private static SaveInfo ReadInfo(DbDataReader r) =>
        new(r.GetString(0), r.GetDouble(1), r.GetString(2), FromMillis(r.GetInt64(3)), r.GetInt64(4));

    /// <summary>
    /// Null when the player has no such save. Inside a transaction the caller passes it in, so that
    /// the query sees the row just written; plain reads pass null.
    /// </summary>
    private static async Task<SaveInfo?> InfoAsync(DbConnection c, DbTransaction? tx, long player, string name, CancellationToken ct)
    {
        await using var cmd = Command(c, $"SELECT {InfoColumns} FROM saves WHERE player_id = @p AND name = @n", ("@p", player), ("@n", name));
        cmd.Transaction = tx;
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadInfo(r) : null;
    }

    public async Task<SaveInfo> OpenSaveAsync(long player, string name, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Nothing is written for a missing save. Version 0 marks it clearly, because stored
        // versions start at 1.
        return await InfoAsync(c, null, player, name, ct) ?? new SaveInfo(name, 0, "", DateTime.UnixEpoch, 0);
    }

    public async Task<byte[]?> ReadSaveAsync(long player, string name, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT data FROM saves WHERE player_id = @p AND name = @n", ("@p", player), ("@n", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? r.GetFieldValue<byte[]>(0) : null;
    }

    /// <summary>
    /// Say version 3 is stored with 100 seconds. A commit that opened version 3 is written as
    /// version 4 even with 50 seconds, since it knew what it replaced. One that opened version 2
    /// with 90 seconds changes nothing, but with 100 or more it is written. A first commit gets
    /// version 1 whatever it opened.
    /// </summary>
    public async Task<SaveInfo> CommitSaveAsync(long player, string name, CommitRequest commit, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        // One statement decides and writes, so two devices committing at once cannot both win: the
        // commit goes in over the version it opened, or over less play; otherwise the longer play stays.
        await using (var cmd = Command(c,
            "INSERT INTO saves(player_id, name, play_time, description, data, modified, version) VALUES(@p, @n, @t, @d, @data, @now, 1) " +
            "ON CONFLICT(player_id, name) DO UPDATE SET play_time = excluded.play_time, description = excluded.description, data = excluded.data, " +
            "modified = excluded.modified, version = saves.version + 1 WHERE saves.version = @opened OR saves.play_time <= excluded.play_time",
            ("@p", player), ("@n", name), ("@t", commit.PlayTimeSeconds), ("@d", commit.Description), ("@data", commit.Data),
            ("@now", Now()), ("@opened", commit.OpenedVersion)))
        {
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // Read in the same transaction, so the answer is the outcome of this very decision. A row
        // must exist, whether the commit was inserted or lost to one already there; if this
        // throws, disposing the transaction rolls it back.
        var kept = await InfoAsync(c, tx, player, name, ct) ?? throw new InvalidOperationException("a committed saved game is missing");
        await tx.CommitAsync(ct);
        return kept;
    }

    public async Task<IReadOnlyList<SaveInfo>> ListSavesAsync(long player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {InfoColumns} FROM saves WHERE player_id = @p ORDER BY name", ("@p", player));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<SaveInfo>();
        while (await r.ReadAsync(ct)) list.Add(ReadInfo(r));
        return list;
    }

    public async Task<bool> DeleteSaveAsync(long player, string name, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "DELETE FROM saves WHERE player_id = @p AND name = @n", ("@p", player), ("@n", name));
        // True only when a row was removed. A later commit under the same name starts again at
        // version 1.
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task ReportScoreAsync(long player, string board, long score, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // Both SET expressions see the row as it was before the update, so the time is judged
        // against the old score. With 500 stored, a report of 300 or another 500 changes nothing,
        // while 700 replaces both score and time; a repeated best therefore keeps its earlier
        // place among equals.
        await using var cmd = Command(c,
            "INSERT INTO scores(board, player_id, score, at) VALUES(@b, @p, @s, @now) " +
            $"ON CONFLICT(board, player_id) DO UPDATE SET score = {Greatest("scores.score", "excluded.score")}, " +
            "at = CASE WHEN excluded.score > scores.score THEN excluded.at ELSE scores.at END",
            ("@b", board), ("@p", player), ("@s", score), ("@now", Now()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<BoardResponse> BoardAsync(string board, int top, long player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var list = new List<BoardEntry>();
        // Equal scores rank by who reached the score first, then by who registered first.
        await using (var cmd = Command(c,
            "SELECT p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b ORDER BY s.score DESC, s.at, s.player_id LIMIT @n",
            ("@b", board), ("@n", top)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) list.Add(new BoardEntry(list.Count + 1, r.GetString(0), r.GetInt64(1)));
        // Both stay 0 when the player has no score on this board; real ranks start at 1.
        int rank = 0;
        long best = 0;
        // Counts the players ahead by the same order as the list above, so the two must change
        // together. With scores 900, 700 and 700, the later 700 has two ahead and ranks 3. The
        // rank is found even when the player is below the listed top.
        await using (var cmd = Command(c,
            "SELECT s.score, (SELECT count(*) FROM scores o WHERE o.board = s.board AND (o.score > s.score OR (o.score = s.score AND (o.at < s.at OR (o.at = s.at AND o.player_id < s.player_id))))) " +
            "FROM scores s WHERE s.board = @b AND s.player_id = @p",
            ("@b", board), ("@p", player)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                best = r.GetInt64(0);
                rank = (int)r.GetInt64(1) + 1;
            }
        return new BoardResponse(board, list, rank, best);
    }

    /// <summary>
    /// One transaction holds the whole batch, so either every line is stored or none is.
    /// </summary>
    public async Task AddEventsAsync(long player, IReadOnlyList<string> lines, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        // Read once, so the lines of a batch share one time; their generated ids keep the order.
        long now = Now();
        foreach (var line in lines)
        {
            await using var cmd = Command(c, "INSERT INTO events(player_id, received, line) VALUES(@p, @now, @line)", ("@p", player), ("@now", now), ("@line", line));
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }
}
