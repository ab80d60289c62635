/*
 * Checks cloud saves by running whole games against a services folder on disk that stands for the
 * cloud. Two hosts with separate data folders and one services folder act as two devices. Sign-in,
 * sync and saved-game calls finish through callbacks, so tests settle the engine before they read
 * results, and then run it a little longer where a reload or popup follows. The game's managers
 * are static and belong to the host loaded last, so they are read again after each new host.
 */
using System.Text;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Services;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Services;

public class CloudSaveTests
{
    /// <summary>
    /// Silent is set after loading but before settling, so the start-up sync already obeys it.
    /// Without a data folder the host begins with no local progress.
    /// </summary>
    private static GameHost Start(string services, string? data = null, bool silent = true)
    {
        var host = new GameHost(dataDirectory: data, servicesDirectory: services);
        host.LoadGame();
        SaveDataManager.SDM!.silent = silent;
        ServiceSteps.Settle(host.Engine); // the sign-in at start-up and the sync after it
        return host;
    }

    /// <summary>Puts a saved game in the cloud as another device would.</summary>
    private static void PutCloud(GameHost host, float playTime, string json)
    {
        var games = host.Engine.Services.Games;
        // The commit is started from the open callback because it needs the opened game; settling
        // then lets both steps finish before the method returns.
        games.OpenSavedGame("TolvaneCloudSave", (_, g) => games.CommitSavedGame(g!, TimeSpan.FromSeconds(playTime), "other device", Encoding.UTF8.GetBytes(json), (_, _) => { }));
        ServiceSteps.Settle(host.Engine);
    }

    /// <summary>
    /// Both callbacks fill local variables, so the return values are right only after the settle.
    /// Where nothing was ever saved the data stays empty and the JSON is "".
    /// </summary>
    private static (float PlayTime, string Json) ReadCloud(GameHost host)
    {
        var games = host.Engine.Services.Games;
        SavedGame? game = null;
        byte[] data = [];
        games.OpenSavedGame("TolvaneCloudSave", (_, g) => { game = g; games.ReadSavedGame(g!, (_, d) => data = d); });
        ServiceSteps.Settle(host.Engine);
        return ((float)game!.PlayTime.TotalSeconds, Encoding.UTF8.GetString(data));
    }

    private static string PopupTitle() =>
        UIManager.UI!.popups_screen!.Node.ActiveSelf ? UIManager.UI.popups_screen.Node.Find("popup_msg/title")!.GetComponent<Engine.Ui.Text>()!.Value : "";

    [Fact]
    public void Progress_played_on_one_data_folder_reaches_a_second_one_through_the_shared_services_folder()
    {
        var services = TestFolders.New();
        try
        {
            var first = Start(services);
            var e = first.Engine;
            // Gives this device about 2 s of play time, which is what makes its progress win over
            // an empty cloud.
            e.RunFor(2f);
            var gm = GameManager.GM!;
            gm.coins = 777;
            LevelManager.LM!.levelsUnlocked = 5;
            e.Prefs.SetString(PlayerData.LevelRanks, "A  ,B  ,S  ,C  ");
            e.Prefs.SetInt(PlayerData.BestScore, 4820);
            gm.SavePlayerData();
            first.Dispose(); // quitting uploads

            // Only the services folder is shared, so whatever the second game knows must have come
            // through the cloud.
            var second = Start(services); // fresh: signs in and downloads
            var e2 = second.Engine;
            // Leaves time for the scene reload that follows a download.
            e2.RunFor(1.2f);
            Assert.True(e2.Prefs.GetFloat(PlayerData.TotalTime, 0) >= 2f);
            Assert.Equal(777, GameManager.GM!.coins);
            Assert.Equal(5, LevelManager.LM!.levelsUnlocked);
            Assert.Equal("A  ,B  ,S  ,C  ", e2.Prefs.GetString(PlayerData.LevelRanks, ""));
            Assert.Equal(4820, e2.Prefs.GetInt(PlayerData.BestScore, 0));
            Assert.False(SaveDataManager.SDM!.cloudDataLoaded); // reported after the reload, silently
            Assert.Equal(0, e2.ExceptionCount);
        }
        finally { if (Directory.Exists(services)) Directory.Delete(services, true); }
    }

