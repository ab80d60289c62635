/*
 * Runs the advert controller inside a loaded game and checks its three kinds of advert: banner,
 * interstitial and rewarded video. Tests move lastAdTime into the past instead of waiting for
 * minutes, then run the engine and read the advert services, the time scale, the popup and the
 * rewards received. The controller is reached through a static reference, so a host has to be
 * loaded before it is read.
 */
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Services;

public class AdManagerTests
{
    /// <summary>
    /// Keeps the ids in the order they arrive, so a test sees a missing reward as well as a doubled
    /// one.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> rewards = new();
        public void OnRewardComplete(string id) => rewards.Add(id);
    }

    /// <summary>
    /// Runs three frames after loading before reading the static controller. The caller owns the
    /// returned host and has to dispose it.
    /// </summary>
    private static (GameHost Host, AdManager Ads, Receiver Target) Game()
    {
        var host = new GameHost();
        host.LoadGame();
        host.Engine.Run(3);
        var target = host.Engine.Scene.CreateNode("reward target").AddComponent<Receiver>();
        return (host, AdManager.AM!, target);
    }

    /// <summary>
    /// Gives an empty string while the popup screen is inactive, so an expected "" means that no
    /// popup is open.
    /// </summary>
    private static string PopupTitle(Engine.Hosting.Engine e) =>
        UIManager.UI!.popups_screen!.Node.ActiveSelf ? UIManager.UI.popups_screen.Node.Find("popup_msg/title")!.GetComponent<Engine.Ui.Text>()!.Value : "";

    [Theory]
    [InlineData(200f, false)]
    [InlineData(310f, true)]
    public void A_banner_waits_for_the_minimum_time(float sinceStart, bool shown)
    {
        var (host, ads, _) = Game();
        using var _h = host;
        ads.lastAdTime = host.Engine.Time.Now - sinceStart;
        ads.ToggleBannerAd(true);
        host.Engine.Run(2);
        Assert.Equal(shown, host.Engine.Services.Ads.BannerShown);
        ads.ToggleBannerAd(false);
        Assert.False(host.Engine.Services.Ads.BannerShown);
    }

    [Fact]
    public void An_interstitial_stops_the_game_and_blocks_adverts_for_the_minimum_time()
    {
        var (host, ads, _) = Game();
        using var _h = host;
        var e = host.Engine;
        ads.lastAdTime = e.Time.Now - 400;
        ads.ShowInterstitial();
        // Time stops within the call itself, before another frame has run.
        Assert.Equal(0, e.Time.TimeScale);
        // The card has to close while the time scale is 0, so its countdown cannot depend on
        // scaled game time.
        e.RunFor(5.5f);
        Assert.Equal(1, e.Time.TimeScale);
        Assert.Null(e.Services.LocalAds!.Showing);

        // 299 s later: neither a banner nor a second interstitial.
        ads.lastAdTime = e.Time.Now - 299;
        ads.ShowInterstitial();
        ads.ToggleBannerAd(true);
        e.Run(2);
        Assert.Null(e.Services.LocalAds.Showing);
        Assert.False(e.Services.Ads.BannerShown);
        // Two seconds more than before is enough to let the next one through.
        ads.lastAdTime = e.Time.Now - 301;
        ads.ShowInterstitial();
        Assert.NotNull(e.Services.LocalAds.Showing);
    }

    [Fact]
    public void A_reward_comes_only_after_the_card_finished_and_then_no_interstitial_follows()
    {
        var (host, ads, target) = Game();
        using var _h = host;
        var e = host.Engine;
        ads.ShowRewardedVideo("retry", target);
        e.RunFor(2f);
        // After 2 s the card is still up, so no reward may have been given yet; at 5.5 s in total
        // it has finished.
        Assert.Empty(target.rewards);
        Assert.Equal(0, e.Time.TimeScale);
        Assert.Equal("rewardedVideo", e.Services.LocalAds!.Showing);
        e.RunFor(3.5f);
        Assert.Equal(new[] { "retry" }, target.rewards);
        Assert.Equal(1, e.Time.TimeScale);
        Assert.True(ads.rewardedVideoShown);

        // The time gap is now far more than enough, which leaves the watched video as the reason
        // why nothing shows.
        ads.lastAdTime = e.Time.Now - 1000;
        ads.ShowInterstitial();
        Assert.Null(e.Services.LocalAds.Showing);
        var events = ServiceSteps.AnalyticsLines(e).Select(l => l.GetProperty("event").GetString()).ToList();
        // Exactly two advert events also shows that the refused interstitial logged no start.
        Assert.Equal(new[] { "ad_start", "ad_complete" }, events.Where(n => n!.StartsWith("ad_")));
    }

    [Theory]
    [InlineData("skip", "SKIPPED REWARD")]
    [InlineData("destroyed", "")]
    [InlineData("fail", "ERROR")]
    public void Without_a_finished_card_there_is_no_reward_and_the_game_goes_on(string how, string popup)
    {
        var (host, ads, target) = Game();
        using var _h = host;
        var e = host.Engine;
        // Has to be set before the video is requested for the failure to apply to it.
        if (how == "fail") e.Services.Settings.adFails = true;
        ads.ShowRewardedVideo("double_coins", target);
        e.Run(2);
        if (how == "skip") e.Services.LocalAds!.Close();
        // The card plays on to its end here; just the receiver of the reward is gone.
        if (how == "destroyed") e.Scene.Destroy(target.Node);
        e.RunFor(5.5f);
        Assert.Empty(target.rewards);
        Assert.Equal(1, e.Time.TimeScale);
        // A video watched to the end counts as watched even when its reward had nobody to go to.
        Assert.Equal(how == "destroyed", ads.rewardedVideoShown);
        Assert.Equal(popup, PopupTitle(e));
    }

    [Fact]
    public void The_cards_close_button_is_a_skip_and_one_controller_lasts_across_reloads()
    {
        var (host, ads, target) = Game();
        using var _h = host;
        var e = host.Engine;
        ads.lastAdTime = e.Time.Now - 500;
        ads.ShowRewardedVideo("upgrades", target);
        e.Run(2);
        var close = e.Scene.FindComponent<SponsorCard>()!.card!.Find("sponsor_close_btn")!;
        Assert.True(close.ActiveInHierarchy);
        // Goes through the UI's own dispatch, so the button's wiring is tested and not just the
        // close call.
        UIManager.UI!.Dispatch(close);
        e.Run(2);
        Assert.Null(e.Services.LocalAds!.Showing);
        Assert.Equal("SKIPPED REWARD", PopupTitle(e));

        float last = ads.lastAdTime;
        e.ReloadScene();
        e.Run(2);
        // The reload must keep the same controller; a new one would lose lastAdTime and with it
        // the gap between adverts.
        Assert.Same(ads, AdManager.AM);
        Assert.Equal(last, AdManager.AM!.lastAdTime);
    }
}
