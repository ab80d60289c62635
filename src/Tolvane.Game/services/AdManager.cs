using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Advertisements; on the desktop there are none, so the banner only has a shown flag.</summary>
public sealed class AdManager : Behaviour
{
    private static readonly EngineSlot<AdManager> Instance = new();

    /// <summary>The advert controller of the engine running this code.</summary>
    public static AdManager? AM => Instance.Current;
    public bool bannerShown;

    protected override void Awake() => Instance.Set(Engine, this);
    protected override void OnDestroy() => Instance.Release(Engine, this);

    public void ToggleBannerAd(bool show) => bannerShown = show;
    public void HideBanner() => bannerShown = false;

    /// <summary>An advert between levels; the desktop has no advert network, so none is shown.</summary>
    public void ShowInterstitial() { }

    /// <summary>
    /// A rewarded video. The desktop has no advert network, so the "video" is watched at once and the
    /// receiver is rewarded on the next frame, as a real network would call back later.
    /// </summary>
    public void ShowRewardedVideo(string id, UIManager receiver)
    {
        pendingReward = id;
        pendingReceiver = receiver;
        Invoke(nameof(DeliverReward), 0f);
    }

    private string? pendingReward;
    private UIManager? pendingReceiver;

    private void DeliverReward()
    {
        if (pendingReward is { } id && pendingReceiver is { IsDestroyed: false } r)
        {
            pendingReward = null;
            pendingReceiver = null;
            r.OnRewardComplete(id);
        }
    }
}
