using System.Globalization;
using System.Text;
using System.Text.Json;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Services;
using Tolvane.Engine.Storage;

namespace Tolvane.Game;

/// <summary>
/// Keeps the essential part of the player's progress in the cloud save: a sync opens it and the side
/// with more play time wins; a cloud copy that wins is written into the store and the scene reloaded
/// from it, a local copy that wins is uploaded. Every step goes on in the completion of the one
/// before; a failure ends the sync and never changes the local data.
/// </summary>
public sealed class SaveDataManager : Behaviour
{
    private static readonly EngineSlot<SaveDataManager> Instance = new();

    /// <summary>The cloud-save controller of the engine running this code.</summary>
    public static SaveDataManager? SDM => Instance.Current;

    public string saveGameName = "TolvaneCloudSave";
    public bool silent = true;
    public bool cloudDataLoaded;
    private bool _warnedBadRecord;

    protected override void Awake()
    {
        Instance.Set(Engine, this);
        Engine.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Engine.SceneLoaded -= OnSceneLoaded;
        Instance.Release(Engine, this);
    }

    private void OnSceneLoaded(Scene scene) => Invoke(nameof(ReportLoaded), 1f);

    private void ReportLoaded()
    {
        if (!cloudDataLoaded) return;
        Popup("DATA LOADED", "Save data have been updated with more recent from the Cloud.");
        cloudDataLoaded = false;
    }

    private void Popup(string title, string text)
    {
        if (!silent) UIManager.UI?.PopupMsg(title, text, "", 0);
    }

    private IGameServices Games => Engine.Services.Games;

    public void SyncCloudSaves() => OpenSavedGame(saveGameName);

    public void OpenSavedGame(string filename) => Games.OpenSavedGame(filename, OnSavedGameOpened);

    /// <summary>The player picks a saved game from the selection popup, then it is synced.</summary>
    public void ShowSaveSelectUI()
    {
        if (!Games.IsSignedIn)
        {
            GlobalVariables.GV?.AuthenticateUser();
            return;
        }
        Games.ListSavedGames((status, games) => UIManager.UI?.ShowSavedGames(status == ServiceStatus.Success ? games : Array.Empty<SavedGame>()));
    }

    /// <summary>What the selection popup reports: a chosen saved game, or null when it was closed.</summary>
    public void OnSavedGameSelected(SavedGame? game)
    {
        if (game == null)
        {
            Popup("DATA ERROR", "No save game selected.");
            return;
        }
        Popup("SAVE SELECTED", "Save data selected: " + game.Name);
        OpenSavedGame(game.Name);
    }

    private float LocalTime => Engine.Prefs.GetFloat(PlayerData.TotalTime, 0);

    public void OnSavedGameOpened(ServiceStatus status, SavedGame? game)
    {
        if (status != ServiceStatus.Success || game == null)
        {
            Popup("DATA ERROR", "There was an error syncing your save data.\n" + status);
            return;
        }
        var local = TimeSpan.FromSeconds(LocalTime);
        if (game.PlayTime >= local) LoadGameData(game);
        else SaveGame(game, Encoding.UTF8.GetBytes(SaveDataToString()), local);
    }

    public void LoadGameData(SavedGame game) => Games.ReadSavedGame(game, OnSavedGameDataRead);

    public void OnSavedGameDataRead(ServiceStatus status, byte[] data)
    {
        if (status != ServiceStatus.Success)
        {
            Popup("LOAD ERROR", "There was an error Downloading your save data.");
            return;
        }
        if (data.Length == 0)
        {
            Popup("NO DATA", "The save data is empty. Nothing to load.");
            return;
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data); }
        catch (DecoderFallbackException)
        {
            WarnBadRecord("it is not UTF-8 text");
            return;
        }
        StringToSaveData(text);
    }

    public void SaveGame(SavedGame game, byte[] data, TimeSpan totalPlaytime)
    {
        string description = "Saved game at " + DateTime.Now.ToString(CultureInfo.CurrentCulture);
        Games.CommitSavedGame(game, totalPlaytime, description, data, OnSavedGameWritten);
    }

    public void OnSavedGameWritten(ServiceStatus status, SavedGame? game)
    {
        if (status != ServiceStatus.Success) Popup("SAVE ERROR", "There was an error Uploading your save data.\n" + status);
        else Popup("DATA SAVED", "Save data where uploaded to the cloud.");
    }

    public string SaveDataToString()
    {
        var prefs = Engine.Prefs;
        var record = new CloudVariables
        {
            coins = GameManager.GM?.coins ?? prefs.GetInt(PlayerData.Coins, 0),
            powerLevel = GameManager.GM?.player?.powerLevel ?? prefs.GetInt(PlayerData.PowerLevel, 0),
            levelsUnlocked = LevelManager.LM?.levelsUnlocked ?? prefs.GetInt(PlayerData.LevelsUnlocked, 0),
            levelRanks = prefs.GetString(PlayerData.LevelRanks, ""),
            unlockedShips = prefs.GetString(PlayerData.UnlockedShips, ""),
            bestScore = prefs.GetInt(PlayerData.BestScore, 0),
            endlessBestScore = prefs.GetInt(PlayerData.EndlessBestScore, 0),
            totalTime = prefs.GetFloat(PlayerData.TotalTime, 0),
        };
        return JsonRecords.Serialize(record);
    }

    /// <summary>Applies a cloud record, then reloads the scene from it. A record that is not one changes nothing.</summary>
    public void StringToSaveData(string cloudData)
    {
        if (!IsRecord(cloudData) || !JsonRecords.TryDeserialize<CloudVariables>(cloudData, out var record))
        {
            WarnBadRecord("it is not a saved record of this game");
            return;
        }
        var gm = GameManager.GM;
        if (gm != null)
        {
            gm.coins = record.coins;
            if (gm.player != null) gm.player.powerLevel = record.powerLevel;
            gm.unlockedShips = PlayerData.DecodeShips(record.unlockedShips);
        }
        var prefs = Engine.Prefs;
        using (prefs.Batch())
        {
            prefs.SetInt(PlayerData.LevelsUnlocked, record.levelsUnlocked);
            prefs.SetString(PlayerData.LevelRanks, record.levelRanks);
            prefs.SetString(PlayerData.UnlockedShips, record.unlockedShips);
            prefs.SetInt(PlayerData.BestScore, record.bestScore);
            prefs.SetInt(PlayerData.EndlessBestScore, record.endlessBestScore);
            prefs.SetFloat(PlayerData.TotalTime, record.totalTime);
            if (gm == null)
            {
                prefs.SetInt(PlayerData.Coins, record.coins);
                prefs.SetInt(PlayerData.PowerLevel, record.powerLevel);
            }
        }
        cloudDataLoaded = true;
        if (gm != null)
        {
            gm.SavePlayerData();
            gm.Quit();
        }
        else Engine.ReloadScene();
    }

    /// <summary>A JSON object with at least one member of the record: anything else is someone else's data.</summary>
    private static bool IsRecord(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (typeof(CloudVariables).GetField(p.Name) != null) return true;
            return false;
        }
        catch (JsonException) { return false; }
    }

    private void WarnBadRecord(string why)
    {
        if (_warnedBadRecord) return;
        _warnedBadRecord = true;
        Log.Warning($"cloud save: the saved game was not applied: {why}; local data are unchanged");
    }
}
