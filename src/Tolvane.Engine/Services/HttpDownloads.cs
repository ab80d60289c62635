/*
 * Fetches web addresses by chaining each request onto the task of the one before, so requests run
 * in call order and a slow one holds up those behind it. Get extends the chain under a lock, and
 * every outcome, failures included, becomes a DownloadResult posted to the engine's main thread.
 * WaitIdle blocks on the chain as it stands when called.
 */
using System.Net.Http;

namespace Tolvane.Engine.Services;

/// <summary>Downloads over HTTP, one at a time, bounded in size and time; results on the main thread.</summary>
public sealed class HttpDownloads : IDownloadService
{
    public const long MaxBytes = 64 * 1024 * 1024;
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = MaxBytes };
    private readonly Hosting.Engine _engine;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    internal HttpDownloads(Hosting.Engine engine) => _engine = engine;

    public void Get(string url, Action<DownloadResult> done)
    {
        // ContinueWith over an async lambda gives a task within a task; Unwrap makes the tail
        // complete when the download does, not at its first await.
        lock (_gate)
            _tail = _tail.ContinueWith(async _ =>
            {
                DownloadResult result;
                try
                {
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        result = new DownloadResult(url, false, [], "not a web address");
                    else
                    {
                        using var response = await Client.GetAsync(uri).ConfigureAwait(false);
                        result = response.IsSuccessStatusCode
                            ? new DownloadResult(url, true, await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), "")
                            : new DownloadResult(url, false, [], $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                    }
                }
                catch (Exception e) { result = new DownloadResult(url, false, [], e.Message); }
                _engine.MainThread.Post(() => done(result));
            }, TaskScheduler.Default).Unwrap();
    }

    internal void WaitIdle()
    {
        Task t;
        lock (_gate) t = _tail;
        t.Wait();
    }
}
