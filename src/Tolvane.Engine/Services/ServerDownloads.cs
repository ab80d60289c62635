namespace Tolvane.Engine.Services;

/// <summary>Downloads where an address without a host ("bundles/winter.json") is one on the services server.</summary>
public sealed class ServerDownloads : IDownloadService
{
    private readonly IDownloadService _inner;
    private readonly Uri _server;

    internal ServerDownloads(IDownloadService inner, Uri server)
    {
        _inner = inner;
        _server = server;
    }

    public IDownloadService Inner => _inner;

    public void Get(string url, Action<DownloadResult> done)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
        {
            _inner.Get(url, done);
            return;
        }
        // A leading '/' would leave a server mounted below a path: every bundle is below the server's own address.
        var resolved = Uri.TryCreate(_server, url.TrimStart('/'), out var u) ? u.ToString() : url;
        _inner.Get(resolved, r => done(r with { Url = url }));
    }
}
