/*
 * Drives the game's interface through button presses and the back key, and checks the screens,
 * game state, clock and sounds that result. The first class covers how a press finds its action or
 * is refused, the second pausing, resuming and the options, the third where the back key leads.
 * Each test makes its own UiWorld, brings it to a screen or state, acts, and steps the engine
 * before checking what needs time. Leaving a run or going back through the menus replaces the
 * UIManager, so tests compare a kept reference with w.UI to tell a rebuilt interface from one that
 * stayed.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Interface;

/// <summary>
/// Two traces show whether a press was taken: clickedObject holds the widget, and the one-shot
/// count of uiSounds rises by one.
/// </summary>
public class DispatcherTests
{
    [Fact]
    public void Each_press_on_a_widget_runs_its_row_and_plays_the_click_sound()
    {
        var w = UiWorld.Create();
        var ui = w.UI;
        // A click sound long enough to still be playing when counted.
        ui.clickSound = Tolvane.Engine.Audio.SoundPresets.Explosion;
        // Taken as a base before the first press, so the checks below count only the clicks of
        // this test.
        int sounds = ui.uiSounds!.OneShotCount;
        w.Click("home_screen/startGame_btn");
        Assert.Equal("startGame_btn", ui.clickedObject!.Name);
        Assert.True(ui.level_select_screen!.Node.ActiveSelf);
        Assert.Equal(sounds + 1, ui.uiSounds.OneShotCount);

        // A name that matches nothing only clicks.
        var plain = UiStyle.Button(w.Scene, "nothing_btn", ui.Node, "?", UiStyle.Accent, new Vector2(0.5f, 0.5f), new Vector2(0, -650), new Vector2(200, 100));
        w.Run(1);
        w.Click(plain);
        Assert.Same(plain, ui.clickedObject);
        Assert.Equal(sounds + 2, ui.uiSounds.OneShotCount);

        // A press on no widget does nothing, not even a sound.
        w.Input.Click(new Vector2(5, 950));
        w.Run(1);
        // Still 2 above the base, one for the matched and one for the unmatched button, so the
        // press on empty space added nothing.
        Assert.Equal(sounds + 2, ui.uiSounds.OneShotCount);
    }

    [Fact]
    public void The_sign_in_and_sync_buttons_take_no_press_until_the_first_refresh_after_the_sign_in()
    {
        var w = UiWorld.Create();
        w.UI.clickSound = Tolvane.Engine.Audio.SoundPresets.Explosion;
        foreach (var path in new[] { "home_screen/signIn_btn", "home_screen/sync_btn" })
        {
            var button = w.Widget(path);
            // The button is on show, so the press is refused because of its disabled state and not
            // because the widget is hidden.
            Assert.True(button.ActiveInHierarchy);
            int sounds = w.UI.uiSounds!.OneShotCount;
            w.Click(button);
            w.Run(1);
            Assert.Equal(SelectionState.Disabled, button.GetComponent<Selectable>()!.State);
            Assert.True(button.Find("text")!.GetComponent<Text>()!.Color.A < 0.6f);
            Assert.NotSame(button, w.UI.clickedObject);
            Assert.Equal(sounds, w.UI.uiSounds.OneShotCount);
        }
        // The refresh 3 s after the load, half a second more, with the start-up sign-in done.
        w.Engine.Services.WaitIdle();
        // The refresh is due at 3 s and half a second more makes 3.5, which leaves 0.2 s to spare.
        // Waiting for the services has to come first, since the buttons open only at a refresh
        // that follows the sign-in.
        w.RunFor(3.7f);
        var signIn = w.Widget("home_screen/signIn_btn");
        Assert.True(signIn.GetComponent<Selectable>()!.Interactable);
        Assert.Equal(1f, signIn.Find("text")!.GetComponent<Text>()!.Color.A);
    }

    [Fact]
    public void Every_button_the_interface_builds_has_an_action_and_every_action_a_button()
    {
        var w = UiWorld.Create();
        var buttons = new SortedSet<string>(StringComparer.Ordinal);
        // Walks the whole tree without asking whether a node is active, so buttons on hidden
        // screens are collected too.
        void Collect(Node n)
        {
            if (n.GetComponent<Selectable>() != null) buttons.Add(n.Name);
            foreach (var c in n.Children) Collect(c);
        }
        Collect(w.UI.Node);
        // The templates it copies (shop items, level dots, ships, colours, popups) are outside the scene.
        foreach (var f in typeof(UIManager).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if ((f.GetValue(w.UI) as Node ?? (f.GetValue(w.UI) as Component)?.Node) is { Scene: null } template) Collect(template);

        // With no buttons collected, the check for silent ones would pass without testing
        // anything.
        Assert.NotEmpty(buttons);
        var silent = buttons.Where(b => !UIManager.Handles(b)).ToList();
        Assert.True(silent.Count == 0, "no action for " + string.Join(", ", silent));
        // Actions for widgets the interface does not build yet: listed, so that a new action without
        // its widget, or a widget renamed away from its action, shows up here.
        string[] notBuilt =
        [
            "back_btn", "bloom_btn", "rate_btn", "restart_btn",
        ];
        // An entry marked Part is matched by any button whose name contains its text, while the
        // others need the whole name. What remains are actions that no button reaches.
        var dead = UIManager.HandledNames.Where(h => !buttons.Any(b => h.Part ? b.Contains(h.Name, StringComparison.Ordinal) : b == h.Name))
            .Select(h => h.Name).Order(StringComparer.Ordinal);
        // Compares order as well as content, so notBuilt must stay in ordinal order, and a name
        // has to leave it once its widget is built.
        Assert.Equal(notBuilt, dead);
    }

    [Fact]
    public void While_interactions_are_blocked_presses_do_nothing_and_make_no_sound()
    {
        var w = UiWorld.Create();
        w.UI.blockInteractions = true;
        w.UI.clickSound = Tolvane.Engine.Audio.SoundPresets.Explosion;
        int sounds = w.UI.uiSounds!.OneShotCount;
        w.Click("home_screen/startGame_btn");
        Assert.True(w.UI.home_screen!.Node.ActiveSelf);
        Assert.Equal(sounds, w.UI.uiSounds.OneShotCount);
        w.UI.blockInteractions = false;
        // The same press works once the block is lifted, which shows that the flag alone held it
        // back before.
        w.Click("home_screen/startGame_btn");
        Assert.True(w.UI.level_select_screen!.Node.ActiveSelf);
    }

    [Fact]
    public void The_press_counts_where_it_landed_even_if_released_elsewhere()
    {
        var w = UiWorld.Create();
        var start = w.Widget("home_screen/startGame_btn").GetComponent<RectTransform>()!;
        w.Input.PressPointer(start.ScreenCenter);
        // This frame lets the interface see the press before the pointer is released somewhere
        // else.
        w.Run(1);
        w.Input.ReleasePointer(new Vector2(10, 10));
        w.Run(1);
        Assert.True(w.UI.level_select_screen!.Node.ActiveSelf);
    }
}

public class PauseAndOptionsTests
{
    /// <summary>
    /// Pause is a toggle: only the row that starts from Paused ends unpaused, and that one needs
    /// the countdown to run out before the state changes.
    /// </summary>
    [Theory]
    [InlineData(GameState.Ready, true)]
    [InlineData(GameState.Paused, false)]
    [InlineData(GameState.LevelComplete, true)]
    [InlineData(GameState.GameOver, true)]
    public void Pause_toggles_from_every_state_and_the_screen_shows_exactly_while_paused(GameState from, bool pausedAfter)
    {
        var w = UiWorld.Create();
        // Set directly, so the states are tested without playing a level to reach them.
        w.GM.gameState = from;
        w.UI.Pause();
        // A resume counts down first.
        if (from == GameState.Paused) w.RunFor(UIManager.ResumeCountdown * UIManager.ResumeStep + 0.1f);
        Assert.Equal(pausedAfter, w.GM.gameState == GameState.Paused);
        Assert.Equal(pausedAfter, w.UI.pause_screen!.Node.ActiveSelf);
        Assert.Equal(pausedAfter ? 0f : 1f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_pause_button_pauses_a_run_showing_the_mute_marks_and_resume_goes_on()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        // The ship has to be under way before the pause, or the final check that it moves on would
        // depend on the level's count-in rather than on the resume.
        w.Engine.RunPastCountIn();
        w.RunFor(1f);
        // Only the sound is muted, so the two marks must differ and a mix-up between them would
        // show.
        w.Engine.Sound.Mixer.SetFloat("soundVolume", -80);
        w.Click("header/pause_btn");
        Assert.Equal(GameState.Paused, w.GM.gameState);
        Assert.True(w.UI.pause_screen!.Node.ActiveSelf);
        var options = "pause_screen/options/";
        Assert.False(w.Widget(options + "muteMusic_btn/mute").GetComponent<Image>()!.Enabled);
        Assert.True(w.Widget(options + "muteSound_btn/mute").GetComponent<Image>()!.Enabled);

        // The dispatcher runs while the clock stands still.
        float z = w.GM.player!.Node.Position.Z;
        w.Run(30);
        Assert.Equal(z, w.GM.player.Node.Position.Z);
        w.Click("pause_screen/pause_btn");
        // The screen goes away at once, while the state stays Paused until the countdown is over.
        Assert.False(w.UI.pause_screen.Node.ActiveSelf);
        w.RunFor(UIManager.ResumeCountdown * UIManager.ResumeStep + 0.1f);
        Assert.Equal(GameState.Ready, w.GM.gameState);
        w.Run(10);
        Assert.True(w.GM.player.Node.Position.Z > z);
    }

    [Fact]
    public void Resume_counts_down_3_2_1_while_the_clock_stands_still_and_pausing_again_goes_back_to_the_pause_screen()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        w.RunFor(1f);
        w.Click("header/pause_btn");
        float z = w.GM.player!.Node.Position.Z;
        var count = w.UI.resume_countdown!;

        w.Click("pause_screen/pause_btn");
        var seen = new List<string>();
        // Ends as soon as the state leaves Paused. The limit of 180 frames keeps a countdown that
        // never ends from hanging the test.
        for (int i = 0; i < 60 * 3 && w.GM.gameState == GameState.Paused; i++)
        {
            // Notes a value only while the count is shown and only when it changes, so the many
            // frames spent on one number give a single entry.
            if (count.Node.ActiveSelf && (seen.Count == 0 || seen[^1] != count.Value)) seen.Add(count.Value);
            Assert.Equal(z, w.GM.player.Node.Position.Z);
            w.Run(1);
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        Assert.Equal(GameState.Ready, w.GM.gameState);
        Assert.False(count.Node.ActiveSelf);

        // Paused again, resumed, and paused again mid-count: back on the pause screen, still paused.
        w.Click("header/pause_btn");
        w.Click("pause_screen/pause_btn");
        // One step out of the count of three, so the back key arrives while the countdown is still
        // running.
        w.RunFor(UIManager.ResumeStep);
        w.UI.BackKey();
        Assert.True(w.UI.pause_screen!.Node.ActiveSelf);
        Assert.False(count.Node.ActiveSelf);
        // As long as the loop above allows for a full countdown at 60 frames a second. A count
        // left running in the background would have resumed the game by now.
        w.RunFor(3f);
        Assert.Equal(GameState.Paused, w.GM.gameState);
    }

    [Theory]
    [InlineData("muteMusic_btn", "musicVolume")]
    [InlineData("muteSound_btn", "soundVolume")]
    public void A_mute_button_switches_its_volume_between_0_and_minus_80_dB_and_its_mark_follows(string button, string parameter)
    {
        var w = UiWorld.Create();
        w.UI.Pause();
        var mixer = w.Engine.Sound.Mixer;
        var mark = w.Widget($"pause_screen/options/{button}/mute").GetComponent<Image>()!;
        var seen = new List<(float, bool)>();
        // The first press mutes to -80 with the mark on, the second returns to 0 with it off.
        // Volume and mark are noted together, so they must agree after each press.
        for (int i = 0; i < 2; i++)
        {
            w.Click($"pause_screen/options/{button}");
            mixer.GetFloat(parameter, out var db);
            seen.Add((db, mark.Enabled));
        }
        Assert.Equal(new[] { (-80f, true), (0f, false) }, seen);
    }

    /// <summary>
    /// Level 0 goes to 1, and a higher level drops to 0: from 3 the button does not step to a
    /// neighbouring level.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    public void The_quality_button_flips_between_the_two_levels(int from, int to)
    {
        var w = UiWorld.Create();
        w.UI.Pause();
        w.Engine.Quality.Level = from;
        w.Click("pause_screen/options/quality_btn");
        Assert.Equal(to, w.Engine.Quality.Level);
    }

    [Fact]
    public void Quit_on_the_pause_screen_goes_back_to_the_level_select()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        w.Click("header/pause_btn");
        w.Click("pause_screen/quit_btn");
        w.Run(3);
        // Pausing had set the scale to 0. Had it stayed there, the menus would come up with the
        // clock standing still.
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(w.UI.level_select_screen!.Node.ActiveSelf);
        Assert.Equal(0, w.GM.run);
    }
}

public class BackKeyTests
{
    /// <summary>
    /// The key is only read when a frame runs, hence the step. Tests that expect a rebuilt
    /// interface step two more frames themselves.
    /// </summary>
    private static void Back(UiWorld w)
    {
        w.Input.Tap(Key.Escape);
        w.Run(1);
    }

    [Fact]
    public void On_the_home_screen_it_quits_the_application()
    {
        var w = UiWorld.Create();
        Back(w);
        Assert.True(w.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_a_run_it_goes_one_screen_back_the_level_start_to_the_level_select_the_level_select_home(bool onLevelStart)
    {
        var w = UiWorld.Create();
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        if (onLevelStart)
        {
            w.Click("level_select_screen/level_select/play_btn");
            w.RunFor(0.6f);
        }
        Assert.Equal(onLevelStart, w.UI.level_start_screen!.Node.ActiveSelf);
        var ui = w.UI;
        Back(w);
        w.Run(2);
        Assert.False(w.Engine.QuitRequested);
        // Going back builds the interface anew instead of switching screens, so w.UI has to be
        // read again here, and the old reference would show stale screens.
        Assert.NotSame(ui, w.UI);
        // One step back each time: the level start leads to the level select, and the level select
        // leads home.
        Assert.Equal(onLevelStart, w.UI.level_select_screen!.Node.ActiveSelf);
        Assert.Equal(!onLevelStart, w.UI.home_screen!.Node.ActiveSelf);
        // From home, the next one quits.
        if (!onLevelStart)
        {
            Back(w);
            Assert.True(w.Engine.QuitRequested);
        }
    }

    [Fact]
    public void In_a_run_it_pauses_and_again_resumes()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        Back(w);
        Assert.Equal(GameState.Paused, w.GM.gameState);
        Assert.True(w.UI.pause_screen!.Node.ActiveSelf);
        Back(w);
        // The second press starts the resume, so the pause screen is already gone here although
        // the state turns to Ready only after the countdown.
        Assert.False(w.UI.pause_screen.Node.ActiveSelf);
        w.RunFor(UIManager.ResumeCountdown * UIManager.ResumeStep + 0.1f);
        Assert.Equal(GameState.Ready, w.GM.gameState);
    }

    [Fact]
    public void In_a_run_started_past_the_menus_it_pauses_rather_than_quitting()
    {
        var w = UiWorld.Create();
        // Starts level 1 without a press on the home or level select screen, so the back key has
        // to recognise the run itself and not the path through the menus.
        w.UI.PlayLevelNow(1);
        w.RunFor(0.5f);
        Back(w);
        Assert.False(w.Engine.QuitRequested);
        Assert.Equal(GameState.Paused, w.GM.gameState);
    }

    [Theory]
    [InlineData("help", false)]
    [InlineData("help", true)]
    [InlineData("popup", true)]
    [InlineData("coin store", true)]
    public void It_closes_the_page_on_top_and_goes_no_further(string page, bool onLevelSelect)
    {
        var w = UiWorld.Create();
        if (onLevelSelect) w.Click("home_screen/startGame_btn");
        var ui = w.UI;
        // The last arm stands for the coin store, the only other page among the rows.
        var shown = page switch { "help" => ui.help_screen!, "popup" => ui.popups_screen!, _ => ui.iap_screen! };
        if (page == "help") ui.ToggleHelpScreen();
        else if (page == "popup") ui.PopupMsg("TITLE", "text", "OK", 80);
        else ui.ToggleIAPScreen(true);
        Assert.True(shown.Node.ActiveSelf);
        Back(w);
        w.Run(2);
        Assert.False(w.Engine.QuitRequested);
        // The same UIManager shows that the page was closed in place. Had the key also gone a
        // screen back, the interface would have been rebuilt.
        Assert.Same(ui, w.UI);
        Assert.False(shown.Node.ActiveSelf);
        Assert.Equal(onLevelSelect, ui.level_select_screen!.Node.ActiveSelf);
        Assert.Equal(!onLevelSelect, ui.home_screen!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(GameState.LevelComplete)]
    [InlineData(GameState.GameOver)]
    public void On_the_end_of_run_screens_it_goes_back_to_the_menus(GameState state)
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        var ui = w.UI;
        // The level is really entered first and then put into its end state by hand, which spares
        // the test from winning or losing it.
        w.GM.gameState = state;
        Back(w);
        w.Run(2);
        Assert.NotSame(ui, w.UI);
        // A finished run leads to the level select rather than home, the same place as quitting
        // from the pause screen.
        Assert.True(w.UI.level_select_screen!.Node.ActiveSelf);
        Assert.False(w.Engine.QuitRequested);
    }
}
