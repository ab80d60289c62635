/*
 * Checks the heads-up display during a level, the state in which the interface starts, the menu
 * music and the split between button presses and ship control. Each test builds its own UiWorld,
 * brings it to a state by setting game fields or by clicking widgets named by path, runs some
 * frames or seconds, and then reads the nodes. Clicks follow the order of the screens (home, level
 * select, level start), with time run in between so that the next screen is open. Tests that need
 * a moving ship call EnterLevel and then RunPastCountIn before they measure.
 */
using System.Numerics;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Interface;

public class HudTests
{
    /// <summary>
    /// Health above five is capped by the row of icons: 9 shows 5 hearts.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]          // power level 0: one hit ends the run, and no heart says otherwise
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    public void The_display_shows_a_heart_for_each_armor_point_the_ship_has_and_no_empty_ones(int health, int hearts)
    {
        var w = UiWorld.Create();
        w.GM.player!.currentHealth = health;
        // Health was written straight to the field, so the hearts have to be refreshed by hand
        // before they are read.
        w.UI.UpdateArmor();
        var icons = w.UI.armor!.Children;
        Assert.Equal(5, icons.Count);
        // The five icons stay in the tree and are switched on from the left: health 2 must give
        // true, true, false, false, false, so a gap in the row fails as well as a wrong count.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < hearts), icons.Select(i => i.ActiveSelf));
        Assert.All(icons.Take(hearts), i => Assert.Equal(1f, i.GetComponent<Image>()!.Alpha));
    }

    [Fact]
    public void The_progress_track_stands_out_from_every_bridge_colour()
    {
        var w = UiWorld.Create();
        var track = w.UI.level_progress!.Node.Parent!.GetComponent<Image>()!;
        var c = track.Color;
        // Covers the neon sets and the sets of worlds 1 to 10, so a new bridge colour in any of
        // them is held to the same rule.
        var bridges = NeonColorSets.All().Concat(Enumerable.Range(1, 10).SelectMany(WorldColorSets.For)).Select(set => set.bridgeColor);
        Assert.All(bridges, bridge =>
        {
            // Blends the track over the bridge by the track's own alpha. The difference to the
            // bridge is then alpha times the difference of the two lumas: at alpha 0.5 the lumas
            // would have to lie more than 0.8 apart to pass the 0.4 limit.
            float over = Luma(c) * c.A + Luma(bridge) * (1 - c.A);
            Assert.True(MathF.Abs(over - Luma(bridge)) > 0.4f, $"the track over the bridge {bridge} reads {over}");
        });
    }

