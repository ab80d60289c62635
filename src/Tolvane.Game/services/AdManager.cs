/*
 * Adverts run through events of the engine's ad service: Start subscribes and then initialises it,
 * and each ready event asks for a banner. Interstitials and rewarded videos set the time scale to
 * 0 before they are shown, and the finish handler sets it back to 1 after dealing with the result.
 * Banners and interstitials share one minimum interval, measured from the last interstitial;
 * rewarded videos neither check nor restart it.
 */
using System.Collections;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Services;
using Tolvane.Engine.Timing;

namespace Tolvane.Game;

/// <summary>
/// The one contact with the advertising service: when a banner or an interstitial may show, the
/// rewarded videos the interface asks for, the game standing still while a full-screen advert
/// plays, and the reward handed back only for a video watched to the end. It lives on the node that
/// survives reloads, so its timing holds for the whole run of the application.
/// </summary>
public sealed class AdManager : Behaviour
{
    private static readonly EngineSlot<AdManager> Instance = new();

    /// <summary>The advert controller of the engine running this code.</summary>
    public static AdManager? AM => Instance.Current;

    public bool testMode;
    public float minTimeForAd = 300;
    public bool bannerAds = true;
    public bool interstitial = true;
    /// <summary>
    /// Set when a rewarded video is watched to the end; while true it holds back interstitials, and
    /// nothing in this class clears it.
    /// </summary>
    public bool rewardedVideoShown;
    public float lastAdTime;
    private string gameId = "";
    private string id = "";
    private Component? target;
    private IAdService? _ads;
    /// <summary>
    /// Non-null only while a banner is waiting to become ready, which keeps a second wait from
    /// starting.
    /// </summary>
    private Coroutine? _banner;

    public const string Interstitial = "video", RewardedVideo = "rewardedVideo", Banner = "bannerAd";

    protected override void Awake() => Instance.Set(Engine, this);

    protected override void Start()
    {
        var services = Engine.Services;
        gameId = services.Settings.adGameId;
        // Either source can turn test mode on; a false setting does not undo a true field.
        testMode |= services.Settings.adTestMode;
        _ads = services.Ads;
        // Handlers are attached before Initialize so that an event raised during it is not missed.
        _ads.Ready += OnAdReady;
        _ads.Error += OnAdError;
        _ads.Started += OnAdStart;
        _ads.Finished += OnAdFinish;
        AnalyticsManager.PrepareAdEvents(_ads.Network);
        _ads.Initialize(gameId, testMode);
    }

    protected override void OnDestroy()
    {
        // Null when Start never ran, in which case there is nothing to detach.
        if (_ads != null)
        {
            _ads.Ready -= OnAdReady;
            _ads.Error -= OnAdError;
            _ads.Started -= OnAdStart;
            _ads.Finished -= OnAdFinish;
        }
        Instance.Release(Engine, this);
    }

    private IAdService Ads => _ads ?? Engine.Services.Ads;

    /// <summary>
    /// The comparison is strict: with lastAdTime 0 and a limit of 300, time 300 is still too early
    /// and 300.1 passes.
    /// </summary>
    private bool PastMinimumTime => Time.Now - lastAdTime > minTimeForAd;

    public void ToggleBannerAd(bool state)
    {
        if (!state || !bannerAds)
        {
            // Without stopping the wait, a banner just hidden would appear once its placement
            // became ready.
            if (_banner != null) StopCoroutine(_banner);
            _banner = null;
            Ads.HideBanner();
            return;
        }
        if (PastMinimumTime && _banner == null) _banner = StartCoroutine(ShowBannerWhenReady());
    }

    public void HideBanner() => ToggleBannerAd(false);

    private IEnumerator ShowBannerWhenReady()
    {
        var wait = new WaitForSeconds(0.5f);
        while (!Ads.IsReady(Banner)) yield return wait;
        Ads.ShowBanner(Banner);
        _banner = null;
    }

    public void ShowInterstitial()
    {
        if (!PastMinimumTime || rewardedVideoShown || !interstitial) return;
        // Stamped at the request rather than at the finish, so the interval includes the advert
        // itself and delays banners too.
        lastAdTime = Time.Now;
        Time.TimeScale = 0;
        Ads.Show(Interstitial);
    }

    public void ShowRewardedVideo(string id, Component target)
    {
        this.id = id;
        this.target = target;
        Time.TimeScale = 0;
        Ads.Show(RewardedVideo);
    }

    private void OnAdReady(string placement) => ToggleBannerAd(true);

    private void OnAdError(string message) { }

    private void OnAdStart(string placement) => AnalyticsManager.AdEvent("start", true);

    private void OnAdFinish(string placement, AdResult result)
    {
        switch (result)
        {
            case AdResult.Failed:
                UIManager.UI?.PopupMsg("ERROR", "Please check your internet connection and try again", "", 50);
                break;
            case AdResult.Skipped:
                AnalyticsManager.AdEvent("skip", true);
                UIManager.UI?.PopupMsg("SKIPPED REWARD", "You must <b>watch the video until the end</b> to receive the reward.", "", 50);
                break;
            case AdResult.Finished:
                // The requester or its node may have been destroyed while the video played, so
                // both are checked before the message carries the id back.
                if (target is { IsDestroyed: false } t && t.Node is { IsDestroyed: false } n) n.SendMessage("OnRewardComplete", id);
                if (placement == RewardedVideo)
                {
                    rewardedVideoShown = true;
                    AnalyticsManager.AdEvent("complete", true);
                }
                else AnalyticsManager.AdEvent("complete", false);
                break;
        }
        Time.TimeScale = 1;
    }
}
