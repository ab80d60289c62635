using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// Clicks through the menus as a player would: it finds the widgets by name, waits until one is
/// shown, settled and really under the pointer, then clicks its middle through the scripted input.
/// Home → level select → play → the shop → the chosen ship (or start); on level complete the shop,
/// then the play control; on game over a paid retry when it is affordable, otherwise the free video
/// (declined only when no video plays); a paused game is resumed. Shopping is in MenuPilot.Shop.cs.
/// </summary>
public sealed partial class MenuPilot : Behaviour
{
    public ScriptedInput? input;
    /// <summary>Real seconds between two clicks, and before the first: menus animate in.</summary>
    public float clickInterval = 0.6f;
    /// <summary>Play on after the final game over by going back to the menus (a demo that never ends).</summary>
    public bool playOnAfterGameOver;

    /// <summary>Names of the widgets clicked so far, in order (for tests and the log).</summary>
    public readonly List<string> clicks = new();

    private float _wait;
    // The free video was asked for at this game over: one that did not play is not asked for again.
    private bool _videoAsked;

    protected override void Start() => _wait = clickInterval;

    protected override void Update()
    {
        if (input == null || Scene == null) return;
        if (GameManager.GM is not { gameState: GameState.GameOver }) _videoAsked = false;
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0) return;
        var target = NextTarget();
        if (target == null) return;
        var rt = target.GetComponent<RectTransform>()!;
        input.Click(rt.ScreenCenter);
        clicks.Add(target.Name);
        _wait = clickInterval;
    }

    /// <summary>The widget to click now, if any.</summary>
    public Node? NextTarget()
    {
        var ui = UIManager.UI;
        var gm = GameManager.GM;
        if (ui == null || gm == null) return null;

        if (Clickable(ui.popups_screen?.Node) is { } popups)
        {
            foreach (var popup in popups.Children)
            {
                if (!popup.ActiveSelf) continue;
                // A purchase the pilot asked for is confirmed; anything else is only closed.
                if (popup.Name == "popup_confirm" && _buying && Clickable(popup.Find("buy_btn")) is { } buy) return buy;
                if ((Clickable(popup.Find("action_btn")) ?? Clickable(popup.Find("close_btn"))) is { } b) return b;
            }
            return null;
        }

        switch (gm.gameState)
        {
            case GameState.Paused:
                return Clickable(ui.pause_screen?.Node.Find("pause_btn"));
            case GameState.LevelComplete:
                if (ShopTarget(ui, gm, out var buyNow)) return buyNow;
                return LevelCompletePlayButton(Scene!) is { } play && Clickable(play) is { } p ? p : null;
            case GameState.GameOver:
                return GameOverChoice(ui, gm);
        }

        if (gm.player is { ready: true }) return null;
        if (ui.level_start_screen is { Node.ActiveInHierarchy: true } && ShopTarget(ui, gm, out var target)) return target;
        return Clickable(ui.home_screen?.Node.Find("startGame_btn"))
            ?? Clickable(ui.level_select_screen?.Node.Find("level_select/play_btn"))
            ?? OwnedShip(ui, gm)
            ?? Clickable(ui.level_start_screen?.Node.Find("start_btn"));
    }

    /// <summary>
    /// The retry offer: paid with coins when the balance allows, otherwise watched for as a free video
    /// (the sponsor card covers the offer while it plays); declined when the video did not play.
    /// </summary>
    private Node? GameOverChoice(UIManager ui, GameManager gm)
    {
        var screen = ui.Node.Find("game_over_screen");
        var offer = screen?.Find("retry_container");
        if (offer is { ActiveInHierarchy: true })
        {
            if (gm.coins >= ui.retryCost && Clickable(offer.Find("retry_coins")) is { } pay) return pay;
            if (!_videoAsked && Clickable(offer.Find("retry_ad")) is { } video)
            {
                _videoAsked = true;
                return video;
            }
            return Clickable(offer.Find("cancel_btn"));
        }
        if (playOnAfterGameOver && screen?.Find("game_over") is { ActiveInHierarchy: true } summary)
            return Clickable(summary.FindDeep("quit_btn")) ?? Clickable(summary.FindDeep("home_btn"));
        return null;
    }

    /// <summary>Whether this pilot answers a game over (the game-over screen offers a retry); otherwise the director ends the run.</summary>
    public bool HandlesGameOver() => UIManager.UI?.Node.Find("game_over_screen")?.Find("retry_container") != null;

    protected override void LateUpdate()
    {
        // The final game over (no retry left on offer) ends the measured run.
        var gm = GameManager.GM;
        if (gm is not { gameState: GameState.GameOver, retryUsed: true } || playOnAfterGameOver) return;
        if (UIManager.UI?.Node.Find("game_over_screen")?.Find("retry_container") is { ActiveInHierarchy: true }) return;
        if (GetComponent<RunDirector>() is { Finished: false } director) director.FinalGameOver();
    }

    /// <summary>The level-complete screen's play control, when the scene has one.</summary>
    public static Node? LevelCompletePlayButton(Scene scene)
    {
        var screen = UIManager.UI?.Node.Find("level_complete_screen");
        return screen?.FindDeep("play_btn");
    }

    /// <summary>
    /// The node when it can be clicked now: shown, interactable, not fading or sliding, laid out, and
    /// the topmost thing under its middle.
    /// </summary>
    private Node? Clickable(Node? node)
    {
        if (node == null || !node.ActiveInHierarchy) return null;
        if (node.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) return null;
        if (node.GetComponent<RectTransform>() is not { LayoutFrame: > 0 } rt) return null;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.IsTweening() && n.GetComponent<AnimateScale>() == null) return null;
            if (n.GetComponent<CanvasGroup>() is { } g && (g.Alpha < 0.99f || !g.BlocksRaycasts)) return null;
        }
        var ui = Scene!.GetSystem<UiSystem>();
        var hit = ui.Raycast(rt.ScreenCenter);
        for (var n = hit?.Node; n != null; n = n.Parent)
            if (n == node) return node;
        return null;
    }
}