    // local play time, cloud play time (-1: no cloud save), cloud record, popup when not silent, then the coins and best score
    [Theory]
    [InlineData(0f, 50f, "{\"coins\":300,\"bestScore\":9}", "DATA LOADED", 300, 9)]
    [InlineData(50f, 50f, "{\"coins\":300,\"bestScore\":9}", "DATA LOADED", 300, 9)]
    [InlineData(0f, 50f, "{\"coins\":300}", "DATA LOADED", 300, 0)]
    [InlineData(0f, -1f, "", "NO DATA", 40, 7)]
    [InlineData(100f, 50f, "{\"coins\":300,\"bestScore\":9}", "DATA SAVED", 40, 7)]
    [InlineData(0f, 50f, "not a record", "", 40, 7)]
    [InlineData(0f, 50f, "{\"name\":\"someone else's\"}", "", 40, 7)]
    public void A_sync_keeps_the_side_with_more_play(float local, float cloud, string record, string popup, int coins, int best)
    {
        // Silence may change nothing but the popup, so every case runs both ways with the same
        // expected data.
        foreach (bool silent in new[] { true, false })
        {
            var services = TestFolders.New();
            try
            {
                using var host = Start(services);
                var e = host.Engine;
                // A negative play time stands for no cloud save, so nothing is put there.
                if (cloud >= 0) PutCloud(host, cloud, record);
                GameManager.GM!.coins = 40;
                // Saved before the two prefs below are set, so the sync sees exactly those values
                // for best score and play time.
                GameManager.GM.SavePlayerData();
                e.Prefs.SetInt(PlayerData.BestScore, 7);
                e.Prefs.SetFloat(PlayerData.TotalTime, local);
                var warnings = new List<string>();
                // Attached after start-up, so warnings from the first sync are not counted.
                e.Logged += (level, line) => { if (level == LogLevel.Warning && line.StartsWith("cloud save")) warnings.Add(line); };
                SaveDataManager.SDM!.silent = silent;

                SaveDataManager.SDM.SyncCloudSaves();
                // A second call while the first is still under way must do no harm; a bad record
                // still gives one warning, not two.
                SaveDataManager.SDM.SyncCloudSaves();
                ServiceSteps.Settle(e);
                e.RunFor(1.2f);

                // On equal play time, 50 against 50, the cloud side wins. A field missing from the
                // downloaded record counts as 0, which is why the record with coins alone turns a
                // best score of 7 into 0.
                Assert.Equal((coins, best), (GameManager.GM!.coins, e.Prefs.GetInt(PlayerData.BestScore, 0)));
                Assert.Equal(silent ? "" : popup, PopupTitle());
                // Reads as (starts with a brace and has no coins) or is "not a record". The record
                // with just a name gives 1, the empty one 0.
                Assert.Equal(record.StartsWith('{') && !record.Contains("coins") || record == "not a record" ? 1 : 0, warnings.Count);
                var (cloudTime, cloudJson) = ReadCloud(host);
                // An upload happens just when local time is greater: 100 against 50 leaves 40
                // coins and a play time of 100 in the cloud.
                if (cloud >= 0 && local > cloud) Assert.Equal((true, local), (cloudJson.StartsWith("{\"coins\":40,", StringComparison.Ordinal), cloudTime));
                else if (cloud >= 0) Assert.Equal(record, cloudJson); // a download never changes the cloud
                else Assert.Equal("", cloudJson);
            }
            finally { if (Directory.Exists(services)) Directory.Delete(services, true); }
        }
    }

    [Fact]
    public void The_record_travels_in_its_wire_form()
    {
        using var host = Start(TestFolders.New());
        var e = host.Engine;
        GameManager.GM!.coins = 12;
        e.Prefs.SetString(PlayerData.UnlockedShips, "Default,Arrow");
        e.Prefs.SetFloat(PlayerData.TotalTime, 1.5f);
        var json = SaveDataManager.SDM!.SaveDataToString();
        // Pins the names and the order of the fields. Power level and unlocked levels may be any
        // number, since this test does not set them.
        Assert.Matches("^\\{\"coins\":12,\"powerLevel\":\\d+,\"levelsUnlocked\":\\d+,\"levelRanks\":\"[^\"]*\",\"unlockedShips\":\"Default,Arrow\",\"bestScore\":0,\"endlessBestScore\":0,\"totalTime\":1.5\\}$", json);
        Directory.Delete(host.Engine.Services.Folder, true);
    }

