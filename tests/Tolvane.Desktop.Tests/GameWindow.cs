using System.Diagnostics;

namespace Tolvane.Desktop.Tests;

/// <summary>
/// The game in its window on the virtual display, played with the real mouse and keyboard (xdotool)
/// and watched through its log: a test waits for what the game logs, never for a fixed time.
/// Clicks and key taps are as quick as a machine can make them: press and release at once.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private const int Wait = 30_000;

    private readonly Process _game;
    private readonly List<string> _lines = new();
    private readonly Task _stdout;
    public string DataDir { get; }
    public string Window { get; }

    public GameWindow(params string[] args)
    {
        DataDir = Executable.TempDir();
        _game = Process.Start(Executable.StartInfo(args.Concat(["--windowed", "540x960", "--data-dir", DataDir, "--seed", "7"]), DataDir))!;
        _game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _game.BeginErrorReadLine();
        _stdout = _game.StandardOutput.ReadToEndAsync();
        Window = Xdotool("search", "--sync", "--onlyvisible", "--pid", _game.Id.ToString()).Split('\n')[0].Trim();
        Assert.True(Window != "", "the game's window did not show");
    }

    public string Log
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    /// <summary>Lines of the log that contain <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits until the log holds <paramref name="count"/> lines with <paramref name="text"/>.</summary>
    public void WaitFor(string text, int count = 1, int timeoutMs = Wait)
    {
        var clock = Stopwatch.StartNew();
        while (Count(text) < count)
        {
            Assert.False(_game.HasExited && Count(text) < count, $"the game ended (exit {(_game.HasExited ? _game.ExitCode : 0)}) before logging '{text}':\n{Log}");
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, $"no '{text}' in the log within {timeoutMs / 1000} s:\n{Log}");
            Thread.Sleep(20);
        }
    }

    /// <summary>A click (press and release at once) at a point of the window.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Xdotool("click", "1");
    }

    /// <summary>
    /// Clicks a widget until the game logs the press: a screen may still be animating in, or a button
    /// not yet open, when the previous step's log line appears. Each click gets time to be answered.
    /// </summary>
    public void ClickUntil(int x, int y, string widget, int timeoutMs = Wait)
    {
        string logged = "press " + widget;
        int before = Count(logged);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Click(x, y);
            var answer = Stopwatch.StartNew();
            while (Count(logged) == before && answer.ElapsedMilliseconds < 1500 && !_game.HasExited) Thread.Sleep(20);
            if (Count(logged) > before) return;
            Assert.False(_game.HasExited, $"the game ended before '{logged}':\n{Log}");
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, $"clicking {x},{y} did not give '{logged}' within {timeoutMs / 1000} s:\n{Log}");
        }
    }

    /// <summary>A key tapped (press and release at once).</summary>
    public void Tap(string key) => Xdotool("key", "--window", Window, key);

    public void Hold(string key) => Xdotool("keydown", "--window", Window, key);

    public void Release(string key) => Xdotool("keyup", "--window", Window, key);

    public bool Running => !_game.HasExited;

    /// <summary>Waits for the game to end by itself; its exit code.</summary>
    public int WaitForExit(int timeoutMs = Wait)
    {
        Assert.True(_game.WaitForExit(timeoutMs), $"the game did not end within {timeoutMs / 1000} s:\n{Log}");
        _game.WaitForExit();
        _stdout.Wait();
        return _game.ExitCode;
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit();
        _game.Dispose();
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }
}
