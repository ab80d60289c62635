/*
 * Runs whole games against a real services server, or against a port that refuses or never
 * answers, and checks what reaches the server and what stays local. Most tests go through Start,
 * which loads a game and lets its start-up sign-in and sync finish. After that, each request is
 * queued with a callback, and ServiceSteps.Settle must run before its result is asserted.
 * GameManager.GM and the other controllers are static, so they are read as belonging to the game
 * started last, and the tests dispose of one game before starting the next on the same server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tolvane.Engine.Services;
using Tolvane.Server.Tests;

namespace Tolvane.Game.Tests.Services;

/// <summary>The game on the services server, started in this process on a free loopback port.</summary>
public class ServerServicesTests
{
    /// <summary>
    /// The callback puts a small bundle named "winter" into the server's own bundle folder, so that
    /// a test can download it by relative address. The caller owns the server and disposes of it in
    /// a finally block.
    /// </summary>
    private static Task<TestServer> StartServer(string backend = "sqlite") =>
        TestServer.StartAsync(backend, o =>
        {
            Directory.CreateDirectory(o.Bundles);
            File.WriteAllText(Path.Combine(o.Bundles, "winter.json"), "{\"format\":\"tolvane-bundle\",\"version\":1,\"name\":\"winter\",\"scenes\":[]}");
        });

    /// <summary>
    /// The order matters here. The profile name and timeout are set before LoadGame because the
    /// start-up sign-in uses them, while the silent flag has to wait until loading has produced
    /// SaveDataManager.SDM. It is still set before Settle, so the first sync's report already
    /// follows it. With no data folder given, GameHost is left to pick one.
    /// </summary>
    private static GameHost Start(string url, string? data = null, bool silent = true, TimeSpan? timeout = null)
    {
        var host = new GameHost(dataDirectory: data, servicesUrl: url);
        var games = Assert.IsType<RemoteGameServices>(host.Engine.Services.Games);
        games.ProfileName = "pilot";
        if (timeout is { } t) games.RequestTimeout = t;
        host.LoadGame();
        SaveDataManager.SDM!.silent = silent;
        ServiceSteps.Settle(host.Engine); // the sign-in at start-up and the sync after it
        return host;
    }

    /// <summary>
    /// An empty string means that no popup is showing, so a test can assert silence and a message
    /// with the same call.
    /// </summary>
    private static string PopupTitle() =>
        UIManager.UI!.popups_screen!.Node.ActiveSelf ? UIManager.UI.popups_screen.Node.Find("popup_msg/title")!.GetComponent<Engine.Ui.Text>()!.Value : "";

    /// <summary>
    /// A loopback port with nothing listening on it, held (bound, never listening: a connection is
    /// refused) until the socket is disposed. A port only found free could be taken meanwhile by a
    /// server another test starts, and the game would sign in there.
    /// </summary>
    private static (string url, Socket held) NobodyHome()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, and the real number is then read back from
        // LocalEndPoint.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ($"http://127.0.0.1:{((IPEndPoint)s.LocalEndPoint!).Port}/", s);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Two_data_folders_share_progress_scores_and_analytics_through_the_server(string backend)
    {
        var server = await StartServer(backend);
        // Only the path is needed for now. The folder is filled after the first game has signed
        // in, and the finally block checks that it exists because the test may fail before then.
        var second = TestFolders.New();
        try
        {
            var url = server.Address.ToString();
            // The first requests wait on the server's own warm-up: on a busy machine that can take
            // longer than a player would wait, and this test is about what the server keeps.
            var patient = TimeSpan.FromSeconds(60);
            var first = Start(url, timeout: patient);
            var e = first.Engine;
            Assert.True(e.Services.Games.IsSignedIn);
            Assert.Equal("pilot", e.Services.Games.PlayerName);
            // These two seconds of play are what the TotalTime check on the second machine looks
            // for.
            e.RunFor(2f);
            GameManager.GM!.coins = 4321;
            LevelManager.LM!.levelsUnlocked = 7;
            // The score travels by two routes: as a stored value that comes back with the synced
            // save, and through ReportScore to the leaderboard. Both are checked on the second
            // machine.
            e.Prefs.SetInt(PlayerData.BestScore, 9100);
            GameManager.GM.SavePlayerData();
            GlobalVariables.GV!.ReportScore(9100, endless: false);
            e.Services.Analytics.Send("level_start", [new("level", 3)]);
            ServiceSteps.Settle(e);
            Assert.True(((RemoteAnalytics)e.Services.Analytics).Delivered >= 1);

            // The player carries the account file to the other machine.
            Directory.CreateDirectory(second);
            File.Copy(Path.Combine(first.DataDirectory, "server-account.json"), Path.Combine(second, "server-account.json"));
            first.Dispose(); // quitting uploads

            // Starting only after the first game has been disposed of means its final upload is
            // there for this sign-in to fetch.
            var other = Start(url, data: second, timeout: patient);
            var e2 = other.Engine;
            e2.RunFor(1.2f);
            Assert.Equal("pilot", e2.Services.Games.PlayerName);
            Assert.Equal(4321, GameManager.GM!.coins);
            Assert.Equal(7, LevelManager.LM!.levelsUnlocked);
            Assert.Equal(9100, e2.Prefs.GetInt(PlayerData.BestScore, 0));
            Assert.True(e2.Prefs.GetFloat(PlayerData.TotalTime, 0) >= 2f);

            LeaderboardScores? board = null;
            e2.Services.Games.LoadScores("board_levels", 10, (_, s) => board = s);
            ServiceSteps.Settle(e2);
            // Rank 1 and a single entry on the board show that both machines count as one player.
            // A second registration would have had a different name.
            Assert.Equal((1, 9100L), (board!.PlayerRank, board.PlayerBest));
            Assert.Equal("pilot", Assert.Single(board.Top).Player);

            // A bundle address without a host is one on the server.
            DownloadResult? bundle = null;
            e2.Services.Downloads.Get("bundles/winter.json", r => bundle = r);
            ServiceSteps.Settle(e2);
            Assert.True(bundle!.Ok, bundle.Error);
            Assert.Equal("winter", AssetBundleLoader.Parse(bundle.Data)!.name);
            Assert.Equal(0, e2.ExceptionCount);
            other.Dispose();
        }
        finally
        {
            await server.DisposeAsync();
            if (Directory.Exists(second)) Directory.Delete(second, true);
        }
    }

    [Fact]
    public async Task A_second_machine_without_the_account_is_a_new_player_and_sees_nothing_of_the_first()
    {
        var server = await StartServer();
        try
        {
            var url = server.Address.ToString();
            var first = Start(url);
            first.Engine.RunFor(1f);
            GameManager.GM!.coins = 999;
            GameManager.GM.SavePlayerData();
            first.Dispose();

            // No data folder is passed, so this game has no account file and has to register,
            // although it asks for the same profile name.
            var stranger = Start(url);
            Assert.True(stranger.Engine.Services.Games.IsSignedIn);
            Assert.NotEqual("pilot", stranger.Engine.Services.Games.PlayerName); // the name is taken
            Assert.StartsWith("pilot-", stranger.Engine.Services.Games.PlayerName);
            Assert.NotEqual(999, GameManager.GM!.coins);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Two_sign_ins_at_once_on_a_fresh_data_folder_register_one_player()
    {
        var server = await StartServer();
        try
        {
            // Start is not used because loading the game would sign in by itself, and the two
            // calls below must be the first.
            var host = new GameHost(servicesUrl: server.Address.ToString());
            var games = (RemoteGameServices)host.Engine.Services.Games;
            games.ProfileName = "pilot";
            var results = new List<bool>();
            games.Authenticate(results.Add);
            // No frame runs between the two calls. If each registered its own player, the later
            // one would find "pilot" taken and get a suffixed name.
            games.Authenticate(results.Add);
            ServiceSteps.Settle(host.Engine);
            Assert.Equal([true, true], results);
            Assert.Equal("pilot", games.PlayerName);
            Assert.Contains("\"pilot\"", File.ReadAllText(Path.Combine(host.DataDirectory, "server-account.json")));
            host.Dispose();
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_server_answering_errors_changes_nothing_local()
    {
        var server = await StartServer();
        try
        {
            var host = Start(server.Address.ToString(), silent: false);
            var e = host.Engine;
            Assert.True(e.Services.Games.IsSignedIn);
            e.RunFor(1.5f); // past the first sync's report
            GameManager.GM!.coins = 321;
            // Pooled connections would keep the database file open, which can block the delete or
            // let the server go on using the deleted file.
            GameManager.GM.SavePlayerData();
            // The server's database goes from under it: every request it answers is an error.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var db = Path.Combine(server.Folder!, "server.db");
            foreach (var f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
            // A folder at the database's path stops SQLite from simply creating a new, empty file
            // there.
            Directory.CreateDirectory(db);

            SaveDataManager.SDM!.SyncCloudSaves();
            ServiceSteps.Settle(e);
            Assert.Equal("DATA ERROR", PopupTitle());
            ServiceStatus? boards = null;
            e.Services.Games.LoadScores("board_all", 10, (st, _) => boards = st);
            ServiceSteps.Settle(e);
            Assert.Equal(ServiceStatus.InternalError, boards);
            Assert.Equal(321, GameManager.GM!.coins);
            Assert.Equal(321, e.Prefs.GetInt(PlayerData.Coins, 0));
            Assert.Equal(0, e.ExceptionCount);
            host.Dispose();
        }
        finally { await server.DisposeAsync(); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_that_is_away_leaves_the_game_on_its_local_data(bool silent)
    {
        var (url, held) = NobodyHome();
        // Keeps the port bound until the test ends, so every request below is refused.
        using var _ = held;
        var host = Start(url, silent: silent);
        var e = host.Engine;
        Assert.False(e.Services.Games.IsSignedIn);
        Assert.Equal(silent ? "" : "DATA ERROR", PopupTitle());
        e.RunFor(1f);
        GameManager.GM!.coins = 55;
        GameManager.GM.SavePlayerData();
        e.Services.Analytics.Send("level_start", [new("level", 1)]);
        SaveDataManager.SDM!.SyncCloudSaves();
        ServiceSteps.Settle(e);
        Assert.Equal(55, GameManager.GM!.coins);
        Assert.Equal(55, e.Prefs.GetInt(PlayerData.Coins, 0));
        // Nothing counts as delivered, yet the event is not lost, as the next check shows.
        Assert.Equal(0, ((RemoteAnalytics)e.Services.Analytics).Delivered);
        Assert.NotEmpty(ServiceSteps.AnalyticsLines(e)); // the local log still has it
        Assert.Equal(0, e.ExceptionCount);
    }

    [Fact]
    public void A_server_that_never_answers_does_not_hold_up_the_frames_and_times_out()
    {
        // The system completes connections to a listening port even though no code accepts them,
        // so a request is left waiting and only the timeout can end it.
        using var silentServer = new TcpListener(IPAddress.Loopback, 0);
        silentServer.Start(); // accepts connections, never answers
        var url = $"http://127.0.0.1:{((IPEndPoint)silentServer.LocalEndpoint).Port}/";
        var host = new GameHost(servicesUrl: url);
        var games = (RemoteGameServices)host.Engine.Services.Games;
        games.RequestTimeout = TimeSpan.FromSeconds(1);
        host.LoadGame();
        var e = host.Engine;
        e.Run(30); // the sign-in is under way; the frames go on
        Assert.Equal(30, e.Time.FrameCount);
        // Null means not answered yet, which keeps a pending sign-in apart from a failed one.
        bool? signedIn = null;
        int thread = 0;
        games.Authenticate(ok => (signedIn, thread) = (ok, Environment.CurrentManagedThreadId));
        e.Tick(1f / 60f);
        Assert.Null(signedIn); // asked, not waited for
        ServiceSteps.Settle(e);
        Assert.False(signedIn);
        Assert.Equal(Environment.CurrentManagedThreadId, thread); // answered on the frame's thread
        Assert.False(games.IsSignedIn);

        ServiceStatus? status = null;
        // With the sign-in failed, opening a save reports NotAuthenticated through the callback
        // instead of throwing.
        games.OpenSavedGame("TolvaneCloudSave", (s, _) => status = s);
        ServiceSteps.Settle(e);
        Assert.Equal(ServiceStatus.NotAuthenticated, status);
        Assert.Equal(0, e.ExceptionCount);
    }
}
