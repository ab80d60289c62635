using System.Collections;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

// What the interface shows when a run ends: level complete with its rank, stars and counters, game
// over with its one retry per level, the high score, the end screen. The click dispatcher calls in
// here for the buttons of those screens.
public sealed partial class UIManager
{
    public Text? score_counter, coins_counter, enemies_counter, hits_counter, rank_counter;
    public Node? doubleCoins_btn;
    public Node? video_upgrades;
    public Node? coins_explosion;
    /// <summary>Star effects by star index (0 to 2).</summary>
    public Node?[] rankFX = Array.Empty<Node?>();
    /// <summary>Star sounds by star index (0 to 2).</summary>
    public AudioClip?[] rankSounds = Array.Empty<AudioClip?>();
    /// <summary>0 the lit star, 1 the empty one.</summary>
    public Sprite?[] starSprites = Array.Empty<Sprite?>();
    public int retryCost = 100;
    public Image? level_complete_screen, game_over_screen, highscore_screen, end_screen;

    private Sequence _levelCompleteTimeline;
    private Coroutine? _gameOver;

    // ---------------------------------------------------------------- level complete

    /// <summary>The rank of a finished level from its hits, the share of spawned enemies killed and a retry.</summary>
    public static string RankFor(int hits, int killed, int spawned, bool retryUsed)
    {
        int rank = hits <= 0 ? 5 : hits < 3 ? 4 : 3;
        if (killed < 0.9f * spawned) rank--;
        if (killed < 0.75f * spawned) rank--;
        if (retryUsed) rank--;
        return PlayerData.RankLetter(rank);
    }

