using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// The platform services of one engine. By default each is a local implementation that works with no
/// account and no network: the profile, saved games and leaderboards live in <see cref="Folder"/>
/// (which two data folders may share, as two devices share a cloud), analytics in the data folder.
/// Any of them may be replaced by another implementation of its interface.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    private readonly Hosting.Engine _engine;
    internal ServiceWorker Worker { get; } = new();

    public PlatformServices(Hosting.Engine engine, string folder, ServiceSettings settings, string? server = null)
    {
        _engine = engine;
        Folder = folder;
        Settings = settings;
        Games = new LocalGameServices(this, engine, folder, settings);
        Ads = new LocalAdService(engine, settings);
        Analytics = new LocalAnalytics(Path.Combine(engine.DataDirectory, LocalAnalytics.FileName));
        Store = new LocalStore(this, engine, settings);
        Share = new LocalShareSheet(this, engine);
        Pages = new LocalPageOpener(engine);
        Downloads = new HttpDownloads(engine);
        UseServer(server ?? settings.server);
    }

    /// <summary>The services server in use, or null for the local services.</summary>
    public Uri? Server { get; private set; }

    /// <summary>
    /// Sign-in, saved games, leaderboards, analytics and bundles go to the server at <paramref name="address"/>;
    /// the rest stay local. An address that is not one keeps the local services, with a log line.
    /// </summary>
    private void UseServer(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return;
        if (ServiceSettings.ServerAddress(address) is not { } uri)
        {
            Log.Warning($"services: '{address}' is not a server address (http://host:port/); the local services are used");
            return;
        }
        Server = uri;
        var games = new RemoteGameServices(_engine, uri, Path.Combine(_engine.DataDirectory, ServerAccount.FileName));
        var analytics = new RemoteAnalytics((LocalAnalytics)Analytics, games);
        games.SignedIn += analytics.Kick;
        Games = games;
        Analytics = analytics;
        Downloads = new ServerDownloads(Downloads, uri);
        Log.Info($"services: using the server at {uri}");
    }

    /// <summary>The shared services folder.</summary>
    public string Folder { get; }
    public ServiceSettings Settings { get; }

    public IGameServices Games { get; set; }
    public IAdService Ads { get; set; }
    public IAnalyticsService Analytics { get; set; }
    public IPurchaseService Store { get; set; }
    public IShareSheet Share { get; set; }
    public IPageOpener Pages { get; set; }
    public IDownloadService Downloads { get; set; }

    /// <summary>Puts text on the machine's clipboard; false when there is none (headless). Set by the window host.</summary>
    public Func<string, bool>? Clipboard { get; set; }

    /// <summary>The sponsor card of the local adverts while one shows, else null.</summary>
    public LocalAdService? LocalAds => Ads as LocalAdService;

    internal void Update(float unscaledSeconds) => LocalAds?.Update(unscaledSeconds);

    /// <summary>Blocks until the work already asked of the local services is done; its completions run in the next frame.</summary>
    public void WaitIdle()
    {
        Worker.WaitIdle();
        (Games as RemoteGameServices)?.WaitIdle();
        ((Downloads as ServerDownloads)?.Inner as HttpDownloads ?? Downloads as HttpDownloads)?.WaitIdle();
        (Analytics as LocalAnalytics)?.Flush();
        (Analytics as RemoteAnalytics)?.Flush();
    }

    public void Dispose()
    {
        try { WaitIdle(); }
        catch (Exception e) { Log.Warning($"services: unfinished work at shutdown: {e.Message}"); }
        (Analytics as IDisposable)?.Dispose();
        (Games as IDisposable)?.Dispose();
    }
}
