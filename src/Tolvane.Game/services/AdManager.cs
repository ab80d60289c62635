using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Advertisements; on the desktop there are none, so the banner only has a shown flag.</summary>
public sealed class AdManager : Behaviour
{
    public static AdManager? AM;
    public bool bannerShown;

    protected override void Awake() => AM = this;
    protected override void OnDestroy() { if (AM == this) AM = null; }

    public void ToggleBannerAd(bool show) => bannerShown = show;
    public void HideBanner() => bannerShown = false;
}
