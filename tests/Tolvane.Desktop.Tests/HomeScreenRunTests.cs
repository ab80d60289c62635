/*
 * Starts the headless bot without --level and checks that it gets from the home screen into play,
 * with both levels counted in the result line on stdout and logged as started on stderr.
 */
namespace Tolvane.Desktop.Tests;

public class HomeScreenRunTests
{
    [Fact]
    public void Without_a_level_the_headless_bot_starts_at_the_home_screen_and_clicks_its_way_into_level_1()
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(new[] { "--headless", "--bot", "--levels", "2", "--seed", "7", "--data-dir", dir });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("{\"levels\":2,", lines[0]);
        Assert.Contains("LevelStart level=1", r.Stderr);
        Assert.Contains("LevelStart level=2", r.Stderr);
    }
}
