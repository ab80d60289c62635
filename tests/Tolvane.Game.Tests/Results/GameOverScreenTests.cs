/*
 * Follows a death from GameManager.GameOver to the retry offer or the summary, and from there back
 * into the level or to the menus. Die gives the moment of death, RunUntil steps the game clock to
 * an offset from it, and the tests then read the nodes of the one game-over screen. The flag
 * retryUsed links the tests: while it is false a death shows retry_container, and once it is true
 * the next death shows game_over.
 */
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Results;

public class GameOverScreenTests
{
    /// <summary>
    /// The clock is read before the call, so that offsets given to RunUntil count from the death
    /// itself.
    /// </summary>
    private static float Die(ResultsWorld w)
    {
        float t = w.Engine.Time.Now;
        w.GM.GameOver();
        return t;
    }

    [Fact]
    public void The_first_death_offers_a_retry_and_declining_it_shows_the_summary_which_pays_the_level_coins_again()
    {
        var w = new ResultsWorld();
        w.GM.coins = 500;
        w.GM.levelCoins = 30;
        var screen = w.GameOverScreen;
        float t0 = Die(w);

        // The two checks at 0.9 and 1.05 seconds pin the screen's delay to about one second.
        w.RunUntil(t0, 0.9f);
        Assert.False(screen.ActiveSelf);
        w.RunUntil(t0, 1.05f);
        Assert.True(screen.ActiveSelf);
        Assert.True(w.Find(screen, "retry_container").ActiveSelf);
        Assert.False(w.Find(screen, "game_over").ActiveSelf);
        Assert.Equal("100", w.TextOf(screen, "retry_container/retry_coins/text"));
        // The offer leaves the balance alone; the 30 level coins are added when the summary
        // appears, giving 500 + 30 = 530.
        Assert.Equal(500, w.GM.coins);

        // Declining marks the retry as used and hides the screen, after which the summary takes
        // its own delay of about a second. That is why the clock is read again below.
        w.UI.CancelRetry();
        Assert.False(screen.ActiveSelf);
        Assert.True(w.GM.retryUsed);
        float t1 = w.Engine.Time.Now;
        w.RunUntil(t1, 1.05f);
        Assert.True(screen.ActiveSelf);
        Assert.False(w.Find(screen, "retry_container").ActiveSelf);
        Assert.True(w.Find(screen, "game_over").ActiveSelf);
        Assert.Equal("30", w.TextOf(screen, "game_over/coins_text"));
        Assert.Equal(530, w.GM.coins);
        Assert.Equal(530, w.Engine.Prefs.GetInt("coins"));

        // declined once more: back to the menus, which loads the scene again
        var before = w.GM;
        // The old manager is kept in a local variable because w.GM looks up the current one, which
        // the scene load replaces.
        w.UI.CancelRetry();
        w.Engine.Run(2);
        Assert.NotSame(before, GameManager.GM);
        Assert.Equal(0, w.Engine.ExceptionCount);
    }

    [Fact]
    public void The_progress_bar_fills_to_the_share_of_the_level_travelled()
    {
        var w = new ResultsWorld();
        w.Engine.RunPastCountIn();
        w.Engine.RunFor(3f);
        // The expected share is taken before the death, from the distance flown in three seconds
        // of play.
        float share = w.GM.player!.distanceTraveled / w.LM.levelSize;
        float t0 = Die(w);
        var fill = w.Find(w.GameOverScreen, "level_progress/fill").GetComponent<Image>()!;
        w.RunUntil(t0, 1.05f);
        // Shortly after the screen opens the bar must still be short of its goal, which shows that
        // it is animated and not set in one step.
        Assert.True(fill.FillAmount < share);
        w.RunUntil(t0, 4.1f);
        Assert.True(share > 0);
        Assert.Equal(share, fill.FillAmount, 0.01f);
    }

