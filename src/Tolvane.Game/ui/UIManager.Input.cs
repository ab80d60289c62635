using System.Collections;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

// Every button goes through one dispatcher that acts on the pressed widget's name, once per frame
// and whatever the time scale, so it also works on the pause screen. The same step keeps the level
// progress bar current and handles the back key (Escape on the desktop).
public sealed partial class UIManager
{
    public const string MusicVolume = "musicVolume";
    public const string SoundVolume = "soundVolume";
    public const float Muted = -80f;

    protected override void Update()
    {
        var input = Input;
        if (input.PointerUp && !blockInteractions && Scene != null)
        {
            var events = EventSystem.Of(Scene);
            var selected = events.CurrentSelected;
            if (selected != null)
            {
                clickedObject = selected;
                // One line a click: what a person did is in the log (and window tests wait for it).
                Log.Info("press " + selected.Name);
                Dispatch(selected);
                PlayUiSound(clickSound);
            }
            else if (LockedLevelAt(events) is { } locked) LockedLevelClicked(locked);
        }

        if (level_progress != null && GM?.player is { } ship && LevelManager.LM is { levelSize: > 0 } lm)
            level_progress.FillAmount = ship.distanceTraveled / lm.levelSize;

        if (input.BackDown) BackKey();
    }

    /// <summary>Runs the action of a clicked widget by its name: two chains, the first match of each runs.</summary>
    public void Dispatch(Node widget)
    {
        RunFirstMatch(ScreenRows, widget);
        RunFirstMatch(Rows, widget);
    }

    /// <summary>True when a widget of this name has an action in the dispatcher.</summary>
    public static bool Handles(string widgetName) => FirstMatch(ScreenRows, widgetName) >= 0 || FirstMatch(Rows, widgetName) >= 0;

    /// <summary>The names the dispatcher acts on; a part name matches every widget whose name contains it.</summary>
    public static IEnumerable<(string Name, bool Part)> HandledNames =>
        ScreenRows.Concat(Rows).Select(r => (r.Name, r.Part));

    private readonly record struct Row(string Name, bool Part, Action<UIManager, Node> Run);

    private static Row Exact(string name, Action<UIManager, Node> run) => new(name, false, run);
    private static Row Part(string name, Action<UIManager, Node> run) => new(name, true, run);