    /// <summary>
    /// Weighs the channels as they are stored, with no gamma step. The weights add up to 1, so
    /// black gives 0 and white 1, and the 0.4 limit above is a share of that range.
    /// </summary>
    private static float Luma(Tolvane.Engine.Mathematics.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void The_endless_challenge_explains_itself_and_its_display_shows_the_mode_and_the_best_endless_score()
    {
        // A best score of 60 is low enough for the help popup to open, and it is also the number
        // the header has to show at the end.
        var w = UiWorld.Create(p => p.SetInt("endlessBestScore", 60));
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        w.Click("level_select_screen/level_select/endless_btn");
        w.RunFor(1.8f);
        string help = w.Widget("popups_screen/popup_msg/text").GetComponent<Text>()!.Value;
        // The match runs across the end of a sentence, so it also fails if the space between the
        // two sentences gets lost.
        Assert.Contains("enemies. There are", help);
        w.Click("popups_screen/popup_msg/action_btn");
        w.RunFor(0.8f);
        w.Click("level_start_screen/start_btn");
        w.RunFor(0.5f);
        Assert.True(w.GM.endless);
        Assert.Equal("ENDLESS", w.Widget("header/difficulty/text").GetComponent<Text>()!.Value);
        var best = w.Widget("header/best_text");
        Assert.True(best.ActiveInHierarchy);
        Assert.Equal("BEST 60", best.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Score_and_coins_show_the_game_counters_and_the_charge_and_bomb_buttons_follow_the_ship()
    {
        var w = UiWorld.Create();
        w.GM.score = 1234;
        w.GM.coins = 56;
        var ship = w.GM.player!;
        ship.hasCharge = true;
        // 50 of 100 is a half-filled bar. The button shows because the ship has a charge, but its
        // glow stays off at this level.
        ship.charge = 50;
        ship.chargeMax = 100;
        ship.hasBomb = true;
        ship.bombUsed = true;
        w.UI.UpdateUI();
        Assert.Equal("1234", w.UI.score_text!.Value);
        Assert.Equal("56", w.UI.coins_text!.Value);
        Assert.Equal("56", w.UI.coins_shop!.Value);
        Assert.True(w.UI.charge_btn!.Node.ActiveSelf);
        Assert.Equal(0.5f, w.UI.charge_bar!.FillAmount);
        Assert.False(w.UI.charge_btn.Node.Find("glow")!.GetComponent<Image>()!.Enabled);
        Assert.True(w.UI.bomb_btn!.Node.ActiveSelf);
        // A used bomb keeps its button, with an empty bar and no glow; owning the bomb decides
        // whether the button shows.
        Assert.Equal(0f, w.UI.bomb_btn.Node.Find("bar")!.GetComponent<Image>()!.FillAmount);
        Assert.False(w.UI.bomb_btn.Node.Find("glow")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void The_bars_slide_out_and_back_in()
    {
        var w = UiWorld.Create();
        // True brings the bars in, to -40 for the header and 0 for the footer; false sends the
        // header up past 0 and the footer down below -150, with the powers 200 units to the left.
        w.UI.ToggleUI(true);
        w.RunFor(0.6f);
        Assert.Equal(-40f, w.UI.header!.LocalPosition.Y, 1);
        Assert.Equal(0f, w.UI.footer!.LocalPosition.Y, 1);
        w.UI.ToggleUI(false);
        w.RunFor(1.1f);
        Assert.True(w.UI.header.LocalPosition.Y > 0);
        Assert.True(w.UI.footer.LocalPosition.Y < -150);
        Assert.Equal(-200f, w.UI.footer.Find("powers")!.LocalPosition.X, 1);
    }

    [Fact]
    public void The_level_progress_follows_the_distance_travelled()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        w.Engine.RunPastCountIn();
        w.RunFor(4f);
        var ship = w.GM.player!;
        // Guards the comparison below, which would also hold with a ship that never moved, as 0
        // equals 0.
        Assert.True(ship.distanceTraveled > 1f);
        Assert.Equal(ship.distanceTraveled / w.LM.levelSize, w.UI.level_progress!.FillAmount, 3);
        // A level of the story shows its difficulty and no endless best.
        Assert.Equal("NORMAL", w.Widget("header/difficulty/text").GetComponent<Text>()!.Value);
        Assert.False(w.Widget("header/best_text").ActiveSelf);
    }

    [Fact]
    public void Coins_fly_to_a_point_in_front_of_the_camera_under_the_coin_counter()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        var cam = Tolvane.Engine.Rendering.Camera.Main!;
        var p = w.UI.CounterWorldPosition("coins_text");
        var v = cam.WorldToViewportPoint(p);
        // Z is the distance in front of the camera, about 6 units. X and Y are shares of the
        // window with Y counted downwards, so a small Y means near the top.
        Assert.InRange(v.Z, 5.9f, 6.1f);
        // The counter is in the top right corner.
        Assert.InRange(v.X, 0.5f, 1f);
        Assert.InRange(v.Y, 0f, 0.2f);
    }
}

/// <summary>
/// Covers what the interface shows right after the scene is built, and what carries over when a run
/// is left and the interface is built anew.
/// </summary>
public class InitTests
{
    [Theory]
    // levels unlocked, touch hint kept, arrows shown
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(25, false, true)]
    public void The_touch_hint_goes_after_two_levels_and_the_set_arrows_need_a_second_world(int unlocked, bool hint, bool prevArrow)
    {
        var w = UiWorld.WithUnlocked(unlocked);
        // The hint is looked up by name and must be gone from the tree, not just inactive.
        Assert.Equal(hint, w.UI.Node.Find("info_touch") != null);
        Assert.True(w.UI.home_screen!.Node.ActiveSelf);
        Assert.False(w.UI.level_select_screen!.Node.ActiveSelf);
        // Only the home screen shows: no other screen or panel is left over it.
        Assert.All(new[] { w.UI.level_start_screen, w.UI.shop_screen, w.UI.guide_screen, w.UI.pause_screen, w.UI.popups_screen, w.UI.endless_screen, w.UI.help_screen, w.UI.iap_screen },
            s => Assert.False(s!.Node.ActiveSelf, s.Node.Name));
        Assert.False(w.UI.coins_panel!.ActiveSelf);
        // The next level to play is chosen at the start: 25 done gives level 26, which lies in the
        // third set of ten, so there is a set to go back to but no open one ahead.
        Assert.Equal(unlocked + 1, w.UI.currentActiveLevel);
        var header = w.UI.level_select_screen.Node.Find("level_select/header")!;
        Assert.Equal(prevArrow, header.Find("prevSet_btn")!.ActiveSelf);
        Assert.False(header.Find("nextSet_btn")!.ActiveSelf);
        Assert.Equal(GameInfo.Version, w.Widget("home_screen/version_text").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The alert still shows at exactly 100, while the help of the endless intro already stays away
    /// at that score. The two limits are separate.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void The_endless_buttons_alert_stays_until_the_best_score_passes_100(int best, bool alert)
    {
        var w = UiWorld.Create(p => p.SetInt("endlessBestScore", best));
        Assert.Equal(alert, w.Widget("level_select_screen/level_select/endless_btn/alert").ActiveSelf);
    }

    [Fact]
    public void After_a_return_from_a_run_the_level_select_opens_instead_of_the_home_screen()
    {
        var w = UiWorld.Create();
        w.Click("home_screen/startGame_btn");
        Assert.True(GlobalVariables.GV!.gameStarted);
        // Kept to prove that quitting builds a new interface; the checks below would mean little
        // on the old one.
        var before = w.UI;
        w.GM.Quit();
        w.Run(3);
        Assert.NotSame(before, w.UI);
        Assert.True(GlobalVariables.GV!.gameStarted);
        // The globals outlive the rebuilt scene, which is how gameStarted survives. A second root
        // of that name would mean the rebuild had added another copy.
        Assert.Single(w.Scene.Roots, r => r.Name == "Global Variables");
        Assert.False(w.UI.home_screen!.Node.ActiveSelf);
        Assert.True(w.UI.level_select_screen!.Node.ActiveSelf);
    }

    [Fact]
    public void The_menu_music_fades_in_and_stops_when_the_level_starts()
    {
        var w = UiWorld.Create();
        var music = w.UI.thisAudio!;
        Assert.True(music.IsPlaying);
        // The fade is measured against this early volume, so the test does not depend on the
        // volume it starts from.
        float early = music.Volume;
        w.RunFor(3f);
        Assert.True(music.Volume > early + 0.3f);
        w.EnterLevel();
        w.RunFor(3.2f);
        // The end of the music shows in the cleared clip and loop flag, about three seconds after
        // the level is entered.
        Assert.Null(music.Clip);
        Assert.False(music.Loop);
    }
}

/// <summary>
/// Runs the same drag twice, once begun on the pause button and once on open ground, so that the
/// starting point is the one difference.
/// </summary>
public class ShipInputTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_a_button_never_steers_or_fires_the_ship_but_one_on_the_world_does(bool onButton)
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        w.Engine.RunPastCountIn();
        w.RunFor(3f);
        var ship = w.GM.player!;
        var pause = w.UI.header!.Find("pause_btn")!.GetComponent<RectTransform>()!;
        var start = onButton ? pause.ScreenCenter : new Vector2(270, 600);
        int shots0 = ship.shotsFired;
        w.Input.PressPointer(start);
        w.Run(2);
        // Taken two frames after the press, so that the distance below comes from the drag alone.
        float x0 = ship.Node.Position.X;
        for (int i = 0; i < 20; i++)
        {
            // Moves 8 pixels to the left per frame, 160 in all. The press that began on the button
            // must stay with the button while the pointer travels.
            w.Input.MovePointer(start - new Vector2(8 * (i + 1), 0));
            w.Run(1);
        }
        float moved = MathF.Abs(ship.Node.Position.X - x0);
        int fired = ship.shotsFired - shots0;
        if (onButton)
        {
            Assert.True(moved < 0.01f, $"moved {moved}");
            Assert.False(ship.isDragging);
            Assert.Equal(0, fired);
        }
        else
        {
            Assert.True(moved > 0.3f, $"moved only {moved}");
            Assert.True(fired > 0, "holding the press on the world did not fire");
        }
        w.Input.ReleasePointer();
        w.Run(1);
        // The press landed on the pause button: its release pauses, wherever it happens.
        Assert.Equal(onButton ? GameState.Paused : GameState.Ready, w.GM.gameState);
    }
}
