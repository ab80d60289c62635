/*
 * Turns the game's sign-in, score and saved-game calls into HTTP requests and hands each result to
 * a callback. Authenticate comes first: it sets the player name and the token, and without a token
 * the leaderboard and saved-game calls send nothing. Run carries the requests: it starts the work
 * on the thread pool, maps the expected exceptions to a failed result and posts the completion to
 * the main thread. Guard and Info hold the checks and the reply handling that saved-game calls
 * share.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Tolvane.Engine.Diagnostics;
using Tolvane.Server.Contracts;

namespace Tolvane.Engine.Services;

/// <summary>
/// Sign-in, leaderboards and saved games on the game's services server. Every request runs off the
/// main thread with a time-out of a few seconds and reports on the main thread; a server that is away,
/// slow or answering errors ends the operation with a failed status, and the game plays on its local
/// data. The first sign-in registers the player under the machine's profile name and keeps the secret
/// it gets in the data folder.
/// </summary>
public sealed class RemoteGameServices : IGameServices, IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly Hosting.Engine _engine;
    private readonly HttpClient _http;
    private readonly string _accountPath;
    private readonly object _gate = new();
    /// <summary>
    /// Tasks started by Run that have not been cleared yet. Callers add and pool threads remove, so
    /// access goes through _gate.
    /// </summary>
    private readonly HashSet<Task> _pending = new();
    private string _player = "";
    /// <summary>
    /// Volatile because RemoteAnalytics reads it from its background sender while sign-in and
    /// sign-out change it here. Null means signed out.
    /// </summary>
    private volatile string? _token;

    internal RemoteGameServices(Hosting.Engine engine, Uri server, string accountPath, HttpMessageHandler? handler = null)
    {
        _engine = engine;
        Server = server;
        _accountPath = accountPath;
        _http = handler != null ? new HttpClient(handler) : new HttpClient();
        // Request paths such as "players/me" are relative and resolve against this address. By the
        // URI rules a base path without a closing slash loses its last segment: host/game plus
        // saves gives host/saves.
        _http.BaseAddress = server;
        // Each request has its own time-out (RequestTimeout); this one only bounds a stuck handler.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Tolvane", "1"));
    }

    public Uri Server { get; }

    /// <summary>How long one request may take before it ends as a time-out.</summary>
    public TimeSpan RequestTimeout { get; set; } = Timeout;

    /// <summary>The name asked for at the first registration: the machine's user name, or "player".</summary>
    public string ProfileName { get; set; } = Environment.UserName;

    /// <summary>
    /// Goes by the name, not the token; Authenticate and SignOut change the two together.
    /// </summary>
    public bool IsSignedIn => _player.Length > 0;
    public string PlayerName => _player;

    /// <summary>Called on the main thread after each sign-in that worked.</summary>
    internal event Action? SignedIn;

    /// <summary>The signed-in player's secret, for the other services that talk to the server.</summary>
    internal string? Token => _token;

    // ---- plumbing ----

    /// <summary>Runs a request off the main thread; its completion is posted back with whatever it ends with.</summary>
    private void Run<T>(string what, Func<CancellationToken, Task<T>> work, T failed, Func<Exception, T>? onError, Action<T> done)
    {
        // Read once per call, so a changed RequestTimeout applies to later requests. The limit
        // covers the whole of work: for a sign-in that means the wait for its turn and each
        // registration attempt together.
        var timeout = RequestTimeout;
        var task = Task.Run(async () =>
        {
            T result;
            using var cts = new CancellationTokenSource(timeout);
            // Failures of the network, file access or a JSON body become a result, so done still
            // runs. An exception of another type faults the task instead, and done is not called.
            try { result = await work(cts.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Text.Json.JsonException or NotSupportedException or UnauthorizedAccessException)
            {
                Log.Warning($"services: {what} on {Server} failed: {e.Message}");
                // onError lets the result depend on the exception, for instance to tell a time-out
                // from other failures; without it the fixed failed value is used.
                result = onError != null ? onError(e) : failed;
            }
            // Posted inside the task, so once the task has ended its completion is already queued.
            // WaitIdle relies on this order.
            _engine.MainThread.Post(() => done(result));
        });
        // Add before attaching the removal. The other way round, a quick task could be removed
        // before it was added and then stay in the set for good; a continuation attached to a
        // finished task still runs.
        lock (_gate) _pending.Add(task);
        task.ContinueWith(t => { lock (_gate) _pending.Remove(t); }, TaskScheduler.Default);
    }

    /// <summary>
    /// The token passed to work is cancelled by its time limit, so a cancellation here is reported
    /// as a time-out.
    /// </summary>
    private static ServiceStatus StatusOf(Exception e) => e is OperationCanceledException ? ServiceStatus.Timeout : ServiceStatus.InternalError;

    /// <summary>
    /// Codes not named fall to InternalError, for example 409 and 500.
    /// </summary>
    private static ServiceStatus StatusOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => ServiceStatus.NotAuthenticated,
        HttpStatusCode.BadRequest or HttpStatusCode.NotFound or HttpStatusCode.RequestEntityTooLarge => ServiceStatus.BadInputError,
        HttpStatusCode.RequestTimeout or HttpStatusCode.GatewayTimeout => ServiceStatus.Timeout,
        _ => ServiceStatus.InternalError,
    };

    /// <summary>
    /// The token is set per request, not in the client's default headers, because the client
    /// outlives a sign-in and the next token may differ. A null token leaves the header out.
    /// </summary>
    private HttpRequestMessage Request(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = content };
        if (token != null) r.Headers.Authorization = new AuthenticationHeaderValue(Wire.TokenScheme, token);
        return r;
    }

    /// <summary>Blocks until every request asked so far has ended (tests, shutdown); each is bounded by the time-out.</summary>
    public void WaitIdle()
    {
        // Goes round again because a task ends a little before its continuation removes it, and
        // because new requests may arrive during the wait.
        while (true)
        {
            Task[] tasks;
            // Copied under the lock but waited for outside it, so that new requests and removals
            // are not held up. A faulted task makes WaitAll throw an AggregateException.
            lock (_gate) tasks = _pending.ToArray();
            if (tasks.Length == 0) return;
            Task.WaitAll(tasks);
        }
    }

    /// <summary>
    /// Disposing the client cancels requests still in flight, so PlatformServices.Dispose calls
    /// WaitIdle first.
    /// </summary>
    public void Dispose() => _http.Dispose();

    // ---- sign-in ----

    public void Authenticate(Action<bool> done)
    {
        string profile = ProfileName;
        Run("sign-in", async ct => await SignInAsync(profile, ct), (Player: "", Token: (string?)null), null, r =>
        {
            // Set on failure too: the failed result has an empty name and a null token, so a
            // sign-in that fails also ends an earlier session.
            _player = r.Player;
            _token = r.Token;
            Log.Info(r.Player.Length > 0 ? $"services: signed in to {Server} as {r.Player}" : $"services: sign-in to {Server} failed");
            // Raised after the token is set, since RemoteAnalytics.Kick returns at once when it
            // finds none, and before done.
            if (r.Player.Length > 0) SignedIn?.Invoke();
            done(r.Player.Length > 0);
        });
    }

    // Sign-ins run one at a time: two at once on a fresh data folder would register two players.
    private readonly SemaphoreSlim _signIn = new(1, 1);

    private async Task<(string Player, string? Token)> SignInAsync(string profile, CancellationToken ct)
    {
        // Outside the try on purpose: when the wait is cancelled no slot was taken, and a Release
        // would let two sign-ins in together.
        await _signIn.WaitAsync(ct).ConfigureAwait(false);
        try { return await SignInOnceAsync(profile, ct).ConfigureAwait(false); }
        finally { _signIn.Release(); }
    }

    private async Task<(string Player, string? Token)> SignInOnceAsync(string profile, CancellationToken ct)
    {
        // The account is looked up and stored under the server's address, so both calls must use
        // the same key.
        string key = Server.ToString();
        if (ServerAccount.Read(_accountPath, key) is { } known)
        {
            using var response = await _http.SendAsync(Request(HttpMethod.Get, "players/me", known.token), ct).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var me = await response.Content.ReadFromJsonAsync<PlayerInfo>(Wire.Json, ct).ConfigureAwait(false);
                return (me?.Name ?? known.name, known.token);
            }
            // Just a 401 leads on to a new registration. With a 500, say, the sign-in fails and
            // the stored account stays, so a passing outage does not cost the player the account.
            if (response.StatusCode != HttpStatusCode.Unauthorized) return ("", null);
            // The server no longer knows this secret (its data were reset): a new account, said aloud.
            Log.Warning($"services: {Server} does not know the account {known.name} any more; registering again");
        }
        string baseName = NameFrom(profile);
        // Tries the plain name first, then up to four names with a random suffix. A 409 moves on
        // to the next name; another error ends the sign-in.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The suffix is a dash and four digits (1000 to 9999), five characters, so the base is
            // cut to leave room for it. With a limit of 24, a 24-letter name keeps 19 letters and
            // "-4821" brings it back to 24; "anna" becomes "anna-4821".
            string name = attempt == 0 ? baseName : $"{baseName[..Math.Min(baseName.Length, Wire.MaxNameLength - 5)]}-{Random.Shared.Next(1000, 10000)}";
            using var response = await _http.PostAsJsonAsync("players", new RegisterRequest(name), Wire.Json, ct).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Conflict) continue;
            if (!response.IsSuccessStatusCode) return ("", null);
            var registered = await response.Content.ReadFromJsonAsync<RegisterResponse>(Wire.Json, ct).ConfigureAwait(false);
            if (registered == null) return ("", null);
            // Stored before the sign-in is reported, because the next sign-in presents this token;
            // without it the player would be registered anew.
            ServerAccount.Write(_accountPath, key, new ServerAccount.Entry { name = registered.Name, token = registered.Token });
            return (registered.Name, registered.Token);
        }
        return ("", null);
    }

    /// <summary>The profile name as the server takes names: letters, digits, '-' and '_', 3 to 24 of them.</summary>
    internal static string NameFrom(string? profile)
    {
        // Characters are filtered before the length is cut, so dropped ones do not use up room:
        // "Anna K." gives "AnnaK". A null or unusable profile ends as "player".
        var chars = (profile ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(Wire.MaxNameLength).ToArray();
        var name = new string(chars);
        return Wire.IsPlayerName(name) ? name : "player";
    }

    /// <summary>
    /// Sends nothing and leaves the account file alone, so a later Authenticate can resume the same
    /// account. Requests already started go on with the token they captured.
    /// </summary>
    public void SignOut()
    {
        if (_player.Length > 0) Log.Info($"services: {_player} signed out of {Server}");
        _player = "";
        _token = null;
    }

    // ---- leaderboards ----

    public void ReportScore(long score, string board, Action<bool>? done = null)
    {
        // One copy serves both the check and the request, so a sign-out in between cannot turn it
        // into null.
        var token = _token;
        if (token == null || board.Length == 0)
        {
            // Refusals are posted like the answer of a real request, so callers handle one kind of
            // callback.
            if (done != null) _engine.MainThread.Post(() => done(false));
            return;
        }
        Run("score report", async ct =>
        {
            // The board name is escaped to stay a single path segment: "a/b" is sent as "a%2Fb".
            // Saved-game names go in as they stand, after Guard has checked them.
            using var response = await _http.SendAsync(Request(HttpMethod.Post, $"boards/{Uri.EscapeDataString(board)}/scores", token, JsonContent.Create(new ScoreReport(score), options: Wire.Json)), ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) Log.Warning($"services: score not recorded on {board}: {(int)response.StatusCode}");
            return response.IsSuccessStatusCode;
        }, false, null, ok => done?.Invoke(ok));
    }

    public void LoadScores(string board, int top, Action<ServiceStatus, LeaderboardScores> done)
    {
        var token = _token;
        // The result for each failure below: the asked board with no entries and zero for rank and
        // best, so done does not get null.
        var none = new LeaderboardScores(board, Array.Empty<LeaderboardEntry>(), 0, 0);
        if (token == null)
        {
            _engine.MainThread.Post(() => done(ServiceStatus.NotAuthenticated, none));
            return;
        }
        // A top of 0 or less asks for one entry, and one above Wire.MaxTop asks for that maximum.
        int n = Math.Clamp(top, 1, Wire.MaxTop);
        Run("leaderboard", async ct =>
        {
            using var response = await _http.SendAsync(Request(HttpMethod.Get, $"boards/{Uri.EscapeDataString(board)}?top={n}", token), ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (StatusOf(response.StatusCode), none);
            var b = await response.Content.ReadFromJsonAsync<BoardResponse>(Wire.Json, ct).ConfigureAwait(false);
            // A JSON body of null is read as null without an exception, so it needs its own check.
            if (b == null) return (ServiceStatus.InternalError, none);
            var entries = b.Top.Select(e => new LeaderboardEntry(e.Rank, e.Player, e.Score)).ToList();
            return (ServiceStatus.Success, new LeaderboardScores(board, entries, b.PlayerRank, b.PlayerBest));
        }, (ServiceStatus.InternalError, none), e => (StatusOf(e), none), r => done(r.Item1, r.Item2));
    }

    // ---- saved games ----

    private static SavedGame Game(SaveInfo i) => new(i.Name, TimeSpan.FromSeconds(i.PlayTimeSeconds), i.Description, i.Modified, i.Version);

    /// <summary>Signed in and a name the server takes, else the failure is reported at once.</summary>
    private bool Guard<T>(string name, Action<ServiceStatus, T> done, T none, out string token)
    {
        token = _token ?? "";
        // Sign-in is checked before the name, so a bad name while signed out gives
        // NotAuthenticated. On false the callback is already posted, and the caller must just
        // return.
        var status = token.Length == 0 ? ServiceStatus.NotAuthenticated : !Wire.IsSaveName(name) ? ServiceStatus.BadInputError : ServiceStatus.Success;
        if (status == ServiceStatus.Success) return true;
        _engine.MainThread.Post(() => done(status, none));
        return false;
    }

    /// <summary>
    /// Shared by open and commit, whose replies both describe one saved game. The request comes as
    /// a function so that the message is built inside the task.
    /// </summary>
    private void Info(string what, Func<string, HttpRequestMessage> request, string token, Action<ServiceStatus, SavedGame?> done)
    {
        Run(what, async ct =>
        {
            using var response = await _http.SendAsync(request(token), ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (StatusOf(response.StatusCode), (SavedGame?)null);
            var info = await response.Content.ReadFromJsonAsync<SaveInfo>(Wire.Json, ct).ConfigureAwait(false);
            return info == null ? (ServiceStatus.InternalError, null) : (ServiceStatus.Success, Game(info));
        }, (ServiceStatus.InternalError, null), e => (StatusOf(e), null), r => done(r.Item1, r.Item2));
    }

    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> done)
    {
        if (!Guard(name, done, null, out var token)) return;
        Info("open saved game", t => Request(HttpMethod.Get, $"saves/{name}", t), token, done);
    }

    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> done)
    {
        // A failed read gives an empty array, not null, so callers must go by the status to tell
        // it from an empty save.
        if (!Guard(game.Name, done, [], out var token)) return;
        Run("read saved game", async ct =>
        {
            using var response = await _http.SendAsync(Request(HttpMethod.Get, $"saves/{game.Name}/data", token), ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (StatusOf(response.StatusCode), Array.Empty<byte>());
            return (ServiceStatus.Success, await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false));
        }, (ServiceStatus.InternalError, Array.Empty<byte>()), e => (StatusOf(e), []), r => done(r.Item1, r.Item2));
    }

    public void CommitSavedGame(SavedGame game, TimeSpan playTime, string description, byte[] data, Action<ServiceStatus, SavedGame?> done)
    {
        if (!Guard(game.Name, done, null, out var token)) return;
        // The data are cloned because they are serialised later on another thread; the caller may
        // reuse its buffer as soon as this method returns. Version is taken from the game passed
        // in, not looked up again.
        var commit = new CommitRequest(game.Version, playTime.TotalSeconds, description, (byte[])data.Clone());
        Info("commit saved game", t => Request(HttpMethod.Put, $"saves/{game.Name}", t, JsonContent.Create(commit, options: Wire.Json)), token, done);
    }

    public void ListSavedGames(Action<ServiceStatus, IReadOnlyList<SavedGame>> done)
    {
        var token = _token;
        if (token == null)
        {
            _engine.MainThread.Post(() => done(ServiceStatus.NotAuthenticated, Array.Empty<SavedGame>()));
            return;
        }
        Run("list saved games", async ct =>
        {
            using var response = await _http.SendAsync(Request(HttpMethod.Get, "saves", token), ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (StatusOf(response.StatusCode), (IReadOnlyList<SavedGame>)Array.Empty<SavedGame>());
            // A null body counts as no saved games, with Success and an empty list.
            var list = await response.Content.ReadFromJsonAsync<List<SaveInfo>>(Wire.Json, ct).ConfigureAwait(false) ?? new();
            return (ServiceStatus.Success, list.Select(Game).ToList());
        }, (ServiceStatus.InternalError, Array.Empty<SavedGame>()), e => (StatusOf(e), Array.Empty<SavedGame>()), r => done(r.Item1, r.Item2));
    }

    public void DeleteSavedGame(string name, Action<ServiceStatus> done)
    {
        // Guard expects a callback with a status and a value; a delete has no value, so this
        // adapter drops it.
        void Done(ServiceStatus s, object? _) => done(s);
        if (!Guard<object?>(name, Done, null, out var token)) return;
        Run("delete saved game", async ct =>
        {
            using var response = await _http.SendAsync(Request(HttpMethod.Delete, $"saves/{name}", token), ct).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? ServiceStatus.Success : StatusOf(response.StatusCode);
        }, ServiceStatus.InternalError, StatusOf, done);
    }
}
