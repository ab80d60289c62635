using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// What lives as long as the application rather than the scene: the experience earned since start-up
/// and whether the player has gone past the home screen. Its node survives scene reloads.
/// </summary>
public sealed class GlobalVariables : Behaviour
{
    public static GlobalVariables? GV;

    public int xp;
    public bool gameStarted;

    protected override void Awake() => GV = this;
    protected override void OnDestroy() { if (GV == this) GV = null; }

    /// <summary>Signs in to, or out of, the platform's game services (local on the desktop).</summary>
    public void SignInOut() { }

    /// <summary>Made once; a reload finds the surviving one.</summary>
    public static void Ensure(Scene scene)
    {
        // During a reload the survivor still names the old scene of the same engine until the new
        // scene takes it back; one of another engine (an earlier test, say) does not count.
        if (GV is { IsDestroyed: false } gv && (gv.Scene == null || gv.Scene.Engine == scene.Engine)) return;
        var node = scene.CreateNode("Global Variables");
        node.SurvivesReload = true;
        node.AddComponent<GlobalVariables>();
    }
}
