using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// What lives as long as the application rather than the scene: the start count, the experience
/// earned since start-up, whether the player has gone past the home screen, and the sign-in to the
/// game services with the cloud sync that follows it. Its node survives scene reloads and carries
/// the other application-long controllers.
/// </summary>
public sealed class GlobalVariables : Behaviour
{
    private static readonly EngineSlot<GlobalVariables> Instance = new();

    /// <summary>The application-long values of the engine running this code.</summary>
    public static GlobalVariables? GV => Instance.Current;

    public int timesPlayed;
    public int xp;
    public bool gameStarted;

    protected override void Awake()
    {
        // A second one (a scene that made its own) gives way to the first.
        if (Instance.Get(Engine) is { IsDestroyed: false } first && first != this)
        {
            Destroy(Node);
            return;
        }
        Instance.Set(Engine, this);
    }

    protected override void OnDestroy() => Instance.Release(Engine, this);

    protected override void Start()
    {
        if (GV != this) return;
        var prefs = Engine.Prefs;
        timesPlayed = PlayerData.ReadInt(prefs, PlayerData.TimesPlayed, 0, 0, int.MaxValue - 1) + 1;
        prefs.SetInt(PlayerData.TimesPlayed, timesPlayed);
        AuthenticateUser();
    }

    protected override void OnApplicationQuit() => SaveDataManager.SDM?.SyncCloudSaves();

    private Engine.Services.IGameServices Games => Engine.Services.Games;

    /// <summary>Signs in to, or out of, the platform's game services.</summary>
    public void SignInOut()
    {
        if (Games.IsSignedIn)
        {
            Games.SignOut();
            UIManager.UI?.ToggleSignInButton();
        }
        else AuthenticateUser();
    }

    /// <summary>Starts the sign-in; whatever its result, the button is refreshed and the cloud save synced.</summary>
    public void AuthenticateUser() =>
        Games.Authenticate(_ =>
        {
            UIManager.UI?.ToggleSignInButton();
            SaveDataManager.SDM?.SyncCloudSaves();
        });

    /// <summary>A run's final score: to the mode's board and the all-runs board, or a sign-in when signed out.</summary>
    public void ReportScore(int score, bool endless)
    {
        if (!Games.IsSignedIn)
        {
            AuthenticateUser();
            return;
        }
        var settings = Engine.Services.Settings;
        Games.ReportScore(score, settings.Leaderboard(endless ? "endless" : "levels"));
        Games.ReportScore(score, settings.Leaderboard("all"));
    }

    /// <summary>Made once; a reload finds the surviving one.</summary>
    public static void Ensure(Scene scene)
    {
        if (Instance.Get(scene.Engine) is { IsDestroyed: false }) return;
        var node = scene.CreateNode("Global Variables");
        node.SurvivesReload = true;
        node.AddComponent<GlobalVariables>();
        node.AddComponent<AdManager>();
        node.AddComponent<SaveDataManager>();
        node.AddComponent<AssetBundleLoader>();
    }
}