    [Fact]
    public void A_failed_sign_in_still_syncs_and_the_button_follows_the_sign_in()
    {
        var services = TestFolders.New();
        try
        {
            using var host = new GameHost(servicesDirectory: services);
            var e = host.LoadGame();
            // Set before the engine settles, so that the start-up sign-in is the one that fails.
            e.Services.Settings.signInFails = true;
            SaveDataManager.SDM!.silent = false;
            ServiceSteps.Settle(e);
            e.RunFor(3.6f);
            Assert.Equal("DATA ERROR", PopupTitle());
            var home = UIManager.UI!.home_screen!.Node;
            // Looks the text up on every call, so the same helper shows the caption before and
            // after each sign-in change.
            string Caption() => home.Find("signIn_btn/text")!.GetComponent<Engine.Ui.Text>()!.Value;
            bool SyncUsable() => home.Find("sync_btn")!.GetComponent<Engine.Ui.Selectable>()!.Interactable;
            Assert.Equal(("SIGN IN", false), (Caption(), SyncUsable()));

            e.Services.Settings.signInFails = false;
            // The same call signs in when signed out and signs out when signed in.
            GlobalVariables.GV!.SignInOut();
            ServiceSteps.Settle(e);
            // Gives the home screen time to take up the new state.
            e.RunFor(0.6f);
            Assert.Equal(("SIGN OUT", true), (Caption(), SyncUsable()));
            GlobalVariables.GV.SignInOut();
            e.RunFor(0.6f);
            Assert.Equal(("SIGN IN", false), (Caption(), SyncUsable()));
        }
        finally { if (Directory.Exists(services)) Directory.Delete(services, true); }
    }

    [Fact]
    public void Two_scene_loads_keep_one_global_variables_and_each_start_counts_once()
    {
        using var host = new GameHost();
        var e = host.LoadGame();
        e.Run(2);
        var gv = GlobalVariables.GV!;
        e.ReloadScene();
        e.Run(2);
        e.ReloadScene();
        e.Run(2);
        Assert.Same(gv, GlobalVariables.GV);
        Assert.Single(e.Scene.FindComponents<GlobalVariables>());
        // Three scene loads in one run still count as one start.
        Assert.Equal(1, e.Prefs.GetInt(PlayerData.TimesPlayed, 0));
        // Shut down before the next host opens the same data folder, so the stored count is there
        // to be read.
        host.Engine.Shutdown();
        using var again = new GameHost(dataDirectory: host.DataDirectory);
        again.LoadGame().Run(2);
        Assert.Equal(2, again.Prefs.GetInt(PlayerData.TimesPlayed, 0));
    }

    [Fact]
    public void A_services_folder_that_cannot_be_made_fails_the_sign_in_and_the_game_plays_on()
    {
        var blocked = TestFolders.New();
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        // A file at that path makes it impossible to create a folder of the same name.
        File.WriteAllText(blocked, "a file where the folder should be");
        try
        {
            using var host = new GameHost(servicesDirectory: blocked);
            var e = host.LoadGame();
            SaveDataManager.SDM!.silent = false;
            ServiceSteps.Settle(e);
            Assert.False(e.Services.Games.IsSignedIn);
            // The sync still runs after the failure and has to report it, not stay quiet.
            Assert.Equal("DATA ERROR", PopupTitle()); // the sync after the failed sign-in
            e.RunFor(4f);
            Assert.Equal("SIGN IN", UIManager.UI!.home_screen!.Node.Find("signIn_btn/text")!.GetComponent<Engine.Ui.Text>()!.Value);
            Assert.Equal(0, e.ExceptionCount);
        }
        finally { File.Delete(blocked); }
    }
}
