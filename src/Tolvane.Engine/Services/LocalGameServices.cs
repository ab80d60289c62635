/*
 * Provides sign-in, leaderboards and saved games from files under one folder. Board and save
 * requests copy the signed-in player when called, hand the disk or database work to the hub's
 * worker, and post the outcome to the main thread. Guard turns away saved-game calls that have no
 * player or an unusable name before work is queued. A SavedGame record carries a version that a
 * commit compares with the info on disk, so a commit needs a record from an earlier open, list or
 * commit. Disk, access and database errors are logged and come back as a status or false.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// Game services on this machine: the profile is the user's login name; saved games are files below
/// "saves/&lt;player&gt;/" of the services folder with an info file beside each; leaderboards are a
/// SQLite file there. Work runs on the services' worker; completions on the main thread.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly PlatformServices _hub;
    private readonly Hosting.Engine _engine;
    private readonly string _folder;
    private readonly ServiceSettings _settings;
    /// <summary>
    /// Empty means signed out. It changes in the posted sign-in completion and in SignOut, so
    /// requests copy it first: a sign-out after the call does not redirect work already queued.
    /// </summary>
    private string _player = "";

    internal LocalGameServices(PlatformServices hub, Hosting.Engine engine, string folder, ServiceSettings settings)
    {
        _hub = hub;
        _engine = engine;
        _folder = folder;
        _settings = settings;
    }

    /// <summary>The profile a sign-in takes: the machine's user name, or "player" when it has none usable.</summary>
    public string ProfileName { get; set; } = SafeName(Environment.UserName) is { Length: > 0 } n ? n : "player";

    public bool IsSignedIn => _player.Length > 0;
    public string PlayerName => _player;

    public void Authenticate(Action<bool> done)
    {
        _hub.Worker.Run("sign-in", () =>
        {
            bool ok = !_settings.signInFails;
            try { if (ok) Directory.CreateDirectory(_folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without its folder the profile has nowhere to keep saves: a failed sign-in, not a stuck one.
                Log.Warning($"services: the services folder {_folder} cannot be used: {e.Message}");
                ok = false;
            }
            _engine.MainThread.Post(() =>
            {
                // Set here and not on the worker, so the name is in place just before done runs. A
                // failed sign-in also clears a player who was signed in before.
                _player = ok ? ProfileName : "";
                Log.Info(ok ? $"services: signed in as {_player}" : "services: sign-in failed");
                done(ok);
            });
        });
    }

    public void SignOut()
    {
        if (_player.Length > 0) Log.Info($"services: {_player} signed out");
        _player = "";
    }

    // ---- leaderboards ----

    private string BoardsPath => Path.Combine(_folder, "leaderboards.db");

    /// <summary>
    /// Opens the board file, creating folder and table on first use; the caller disposes the
    /// connection. Pooling is off so that disposing really closes the file. The busy timeout makes
    /// a statement wait up to 3000 ms for another connection's lock before failing. The primary key
    /// keeps one row per board and player, which the upsert in ReportScore relies on.
    /// </summary>
    private SqliteConnection OpenBoards()
    {
        Directory.CreateDirectory(_folder);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = BoardsPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=3000; CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, PRIMARY KEY(board, player));";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Reports false without touching the database when nobody is signed in or the board name is
    /// empty. True means the statement ran, not that the score was a new best: with 120 stored,
    /// reporting 90 leaves 120 and still gives true.
    /// </summary>
    public void ReportScore(long score, string board, Action<bool>? done = null)
    {
        string player = _player;
        if (player.Length == 0 || board.Length == 0)
        {
            if (done != null) _engine.MainThread.Post(() => done(false));
            return;
        }
        bool ok = false;
        _hub.Worker.Run("score report", () =>
        {
            try
            {
                using var c = OpenBoards();
                using var cmd = c.CreateCommand();
                // Only a player's best counts on a board.
                cmd.CommandText = "INSERT INTO scores(board, player, score) VALUES($b, $p, $s) ON CONFLICT(board, player) DO UPDATE SET score = max(score, excluded.score);";
                cmd.Parameters.AddWithValue("$b", board);
                cmd.Parameters.AddWithValue("$p", player);
                cmd.Parameters.AddWithValue("$s", score);
                cmd.ExecuteNonQuery();
                ok = true;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException) { Log.Warning($"services: score not recorded on {board}: {e.Message}"); }
            if (done != null) _engine.MainThread.Post(() => done(ok));
        });
    }

    /// <summary>
    /// Works signed out too, with rank and best left at 0. After a database error the status is
    /// InternalError, and the list may hold the rows read before it.
    /// </summary>
    public void LoadScores(string board, int top, Action<ServiceStatus, LeaderboardScores> done)
    {
        string player = _player;
        _hub.Worker.Run("leaderboard", () =>
        {
            var status = ServiceStatus.Success;
            var list = new List<LeaderboardEntry>();
            int rank = 0;
            long best = 0;
            try
            {
                using var c = OpenBoards();
                using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "SELECT player, score FROM scores WHERE board = $b ORDER BY score DESC, player LIMIT $n;";
                    cmd.Parameters.AddWithValue("$b", board);
                    // SQLite takes a negative LIMIT as no limit, so a negative top is raised to 0
                    // and gives an empty list.
                    cmd.Parameters.AddWithValue("$n", Math.Max(0, top));
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) list.Add(new LeaderboardEntry(list.Count + 1, r.GetString(0), r.GetInt64(1)));
                }
                if (player.Length > 0)
                {
                    using var cmd = c.CreateCommand();
                    // Counts the rows ahead of the player, using the same tie rule as the list
                    // above: higher score first, then name. With ann 50, bob 50 and cy 40, bob has
                    // one row ahead and gets rank 2, cy has two and gets rank 3. The rank is
                    // therefore right even when the player falls outside the top rows.
                    cmd.CommandText = "SELECT score, (SELECT count(*) FROM scores o WHERE o.board = s.board AND (o.score > s.score OR (o.score = s.score AND o.player < s.player))) FROM scores s WHERE board = $b AND player = $p;";
                    cmd.Parameters.AddWithValue("$b", board);
                    cmd.Parameters.AddWithValue("$p", player);
                    using var r = cmd.ExecuteReader();
                    if (r.Read())
                    {
                        best = r.GetInt64(0);
                        rank = (int)r.GetInt64(1) + 1;
                    }
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: leaderboard {board} cannot be read: {e.Message}");
                status = ServiceStatus.InternalError;
            }
            var scores = new LeaderboardScores(board, list, rank, best);
            _engine.MainThread.Post(() => done(status, scores));
        });
    }

    // ---- saved games ----

    private sealed class Info
    {
        /// <summary>
        /// These property names are the JSON keys of the info file; after a rename, existing files
        /// would load with default values.
        /// </summary>
        public double playTimeSeconds { get; set; }
        public string description { get; set; } = "";
        public DateTime modified { get; set; }
        public long version { get; set; }
    }

    private string SavesFolder(string player) => Path.Combine(_folder, "saves", player);

    /// <summary>Letters, digits, '-' and '_' only: a name never leaves its folder.</summary>
    private static string SafeName(string? name)
    {
        // A bad name is refused whole, not cleaned, so two different names cannot end up on one
        // file: "slot-1" passes, while "slot 1" and a name of 65 characters give "".
        if (string.IsNullOrEmpty(name)) return "";
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return "";
        return name.Length <= 64 ? name : "";
    }

    /// <summary>
    /// A missing or malformed info file gives version 0 and zero play time, as for a game never
    /// committed. Input and output errors are not caught here; they reach the caller, which reports
    /// InternalError.
    /// </summary>
    private static Info ReadInfo(string path)
    {
        if (!File.Exists(path)) return new Info();
        try { return JsonSerializer.Deserialize<Info>(File.ReadAllText(path)) ?? new Info(); }
        catch (JsonException)
        {
            Log.Warning($"services: the info of {path} cannot be read; it counts as a new saved game");
            return new Info();
        }
    }

    /// <summary>
    /// Shared entry check of the saved-game calls. On false it has already posted the completion
    /// with the status and the none value, so the caller must just return; calling done again would
    /// complete the request twice. The missing player is tested before the name.
    /// </summary>
    private bool Guard<T>(string name, Action<ServiceStatus, T> done, T none, out string player, out string safe)
    {
        player = _player;
        safe = SafeName(name);
        if (player.Length == 0)
        {
            _engine.MainThread.Post(() => done(ServiceStatus.NotAuthenticated, none));
            return false;
        }
        if (safe.Length == 0)
        {
            _engine.MainThread.Post(() => done(ServiceStatus.BadInputError, none));
            return false;
        }
        return true;
    }

    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> done)
    {
        if (!Guard(name, done, null, out var player, out var safe)) return;
        _hub.Worker.Run("open saved game", () =>
        {
            SavedGame? game = null;
            var status = ServiceStatus.Success;
            try
            {
                var folder = SavesFolder(player);
                Directory.CreateDirectory(folder);
                // Opening holds no lock or file handle and creates no save; the version read here
                // is what a later commit compares.
                var info = ReadInfo(Path.Combine(folder, safe + ".info"));
                game = new SavedGame(safe, TimeSpan.FromSeconds(info.playTimeSeconds), info.description, info.modified, info.version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: saved game {safe} cannot be opened: {e.Message}");
                status = ServiceStatus.InternalError;
            }
            _engine.MainThread.Post(() => done(status, game));
        });
    }

    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> done)
    {
        if (!Guard(game.Name, done, [], out var player, out var safe)) return;
        _hub.Worker.Run("read saved game", () =>
        {
            byte[] data = [];
            var status = ServiceStatus.Success;
            try
            {
                var path = Path.Combine(SavesFolder(player), safe + ".save");
                // A game without stored data reads as an empty array with Success.
                if (File.Exists(path)) data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: saved game {safe} cannot be read: {e.Message}");
                status = ServiceStatus.InternalError;
            }
            _engine.MainThread.Post(() => done(status, data));
        });
    }

    public void CommitSavedGame(SavedGame game, TimeSpan playTime, string description, byte[] data, Action<ServiceStatus, SavedGame?> done)
    {
        if (!Guard(game.Name, done, null, out var player, out var safe)) return;
        // The write happens later on the worker, so a copy lets the caller reuse its array at
        // once.
        var bytes = (byte[])data.Clone();
        _hub.Worker.Run("commit saved game", () =>
        {
            SavedGame? result = null;
            var status = ServiceStatus.Success;
            try
            {
                var folder = SavesFolder(player);
                Directory.CreateDirectory(folder);
                var infoPath = Path.Combine(folder, safe + ".info");
                var current = ReadInfo(infoPath);
                // Both conditions must hold for the stored game to win. Say the game was opened at
                // version 3 and the disk now holds version 4 with 600 seconds: a commit with 500
                // seconds is dropped, while one with 600 or 700 is written as version 5. If the
                // versions match, a shorter play time is written too. A dropped commit still
                // reports Success, and only the returned record shows that the stored game was
                // kept.
                if (current.version != game.Version && current.playTimeSeconds > playTime.TotalSeconds)
                {
                    // Another device wrote since this one opened it, with more play: the longer play is kept.
                    Log.Info($"services: saved game {safe} kept the other device's longer play");
                    result = new SavedGame(safe, TimeSpan.FromSeconds(current.playTimeSeconds), current.description, current.modified, current.version);
                }
                else
                {
                    var info = new Info { playTimeSeconds = playTime.TotalSeconds, description = description, modified = DateTime.UtcNow, version = current.version + 1 };
                    // The data goes first, so the version rises only once the new bytes are in
                    // place; if this write fails, the old info stays.
                    WriteAtomically(Path.Combine(folder, safe + ".save"), bytes);
                    WriteAtomically(infoPath, JsonSerializer.SerializeToUtf8Bytes(info));
                    result = new SavedGame(safe, playTime, description, info.modified, info.version);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: saved game {safe} cannot be written: {e.Message}");
                status = ServiceStatus.InternalError;
            }
            _engine.MainThread.Post(() => done(status, result));
        });
    }

    public void ListSavedGames(Action<ServiceStatus, IReadOnlyList<SavedGame>> done)
    {
        string player = _player;
        if (player.Length == 0)
        {
            _engine.MainThread.Post(() => done(ServiceStatus.NotAuthenticated, Array.Empty<SavedGame>()));
            return;
        }
        _hub.Worker.Run("list saved games", () =>
        {
            var list = new List<SavedGame>();
            var status = ServiceStatus.Success;
            try
            {
                var folder = SavesFolder(player);
                // A player without a folder gets an empty list and Success. Games are found by
                // their info files, so one that was opened but never committed does not appear.
                // Ordinal order keeps the result the same under every culture.
                if (Directory.Exists(folder))
                    foreach (var path in Directory.GetFiles(folder, "*.info").Order(StringComparer.Ordinal))
                    {
                        var info = ReadInfo(path);
                        list.Add(new SavedGame(Path.GetFileNameWithoutExtension(path), TimeSpan.FromSeconds(info.playTimeSeconds), info.description, info.modified, info.version));
                    }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: saved games cannot be listed: {e.Message}");
                status = ServiceStatus.InternalError;
            }
            _engine.MainThread.Post(() => done(status, list));
        });
    }

    public void DeleteSavedGame(string name, Action<ServiceStatus> done)
    {
        // Guard expects a callback that takes a value; deleting has none, so this adapter drops
        // it.
        void Done(ServiceStatus s, object? _) => done(s);
        if (!Guard<object?>(name, Done, null, out var player, out var safe)) return;
        _hub.Worker.Run("delete saved game", () =>
        {
            var status = ServiceStatus.Success;
            try
            {
                var folder = SavesFolder(player);
                // In an existing folder File.Delete passes over a missing file, so deleting a name
                // never committed succeeds. The info goes last: if removing the data fails, the
                // game is still listed.
                File.Delete(Path.Combine(folder, safe + ".save"));
                File.Delete(Path.Combine(folder, safe + ".info"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: saved game {safe} cannot be deleted: {e.Message}");
                status = ServiceStatus.InternalError;
            }
            _engine.MainThread.Post(() => done(status));
        });
    }

    /// <summary>
    /// Writes the bytes beside the target, then renames over it, so a write that fails halfway
    /// leaves the previous file whole. The temporary file sits in the same folder to keep the move
    /// a rename within one volume, and its ".tmp" ending keeps it out of the "*.info" listing.
    /// </summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
