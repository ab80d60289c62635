namespace Tolvane.Desktop.Tests;

/// <summary>
/// The end-of-run screens as a player sees them in the window: the level is ended a moment after its
/// start (the developer preview), and the screenshot must show the screen's own colours where its
/// widgets sit on the 540 x 960 window.
/// </summary>
[Collection(WindowCollection.Name)]
public class EndScreenWindowTests
{
    // Gold (stars, the coin price) and cyan (primary buttons) of the interface's palette.
    private static bool Gold(uint p) => (p >> 16 & 0xFF) > 200 && (p >> 8 & 0xFF) > 150 && (p & 0xFF) < 120;
    private static bool Cyan(uint p) => (p >> 16 & 0xFF) < 120 && (p >> 8 & 0xFF) > 200 && (p & 0xFF) > 200;

    [DisplayTheory]
    [InlineData("level-complete", 200, 380, "gold")]   // the stars, popped after the counters
    [InlineData("level-complete", 840, 930, "cyan")]   // the footer's NEXT button
    [InlineData("game-over", 450, 540, "gold")]        // the retry offer paid with coins
    [InlineData("game-over", 540, 630, "cyan")]        // the video retry
    public void The_screen_shows_its_widgets(string screen, int top, int bottom, string colour)
    {
        var dir = Executable.TempDir();
        var shot = Path.Combine(dir, screen + ".png");
        var r = Executable.Run(new[] { "--windowed", "540x960", "--level", "1", "--frames", "480", "--screenshot", shot, "--data-dir", dir, "--seed", "7", "--preview", screen });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        var (w, h, pixels) = Png.Read(shot);
        Assert.Equal((540, 960), (w, h));
        Func<uint, bool> test = colour == "gold" ? Gold : Cyan;
        int hits = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < w; x++)
                if (test(pixels[y * w + x])) hits++;
        Assert.True(hits > 2000, $"{hits} {colour} pixels between y {top} and {bottom} of the {screen} screen");
    }
}
