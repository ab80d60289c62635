using Microsoft.Data.Sqlite;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Storage;

/// <summary>
/// The player's typed key/value store (int, float, string) in one SQLite file. Reads come from
/// memory. A write changes memory at once and goes to disk as part of a save group: a
/// <see cref="Batch"/>, or the single write itself. Groups are committed by a writer off the calling
/// thread, each one whole or not at all, and synced; a group is acknowledged once it is on disk.
/// A store that cannot be written right now (locked, read-only, full) keeps its values in memory and
/// the writer tries again. Only a file that is not a readable database is put aside (under a new
/// name, and an empty store starts); a file that cannot be read for any other reason is left as it
/// is and this session is kept in memory. The player's file is never overwritten with data that was
/// not read from it.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Kind { Int = 1, Float = 2, String = 3 }

    /// <summary>A value to store, or a removal when <see cref="Value"/> is null.</summary>
    private readonly record struct Change(Kind Kind, object? Value);

    private const string Upsert =
        "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    /// <summary>Seconds one attempt waits for another program's lock before it gives up for now.</summary>
    private const int LockWaitSeconds = 1;

    /// <summary>How long closing waits for the last groups to reach the disk.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(3);

    // The calling (main) thread's view: every value as last written.
    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private Dictionary<string, Change>? _group;
    private bool _groupClears;
    private int _batchDepth;

    // Shared with the writer, under _gate: changes not yet on disk, merged group by group.
    private readonly object _gate = new();
    private Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    private bool _pendingClears;
    private long _handed, _saved, _attempts;
    private bool _writerRunning, _committing, _retryNow, _stopping;
    private string? _failure;

    // Used by the writer only, once the file is open.
    private SqliteConnection? _db;
    private bool _disposed;

    private KeyValueStore(string? path) { Path = path; }

    /// <summary>The file, or null for a store kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>Where a broken file was moved on open, if that happened.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>True when there is a file but this session cannot use it: its changes stay in memory.</summary>
    public bool InMemoryOnly => Path != null && _db == null;

    /// <summary>Save groups handed to the writer so far.</summary>
    public long GroupsHanded { get { lock (_gate) return _handed; } }

    /// <summary>Save groups on disk so far (acknowledged); the rest are waiting or being retried.</summary>
    public long GroupsSaved { get { lock (_gate) return _saved; } }

    /// <summary>Runs on the writer's thread before each attempt; tests use it to limit the file.</summary>
    internal Action<SqliteConnection>? BeforeEachAttempt { get; set; }

    public static KeyValueStore InMemory() => new(null);

    public static KeyValueStore Open(string path)
    {
        var store = new KeyValueStore(path);
        store.OpenFile();
        return store;
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path!))!);
            Connect();
            return;
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            CloseDb();
            if (!MoveAside(e)) return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseDb();
            _values.Clear();
            Log.Warning($"player data store {Path} cannot be used right now: {Reason(e)}; it is left as it is, and this session's progress is kept in memory only");
            return;
        }
        try { Connect(); }
        catch (SqliteException e)
        {
            CloseDb();
            _values.Clear();
            Log.Error($"player data store {Path} could not be created ({Reason(e)}); keeping data in memory only");
        }
    }

    /// <summary>Codes of a file that is not a database we can read, as opposed to one we cannot reach now.</summary>
    private static bool IsUnreadable(SqliteException e) => e.SqliteErrorCode is 11 or 24 or 26;

    private bool MoveAside(SqliteException e)
    {
        var aside = $"{Path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{Path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(Path!, aside);
            foreach (var side in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(Path + side)) File.Move(Path + side, aside + side);
            QuarantinedPath = aside;
            Log.Warning($"player data store {Path} could not be read ({e.SqliteErrorCode}: {e.Message.Trim()}); kept it as {aside} and started an empty store");
            return true;
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            Log.Error($"player data store {Path} could not be read and could not be moved aside ({moveError.Message}); keeping data in memory only");
            return false;
        }
    }

    private void Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = LockWaitSeconds,
        }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec(_db, "PRAGMA synchronous=FULL");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"integrity check failed: {result}", 11);
        }
        if (!TableExists(_db)) Exec(_db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        _values.Clear();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (ReadRow(r) is { } row) _values[row.Key] = (row.Kind, row.Value);
    }

    // A read-only file that already has its table must still open, so the table is only made when missing.
    private static bool TableExists(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return Convert.ToInt64(cmd.ExecuteScalar()) > 0;
    }

    /// <summary>One stored row as its type, or null when it cannot be read as that type (which reads as absent).</summary>
    private static (string Key, Kind Kind, object Value)? ReadRow(SqliteDataReader r)
    {
        if (r.GetValue(0) is not string key || r.GetValue(1) is not (long kind and >= 1 and <= 3)) return null;
        object? value = (Kind)kind switch
        {
            Kind.Int => r.GetValue(2) is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : null,
            Kind.Float => r.GetValue(2) switch
            {
                double d when float.IsFinite((float)d) => (float)d,
                long l => (float)l,
                _ => null,
            },
            Kind.String => r.GetValue(2) as string,
            _ => null,
        };
        return value == null ? null : (key, (Kind)kind, value);
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ---------------------------------------------------------------- reads

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;

    public IEnumerable<string> Keys => _values.Keys;

    // ---------------------------------------------------------------- writes

    public void SetInt(string key, int value) => Put(key, Kind.Int, value);
    public void SetFloat(string key, float value)
    {
        // The database holds no NaN or infinity; such a value is a fault upstream, and keeping the
        // previous one is better than stopping the game.
        if (!float.IsFinite(value))
        {
            Log.Warning($"player data {key} not written: {value} is not a number that can be kept");
            return;
        }
        Put(key, Kind.Float, value);
    }
    public void SetString(string key, string value) => Put(key, Kind.String, value ?? "");

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        Record(key, new Change(Kind.Int, null));
    }

    public void DeleteAll()
    {
        _values.Clear();
        using (Batch())
        {
            _group!.Clear();
            _groupClears = true;
        }
    }

    private void Put(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = (kind, value);
        Record(key, new Change(kind, value));
    }

    private void Record(string key, Change change)
    {
        if (_group != null) { _group[key] = change; return; }
        Hand(new Dictionary<string, Change>(1, StringComparer.Ordinal) { [key] = change }, false);
    }

    /// <summary>Groups writes into one atomic save group; nested batches join the outer one.</summary>
    public IDisposable Batch()
    {
        if (_batchDepth++ == 0)
        {
            _group = new Dictionary<string, Change>(StringComparer.Ordinal);
            _groupClears = false;
        }
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var group = _group!;
        bool clears = _groupClears;
        _group = null;
        if (group.Count > 0 || clears) Hand(group, clears);
    }

    private sealed class BatchScope(KeyValueStore store) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            store.EndBatch();
        }
    }

    /// <summary>Passes a whole group to the writer; the calling thread only takes a short lock.</summary>
    private void Hand(Dictionary<string, Change> group, bool clears)
    {
        if (Path == null) return;
        lock (_gate)
        {
            if (clears)
            {
                _pending.Clear();
                _pendingClears = true;
            }
            foreach (var (k, c) in group) _pending[k] = c;
            _handed++;
            if (_db != null && !_stopping) StartWriter();
        }
    }

    private void StartWriter()
    {
        if (_writerRunning) return;
        _writerRunning = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriterLoop(), null);
    }

    private void WriterLoop()
    {
        int failures = 0;
        while (true)
        {
            Dictionary<string, Change> changes;
            bool clears;
            long through;
            lock (_gate)
            {
                if (_stopping || (_pending.Count == 0 && !_pendingClears))
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                changes = _pending;
                clears = _pendingClears;
                through = _handed;
                _pending = new Dictionary<string, Change>(StringComparer.Ordinal);
                _pendingClears = false;
                _committing = true;
            }

            string? error = Commit(changes, clears);

            lock (_gate)
            {
                string? say = null;
                _committing = false;
                _attempts++;
                if (error == null)
                {
                    _saved = through;
                    if (_failure != null) say = $"player data store {Path} saved again after {failures} failed attempt(s)";
                    _failure = null;
                    failures = 0;
                }
                else
                {
                    // Changes made since are newer and win; a later erase-all makes these moot.
                    if (!_pendingClears)
                    {
                        foreach (var (k, c) in changes) _pending.TryAdd(k, c);
                        _pendingClears = clears;
                    }
                    if (_failure == null) say = $"player data store {Path} could not be saved: {error}; the progress is kept in memory and saving is tried again";
                    _failure = error;
                    failures++;
                }
                // Said before anyone waiting hears of the outcome, so a flush that returns finds it logged.
                if (say != null)
                {
                    if (error == null) Log.Info(say); else Log.Error(say);
                }
                Monitor.PulseAll(_gate);
            }
            if (error == null) continue;

            lock (_gate)
            {
                long until = Environment.TickCount64 + Backoff(failures);
                while (!_retryNow && !_stopping && until - Environment.TickCount64 is var left && left > 0)
                    Monitor.Wait(_gate, (int)left);
                _retryNow = false;
            }
        }
    }

    private static int Backoff(int failures) => Math.Min(5000, 250 << Math.Min(failures, 5));

    /// <summary>One attempt at writing the changes as one transaction; the reason it failed, or null.</summary>
    private string? Commit(Dictionary<string, Change> changes, bool clears)
    {
        var db = _db!;
        try
        {
            BeforeEachAttempt?.Invoke(db);
            Exec(db, "BEGIN IMMEDIATE");
            try
            {
                if (clears) Exec(db, "DELETE FROM prefs");
                using var put = db.CreateCommand();
                put.CommandText = Upsert;
                var k = put.Parameters.Add("$k", SqliteType.Text);
                var t = put.Parameters.Add("$t", SqliteType.Integer);
                var v = put.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
                using var del = db.CreateCommand();
                del.CommandText = "DELETE FROM prefs WHERE key = $k";
                var dk = del.Parameters.Add("$k", SqliteType.Text);
                foreach (var (key, c) in changes)
                {
                    if (c.Value == null)
                    {
                        dk.Value = key;
                        del.ExecuteNonQuery();
                        continue;
                    }
                    k.Value = key;
                    t.Value = (int)c.Kind;
                    v.Value = c.Kind == Kind.Float ? (double)(float)c.Value : c.Value;
                    put.ExecuteNonQuery();
                }
                Exec(db, "COMMIT");
                return null;
            }
            catch
            {
                // SQLite may already have rolled back on its own (a full disk does).
                try { Exec(db, "ROLLBACK"); } catch (SqliteException) { }
                throw;
            }
        }
        catch (Exception e)
        {
            // Nothing of the store may reach the game: whatever this was, the changes wait in memory.
            return Reason(e);
        }
    }

    /// <summary>What went wrong, in words a player can act on, with SQLite's own message.</summary>
    private static string Reason(Exception e)
    {
        string what = e is SqliteException s ? s.SqliteErrorCode switch
        {
            5 or 6 => "it is locked by another program",
            8 => "it is read-only",
            10 => "the disk reported an input/output error",
            13 => "the disk is full",
            14 => "the file cannot be opened",
            _ => "SQLite refused it",
        } : e.GetType().Name;
        return $"{what} ({e.Message.Trim()})";
    }

    /// <summary>
    /// Waits until every group handed so far is on disk, or until <paramref name="timeout"/> has passed
    /// and at least one attempt made after this call has ended. True when everything is saved.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        if (Path == null) return true;
        long deadline = Environment.TickCount64 + (long)Math.Min(timeout.TotalMilliseconds, int.MaxValue);
        lock (_gate)
        {
            long target = _handed;
            if (_saved >= target) return true;
            if (_db == null) return false;
            // An attempt already under way may have begun before the last group came in.
            long needed = _attempts + (_committing ? 2 : 1);
            while (_saved < target)
            {
                if (_stopping) return false;
                _retryNow = true;
                StartWriter();
                Monitor.PulseAll(_gate);
                long left = deadline - Environment.TickCount64;
                if (left <= 0 && _attempts >= needed) return false;
                Monitor.Wait(_gate, left > 0 ? (int)Math.Min(left, int.MaxValue) : 50);
            }
            return true;
        }
    }

    private void CloseDb()
    {
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Saves what is still waiting (for up to <see cref="CloseWait"/>), says what could not be, and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_batchDepth > 0)
        {
            // A batch left open still holds the player's latest values: better saved than lost.
            _batchDepth = 1;
            EndBatch();
        }
        bool saved = Flush(CloseWait);
        int unsaved;
        string? failure;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
            while (_writerRunning) Monitor.Wait(_gate);
            unsaved = _pending.Count + (_pendingClears ? 1 : 0);
            failure = _failure;
        }
        if (!saved && unsaved > 0)
            Log.Error(_db == null
                ? $"player data store {Path}: {unsaved} change(s) of this session were kept in memory only and are not saved"
                : $"player data store {Path}: {unsaved} change(s) could not be saved before closing: {failure}; the file keeps what was saved before");
        CloseDb();
    }
}
