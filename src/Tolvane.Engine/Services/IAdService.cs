namespace Tolvane.Engine.Services;

public enum AdResult { Failed, Skipped, Finished }

/// <summary>Banner and full-screen adverts. Notifications arrive on the main thread.</summary>
public interface IAdService
{
    event Action<string>? Ready;
    event Action<string>? Error;
    event Action<string>? Started;
    event Action<string, AdResult>? Finished;

    /// <summary>The network's name, reported with the advert events.</summary>
    string Network { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placement);
    void Show(string placement);
    void ShowBanner(string placement);
    void HideBanner();
    bool BannerShown { get; }
}