    private static int FirstMatch(Row[] rows, string name)
    {
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].Part ? name.Contains(rows[i].Name, StringComparison.Ordinal) : name == rows[i].Name) return i;
        return -1;
    }

    private void RunFirstMatch(Row[] rows, Node widget)
    {
        int i = FirstMatch(rows, widget.Name);
        if (i >= 0) rows[i].Run(this, widget);
    }

    private static readonly Row[] ScreenRows =
    [
        Exact("play_btn", static (ui, _) => ui.OnPlay()),
        Exact("startGame_btn", static (ui, _) => ui.GameStart()),
        Exact("start_btn", static (ui, _) => ui.LevelStart()),
        Exact("back_btn", static (ui, _) => ui.GM?.Quit()),
    ];

    private static readonly Row[] Rows =
    [
        Exact("diff_btn", static (ui, w) => ui.NextDifficulty(w)),
        Exact("ui_shopItem", static (ui, w) => ui.ShopItemClicked(w)),
        Exact("buy_btn", static (ui, _) => ui.BuyShopItem()),
        Exact("video_upgrades_btn", static (ui, _) => AdManager.AM?.ShowRewardedVideo("upgrades", ui)),
        Exact("charge_btn", static (ui, _) => ui.GM?.player?.Node.SendMessage("SuperCharge")),
        Exact("bomb_btn", static (ui, _) => ui.GM?.player?.MegaBomb()),
        Part("ui_level_dot", static (ui, w) => ui.ChooseLevel(w)),
        Exact("nextSet_btn", static (ui, _) => ui.UpdateLevelSelect(1)),
        Exact("prevSet_btn", static (ui, _) => ui.UpdateLevelSelect(-1)),
        Exact("nextModels_btn", static (ui, _) => ui.UpdateShips(1)),
        Exact("prevModels_btn", static (ui, _) => ui.UpdateShips(-1)),
        Part("ui_ship", static (ui, w) => ui.ShipClicked(w)),
        Part("color_btn", static (ui, w) => ui.ColorClicked(w)),
        Part("double_btn", static (ui, _) => AdManager.AM?.ShowRewardedVideo("double_coins", ui)),
        Exact("pause_btn", static (ui, _) => ui.Pause()),
        Exact("quality_btn", static (ui, _) => ui.NextQuality()),
        Exact("bloom_btn", static (ui, _) => ui.UpdateOptions()),
        Exact("muteSound_btn", static (ui, _) => ui.ToggleMute(SoundVolume)),
        Exact("muteMusic_btn", static (ui, _) => ui.ToggleMute(MusicVolume)),
        Exact("quit_btn", static (ui, _) => ui.GM?.Quit()),
        Exact("home_btn", static (ui, _) =>
        {
            if (GlobalVariables.GV is { } gv) gv.gameStarted = false;
            ui.GM?.Quit();
        }),
        Exact("signIn_btn", static (_, _) => GlobalVariables.GV?.SignInOut()),
        Exact("sync_btn", static (ui, _) => ui.OpenSavedGame()),
        Exact("cloud_btn", static (ui, _) => ui.ShowSaveSelectUI()),
        Exact("cancel_btn", static (ui, _) => ui.CancelRetry()),
        Exact("restart_btn", static (ui, _) => ui.GM?.Restart()),
        Exact("retry_ad", static (ui, _) => AdManager.AM?.ShowRewardedVideo("retry", ui)),
        Exact("retry_coins", static (ui, _) => ui.RetryCoins()),
        Exact("endless_btn", static (ui, _) => ui.OnEndless()),
        Exact("powers_btn", static (ui, _) => ui.ToggleShopScreenPanel(ui.powers_container)),
        Exact("weapons_btn", static (ui, _) => ui.ToggleShopScreenPanel(ui.weapons_container)),
        Exact("shop_overlay", static (ui, _) => ui.ToggleShopScreenPanel(null)),
        Exact("levelup_btn", static (ui, _) => ui.LevelUp()),
        Exact("iap_btn", static (ui, _) => ui.ToggleIAPScreen(true)),
        Exact("close_iap_btn", static (ui, _) => ui.ToggleIAPScreen(false)),
        // The popups' backdrop takes the press, so nothing behind it does.
        Exact("popups_screen", static (_, _) => { }),
        Exact("leaderboard_screen", static (_, _) => { }),
        Exact("saves_popup", static (_, _) => { }),
        Exact("close_btn", static (ui, _) => ui.HidePopups()),
        Exact("action_btn", static (ui, w) =>
        {
            ui.HidePopups();
            ui.DoPopupAction(w.Find("text")?.GetComponent<Text>()?.Value ?? "");
        }),
        Exact("help_btn", static (ui, _) => ui.ToggleHelpScreen()),
        Exact("follow_btn", static (ui, _) => OpenPage(ui.followPage)),
        Exact("rate_btn", static (ui, _) => OpenPage(ui.ratePage)),
        Exact("music_btn", static (ui, _) => OpenPage(ui.musicPage)),
        Exact("share_btn", static (ui, _) => ui.DoShare()),
        Exact("share_score", static (ui, _) => ui.ShareScreenshot()),
        Exact("leaderboard_btn", static (ui, _) => ui.ShowLeaderboards()),
        Exact("close_board_btn", static (ui, _) => ui.HideLeaderboards()),
        Exact("board_levels_btn", static (ui, _) => ui.ShowBoard("levels")),
        Exact("board_endless_btn", static (ui, _) => ui.ShowBoard("endless")),
        Exact("board_all_btn", static (ui, _) => ui.ShowBoard("all")),
        Exact("save_slot_btn", static (ui, _) => ui.CloseSavedGames(true)),
        Exact("close_saves_btn", static (ui, _) => ui.CloseSavedGames(false)),
        Exact("delete_save_btn", static (ui, _) => ui.DeleteShownSave()),
        Part("coin_pack_", static (ui, w) => ui.AskCoinPack(w)),
        Exact("pack_confirm", static (_, _) => { }),
        Exact("confirm_pack_btn", static (ui, _) => ui.AnswerCoinPack(true)),
        Exact("cancel_pack_btn", static (ui, _) => ui.AnswerCoinPack(false)),
        Exact("guide_btn", static (ui, _) => ui.guide_screen?.Node.GetComponent<GuideScreen>()?.StartGuide()),
        Exact("sponsor_close_btn", static (ui, _) => ui.Engine.Services.LocalAds?.Close()),
    ];

    /// <summary>
    /// The back key goes back one step: it closes the popup, coin store or help page on top; otherwise
    /// it resumes when paused, pauses a run, and elsewhere goes back to the menus or, from the home
    /// screen, out of the game.
    /// </summary>
    public void BackKey()
    {
        var gm = GM;
        if (gm == null) return;
        Log.Info("back key in " + gm.gameState.ToString());
        if (Showing(popups_screen)) { HidePopups(); return; }
        if (Showing(iap_screen)) { ToggleIAPScreen(false); return; }
        if (saves_popup is { ActiveSelf: true }) { CloseSavedGames(false); return; }
        if (leaderboard_screen is { ActiveSelf: true }) { HideLeaderboards(); return; }
        if (Showing(help_screen)) { ToggleHelpScreen(); return; }
        switch (gm.gameState)
        {
            case GameState.Paused:
                Pause();
                break;
            case GameState.Ready:
                // A run pauses even when it was started past the home screen (from the command line).
                if (gm.player is { ready: true }) Pause();
                else if (GlobalVariables.GV is not { gameStarted: true } gv) Engine.Quit();
                else
                {
                    // One step back: the level select leads home, the level-start screen to the level select.
                    if (Showing(level_select_screen) && !Showing(level_start_screen)) gv.gameStarted = false;
                    gm.Quit();
                }
                break;
            default:
                gm.Quit();
                break;
        }
    }

    private static bool Showing(Image? screen) => screen != null && screen.Node.ActiveSelf;

    public void Pause()
    {
        // Resuming counts down first, the clock still standing, so the player's hand is back on the
        // controls before the ship moves; pausing again during the count goes back to the pause screen.
        if (GM?.gameState == GameState.Paused && resume_countdown != null)
        {
            if (_resuming != null)
            {
                StopCoroutine(_resuming);
                _resuming = null;
                resume_countdown.Node.SetActive(false);
                SetActive(pause_screen, true);
                return;
            }
            SetActive(pause_screen, false);
            _resuming = StartCoroutine(DoResume(resume_countdown));
            return;
        }
        GM?.Pause();
        bool paused = GM?.gameState == GameState.Paused;
        SetActive(pause_screen, paused);
        if (paused) UpdateOptions();
    }

    public const int ResumeCountdown = 3;
    public const float ResumeStep = 0.6f;
    private static readonly string[] CountdownDigits = { "", "1", "2", "3" };
    private readonly WaitForSecondsRealtime _resumeStep = new(ResumeStep);
    private Coroutine? _resuming;

    private IEnumerator DoResume(Text label)
    {
        label.Node.SetActive(true);
        for (int s = ResumeCountdown; s >= 1; s--)
        {
            label.Value = CountdownDigits[s];
            yield return _resumeStep;
        }
        label.Node.SetActive(false);
        _resuming = null;
        if (GM?.gameState == GameState.Paused) GM.Pause();
    }

    public void UpdateOptions()
    {
        var options = pause_screen?.Node.Find("options");
        if (options == null) return;
        SetMark(options, "muteMusic_btn/mute", ReadVolume(MusicVolume) != 0);
        SetMark(options, "muteSound_btn/mute", ReadVolume(SoundVolume) != 0);
        if (options.Find("quality_btn/text")?.GetComponent<Text>() is { } q)
            q.Value = Engine.Quality.Level == 0 ? "QUALITY: HIGH" : "QUALITY: LOW";
    }

    private static void SetMark(Node options, string path, bool on)
    {
        if (options.Find(path)?.GetComponent<Image>() is { } mark) mark.Enabled = on;
    }

    private AudioMixer Mixer => GM?.masterMixer ?? Engine.Sound.Mixer;

    private float ReadVolume(string parameter) => Mixer.GetFloat(parameter, out var db) ? db : 0f;

    public void ToggleMute(string parameter)
    {
        Mixer.SetFloat(parameter, ReadVolume(parameter) == 0 ? Muted : 0f);
        UpdateOptions();
    }

    public void NextQuality()
    {
        int next = Engine.Quality.Level + 1;
        Engine.Quality.Level = next >= 2 ? 0 : next;
        UpdateOptions();
    }
}