    /// <summary>
    /// The price is 100: with 99 nothing is taken and the game stays over, 100 is just enough and
    /// leaves 0, and 250 leaves 150.
    /// </summary>
    [Theory]
    [InlineData(99, GameState.GameOver, 99)]
    [InlineData(100, GameState.Ready, 0)]
    [InlineData(250, GameState.Ready, 150)]
    public void A_coin_retry_needs_the_price_in_the_balance(int coins, GameState after, int left)
    {
        var w = new ResultsWorld();
        w.GM.coins = coins;
        float t0 = Die(w);
        w.RunUntil(t0, 1.1f);
        w.UI.RetryCoins();
        Assert.Equal((after, left), (w.GM.gameState, w.GM.coins));
        Assert.Equal(after == GameState.Ready, w.GM.retryUsed);
        Assert.Equal(after == GameState.GameOver, w.GameOverScreen.ActiveSelf);
    }

    [Fact]
    public void A_video_retry_goes_on_once_and_the_second_death_of_the_level_brings_the_summary()
    {
        var w = new ResultsWorld();
        w.GM.levelCoins = 12;
        float t0 = Die(w);
        w.RunUntil(t0, 1.1f);
        // The event list is static and may already hold retry events, so the test compares against
        // this starting count.
        int rewards = AnalyticsManager.Recent.Count(e => e.Contains("type=retry"));
        w.UI.RetryAd();
        w.WatchAdvert();
        Assert.Equal(GameState.Ready, w.GM.gameState);
        Assert.False(w.GameOverScreen.ActiveSelf);
        w.UI.OnRewardComplete("retry");       // a late duplicate
        Assert.Equal(rewards + 1, AnalyticsManager.Recent.Count(e => e.Contains("type=retry")));

        float t1 = Die(w);
        w.RunUntil(t1, 1.1f);
        Assert.False(w.Find(w.GameOverScreen, "retry_container").ActiveSelf);
        Assert.True(w.Find(w.GameOverScreen, "game_over").ActiveSelf);
        Assert.Equal("12", w.TextOf(w.GameOverScreen, "game_over/coins_text"));
        // With the retry used up, neither coins nor an advert may revive the player. Running the
        // advert's length gives a wrongly started one time to pay out.
        w.UI.RetryCoins();
        w.UI.RetryAd();
        w.WatchAdvert();
        Assert.Equal(GameState.GameOver, w.GM.gameState);
    }

    [Fact]
    public void A_new_level_offers_a_retry_again()
    {
        var w = new ResultsWorld();
        // Exactly one retry's price, so the offer seen after the next level cannot come from an
        // unused first one.
        w.GM.coins = 100;
        float t0 = Die(w);
        w.RunUntil(t0, 1.1f);
        w.UI.RetryCoins();
        w.LM.LevelComplete();
        w.Engine.RunFor(6f);
        w.UI.HideLevelComplete();
        w.LM.NextLevel();
        w.Engine.Run(2);
        float t1 = Die(w);
        w.RunUntil(t1, 1.1f);
        Assert.True(w.Find(w.GameOverScreen, "retry_container").ActiveSelf);
        Assert.False(w.Find(w.GameOverScreen, "game_over").ActiveSelf);
    }

    [Fact]
    public void The_high_score_banner_shows_the_score_after_a_moment()
    {
        var w = new ResultsWorld();
        var banner = w.UI.highscore_screen!.Node;
        w.GM.score = 987;
        float t0 = w.Engine.Time.Now;
        w.UI.ShowHighScore();
        // Hidden at 1.4 seconds and shown at 1.55, the banner starts after about 1.5 seconds, then
        // grows to full size by 1.9.
        w.RunUntil(t0, 1.4f);
        Assert.False(banner.ActiveSelf);
        w.RunUntil(t0, 1.55f);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("987", w.TextOf(banner, "score_text"));
        Assert.True(banner.LocalScale.X < 1f);
        w.RunUntil(t0, 1.9f);
        Assert.Equal(1f, banner.LocalScale.X, 0.01f);
    }

    [Fact]
    public void The_end_screen_follows_the_last_level_and_the_rank_sound_ends_with_its_burst()
    {
        var w = new ResultsWorld(level: 100);
        w.LM.NextLevel();
        Assert.True(w.UI.end_screen!.Node.ActiveSelf);

        // The argument counts from 0 and the effect names from 1, so 2 gives rank_fx_3.
        w.UI.PlayRankSound(2);
        w.Engine.RunFor(0.4f);
        Assert.NotNull(w.UI.Node.Find("rank_fx_3(Clone)"));
        Assert.Equal(0, w.Engine.ExceptionCount);
    }
}