    public void LevelComplete()
    {
        var gm = GameManager.GM;
        if (gm == null || gm.endless) return;

        string letter = RankFor(gm.playersHits, gm.levelEnemiesKilled, gm.enemiesSpawned, gm.retryUsed);
        gm.SetLevelRank(letter);
        int lit = (int)gm.StringToRank(letter, true);
        PopStars(lit);

        ToggleUI(false);
        if (level_complete_screen?.Node is not { } screen) return;
        if (screen.Find("title/text")?.GetComponent<Text>() is { } title) title.Value = GetLevelString();

        var group = Group(screen);
        group.Alpha = 0;
        screen.SetActive(true);
        doubleCoins_btn?.SetActive(true);
        SetText(score_counter, "0");
        SetText(enemies_counter, "0");
        SetText(coins_counter, "0");
        SetText(hits_counter, gm.playersHits.ToString());
        SetText(rank_counter, letter);
        video_upgrades?.SetActive(false);

        _levelCompleteTimeline.Kill();
        var tweens = Engine.Tweens;
        var seq = tweens.Sequence().SetTarget(screen).SetDelay(2f);
        seq.Insert(0f, tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 1f, group));
        seq.Insert(0.5f, PopIn(score_counter?.Node, 0.3f));
        seq.Insert(0.6f, CountUp(score_counter, gm.levelScore, 1.5f));
        seq.Insert(0.9f, PopIn(enemies_counter?.Node, 0.3f));
        seq.Insert(1.0f, CountUp(enemies_counter, gm.levelEnemiesKilled, 1f, "/" + gm.enemiesSpawned));
        seq.Insert(1.3f, PopIn(hits_counter?.Node, 0.3f));
        seq.Insert(1.4f, PopIn(coins_counter?.Node, 0.3f));
        seq.Insert(1.5f, CountUp(coins_counter, gm.levelCoins, 1f));
        seq.Insert(2.0f, PopIn(rank_counter?.Node.Parent, 0.5f));
        seq.Insert(2.5f, PopIn(doubleCoins_btn, 0.3f, Ease.OutQuad));
        if (screen.Find("footer") is { } footer && footer.GetComponent<RectTransform>() is { } fr)
        {
            fr.AnchoredPosition = fr.AnchoredPosition with { Y = 0 };
            seq.Insert(2.8f, tweens.To(() => fr.AnchoredPosition.Y, y => fr.AnchoredPosition = fr.AnchoredPosition with { Y = y }, -300f, 0.3f, footer)
                .SetEase(Ease.OutQuad).From());
        }
        seq.InsertCallback(3.1f, () => ToggleShopScreen(true));
        seq.OnComplete(() => group.BlocksRaycasts = true);
        _levelCompleteTimeline = seq;
    }

    /// <summary>Lights stars 0..<paramref name="lastLit"/> one after another, each with its burst and sound.</summary>
    private void PopStars(int lastLit)
    {
        var stars = level_complete_screen?.Node.Find("stars");
        if (stars == null) return;
        var empty = StarSprite(1);
        foreach (var star in stars.Children)
        {
            star.KillTweens();
            star.LocalScale = Vector3.One;
            if (star.GetComponent<Image>() is { } img) img.Sprite = empty;
        }
        for (int s = 0; s <= lastLit && s < stars.Children.Count; s++)
        {
            var star = stars.Children[s];
            int index = s;
            star.TweenScale(1.5f, 0.15f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo).SetDelay(4f + 0.2f * s)
                .OnStepComplete(() => LightStar(star, index));
        }
    }

    private void LightStar(Node star, int index)
    {
        if (star.IsDestroyed) return;
        if (star.GetComponent<Image>() is { } img) img.Sprite = StarSprite(0);
        if (index < rankFX.Length && rankFX[index] is { } fx) Instantiate(fx, star);
        if (index < rankSounds.Length) UiAudio?.PlayOneShot(rankSounds[index]);
    }

    private Sprite? StarSprite(int i) => i < starSprites.Length ? starSprites[i] : null;

    /// <summary>"double_btn": twice the level's coins for watching a video.</summary>
    public void DoubleCoins() => AdManager.AM?.ShowRewardedVideo("double_coins", this);

    /// <summary>Leaves the level-complete screen: it fades out, the shop closes and the display slides back.</summary>
    public void HideLevelComplete()
    {
        AdManager.AM?.ShowInterstitial();
        _levelCompleteTimeline.Kill();
        if (level_complete_screen?.Node is { } screen && screen.ActiveSelf)
        {
            // Stars still to pop would sound over the next level.
            if (screen.Find("stars") is { } stars)
                foreach (var star in stars.Children)
                {
                    star.KillTweens();
                    star.LocalScale = Vector3.One;
                }
            var group = Group(screen);
            group.BlocksRaycasts = false;
            Engine.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 1f, group)
                .OnComplete(() => { if (!screen.IsDestroyed) screen.SetActive(false); });
        }
        ToggleShopScreen(false);
        ToggleUI(true);
    }

    // ---------------------------------------------------------------- game over

    public void GameOver()
    {
        if (_gameOver != null) StopCoroutine(_gameOver);
        _gameOver = StartCoroutine(DoGameOver());
    }

    private IEnumerator DoGameOver()
    {
        yield return new WaitForSeconds(1f);
        _gameOver = null;
        var gm = GameManager.GM;
        if (gm == null || game_over_screen?.Node is not { } screen) yield break;
        var tweens = Engine.Tweens;

        screen.SetActive(true);
        var group = Group(screen);
        group.Alpha = 1;
        tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 1f, group).From();

        var offer = screen.Find("retry_container");
        var summary = screen.Find("game_over");
        if (!gm.retryUsed)
        {
            summary?.SetActive(false);
            if (offer != null)
            {
                offer.SetActive(true);
                offer.KillTweens();
                offer.LocalScale = Vector3.One;
                offer.TweenScale(0f, 0.5f).SetEase(Ease.OutBack).From();
                SetText(offer.Find("retry_coins/text")?.GetComponent<Text>(), retryCost.ToString());
            }
            coins_panel?.SetActive(true);
            ToggleUI(false);
        }
        else
        {
            offer?.SetActive(false);
            summary?.SetActive(true);
            int levelCoins = gm.levelCoins;
            SetText(summary?.Find("coins_text")?.GetComponent<Text>(), levelCoins.ToString());
            // The run's coins were banked as they were picked up; the summary pays them once more.
            gm.GiveCoins(levelCoins);
            gm.SavePlayerData();
        }

        if (screen.Find("level_progress/fill")?.GetComponent<Image>() is { } fill)
        {
            float size = gm.LM?.levelSize ?? 0;
            float reached = size > 0 ? Math.Clamp((gm.player?.distanceTraveled ?? 0) / size, 0f, 1f) : 0;
            fill.FillAmount = 0;
            tweens.To(() => fill.FillAmount, f => fill.FillAmount = f, reached, 3f, fill).SetEase(Ease.InOutCubic);
        }
    }

    /// <summary>"retry_coins": pay <see cref="retryCost"/> coins for one more try.</summary>
    public void RetryCoins()
    {
        var gm = GameManager.GM;
        if (gm == null || gm.gameState != GameState.GameOver || gm.retryUsed) return;
        if (gm.coins < retryCost)
        {
            CoinsAlert();
            return;
        }
        gm.GiveCoins(-retryCost);
        Retry("shop");
    }

    /// <summary>"retry_ad": one more try for watching a video.</summary>
    public void RetryAd()
    {
        var gm = GameManager.GM;
        if (gm == null || gm.gameState != GameState.GameOver || gm.retryUsed) return;
        AdManager.AM?.ShowRewardedVideo("retry", this);
    }

    /// <summary>"cancel_btn": the retry offer is declined and the summary follows; declined again, back to the menus.</summary>
    public void CancelRetry()
    {
        var gm = GameManager.GM;
        if (gm == null) return;
        if (gm.retryUsed)
        {
            gm.Quit();
            return;
        }
        game_over_screen?.Node.SetActive(false);
        gm.retryUsed = true;
        gm.GameOver();
    }

    public void Retry(string type)
    {
        if (_gameOver != null) { StopCoroutine(_gameOver); _gameOver = null; }
        game_over_screen?.Node.SetActive(false);
        coins_panel?.SetActive(false);
        ToggleUI(true);
        GameManager.GM?.Retry(type);
    }

    /// <summary>The advert controller calls this once a rewarded video was watched to the end.</summary>
    public void OnRewardComplete(string id)
    {
        var gm = GameManager.GM;
        if (gm == null) return;
        int level = gm.LM?.level ?? 0;
        switch (id)
        {
            case "retry":
                // A late second reward, or one for a run that already went on, must not resurrect again.
                if (gm.gameState == GameState.GameOver && !gm.retryUsed) Retry("retry");
                break;
            case "double_coins":
                if (doubleCoins_btn is not { ActiveInHierarchy: true } button) break;
                if (coins_explosion != null && CanvasNode is { } canvasNode)
                    PlaceOver(Instantiate(coins_explosion, canvasNode), button);
                button.SetActive(false);
                gm.GiveCoins(2 * gm.levelCoins);
                if (coins_counter != null)
                {
                    Engine.Tweens.Kill(coins_counter);
                    CountUp(coins_counter, gm.levelCoins, 1.5f);
                }
                UpdateCoins();
                gm.SavePlayerData();
                AnalyticsManager.RewardUsed(level, "double_coins");
                break;
            case "upgrades":
                video_upgrades?.SetActive(false);
                StartCoroutine(DoRandomUpgrades());
                AnalyticsManager.RewardUsed(level, "free_upgrades");
                break;
        }
    }

    /// <summary>
    /// The free upgrades: one random power and one random weapon (never the first, which every ship
    /// has), each shown opening its panel as if bought; clicks wait meanwhile. Prices stay as they are.
    /// </summary>
    private IEnumerator DoRandomUpgrades()
    {
        blockInteractions = true;
        var wait = new WaitForSeconds(0.5f);
        // Too short a list offers nothing to draw from.
        int power = powers.Count > 0 ? Rng.Range(0, powers.Count) : -1;
        int weapon = weapons.Count > 1 ? Rng.Range(1, weapons.Count) : -1;
        if (power >= 0 && powers_container != null) ToggleShopScreenPanel(powers_container);
        yield return wait;
        if (power >= 0 && powers_container != null && power < powers_container.Children.Count)
        {
            ActivateShopItem(powers_container.Children[power], false);
            GM?.player?.EnableUpgrade(powers[power].name);
        }
        yield return wait;
        if (weapon >= 0 && weapons_container != null) ToggleShopScreenPanel(weapons_container);
        yield return wait;
        if (weapon >= 0 && weapons_container != null && weapon < weapons_container.Children.Count)
        {
            ActivateShopItem(weapons_container.Children[weapon], false);
            GM?.player?.EnableUpgrade(weapons[weapon].name);
        }
        blockInteractions = false;
    }

    public void ShowHighScore()
    {
        if (highscore_screen?.Node is not { } banner) return;
        banner.KillTweens();
        banner.LocalScale = Vector3.One;
        banner.TweenScale(0.5f, 0.3f).SetEase(Ease.OutBack).From().SetDelay(1.5f).OnStart(() =>
        {
            if (banner.IsDestroyed) return;
            SetText(banner.Find("score_text")?.GetComponent<Text>(), (GameManager.GM?.score ?? 0).ToString());
            banner.SetActive(true);
        });
    }

    public void EndGame()
    {
        ToggleUI(false);
        end_screen?.Node.SetActive(true);
    }

    public void PlayRankSound(int rank) => StartCoroutine(DoPlayRankSound(rank));

    private IEnumerator DoPlayRankSound(int rank)
    {
        if (UiAudio is { } audio)
        {
            audio.Volume = 1;
            audio.Pitch = 1;
        }
        var wait = new WaitForSeconds(0.1f);
        for (int r = 0; r <= rank && r < rankSounds.Length; r++)
        {
            UiAudio?.PlayOneShot(rankSounds[r]);
            yield return wait;
        }
        if (rank >= 0 && rank < rankFX.Length && rankFX[rank] is { } fx && CanvasNode is { } canvasNode && rank_counter != null)
            PlaceOver(Instantiate(fx, canvasNode), rank_counter.Node, -1f);
    }

    /// <summary>The level label: the world, " - ", the stage within the world ("X" for its last).</summary>
    public string GetLevelString()
    {
        int level = LevelManager.LM?.level ?? 1;
        int per = Math.Max(1, levelsPerSet);
        int set = (int)Math.Ceiling(level / (double)per);
        int place = level % per;
        return set + " - " + (place == 0 ? "X" : place.ToString());
    }

    // ---------------------------------------------------------------- helpers

    // One-shot sounds go with the other interface sounds, not with the menu music.
    private AudioSource? UiAudio => uiSounds ?? (thisAudio ??= Node.GetComponent<AudioSource>());

    /// <summary>Where effects spawned on the interface hang: the canvas node (this one).</summary>
    private Node? CanvasNode => canvas?.Node ?? Node;

    private static CanvasGroup Group(Node screen) => screen.GetComponent<CanvasGroup>() ?? screen.AddComponent<CanvasGroup>();

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    private Tween PopIn(Node? node, float duration, Ease ease = Ease.OutBack)
    {
        if (node == null) return Engine.Tweens.DelayedCall(duration, static () => { });
        node.KillTweens();
        node.LocalScale = Vector3.One;
        return node.TweenScale(0f, duration).SetEase(ease).From();
    }

    /// <summary>
    /// Counts a counter from the number it shows up to <paramref name="value"/>, followed by
    /// <paramref name="suffix"/> ("/15" after the kills). Every figure on the way is a real one:
    /// scrambled digits read as made-up scores.
    /// </summary>
    private Tween CountUp(Text? label, int value, float duration, string suffix = "")
    {
        if (label == null) return Engine.Tweens.DelayedCall(duration, static () => { });
        int shown = int.MinValue;
        return Engine.Tweens.To(() => LeadingNumber(label.Value), v =>
        {
            int n = (int)MathF.Round(v);
            if (n == shown) return;
            shown = n;
            label.Value = n.ToString(CultureInfo.InvariantCulture) + suffix;
        }, value, duration, label);
    }

    /// <summary>The number a counter starts with ("12" of "12/15"), 0 when it shows none.</summary>
    private static float LeadingNumber(string text)
    {
        int end = 0;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return end > 0 && int.TryParse(text.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>Puts a copy made below the canvas over <paramref name="widget"/>, <paramref name="depth"/> in front of it.</summary>
    private void PlaceOver(Node copy, Node widget, float depth = 0)
    {
        var rect = copy.GetComponent<RectTransform>() ?? copy.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var canvas = CanvasNode?.GetComponent<Canvas>();
        if (canvas != null && widget.GetComponent<RectTransform>() is { } target)
            rect.AnchoredPosition = canvas.ScreenToCanvas(target.ScreenCenter) - canvas.Size * 0.5f;
        copy.LocalPosition = copy.LocalPosition with { Z = depth };
    }
}
