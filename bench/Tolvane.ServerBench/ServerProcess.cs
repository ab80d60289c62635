/*
 * Runs the server under dotnet as a child process whose lifetime is tied to this object.
 * StartAsync picks a port, starts the process, drains its output and polls it; the caller gets an
 * instance only once the server answers. Kill ends the process and may be followed by Dispose,
 * which calls it again before freeing the handle.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tolvane.ServerBench;

/// <summary>The server as a process of its own on a free loopback port, so that it can be killed outright.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener is stopped again because the server has to
        // bind the same port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts the server and waits (up to <paramref name="ready"/>) until /health answers 200.</summary>
    public static async Task<ServerProcess> StartAsync(string serverDll, IEnumerable<string> args, TimeSpan ready)
    {
        int port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so paths with spaces and empty values
        // arrive unchanged.
        info.ArgumentList.Add(serverDll);
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--Logging:LogLevel:Default", "Warning" }.Concat(args)) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        // Redirected output has to be read even if nobody wants it: a full pipe would block the
        // server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new ServerProcess(p, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ready)
        {
            // Reports an early exit at once instead of after the full wait.
            if (p.HasExited) throw new InvalidOperationException($"the server exited with {p.ExitCode} before it was ready");
            try
            {
                using var r = await http.GetAsync("health");
                if (r.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(20);
        }
        // The caller gets no object to dispose in this case, so the process would live on.
        server.Dispose();
        throw new TimeoutException($"the server was not ready within {ready.TotalSeconds} s");
    }

    /// <summary>SIGKILL: no shutdown, no flush, whatever it was doing.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: false);
        // Waits until the process is gone, so that the next server does not find the database
        // still open in this one.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
