/*
 * Serves requests one at a time from a single background task: accept, count, read the request
 * head, write the reply, close. The constructor starts listening before it reads the port, so
 * addresses are valid as soon as it returns. The request count is shared between that task and the
 * test's thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tolvane.Game.Tests.Services;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 at a free port, for download tests: it answers GETs from a table of
/// paths (404 for the rest), and stops after a bounded number of requests or seconds.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(20));
    private readonly Task _loop;
    private int _requests;

    public LoopbackServer(Dictionary<string, string> files, int maxRequests = 16)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(async () =>
        {
            try
            {
                while (_requests < maxRequests && !_stop.IsCancellationRequested)
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    // Counted before the answer goes out, so a client holding its reply is already
                    // included.
                    Interlocked.Increment(ref _requests);
                    await Answer(client, files);
                }
            }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task Answer(TcpClient client, Dictionary<string, string> files)
    {
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[1];
        // Reads byte by byte up to the blank line that ends the head, and gives up waiting for it
        // at 8192 characters.
        while (head.Length < 8192 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // The client closed early, so there is nobody to answer.
            if (await stream.ReadAsync(buffer, _stop.Token) == 0) return;
            head.Append((char)buffer[0]);
        }
        // "GET /a.json HTTP/1.1" splits at the spaces and gives "/a.json".
        var path = head.ToString().Split(' ') is [_, var p, ..] ? p : "/";
        bool found = files.TryGetValue(path, out var body);
        var bytes = Encoding.UTF8.GetBytes(body ?? "not here");
        // The length is counted in encoded bytes, not characters, or non-ASCII bodies would be cut
        // short.
        var header = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
        await stream.WriteAsync(bytes, _stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // The loop still uses the token, so it gets up to 5 s to end before the source is
        // disposed.
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
