/*
 * Checks how a finished level is rated, shown and paid. ResultsWorld.Complete sets the level's
 * counters, calls LevelComplete and returns the starting time, from which RunUntil steps along the
 * screen's timeline: fade-in, counters, stars, footer. The rank is worked out and stored at the
 * start, so the animation merely presents a result that already exists. Other tests leave the
 * screen early, replay a level, or double the coins through an advert.
 */
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Results;

public class LevelCompleteScreenTests
{
    /// <summary>
    /// The rows show what each fault costs, counted down from "S". A retry alone costs one letter
    /// (A) and three hits alone cost two (B). One hit with 11 of 15 killed costs three (C), and the
    /// last row has more faults than there are letters but stops at "E".
    /// </summary>
    [Theory]
    [InlineData(0, 15, 15, false, "S", 3)]
    [InlineData(1, 13, 15, false, "B", 1)]     // 86.7 % killed
    [InlineData(5, 10, 15, true, "E", 1)]      // 66.7 % killed and a retry
    [InlineData(0, 0, 0, false, "S", 3)]       // nothing spawned: the kill tests do not apply
    [InlineData(2, 14, 15, false, "A", 2)]
    [InlineData(3, 15, 15, false, "B", 1)]
    [InlineData(1, 11, 15, false, "C", 1)]     // 73.3 %: both kill tests
    [InlineData(0, 15, 15, true, "A", 2)]
    [InlineData(9, 0, 20, true, "E", 1)]       // never below "E"
    public void The_rank_comes_from_hits_kills_and_the_retry_and_lights_its_stars(int hits, int killed, int spawned, bool retry, string letter, int stars)
    {
        Assert.Equal(letter, UIManager.RankFor(hits, killed, spawned, retry));
        // With true, StringToRank gives the index of the last lit star, so one is added to get a
        // count: "S" gives 2, hence 3 stars.
        Assert.Equal(stars, (int)PlayerData.StringToRank(letter, true) + 1);
    }

