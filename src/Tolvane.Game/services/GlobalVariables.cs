using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// What lives as long as the application rather than the scene: the experience earned since start-up
/// and whether the player has gone past the home screen. Its node survives scene reloads.
/// </summary>
public sealed class GlobalVariables : Behaviour
{
    private static readonly EngineSlot<GlobalVariables> Instance = new();

    /// <summary>The application-long values of the engine running this code.</summary>
    public static GlobalVariables? GV => Instance.Current;

    public int xp;
    public bool gameStarted;

    protected override void Awake() => Instance.Set(Engine, this);
    protected override void OnDestroy() => Instance.Release(Engine, this);

    /// <summary>Signs in to, or out of, the platform's game services (local on the desktop).</summary>
    public void SignInOut() { }

    /// <summary>Made once; a reload finds the surviving one.</summary>
    public static void Ensure(Scene scene)
    {
        if (Instance.Get(scene.Engine) is { IsDestroyed: false }) return;
        var node = scene.CreateNode("Global Variables");
        node.SurvivesReload = true;
        node.AddComponent<GlobalVariables>();
        node.AddComponent<AdManager>();
    }
}
