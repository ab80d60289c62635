using System.Globalization;
using Microsoft.Data.Sqlite;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Storage;

/// <summary>
/// The player's typed key/value store (int, float, string) in one SQLite file. Reads come from
/// memory; every write is committed at once (atomic and synced), or once per <see cref="Batch"/>.
/// A file that is not a readable database is kept aside under a new name and an empty store starts:
/// the player's old file is never overwritten.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Kind { Int = 1, Float = 2, String = 3 }

    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteTransaction? _batch;
    private int _batchDepth;

    private KeyValueStore(string? path) { Path = path; }

    /// <summary>The file, or null for a store kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>Where a broken file was moved on open, if that happened.</summary>
    public string? QuarantinedPath { get; private set; }

    public static KeyValueStore InMemory() => new(null);

    public static KeyValueStore Open(string path)
    {
        var store = new KeyValueStore(path);
        store.OpenFile();
        return store;
    }

    private void OpenFile()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path!))!);
        try
        {
            Connect();
            return;
        }
        catch (SqliteException e)
        {
            CloseDb();
            var aside = $"{Path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            for (int i = 1; File.Exists(aside); i++) aside = $"{Path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
            try
            {
                File.Move(Path!, aside);
                foreach (var side in new[] { "-journal", "-wal", "-shm" })
                    if (File.Exists(Path + side)) File.Move(Path + side, aside + side);
                QuarantinedPath = aside;
                Log.Warning($"player data store {Path} could not be read ({e.SqliteErrorCode}: {e.Message.Trim()}); kept it as {aside} and started an empty store");
            }
            catch (Exception moveError)
            {
                Log.Error($"player data store {Path} could not be read and could not be moved aside ({moveError.Message}); keeping data in memory only");
                _values.Clear();
                return;
            }
        }
        try { Connect(); }
        catch (SqliteException e)
        {
            CloseDb();
            _values.Clear();
            Log.Error($"player data store {Path} could not be created ({e.Message.Trim()}); keeping data in memory only");
        }
    }

    private void Connect()
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA synchronous=FULL");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"integrity check failed: {result}", 11);
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        _values.Clear();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt32(1);
            object? v = kind switch
            {
                Kind.Int => (int)r.GetInt64(2),
                Kind.Float => (float)r.GetDouble(2),
                Kind.String => r.IsDBNull(2) ? "" : r.GetString(2),
                _ => null,
            };
            if (v != null) _values[key] = (kind, v);
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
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
        Write("DELETE FROM prefs WHERE key = $k", key, null, null);
    }

    public void DeleteAll()
    {
        _values.Clear();
        Write("DELETE FROM prefs", null, null, null);
    }

    private void Put(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = (kind, value);
        Write("INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
              key, (int)kind, kind == Kind.Float ? Convert.ToDouble((float)value, CultureInfo.InvariantCulture) : value);
    }

    private void Write(string sql, string? key, int? kind, object? value)
    {
        if (_db == null) return;
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.Transaction = _batch;
            cmd.CommandText = sql;
            if (key != null) cmd.Parameters.AddWithValue("$k", key);
            if (kind != null) cmd.Parameters.AddWithValue("$t", kind.Value);
            if (value != null) cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // A full disk must not stop the game; the value stays in memory for this run.
            Log.Error($"could not write player data ({e.Message.Trim()})");
        }
    }

    /// <summary>Groups writes into one atomic commit; nested batches join the outer one.</summary>
    public IDisposable Batch()
    {
        if (_db != null && _batchDepth++ == 0)
        {
            try { _batch = _db.BeginTransaction(); }
            catch (SqliteException e) { Log.Error($"could not start a player data batch ({e.Message.Trim()})"); }
        }
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        if (_db == null || --_batchDepth > 0) return;
        var tx = _batch;
        _batch = null;
        if (tx == null) return;
        try { tx.Commit(); }
        catch (SqliteException e) { Log.Error($"could not save player data ({e.Message.Trim()})"); }
        finally { tx.Dispose(); }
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

    private void CloseDb()
    {
        _batch?.Dispose();
        _batch = null;
        _db?.Dispose();
        _db = null;
    }

    public void Dispose() => CloseDb();
}
