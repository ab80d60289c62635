using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// Adverts without a network: a full-screen advert is a sponsor card that counts down on the real
/// clock (the game stands still under it) and finishes at zero; closing it earlier is a skip. The
/// game draws the card from <see cref="Showing"/> and <see cref="SecondsLeft"/>. Every placement is
/// ready once the service is initialised; the banner is a flag the game draws.
/// </summary>
public sealed class LocalAdService : IAdService
{
    private readonly Hosting.Engine _engine;
    private readonly ServiceSettings _settings;
    private bool _initialized;

    internal LocalAdService(Hosting.Engine engine, ServiceSettings settings)
    {
        _engine = engine;
        _settings = settings;
    }

    public event Action<string>? Ready;
    public event Action<string>? Error;
    public event Action<string>? Started;
    public event Action<string, AdResult>? Finished;

    public string Network => "local";
    public bool BannerShown { get; private set; }
    public string BannerPlacement { get; private set; } = "";

    /// <summary>The placement of the card on screen; null when none shows.</summary>
    public string? Showing { get; private set; }
    public float Duration => MathF.Max(0.1f, _settings.adSeconds);
    public float SecondsLeft { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (_initialized) return;
        _initialized = true;
        Log.Info($"adverts: local sponsor cards{(testMode ? " (test mode)" : "")}");
        _engine.MainThread.Post(() =>
        {
            Ready?.Invoke("video");
            Ready?.Invoke("rewardedVideo");
            Ready?.Invoke("bannerAd");
        });
    }

    public bool IsReady(string placement) => _initialized && Showing == null;

    public void Show(string placement)
    {
        if (Showing != null)
        {
            _engine.MainThread.Post(() => Error?.Invoke("an advert is already showing"));
            _engine.MainThread.Post(() => Finished?.Invoke(placement, AdResult.Failed));
            return;
        }
        if (!_initialized || _settings.adFails)
        {
            _engine.MainThread.Post(() => Finished?.Invoke(placement, AdResult.Failed));
            return;
        }
        Showing = placement;
        SecondsLeft = Duration;
        _engine.MainThread.Post(() => Started?.Invoke(placement));
    }

    /// <summary>The card's close button: a skip while the countdown runs.</summary>
    public void Close()
    {
        if (Showing is not { } p) return;
        End(p, SecondsLeft > 0 ? AdResult.Skipped : AdResult.Finished);
    }

    internal void Update(float unscaledSeconds)
    {
        if (Showing is not { } p) return;
        SecondsLeft = MathF.Max(0, SecondsLeft - unscaledSeconds);
        if (SecondsLeft <= 0) End(p, AdResult.Finished);
    }

    private void End(string placement, AdResult result)
    {
        Showing = null;
        SecondsLeft = 0;
        Finished?.Invoke(placement, result);
    }

    public void ShowBanner(string placement)
    {
        BannerShown = true;
        BannerPlacement = placement;
    }

    public void HideBanner() => BannerShown = false;
}
