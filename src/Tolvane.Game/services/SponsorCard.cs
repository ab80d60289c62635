using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// Shows the local advert service's sponsor card while it plays, with its countdown, and its banner;
/// the card's close button is a skip until the countdown is over.
/// </summary>
public sealed class SponsorCard : Behaviour
{
    public Node? card;
    public Node? banner;
    public Text? countdown;
    public Image? progress;
    private int _shownSecond = -1;

    protected override void Update()
    {
        var ads = Engine.Services.LocalAds;
        bool bannerOn = ads is { BannerShown: true };
        if (banner != null && banner.ActiveSelf != bannerOn) banner.SetActive(bannerOn);
        bool showing = ads?.Showing != null;
        if (card == null) return;
        if (card.ActiveSelf != showing)
        {
            card.SetActive(showing);
            _shownSecond = -1;
        }
        if (!showing || ads == null) return;
        if (progress != null) progress.FillAmount = 1 - ads.SecondsLeft / ads.Duration;
        int second = (int)MathF.Ceiling(ads.SecondsLeft);
        if (second != _shownSecond && countdown != null)
        {
            _shownSecond = second;
            bool rewarded = ads.Showing == AdManager.RewardedVideo;
            countdown.Value = Countdown(rewarded, second);
        }
    }

    // The few texts a countdown shows, made once each rather than at every second of every showing.
    private static readonly string?[] RewardTexts = new string?[61], CloseTexts = new string?[61];

    private static string Countdown(bool rewarded, int second)
    {
        if ((uint)second >= RewardTexts.Length) return rewarded ? $"REWARD IN {second}" : $"CLOSES IN {second}";
        var texts = rewarded ? RewardTexts : CloseTexts;
        return texts[second] ?? ColdStarts.Keep(ref texts[second], rewarded ? $"REWARD IN {second}" : $"CLOSES IN {second}");
    }

    /// <summary>The close button.</summary>
    public void Close() => Engine.Services.LocalAds?.Close();
}