    [Fact]
    public void The_screen_fades_in_and_counts_up_on_its_timeline_and_the_stars_pop_one_after_another()
    {
        var w = new ResultsWorld();
        var screen = w.LevelCompleteScreen;
        var group = screen.GetComponent<CanvasGroup>()!;
        // Switched off by hand so that the check at the end proves the screen itself turns input
        // on.
        group.BlocksRaycasts = false;
        var stars = w.Find(screen, "stars").Children;
        var footer = w.Find(screen, "footer").GetComponent<RectTransform>()!;
        float t0 = w.Complete(hits: 0, killed: 15, spawned: 15, score: 1234, coins: 40);

        w.RunUntil(t0, 0.1f);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("1 - 1", w.TextOf(screen, "title/text"));
        // The number counters wait at "0" for their turn, while the rank letter is in place from
        // the start.
        Assert.Equal(("0", "0", "0", "S"), (w.UI.score_counter!.Value, w.UI.enemies_counter!.Value, w.UI.coins_counter!.Value, w.UI.rank_counter!.Value));
        Assert.True(w.UI.doubleCoins_btn!.ActiveSelf);
        Assert.All(stars, s => Assert.Same(Sprites.StarEmpty, s.GetComponent<Image>()!.Sprite));
        // The rank is already in the store while the screen is still transparent, so leaving
        // during the animation does not lose it.
        Assert.StartsWith("S", w.Engine.Prefs.GetString("levelRanks"));

        // From here each pair of checks brackets one step: something has happened by this time and
        // its successor has not. Moving a step of the timeline means moving the times on both
        // sides of it.
        w.RunUntil(t0, 2.45f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.True(w.UI.score_counter.Node.LocalScale.X < 0.01f);
        w.RunUntil(t0, 2.85f);
        Assert.True(w.UI.score_counter.Node.LocalScale.X > 0.9f);
        Assert.True(w.UI.enemies_counter.Node.LocalScale.X < 0.01f);

        w.RunUntil(t0, 4.05f);
        Assert.Equal("15/15", w.UI.enemies_counter.Value);
        Assert.Same(Sprites.StarEmpty, stars[0].GetComponent<Image>()!.Sprite);
        w.RunUntil(t0, 4.12f);
        Assert.Equal("1234", w.UI.score_counter.Value);
        // The stars follow one another about 0.2 seconds apart, so the checks at 4.2, 4.4 and 4.6
        // each find one more lit. The burst is created as a child of its star.
        w.RunUntil(t0, 4.2f);
        Assert.Same(Sprites.Star, stars[0].GetComponent<Image>()!.Sprite);
        Assert.Same(Sprites.StarEmpty, stars[1].GetComponent<Image>()!.Sprite);
        Assert.NotNull(stars[0].Find("rank_fx_1(Clone)"));
        Assert.True(w.UI.uiSounds!.OneShotCount > 0);
        w.RunUntil(t0, 4.4f);
        Assert.Same(Sprites.Star, stars[1].GetComponent<Image>()!.Sprite);
        Assert.Same(Sprites.StarEmpty, stars[2].GetComponent<Image>()!.Sprite);
        w.RunUntil(t0, 4.55f);
        Assert.Equal("40", w.UI.coins_counter.Value);
        // The footer waits 300 units below its place and slides to 0 by 5.2 seconds. Input stays
        // blocked until then, so the buttons cannot be pressed on the way.
        Assert.Equal(-300f, footer.AnchoredPosition.Y, 1f);
        w.RunUntil(t0, 4.6f);
        Assert.Same(Sprites.Star, stars[2].GetComponent<Image>()!.Sprite);
        Assert.False(group.BlocksRaycasts);

        w.RunUntil(t0, 5.2f);
        Assert.Equal(0f, footer.AnchoredPosition.Y, 1f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        Assert.All(stars, s => Assert.Equal(1f, s.LocalScale.X, 0.01f));
        Assert.Equal(0, w.Engine.ExceptionCount);
    }

    [Fact]
    public void The_counters_count_up_through_real_values_only()
    {
        var w = new ResultsWorld();
        float t0 = w.Complete(hits: 1, killed: 12, spawned: 15, score: 1234, coins: 0);
        int lastScore = 0, lastKills = 0;
        // Steps frame by frame, since a value that falls back or overshoots might last a single
        // frame. The last value is the lower bound and the final one the upper. A text that is not
        // a whole number fails in int.Parse.
        while (w.Engine.Time.Now < t0 + 5f)
        {
            w.Engine.Run(1);
            int score = int.Parse(w.UI.score_counter!.Value);
            Assert.InRange(score, lastScore, 1234);
            lastScore = score;
            var kills = w.UI.enemies_counter!.Value;
            // Before its count begins the kill counter reads "0" without a slash, so there is
            // nothing to split yet.
            if (kills != "0")
            {
                var parts = kills.Split('/');
                Assert.Equal("15", parts[1]);
                int k = int.Parse(parts[0]);
                Assert.InRange(k, lastKills, 12);
                lastKills = k;
            }
            Assert.Equal("0", w.UI.coins_counter!.Value);
        }
        Assert.Equal(("1234", "12/15"), (w.UI.score_counter!.Value, w.UI.enemies_counter!.Value));
    }

    [Theory]
    [InlineData(1, 13, 15, false, 1)]
    [InlineData(2, 15, 15, false, 2)]
    [InlineData(5, 10, 15, true, 1)]
    public void Only_the_rank_s_stars_light_up(int hits, int killed, int spawned, bool retry, int lit)
    {
        var w = new ResultsWorld();
        float t0 = w.Complete(hits, killed, spawned, retry);
        // By 5.5 seconds the whole timeline is over, so a star still empty now stays empty.
        w.RunUntil(t0, 5.5f);
        var sprites = w.Find(w.LevelCompleteScreen, "stars").Children.Select(s => s.GetComponent<Image>()!.Sprite).ToList();
        Assert.Equal(lit, sprites.Count(s => s == Sprites.Star));
        // The count alone would accept a gap; this demands that the lit stars are the first ones
        // in the row.
        Assert.All(sprites.Take(lit), s => Assert.Same(Sprites.Star, s));
        Assert.Equal(hits.ToString(), w.UI.hits_counter!.Value);
    }

    [Fact]
    public void A_worse_rank_on_a_level_played_again_keeps_the_stored_rank_but_shows_its_own()
    {
        var w = new ResultsWorld();
        w.Complete(0, 15, 15);
        w.Engine.RunFor(6f);
        w.UI.HideLevelComplete();
        w.LM.level = 1;
        w.LM.LevelStart();
        w.Engine.Run(2);
        // Four hits and 5 of 15 killed earn a "D", which the screen shows, while the "S  " from
        // the first run stays stored.
        float t0 = w.Complete(4, 5, 15);
        w.RunUntil(t0, 0.1f);
        Assert.Equal("D", w.UI.rank_counter!.Value);
        Assert.StartsWith("S  ", w.Engine.Prefs.GetString("levelRanks"));
    }

    [Fact]
    public void The_endless_challenge_shows_no_level_complete_screen()
    {
        var w = new ResultsWorld();
        // Endless must be set before completing, since the completion itself skips both the screen
        // and the stored rank.
        w.GM.endless = true;
        float t0 = w.Complete(0, 3, 3);
        w.RunUntil(t0, 3f);
        Assert.False(w.LevelCompleteScreen.ActiveSelf);
        Assert.False(w.Engine.Prefs.HasKey("levelRanks"));
    }

    [Fact]
    public void Double_coins_pays_twice_the_level_coins_once_and_counts_the_counter_up_to_the_new_total()
    {
        var w = new ResultsWorld();
        w.GM.coins = 100;
        float t0 = w.Complete(0, 1, 1, coins: 40);
        w.RunUntil(t0, 5.5f);
        w.UI.DoubleCoins();
        w.WatchAdvert();
        // The reward is twice the 40 level coins: 100 + 80 = 180 in the balance and 40 + 80 = 120
        // for the level. Complete sets the level coins without touching the balance, which is why
        // the 40 do not appear in the 180.
        Assert.Equal((180, 120), (w.GM.coins, w.GM.levelCoins));
        Assert.False(w.UI.doubleCoins_btn!.ActiveSelf);
        Assert.Equal(180, w.Engine.Prefs.GetInt("coins"));
        Assert.NotNull(w.UI.Node.Find("coins_explosion(Clone)"));
        w.Engine.RunFor(1.6f);
        Assert.Equal("120", w.UI.coins_counter!.Value);

        // a late second reward for the same button pays nothing
        w.UI.OnRewardComplete("double_coins");
        Assert.Equal(180, w.GM.coins);
        Assert.Equal(0, w.Engine.ExceptionCount);
    }

    [Fact]
    public void Leaving_the_screen_fades_it_out_and_the_next_completion_offers_double_coins_again()
    {
        var w = new ResultsWorld();
        float t0 = w.Complete(0, 1, 1, coins: 10);
        w.RunUntil(t0, 5.5f);
        w.UI.DoubleCoins();
        w.WatchAdvert();
        w.UI.HideLevelComplete();
        // Input is cut off at once, although the screen needs up to about a second to fade and
        // become inactive.
        Assert.False(w.LevelCompleteScreen.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        w.Engine.RunFor(1.1f);
        Assert.False(w.LevelCompleteScreen.ActiveSelf);

        w.LM.NextLevel();
        w.Engine.Run(2);
        float t1 = w.Complete(0, 1, 1, coins: 10);
        w.RunUntil(t1, 0.1f);
        // The button was hidden by the reward on level 1, so the new completion has to bring it
        // back.
        Assert.True(w.UI.doubleCoins_btn!.ActiveSelf);
        Assert.Equal("1 - 2", w.TextOf(w.LevelCompleteScreen, "title/text"));
    }

    [Fact]
    public void Leaving_before_the_stars_popped_keeps_them_quiet()
    {
        var w = new ResultsWorld();
        float t0 = w.Complete(0, 1, 1);
        // Three seconds lies after the fade-in has begun and before the first star. The check at
        // 4.7 comes after the time the third would have popped.
        w.RunUntil(t0, 3f);
        w.UI.HideLevelComplete();
        w.RunUntil(t0, 4.7f);
        Assert.Equal(0, w.UI.thisAudio!.OneShotCount);
        Assert.All(w.Find(w.LevelCompleteScreen, "stars").Children, s => Assert.Same(Sprites.StarEmpty, s.GetComponent<Image>()!.Sprite));
    }

    /// <summary>
    /// The last place in a set reads "X", and its level still belongs to that set: with 10 per set,
    /// level 10 is "1 - X" and level 11 starts "2 - 1".
    /// </summary>
    [Theory]
    [InlineData(5, 1, "1 - 1")]
    [InlineData(5, 5, "1 - X")]
    [InlineData(5, 7, "2 - 2")]
    [InlineData(10, 10, "1 - X")]
    [InlineData(10, 11, "2 - 1")]
    [InlineData(10, 100, "10 - X")]
    public void The_level_label_is_the_set_and_the_place_in_it(int perSet, int level, string expected)
    {
        var w = new ResultsWorld();
        w.UI.levelsPerSet = perSet;
        w.LM.level = level;
        Assert.Equal(expected, w.UI.GetLevelString());
    }
}
