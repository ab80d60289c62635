using System.Diagnostics;

namespace Tolvane.Desktop.Tests;

/// <summary>
/// The real window driven with the real mouse (xdotool on the virtual display): home, level select,
/// play, start, and the level runs. Window coordinates are those of the 540 x 960 portrait window,
/// whose interface is the 1080 x 1920 canvas at half scale around the middle (270, 480).
/// </summary>
[Collection(WindowCollection.Name)]
public class MenuWindowTests
{
    [MouseFact]
    public void The_mouse_clicks_from_the_home_screen_into_a_running_level()
    {
        var dir = Executable.TempDir();
        var shot = Path.Combine(dir, "run.png");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tolvane.dll"));
        foreach (var a in new[] { "--windowed", "540x960", "--frames", "1500", "--data-dir", dir, "--seed", "7", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            Thread.Sleep(1500);
            Click(window, 270, 420);   // START on the home screen
            Thread.Sleep(2000);         // the level select animates in
            Click(window, 270, 609);   // PLAY
            Thread.Sleep(1500);
            Click(window, 270, 695);   // START on the level-start screen
            Assert.True(game.WaitForExit(90_000), "the game did not end by its frame cap");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        game.WaitForExit();
        string log = stderr.Result + stdout.Result;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {log}");
        Assert.Contains("LevelStart level=1", log);
        Assert.True(File.Exists(shot));
    }

    private static void Click(string window, int x, int y)
    {
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(50);
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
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
