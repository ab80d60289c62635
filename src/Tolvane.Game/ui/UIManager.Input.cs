using Tolvane.Engine.Audio;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;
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
        string name = widget.Name;
        switch (name)
        {
            case "play_btn": OnPlay(); break;
            case "startGame_btn": GameStart(); break;
            case "start_btn": LevelStart(); break;
            case "back_btn": GM?.Quit(); break;
        }

        if (name == "diff_btn") NextDifficulty(widget);
        else if (name == "ui_shopItem") ShopItemClicked(widget);
        else if (name == "buy_btn") ConfirmPurchase();
        else if (name == "video_upgrades_btn") AdManager.AM?.ShowRewardedVideo("upgrades", this);
        else if (name == "charge_btn") GM?.player?.Node.SendMessage("SuperCharge");
        else if (name == "bomb_btn") GM?.player?.MegaBomb();
        else if (name.Contains("ui_level_dot", StringComparison.Ordinal)) ChooseLevel(widget);
        else if (name == "nextSet_btn") UpdateLevelSelect(1);
        else if (name == "prevSet_btn") UpdateLevelSelect(-1);
        else if (name == "nextModels_btn") UpdateShips(1);
        else if (name == "prevModels_btn") UpdateShips(-1);
        else if (name.Contains("ui_ship", StringComparison.Ordinal)) ShipClicked(widget);
        else if (name.Contains("color_btn", StringComparison.Ordinal)) ColorClicked(widget);
        else if (name.Contains("double_btn", StringComparison.Ordinal)) AdManager.AM?.ShowRewardedVideo("double_coins", this);
        else if (name == "pause_btn") Pause();
        else if (name == "quality_btn") NextQuality();
        else if (name == "bloom_btn") UpdateOptions();
        else if (name == "muteSound_btn") ToggleMute(SoundVolume);
        else if (name == "muteMusic_btn") ToggleMute(MusicVolume);
        else if (name == "quit_btn") GM?.Quit();
        else if (name == "home_btn")
        {
            if (GlobalVariables.GV is { } gv) gv.gameStarted = false;
            GM?.Quit();
        }
        else if (name == "signIn_btn") GlobalVariables.GV?.SignInOut();
        else if (name == "sync_btn") OpenSavedGame();
        else if (name == "cloud_btn") ShowSaveSelectUI();
        else if (name == "cancel_btn") CancelRetry();
        else if (name == "restart_btn") GM?.Restart();
        else if (name == "retry_ad") AdManager.AM?.ShowRewardedVideo("retry", this);
        else if (name == "retry_coins") RetryCoins();
        else if (name == "endless_btn") OnEndless();
        else if (name == "powers_btn") ToggleShopScreenPanel(powers_container);
        else if (name == "weapons_btn") ToggleShopScreenPanel(weapons_container);
        else if (name == "shop_overlay") ToggleShopScreenPanel(null);
        else if (name == "levelup_btn") LevelUp();
        else if (name == "iap_btn") ToggleIAPScreen(true);
        else if (name == "close_iap_btn") ToggleIAPScreen(false);
        else if (name == "popups_screen") { }
        else if (name == "close_btn") HidePopups();
        else if (name == "action_btn")
        {
            HidePopups();
            DoPopupAction(widget.Find("text")?.GetComponent<Text>()?.Value ?? "");
        }
        else if (name == "help_btn") ToggleHelpScreen();
        else if (name == "follow_btn") OpenPage(followPage);
        else if (name == "rate_btn") OpenPage(ratePage);
        else if (name == "music_btn") OpenPage(musicPage);
        else if (name == "share_btn") DoShare();
        else if (name == "share_score") ShareScreenshot();
    }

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
        if (Showing(help_screen)) { ToggleHelpScreen(); return; }
        switch (gm.gameState)
        {
            case GameState.Paused:
                Pause();
                break;
            case GameState.Ready:
                // A run pauses even when it was started past the home screen (from the command line).
                if (gm.player is { ready: true }) Pause();
                else if (GlobalVariables.GV is not { gameStarted: true }) Engine.Quit();
                else gm.Quit();
                break;
            default:
                gm.Quit();
                break;
        }
    }

    private static bool Showing(Image? screen) => screen != null && screen.Node.ActiveSelf;

    public void Pause()
    {
        GM?.Pause();
        bool paused = GM?.gameState == GameState.Paused;
        SetActive(pause_screen, paused);
        if (paused) UpdateOptions();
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
