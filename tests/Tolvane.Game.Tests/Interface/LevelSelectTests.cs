/*
 * Checks the level select screen and what follows from it: level buttons, paging between sets, the
 * difficulty control, the way into a level, the endless intro and the countdown. Each test builds
 * its own world, with saved progress put in before the interface reads it, and then clicks widgets
 * and runs time as a player would. Levels count from 1 but buttons and sets from 0, with ten
 * buttons to a set, so level 26 is button 5 of set 2. StateOf reads a button's state back from its
 * look, and Contrast measures how readable a label is.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Interface;

public class LevelSelectTests
{
    private enum S { Locked, Next, Done }

    /// <summary>
    /// Works from two signs: a button that takes no input is locked, and the background colour
    /// tells the next level from a completed one. The chosen level has a colour of its own and
    /// would come out as Done, so callers have to deal with it first.
    /// </summary>
    private static S StateOf(UIManager ui, Node button)
    {
        bool interactable = button.GetComponent<CanvasGroup>()!.Interactable;
        if (!interactable) return S.Locked;
        return button.Find("bg")!.GetComponent<Image>()!.Color == ui.unlockedLevelColor ? S.Next : S.Done;
    }

    /// <summary>
    /// The star follows the letter it marks and is not a button itself, so each string has eleven
    /// characters for ten buttons.
    /// </summary>
    public static TheoryData<int, string, int, string> States => new()
    {
        // levels unlocked, expected states of the ten buttons (L locked, N next, D done; * chosen), chosen level, label
        { 0, "N*LLLLLLLLL", 1, "1 - 1" },
        { 7, "DDDDDDDN*LL", 8, "1 - 8" },
        { 12, "DDN*LLLLLLL", 13, "2 - 3" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Level_buttons_show_locked_next_and_completed_levels_of_the_set_of_the_next_level(int unlocked, string states, int chosen, string label)
    {
        var w = UiWorld.WithUnlocked(unlocked);
        var ui = w.UI;
        Assert.Equal(chosen, ui.currentActiveLevel);
        Assert.Equal(label, ui.level_text!.Value);
        var expected = states.Replace("*", "");
        // The star stands one place after its button, so one is taken off: in "DDDDDDDN*LL" it is
        // at 8, which gives button 7, level 8. The stripped copy keeps letters and buttons in step
        // for the loop.
        int chosenIndex = states.IndexOf('*') - 1;
        for (int i = 0; i < ui.levelBars.Count; i++)
        {
            var b = ui.levelBars[i];
            var bg = b.Find("bg")!.GetComponent<Image>()!;
            // The chosen button wears the active colour in place of its state colour, so it is
            // checked here and kept away from StateOf.
            if (i == chosenIndex)
            {
                Assert.Equal(ui.activeLevelColor, bg.Color);
                Assert.True(b.GetComponent<CanvasGroup>()!.Interactable);
                continue;
            }
            var want = expected[i] switch { 'L' => S.Locked, 'N' => S.Next, _ => S.Done };
            Assert.Equal(want, StateOf(ui, b));
            // Stars are shown on the next level as well as on completed ones; a locked button has
            // none, and its number is drawn at half strength.
            Assert.Equal(want != S.Locked, b.Find("stars")!.ActiveSelf);
            Assert.Equal(want == S.Locked ? 0.5f : 1f, b.Find("text")!.GetComponent<Text>()!.Alpha);
        }
        // Labels count within the set and not through the game: with 12 levels done the first
        // button is level 11 but still reads "1". The tenth reads "x".
        Assert.Equal("x", ui.levelBars[^1].Find("text")!.GetComponent<Text>()!.Value);
        Assert.Equal("1", ui.levelBars[0].Find("text")!.GetComponent<Text>()!.Value);
        Assert.True(w.Widget("level_select_screen/level_select/play_btn").GetComponent<Selectable>()!.Interactable);
    }

    [Fact]
    public void Paging_wraps_and_chooses_the_first_level_or_the_next_to_play_and_the_arrows_follow_the_worlds()
    {
        // 25 levels done: three worlds open, level 26 (set 2) is next.
        var w = UiWorld.WithUnlocked(25);
        var ui = w.UI;
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        Assert.Equal(2, ui.currentSet);
        var header = "level_select_screen/level_select/header/";
        Assert.False(w.Widget(header + "nextSet_btn").ActiveSelf);
        Assert.True(w.Widget(header + "prevSet_btn").ActiveSelf);

        w.Click(header + "prevSet_btn");
        // The levels of set 1 are all completed, so paging there chooses its first one: 1 * 10 + 1
        // = 11.
        Assert.Equal(1, ui.currentSet);
        Assert.Equal(11, ui.currentActiveLevel);
        Assert.Equal("2 - 1", ui.level_text!.Value);
        Assert.True(w.Widget(header + "nextSet_btn").ActiveSelf);

        w.RunFor(0.6f);
        w.Click(header + "nextSet_btn");
        Assert.Equal(2, ui.currentSet);
        // Back in the set that holds the next level, that level wins over the first one: 26 and
        // not 21, on button 26 - 21 = 5.
        Assert.Equal(26, ui.currentActiveLevel);
        Assert.Same(ui.levelBars[5], ui.clickedObject);

        // Past either end the set wraps round.
        ui.currentSet = 0;
        // Called directly because the arrows are hidden at the ends and cannot be clicked there.
        // The wrap runs over totalSets, whether or not those sets are open: -1 from set 0 gives
        // the last set, and +1 from there gives 0.
        ui.UpdateLevelSelect(-1);
        Assert.Equal(ui.totalSets - 1, ui.currentSet);
        ui.UpdateLevelSelect(1);
        Assert.Equal(0, ui.currentSet);
    }

    [Fact]
    public void Clicking_a_level_chooses_it_and_a_locked_one_cannot_be_chosen()
    {
        var w = UiWorld.WithUnlocked(7);
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        // Button 2 is level 3, one of the seven completed. Button 9, clicked further down, is
        // level 10, and with seven done nothing above level 8 is open.
        w.Click(w.UI.levelBars[2]);
        Assert.Equal(3, w.UI.currentActiveLevel);
        Assert.Equal("1 - 3", w.UI.level_text!.Value);
        Assert.Equal(w.UI.activeLevelColor, w.UI.levelBars[2].Find("bg")!.GetComponent<Image>()!.Color);
        w.RunFor(0.6f);
        w.Click(w.UI.levelBars[9]);
        Assert.Equal(3, w.UI.currentActiveLevel);
    }

    [Fact]
    public void A_click_on_a_locked_level_shakes_it_with_the_alert_sound_and_chooses_nothing()
    {
        // With two levels done level 3 is next, so button 2 is open and button 5, level 6, is
        // locked.
        var w = UiWorld.WithUnlocked(2);
        var ui = w.UI;
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        ui.alertSound = Tolvane.Engine.Audio.SoundPresets.Explosion;
        // Counted before the click, as the test looks for one more sound and not for a total.
        int sounds = ui.uiSounds!.OneShotCount;
        var locked = ui.levelBars[5];
        Assert.True(locked.Find("lock")!.ActiveSelf);
        Assert.False(ui.levelBars[2].Find("lock")!.ActiveSelf);

        w.Click(locked);
        Assert.Equal(3, ui.currentActiveLevel);
        Assert.Equal(sounds + 1, ui.uiSounds.OneShotCount);
        // The shake has to be under way straight after the click and over half a second later,
        // with the button back at the same height.
        Assert.True(locked.IsTweening());
        var rest = locked.LocalPosition;
        w.RunFor(0.5f);
        Assert.False(locked.IsTweening());
        Assert.Equal(rest.Y, locked.LocalPosition.Y, 3);
    }

    [Fact]
    public void Locked_level_numbers_stand_out_from_their_dot()
    {
        var w = UiWorld.WithUnlocked(0);
        var ui = w.UI;
        var label = ui.levelBars[4].Find("text")!.GetComponent<Text>()!;
        Assert.Equal(0.5f, label.Alpha);
        // The label as drawn over the locked dot, against the dot: at least the contrast of large text.
        var dot = ui.levelDotColor;
        // The label's own alpha is set to 1 and its drawn alpha used as the mix instead: at 0.5
        // the colour lies halfway between dot and label. Measuring the plain label colour would
        // overstate the contrast.
        var drawn = Color.Lerp(dot, label.Color.WithAlpha(1), label.Alpha);
        Assert.True(Contrast(drawn, dot) >= 3, $"contrast {Contrast(drawn, dot):0.0}");
    }

    /// <summary>
    /// Contrast ratio of two opaque colours, from 1 for equal ones to 21 for black on white: (1 +
    /// 0.05) / (0 + 0.05). The lighter one always goes on top of the fraction, so the order of the
    /// arguments does not matter.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, since luminance has to be summed from linear light; very dark
        // values lie on the straight part of the curve.
        static double Linear(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_difficulty_control_shows_the_chosen_difficulty_only_and_a_click_anywhere_on_it_gives_the_next()
    {
        var w = UiWorld.Create();
        var ui = w.UI;
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        var diff = w.Widget("level_select_screen/level_select/difficulty/diff_btn");
        // Joins the names of all active labels, so two shown at once would give "A,B" and fail the
        // comparison with a single name.
        string Shown() => string.Join(",", diff.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Text>()!.Value));
        Assert.Equal(ui.difficultyLevels[0].name, Shown());
        var rt = diff.GetComponent<RectTransform>()!;
        var seen = new List<string>();
        // Its right end, where three tabs once showed the last difficulty: the click gives the next one all the same.
        foreach (float x in new[] { 0.9f, 0.1f, 0.5f })
        {
            var r = rt.ScreenRect;
            // Clicks by screen position, so that the place within the control counts: 90, 10 and
            // 50 percent of its width must each move one step on.
            w.Input.Click(new Vector2(r.X + r.Width * x, r.Y + r.Height / 2));
            w.Run(1);
            w.RunFor(0.4f);
            seen.Add(Shown());
        }
        Assert.Equal(new[] { ui.difficultyLevels[1].name, ui.difficultyLevels[2].name, ui.difficultyLevels[0].name }, seen);
    }

    [Fact]
    public void The_difficulty_button_cycles_the_difficulties_with_their_modifier_stars_and_colours()
    {
        // Level 1 ranked S on normal, A on hard, C on insane.
        var w = UiWorld.Create(p =>
        {
            // The rank string holds one letter per difficulty for level 1, and the difficulty in
            // force picks the letter.
            p.SetInt("levelsUnlocked", 1);
            p.SetString("levelRanks", "SAC");
        });
        var ui = w.UI;
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        var diff = w.Widget("level_select_screen/level_select/difficulty/diff_btn");
        // Counts lit stars by their sprite, as the unlit ones remain children of the same node.
        int Lit() => ui.levelBars[0].Find("stars")!.Children.Count(s => s.GetComponent<Image>()!.Sprite == UIManager.FilledStar);
        Assert.Equal(3, Lit());

        var seen = new List<(int, float, int)>();
        for (int i = 0; i < 3; i++)
        {
            w.Click(diff);
            w.RunFor(0.4f);
            seen.Add((ui.difficultyIndex, w.GM.difficultyModifier, Lit()));
            var labels = diff.Children.Select(c => c.GetComponent<Text>()!).ToList();
            // The chosen label takes the second colour of its own difficulty and the others the
            // shared one, while the header takes the first colour. All of them have to change with
            // every click.
            Assert.Equal(ui.difficultyLevels[ui.difficultyIndex].colors[1], labels[ui.difficultyIndex].Color);
            Assert.All(labels.Where((_, k) => k != ui.difficultyIndex), l => Assert.Equal(ui.difficultyColors[1], l.Color));
            Assert.Equal(ui.difficultyLevels[ui.difficultyIndex].colors[0].ToHtmlRgb(), ui.header!.Find("difficulty")!.GetComponent<Image>()!.Color.ToHtmlRgb());
            Assert.Equal(ui.difficultyLevels[ui.difficultyIndex].name, ui.header.Find("difficulty/text")!.GetComponent<Text>()!.Value);
        }
        // Three clicks go from difficulty 0 to 1, 2 and back to 0. The ranks A, C and S light 2, 1
        // and 3 stars, and the modifier becomes 1.5, 2 and 1.
        Assert.Equal(new[] { (1, 1.5f, 2), (2, 2f, 1), (0, 1f, 3) }, seen);
        // A level without a rank shows no lit star.
        Assert.Equal(0, ui.levelBars[1].Find("stars")!.Children.Count(s => s.GetComponent<Image>()!.Sprite == UIManager.FilledStar));
    }

    [Fact]
    public void Play_leads_to_the_level_start_with_the_shop_and_start_runs_the_chosen_level()
    {
        var w = UiWorld.WithUnlocked(4);
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        // Chooses level 3 although level 5 is next, so that the level check at the end proves the
        // choice was used and not the default.
        w.Click(w.UI.levelBars[2]);
        w.RunFor(0.5f);
        w.Click("level_select_screen/level_select/play_btn");
        w.RunFor(1.1f);
        Assert.False(w.UI.level_select_screen!.Node.ActiveSelf);
        Assert.True(w.UI.level_start_screen!.Node.ActiveSelf);
        Assert.True(w.UI.shop_screen!.Node.ActiveSelf);
        Assert.True(w.UI.coins_panel!.ActiveSelf);
        Assert.True(w.UI.guide_screen!.Node.ActiveSelf);

        w.Click("level_start_screen/start_btn");
        w.RunFor(0.5f);
        Assert.False(w.UI.level_start_screen.Node.ActiveSelf);
        Assert.False(w.UI.shop_screen.Node.ActiveSelf);
        // The other screens are just switched off, but this field becomes null, so code that runs
        // after the start has to allow for a missing guide.
        Assert.Null(w.UI.guide_screen);
        Assert.Equal(3, w.LM.level);
        Assert.True(w.GM.player!.ready);
        Assert.Equal(1, w.GM.run);
    }

    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void The_endless_intro_explains_the_mode_until_the_best_score_reaches_100(int best, bool help)
    {
        var w = UiWorld.Create(p => p.SetInt("endlessBestScore", best));
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        w.Click("level_select_screen/level_select/endless_btn");
        w.RunFor(0.5f);
        Assert.True(w.UI.endless_screen!.Node.ActiveSelf);
        // The intro covers a switch: half a second in, the mode is not on yet. By 1.7 seconds it
        // is on and the level start is open, with the intro gone by 2.9 seconds.
        Assert.False(w.GM.endless);
        w.RunFor(1.2f);
        Assert.True(w.GM.endless);
        Assert.True(w.UI.level_start_screen!.Node.ActiveSelf);
        Assert.Equal(help, w.UI.popups_screen!.Node.ActiveSelf);
        if (help) Assert.Equal("ENDLESS CHALLENGE", w.Widget("popups_screen/popup_msg/title").GetComponent<Text>()!.Value);
        w.RunFor(1.2f);
        Assert.False(w.UI.endless_screen.Node.ActiveSelf);
        Assert.True(w.UI.level_start_screen.Node.Find("endless_fx")!.ActiveSelf);
    }

    [Fact]
    public void The_countdown_shows_3_2_1_one_second_apart_after_its_delay()
    {
        var w = UiWorld.Create();
        w.UI.Countdown(3, 2f);
        var shown = new List<(string, float)>();
        // Starts from whatever was shown last, so that just changes are recorded and not an older
        // text.
        string? last = w.UI.LastPopup;
        for (int f = 0; f < 6 * 60; f++)
        {
            w.Run(1);
            if (w.UI.LastPopup != last)
            {
                last = w.UI.LastPopup;
                // Turns the frame number into seconds at 60 frames a second. A delay of 2 must
                // give texts at 2, 3 and 4 seconds, to about a twentieth of a second.
                shown.Add((last!, f / 60f));
            }
        }
        // The lists must match in full, so a fourth text within the six seconds would fail too.
        Assert.Equal(new[] { PopupTexts.Count(3), PopupTexts.Count(2), PopupTexts.Count(1) }, shown.Select(s => s.Item1));
        Assert.Contains(">3<", shown[0].Item1);
        Assert.Equal(2f, shown[0].Item2, 1);
        Assert.Equal(3f, shown[1].Item2, 1);
        Assert.Equal(4f, shown[2].Item2, 1);
    }
}
