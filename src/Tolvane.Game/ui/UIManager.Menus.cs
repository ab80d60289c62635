/*
 * Leads the player from the home screen through level select and the level-start screen into a
 * level. GameStart opens the level select, OnPlay moves on to the level-start screen, and
 * LevelStart hands the chosen level to the LevelManager; endless mode plays its intro and then
 * joins the same path at OnPlay. UpdateLevelSelect is the shared redraw: it paints the level
 * buttons from currentSet, currentActiveLevel and difficultyIndex, so code that changes one of
 * these calls it afterwards. Screens change through tweens, and many of those run from a given
 * value back to the one the widget holds, which makes the order of reading, setting and tweening
 * matter.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

// The way from the title screen into a run: home, level select with its sets, difficulty and
// endless entry, the level-start screen, and the countdown between endless stretches.
public sealed partial class UIManager
{
    /// <summary>Numbers of open level buttons, and of locked ones (light enough to read on the dark locked dot).</summary>
    public Color levelTextColor = UiStyle.ButtonText, lockedLevelTextColor = UiStyle.TextMain;

    /// <summary>Leaves the home screen for the level select.</summary>
    public void GameStart()
    {
        SetActive(level_select_screen, true);
        SetActive(home_screen, false);
        var panel = level_select_screen?.Node.Find("level_select");
        if (panel != null)
        {
            var t = Engine.Tweens;
            var seq = t.Sequence().SetTarget(panel).SetDelay(0.15f);
            if (panel.GetComponent<RectTransform>() is { } rt)
            {
                var size = rt.SizeDelta;
                seq.Append(t.To(() => rt.SizeDelta, s => rt.SizeDelta = s, new Vector2(1, 2000), 1f, panel).From().SetEase(Ease.InOutCubic));
                // Set by hand as well, so the panel is already a thin strip during the sequence's
                // 0.15 s delay and does not flash at full size first.
                rt.SizeDelta = new Vector2(1, 2000);
            }
            if (panel.Find("levels")?.GetComponent<CanvasGroup>() is { } levels)
            {
                seq.Insert(0, t.To(() => levels.Alpha, a => levels.Alpha = a, 0f, 1f, levels.Node).From());
                levels.Alpha = 0;
            }
            if (panel.Find("header") is { } header)
            {
                seq.Insert(0, TurnFrom(header, new Vector3(-360, 0, 0), 1f).SetEase(Ease.InOutBack));
            }
            if (panel.Find("difficulty") is { } diff)
            {
                // The resting X has to be read before the node is moved off screen below, since it
                // is the value the slide ends on.
                float x = diff.LocalPosition.X;
                seq.Insert(0.5f, t.To(() => diff.LocalPosition.X, v => diff.LocalPosition = diff.LocalPosition with { X = v }, x, 0.5f, diff)
                    .SetEase(Ease.InOutCirc));
                diff.LocalPosition = diff.LocalPosition with { X = ScreenWidth + 300 };
            }
        }
        AdManager.AM?.ToggleBannerAd(false);
        // The back key reads this flag: while it is false, a press outside a run leaves the
        // program instead of stepping back through the menus.
        if (GlobalVariables.GV is { } gv) gv.gameStarted = true;
    }

    public void UpdateLevelSelect(float dir)
    {
        // A dir of 1 or -1 turns the page of levels and plays the animations; 0 only repaints the
        // current page after a choice or a change of difficulty.
        var lm = LevelManager.LM;
        int unlocked = lm?.levelsUnlocked ?? 0;
        int sets = Math.Max(1, totalSets);
        int per = Math.Max(1, levelsPerSet);
        currentSet += (int)dir;
        // The pages wrap around: with 5 sets, stepping on from index 4 gives 0, and stepping back
        // from 0 gives 4.
        if (currentSet > sets - 1) currentSet = 0;
        if (currentSet < 0) currentSet = sets - 1;
        int a = currentSet * per;
        // Turning the page chooses its first level for now; the loop below replaces that with the
        // newest open level if it is on this page.
        if (dir != 0) currentActiveLevel = a + 1;

        var t = Engine.Tweens;
        for (int i = 0; i < levelBars.Count; i++)
        {
            var button = levelBars[i];
            if (!button.Exists()) continue;
            // Levels count from 1 across the sets while buttons count from 0 within one. With 10
            // levels per set and currentSet 2, a is 20 and the first button stands for level 21.
            int n = a + i + 1;
            var label = button.Find("text")?.GetComponent<Text>();
            if (label != null)
            {
                label.Value = i == levelBars.Count - 1 ? "x" : (i + 1).ToString(CultureInfo.InvariantCulture);
                label.Alpha = 1;
            }
            SetStars(button, lm, n);
            var group = button.GetComponent<CanvasGroup>();
            var bg = button.Find("bg")?.GetComponent<Image>();
            var stars = button.Find("stars");
            // The level after the last unlocked one can be played too: with 4 unlocked, level 5 is
            // open and level 6 is locked.
            bool locked = n > unlocked + 1;
            button.Find("lock")?.SetActive(locked);
            if (label != null) label.Color = (locked ? lockedLevelTextColor : levelTextColor).WithAlpha(locked ? 0.5f : 1f);
            if (locked)
            {
                if (bg != null) bg.Color = levelDotColor;
                // This flag does more than stop the press: LockedLevelAt recognises a locked
                // button by it.
                if (group != null) group.Interactable = false;
                stars?.SetActive(false);
            }
            else
            {
                if (group != null) group.Interactable = true;
                stars?.SetActive(true);
                if (bg != null) bg.Color = n == unlocked + 1 ? unlockedLevelColor : completeLevelColor;
                if (n == unlocked + 1 && dir != 0)
                {
                    // Making this button the clicked one as well lets the highlight further down
                    // treat it as if the player had pressed it.
                    clickedObject = button;
                    currentActiveLevel = n;
                }
            }
            // A tween made with From ends where the button stands when it is made, so starting one
            // in the middle of a slide would leave the button off its place.
            if (dir != 0 && !button.IsTweening())
            {
                float y = button.LocalPosition.Y;
                // Each button starts 0.025 s after the one before it, so the page comes in as a
                // wave: the fifth button waits 0.1 s.
                float delay = i * 0.025f;
                t.To(() => button.LocalPosition.Y, v => SetAnchoredY(button, v), y - 150, 0.3f, button).From().SetEase(Ease.OutBack).SetDelay(delay);
                if (group != null) t.To(() => group.Alpha, v => group.Alpha = v, 0f, 0.3f, button).From().SetDelay(delay);
            }
        }

        var header = LevelSelectWidget("header");
        if (dir != 0 && header != null && !header.IsTweening())
        {
            float x = header.LocalPosition.X;
            // Two yoyo loops go out and back, so the header is nudged 50 units towards dir and is
            // back at x after 0.3 s. The turn below works the same way.
            t.To(() => header.LocalPosition.X, v => header.LocalPosition = header.LocalPosition with { X = v }, x + 50 * dir, 0.15f, header)
                .SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo);
            var own = header.LocalEulerAngles;
            t.Rotate(() => header.LocalRotation, q => header.LocalRotation = q, own + new Vector3(0, -10 * dir, 0), 0.15f, RotateMode.Fast, header)
                .SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo);
        }

        if (clickedObject.Exists() && clickedObject!.Name.Contains("ui_level_dot ", StringComparison.Ordinal)
            && clickedObject.Find("bg")?.GetComponent<Image>() is { } clickedBg)
            clickedBg.Color = activeLevelColor;

        // The same limit as for the locks, applied to the chosen level, so play cannot start a
        // locked one.
        if (LevelSelectWidget("play_btn")?.GetComponent<Selectable>() is { } play) play.Interactable = currentActiveLevel <= unlocked + 1;

        if (level_text != null)
        {
            // Shown as set and level within the set, both from 1: level 21 with 10 per set reads
            // "3 - 1".
            level_text.Value = (currentSet + 1).ToString(CultureInfo.InvariantCulture) + " - " + (currentActiveLevel - a).ToString(CultureInfo.InvariantCulture);
            var ln = level_text.Node;
            if (!ln.IsTweening())
            {
                var s = ln.LocalScale;
                t.To(() => ln.LocalScale, v => ln.LocalScale = v, s * 1.8f, 0.5f, ln).From();
            }
        }

        // Position of the chosen level on this page. It is painted after the loop because the loop
        // resets the backgrounds, and the range check skips a level that is not on the page.
        int active = currentActiveLevel - a - 1;
        if (active >= 0 && active < levelBars.Count && levelBars[active].Find("bg")?.GetComponent<Image>() is { } activeBg)
            activeBg.Color = activeLevelColor;

        int worlds = lm?.worldsUnlocked ?? 1;
        // The next arrow stops at the last unlocked world: with 2 worlds it shows on the first set
        // and is hidden on the second. Without a LevelManager one world is assumed.
        LevelSelectWidget("header/nextSet_btn")?.SetActive(currentSet + 1 < worlds);
        LevelSelectWidget("header/prevSet_btn")?.SetActive(currentSet != 0);
    }

    /// <summary>A click on a locked level: it cannot be chosen, and it shakes with the alert sound to say so.</summary>
    public void LockedLevelClicked(Node button)
    {
        PlayUiSound(alertSound);
        // The sound answers each click, but a new shake waits until the button is at rest, because
        // it would otherwise take a displaced position as its centre.
        if (button.IsTweening()) return;
        var t = Engine.Tweens;
        t.Shake(() => button.LocalPosition, p => button.LocalPosition = p, 0.3f, new Vector3(16, 0, 0), 20, 0, true, button);
    }

    /// <summary>The locked level button under the pointer, if that is where the pointer is.</summary>
    private Node? LockedLevelAt(EventSystem events)
    {
        // Hover is used because Update asks only when the press selected nothing. Membership of
        // levelBars keeps other disabled widgets from being taken for locked levels.
        if (events.HoveredSelectable?.Node is not { } node || !levelBars.Contains(node)) return null;
        return node.GetComponent<CanvasGroup>() is { Interactable: false } ? node : null;
    }

    /// <summary>A level button was clicked: that level becomes the chosen one.</summary>
    public void ChooseLevel(Node button)
    {
        int index = levelBars.IndexOf(button);
        if (index < 0) return;
        // The reverse of the numbering in UpdateLevelSelect: the third button (index 2) of set
        // index 2, with 10 per set, gives 2 + 20 + 1 = 23.
        currentActiveLevel = index + currentSet * Math.Max(1, levelsPerSet) + 1;
        UpdateLevelSelect(0);
    }

    /// <summary>Chooses a difficulty without the menus (a run started from the command line): modifier and badge at once.</summary>
    public void SetDifficulty(int index)
    {
        if (difficultyLevels.Count == 0) return;
        var entry = ChooseDifficulty(index);
        if (header?.Find("difficulty")?.GetComponent<Image>() is { } badge)
        {
            if (entry.colors.Count > 0) badge.Color = entry.colors[0];
            if (badge.Node.Find("text")?.GetComponent<Text>() is { } name) name.Value = entry.name;
        }
    }

    private DifficultyLevel ChooseDifficulty(int index)
    {
        // An index out of range is pulled to the nearest entry. The list must not be empty, since
        // Clamp throws when its upper bound falls below the lower one; both callers check that
        // first.
        difficultyIndex = Math.Clamp(index, 0, difficultyLevels.Count - 1);
        var entry = difficultyLevels[difficultyIndex];
        if (GM != null) GM.difficultyModifier = entry.modifier;
        return entry;
    }

    /// <summary>The difficulty button: the next difficulty, its stars and its colours.</summary>
    public void NextDifficulty(Node button)
    {
        if (difficultyLevels.Count == 0) return;
        // The remainder takes the last difficulty back to the first: with three entries, index 2
        // leads to 0.
        var entry = ChooseDifficulty((difficultyIndex + 1) % difficultyLevels.Count);
        // Ranks are kept per difficulty, so the stars on the level buttons have to be drawn again.
        UpdateLevelSelect(0);
        var labels = button.Children;
        // Counts only the children that carry a Text, so other children of the button do not shift
        // the match between labels and difficulties.
        int k = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            if (labels[i].GetComponent<Text>() is not { } label) continue;
            label.Color = k == difficultyIndex && entry.colors.Count > 1 ? entry.colors[1] : difficultyColors.Length > 1 ? difficultyColors[1] : Color.White;
            // The button shows the difficulty it is on; what the next click gives is the next one.
            labels[i].SetActive(k == difficultyIndex);
            k++;
        }
        var t = Engine.Tweens;
        var s = button.LocalScale;
        button.KillTweens();
        t.To(() => button.LocalScale, v => button.LocalScale = v, s * 0.95f, 0.3f, button).From();
        if (entry.colors.Count > 0)
        {
            var tint = entry.colors[0];
            if (level_select_screen != null)
            {
                var img = level_select_screen;
                // The tint keeps the screen's current alpha, so a see-through backdrop stays
                // see-through.
                t.To(() => img.Color, c => img.Color = c, tint.WithAlpha(img.Color.A), 0.3f, img);
            }
            if (header?.Find("difficulty")?.GetComponent<Image>() is { } badge)
            {
                t.To(() => badge.Color, c => badge.Color = c, tint, 0.3f, badge);
                if (badge.Node.Find("text")?.GetComponent<Text>() is { } name) name.Value = entry.name;
            }
        }
    }

    public void OnPlay()
    {
        // The same play action serves two screens: after a finished level it goes on to the next
        // one, in the Ready state it opens the level-start screen, and in other states it does
        // nothing.
        var state = GM?.gameState ?? GameState.Ready;
        if (state == GameState.LevelComplete)
        {
            OnPlayNextLevel();
            return;
        }
        if (state != GameState.Ready) return;
        var t = Engine.Tweens;
        if (LevelSelectWidget("levels") is { } levels)
        {
            float y = levels.LocalPosition.Y;
            t.To(() => levels.LocalPosition.Y, v => SetAnchoredY(levels, v), y - 150, 0.5f, levels).SetEase(Ease.OutSine);
        }
        if (level_select_screen?.Node is { } select && select.GetComponent<CanvasGroup>() is { } selectGroup)
        {
            // The screen stays active while it fades for a second, so it must stop taking presses
            // at once or it would catch those meant for the level-start screen.
            selectGroup.BlocksRaycasts = false;
            t.To(() => selectGroup.Alpha, a => selectGroup.Alpha = a, 0f, 1f, select).OnComplete(() => select.SetActive(false));
        }
        else SetActive(level_select_screen, false);
        if (level_start_screen != null)
        {
            level_start_screen.Node.SetActive(true);
            if (level_start_screen.Node.GetComponent<CanvasGroup>() is { } g)
            {
                // LevelStart switches this off when it fades the screen out, so it is switched on
                // again each time the screen opens.
                g.BlocksRaycasts = true;
                t.To(() => g.Alpha, a => g.Alpha = a, 0f, 0.5f, level_start_screen.Node).From();
            }
        }
        SetActive(shop_screen, true);
        coins_panel?.SetActive(true);
        SetActive(guide_screen, true);
        UpdateCoins();
        UpdatePowerLevel();
        // The upgrade is suggested only to a ship at power level 1 whose player has at least twice
        // its cost: at a cost of 100, from 200 coins on.
        if (GM?.player is { powerLevel: 1 } && (GM?.coins ?? 0) >= powerLevelCost * 2)
        {
            ShowPopup("popup_powerup", 100);
            // A loop count of -1 repeats without end, so the container keeps pulsing until
            // something stops its tween.
            if (powerLevel_container is { } pc)
                t.To(() => pc.LocalScale, v => pc.LocalScale = v, pc.LocalScale * 1.1f, 1f, pc).SetLoops(-1, LoopType.Yoyo);
        }
        UpdateShop();
    }

    /// <summary>Starts the chosen level from the level-start screen.</summary>
    public void LevelStart()
    {
        var t = Engine.Tweens;
        if (level_start_screen?.Node is { } start)
        {
            if (start.GetComponent<CanvasGroup>() is { } g)
            {
                // A second press during the 0.2 s fade would start the level again, so the screen
                // stops taking input first.
                g.BlocksRaycasts = false;
                t.To(() => g.Alpha, a => g.Alpha = a, 0f, 0.2f, start).OnComplete(() => start.SetActive(false));
            }
            else start.SetActive(false);
        }
        SetActive(shop_screen, false);
        coins_panel?.SetActive(false);
        if (guide_screen != null)
        {
            Destroy(guide_screen.Node);
            // The field is cleared along with the node, so the guide button's action finds no
            // screen to call.
            guide_screen = null;
        }
        if (thisAudio != null)
        {
            var a = thisAudio;
            // An earlier volume tween on the same source would work against the fade-out, so it is
            // ended first.
            Engine.Tweens.Kill(a);
            t.To(() => a.Volume, v => a.Volume = v, 0f, 3f, a).OnComplete(() =>
            {
                a.Stop();
                a.Clip = null;
                a.Loop = false;
            });
        }
        ToggleUI(true);
        if (LevelManager.LM is { } lm)
        {
            // Endless runs begin at level 1 whatever was chosen. Otherwise the number is held
            // between 1 and totalLevels, which also covers PlayLevelNow: a level of 0 becomes 1.
            // It has to be set before the manager's LevelStart is called.
            lm.level = GM is { endless: true } ? 1 : Math.Clamp(currentActiveLevel, 1, lm.totalLevels);
            lm.LevelStart();
        }
        if (Node.Find("info_touch") is { } hint)
        {
            // The hint is destroyed after 4 seconds rather than hidden, so a later start does not
            // find it again.
            hint.SetActive(true);
            Destroy(hint, 4f);
        }
    }

    /// <summary>
    /// Starts a level straight away, past the menus (the command line's --level, tests, benchmarks):
    /// the menu screens go away as if the player had clicked through them.
    /// </summary>
    public void PlayLevelNow(int level)
    {
        SetActive(home_screen, false);
        SetActive(level_select_screen, false);
        SetActive(level_start_screen, false);
        // Has to be set before LevelStart, which reads the level from this field and corrects a
        // number out of range.
        currentActiveLevel = level;
        LevelStart();
    }

    public void OnEndless() => StartCoroutine(DoEndless());

    private IEnumerator DoEndless()
    {
        var t = Engine.Tweens;
        Node? badge = null;
        if (endless_screen != null)
        {
            var screen = endless_screen.Node;
            screen.SetActive(true);
            if (screen.GetComponent<CanvasGroup>() is { } g)
            {
                // The fade runs from 0 to the alpha held now, so a value left at 0 by the last
                // fade-out must be put back to 1 first. The badge's scale is reset below for the
                // same reason.
                g.Alpha = 1;
                t.To(() => g.Alpha, a => g.Alpha = a, 0f, 0.3f, screen).From();
            }
            badge = screen.Find("badge");
            if (badge != null)
            {
                var b = badge;
                TurnFrom(b, new Vector3(0, 400, 0), 0.7f).SetEase(Ease.OutBack);
                b.LocalScale = Vector3.One;
                t.To(() => b.LocalScale, s => b.LocalScale = s, new Vector3(1.33f), 1f, b).From().SetEase(Ease.InCirc);
            }
        }
        // The shake waits 1 s, which is how long the badge takes to shrink from 1.33 to its own
        // size, so the screen jolts as the badge lands.
        if (level_select_screen?.Node is { } select)
            t.Shake(() => select.LocalPosition, p => select.LocalPosition = p, 0.3f, new Vector3(20, 20, 0), 10, 90, true, select).SetDelay(1f);
        yield return new WaitForSeconds(1.5f);
        // The badge may be missing from the screen or have been destroyed during the wait, so it
        // is checked again before it is used.
        if (badge.Exists())
        {
            var b = badge!;
            t.To(() => b.LocalScale, s => b.LocalScale = s, new Vector3(0.6f), 0.5f, b).SetEase(Ease.InBack);
        }
        if (endless_screen?.Node is { } es)
        {
            if (es.GetComponent<CanvasGroup>() is { } g)
                t.To(() => g.Alpha, a => g.Alpha = a, 0f, 1f, es).OnComplete(() => es.SetActive(false));
            else es.SetActive(false);
        }
        // The explanation is for newcomers: it stops appearing once the stored best score reaches
        // 100.
        if (Engine.Prefs.GetInt("endlessBestScore", 0) < 100)
            PopupMsg("ENDLESS CHALLENGE", "In this mode there are <b>more</b> and <b>stronger</b> enemies. There are <b>no levels</b>, you have to <b>survive</b> for as long as you can and\n<b>beat your best score!</b>", "LET'S GO!", 80);
        if (level_start_screen != null)
        {
            var img = level_start_screen;
            t.To(() => img.Color, c => img.Color = c, endlessColor.WithAlpha(img.Color.A), 1f, img);
            img.Node.Find("endless_fx")?.SetActive(true);
            if (img.Node.Find("title")?.GetComponent<Text>() is { } title) title.Value = "ENDLESS CHALLENGE";
        }
        // The run is switched to endless before the common path opens the level-start screen;
        // LevelStart later reads GM.endless to pick its level.
        GM?.StartEndless();
        OnPlay();
    }

    /// <summary>Turns a node from its own rotation plus <paramref name="turn"/> degrees back to its own, through every degree.</summary>
    private Tween TurnFrom(Node node, Vector3 turn, float duration)
    {
        // Tweens a number from 0 to 1 and works out the turn still left, because a rotation of
        // -360 degrees equals none and a tween between the two rotations would not move. At 0.5 a
        // turn of -360 has -180 left. An ease that overshoots works too: at 1.1 a turn of 400
        // gives -40, slightly past the rest position. The node takes its starting turn at once,
        // before any delay.
        var own = node.LocalRotation;
        node.LocalRotation = Euler.FromEuler(turn) * own;
        float k = 0;
        return Engine.Tweens.To(() => k, v => { k = v; node.LocalRotation = Euler.FromEuler(turn * (1 - v)) * own; }, 1f, duration, node);
    }

    /// <summary>The play control of the level-complete screen: on to the next level.</summary>
    private void OnPlayNextLevel()
    {
        HideLevelComplete();
        LevelManager.LM?.NextLevel();
    }

    public void Countdown(int seconds, float delay) => StartCoroutine(DoCountdown(seconds, delay));

    private IEnumerator DoCountdown(int seconds, float delay)
    {
        yield return new WaitForSeconds(delay);
        // Shows one number a second, so 3 gives 3, 2, 1; the pass for 0 shows nothing. A negative
        // start skips the loop after the delay.
        for (int s = seconds; s >= 0; s--)
        {
            if (s != 0) PopupText(PopupTexts.Count(s), Vector3.Zero, 1f, "#FFFFFF", 1, 1, true);
            yield return new WaitForSeconds(1f);
        }
    }

    // ------------------------------------------------------------------ stars

    private void SetStars(Node button, LevelManager? lm, int level)
    {
        var stars = button.Find("stars");
        if (stars == null) return;
        // Ranks are stored from index 0 while levels count from 1. A level outside the list, or
        // one with a null entry, counts as having no rank.
        string rank = lm != null && level - 1 >= 0 && level - 1 < lm.levelRanks.Count ? lm.levelRanks[level - 1] ?? "" : "";
        // The rank string holds one letter per difficulty. With "SA" and difficulty index 1 the
        // letter is A, k is 1, and the images at 0 and 1 are filled; a difficulty beyond the
        // string gives -1 and no filled star.
        int k = difficultyIndex >= 0 && difficultyIndex < rank.Length ? StarRank(rank[difficultyIndex]) : -1;
        var images = stars.Children;
        for (int j = 0; j < images.Count; j++)
            if (images[j].GetComponent<Image>() is { } img) img.Sprite = j <= k ? FilledStar : EmptyStar;
    }

    /// <summary>Lit stars minus one for a rank letter: "S" 2, "A" 1, other letters 0, no rank -1.</summary>
    private static int StarRank(char letter) => letter switch
    {
        'S' => 2,
        'A' => 1,
        'B' or 'C' or 'D' or 'E' => 0,
        _ => -1,
    };

    public static Sprite FilledStar => Sprites.Star;
    public static Sprite EmptyStar => Sprites.StarEmpty;
}
