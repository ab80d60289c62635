namespace Tolvane.Desktop.Tests;

/// <summary>
/// A mid-run frame of a few worlds as a player sees it: the deck carries the world's colours instead
/// of glaring white, and the picture is a picture, not a few flat fills.
/// </summary>
[Collection(WindowCollection.Name)]
public class WorldLookWindowTests
{
    private static bool Pale(uint p) => (p >> 16 & 0xFF) >= 215 && (p >> 8 & 0xFF) >= 215 && (p & 0xFF) >= 215;

    [DisplayTheory]
    [InlineData(1)]    // neon city
    [InlineData(21)]   // snow: the palest world, with snow settling on the deck
    [InlineData(41)]   // water
    public void A_mid_run_frame_is_colourful_and_not_washed_out(int level)
    {
        var dir = Executable.TempDir();
        var shot = Path.Combine(dir, $"level{level}.png");
        var r = Executable.Run(new[] { "--windowed", "540x960", "--level", level.ToString(), "--bot", "--frames", "900", "--screenshot", shot, "--data-dir", dir, "--seed", "3" });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        var (w, h, pixels) = Png.Read(shot);
        int pale = 0;
        var colours = new HashSet<uint>();
        foreach (var p in pixels)
        {
            if (Pale(p)) pale++;
            colours.Add(p);
        }
        float share = pale / (float)(w * h);
        Assert.True(share <= 0.10f, $"level {level}: {share:P1} of the frame is pale");
        Assert.True(colours.Count >= 300, $"level {level}: only {colours.Count} distinct colours");
    }
}
