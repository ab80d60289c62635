using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Tolvane.Engine.Diagnostics;
using Tolvane.Server.Contracts;

namespace Tolvane.Engine.Services;

/// <summary>
/// Events to the services server as well as to the local file: lines wait (a bounded number) until
/// the player is signed in, then go in batches in the background. A batch the server does not take,
/// or that cannot reach it, is dropped quietly; play never waits for it.
/// </summary>
public sealed class RemoteAnalytics : IAnalyticsService, IDisposable
{
    public const int MaxWaiting = 1000;
    public const int BatchLines = 100;

    private readonly LocalAnalytics _local;
    private readonly RemoteGameServices _games;
    private readonly HttpClient _http;
    private readonly ConcurrentQueue<string> _waiting = new();
    private readonly object _gate = new();
    private Task _sender = Task.CompletedTask;
    private bool _warned;

    internal RemoteAnalytics(LocalAnalytics local, RemoteGameServices games, HttpMessageHandler? handler = null)
    {
        _local = local;
        _games = games;
        _http = handler != null ? new HttpClient(handler) : new HttpClient();
        _http.BaseAddress = games.Server;
        // Each batch has the game services' time-out for one request, so one setting bounds them all.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public LocalAnalytics Local => _local;

    /// <summary>Lines sent and taken by the server so far.</summary>
    public int Delivered { get; private set; }

    public void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        _local.Send(name, parameters);
        try
        {
            if (_waiting.Count >= MaxWaiting) return;
            _waiting.Enqueue(LocalAnalytics.Line(name, parameters));
            Kick();
        }
        catch (Exception e) { Log.Warning($"analytics: event {name} not sent: {e.Message}"); }
    }

    /// <summary>Starts a send when lines wait and none is under way; called again after a sign-in.</summary>
    internal void Kick()
    {
        if (_games.Token == null || _waiting.IsEmpty) return;
        lock (_gate)
            if (_sender.IsCompleted) _sender = Task.Run(SendWaiting);
    }

    private async Task SendWaiting()
    {
        while (_games.Token is { } token && !_waiting.IsEmpty)
        {
            var batch = new List<string>(BatchLines);
            while (batch.Count < BatchLines && _waiting.TryDequeue(out var line)) batch.Add(line);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "analytics") { Content = JsonContent.Create(new AnalyticsBatch(batch), options: Wire.Json) };
                request.Headers.Authorization = new AuthenticationHeaderValue(Wire.TokenScheme, token);
                using var cts = new CancellationTokenSource(_games.RequestTimeout);
                using var response = await _http.SendAsync(request, cts.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    Delivered += batch.Count;
                    _warned = false;
                }
                else Dropped(batch.Count, $"the server answered {(int)response.StatusCode}");
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                Dropped(batch.Count, e.Message);
            }
        }
    }

    private void Dropped(int lines, string why)
    {
        if (!_warned) Log.Info($"analytics: {lines} event(s) not sent to {_games.Server} ({why}); dropped until it answers");
        _warned = true;
    }

    public void Flush()
    {
        Task t;
        lock (_gate) t = _sender;
        t.Wait();
        _local.Flush();
    }

    public void Dispose()
    {
        try { Flush(); }
        finally
        {
            _local.Dispose();
            _http.Dispose();
        }
    }
}
