/*
 * Checks the option parser in process, without starting the game: each test hands
 * CommandLine.Parse an argument array and reads the object it returns. A null Error means the
 * arguments were accepted; otherwise Error is a message, of which only a fragment is matched, so
 * the wording around it may change. One table covers accepted and refused values, and two separate
 * tests cover a refusal that depends on the disk and the values that reach the properties.
 */
namespace Tolvane.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Rows sit on both sides of a limit: level 100 parses and 101 does not, 160x160 parses and
    /// 159x960 does not. 4320x7680 parses while 7680x7680 is refused with 7680x4320 in the message,
    /// so the largest size holds in either orientation and is not a limit per side.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--windowed", "720x1280" }, null)]
    [InlineData(new[] { "--windowed", "720" }, "--windowed")]
    [InlineData(new[] { "--windowed", "10x10" }, "--windowed")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--seed", "-12" }, null)]
    [InlineData(new[] { "--seed", "x" }, "--seed")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot")]
    [InlineData(new[] { "--fullscreen", "--headless", "--frames", "3" }, null)]
    [InlineData(new[] { "--difficulty", "3" }, null)]
    [InlineData(new[] { "--difficulty", "0" }, "--difficulty")]
    [InlineData(new[] { "--difficulty", "4" }, "--difficulty")]
    [InlineData(new[] { "--power-level", "6" }, "--power-level")]
    [InlineData(new[] { "--preview", "summary" }, null)]
    [InlineData(new[] { "--preview", "victory" }, "--preview")]
    [InlineData(new[] { "--preview" }, "--preview")]
    [InlineData(new[] { "--level", "100" }, null)]
    [InlineData(new[] { "--render-scale", "0.69" }, null)]
    [InlineData(new[] { "--render-scale", "0.2" }, "--render-scale")]
    [InlineData(new[] { "--render-scale", "1.5" }, "--render-scale")]
    [InlineData(new[] { "--samples", "9" }, "--samples")]
    [InlineData(new[] { "--level", "101" }, "1 to 100")]
    [InlineData(new[] { "--level", "100000" }, "1 to 100")]
    [InlineData(new[] { "--level", "0" }, "1 to 100")]
    [InlineData(new[] { "--levels", "250" }, null)]
    [InlineData(new[] { "--windowed", "160x160" }, null)]
    [InlineData(new[] { "--windowed", "4320x7680" }, null)]
    [InlineData(new[] { "--windowed", "7680x7680" }, "7680x4320")]
    [InlineData(new[] { "--windowed", "16384x16384" }, "7680x4320")]
    [InlineData(new[] { "--windowed", "159x960" }, "160x160")]
    [InlineData(new[] { "--windowed", "+540x960" }, "--windowed")]
    [InlineData(new[] { "--screenshot", "shots/" }, "folder")]
    [InlineData(new[] { "--services", "http://127.0.0.1:5000" }, null)]
    [InlineData(new[] { "--services", "127.0.0.1:5000" }, "--services")]
    [InlineData(new[] { "--services", "file:///etc/passwd" }, "--services")]
    [InlineData(new[] { "--services" }, "--services")]
    public void Options_parse_or_name_the_bad_one(string[] args, string? errorMentions)
    {
        var cl = CommandLine.Parse(args);
        // Contains also fails on a null Error, so a row that expects a message cannot pass when
        // the arguments are accepted.
        if (errorMentions == null) Assert.Null(cl.Error);
        else Assert.Contains(errorMentions, cl.Error);
    }

    [Fact]
    public void A_screenshot_into_an_existing_folder_is_refused()
    {
        var dir = Executable.TempDir();
        Assert.Contains("folder", CommandLine.Parse(new[] { "--screenshot", dir }).Error);
        // The file does not have to exist; only a target that is itself a folder is refused.
        Assert.Null(CommandLine.Parse(new[] { "--screenshot", Path.Combine(dir, "a.png") }).Error);
    }

    [Fact]
    public void Values_are_taken_as_given()
    {
        // The seed's value starts with a dash and must still be read as a value, not as the next
        // option.
        var cl = CommandLine.Parse(new[] { "--windowed", "720x1280", "--frames", "42", "--seed", "-12", "--screenshot", "a/b.png", "--preview", "game-over", "--shield" });
        Assert.Equal((720, 1280), (cl.Width, cl.Height));
        Assert.True(cl.Shield);
        Assert.Equal(42, cl.Frames);
        Assert.Equal(-12, cl.Seed);
        Assert.True(cl.SeedGiven);
        // The relative path comes back absolute, resolved against the test process's current
        // directory.
        Assert.Equal(Path.GetFullPath("a/b.png"), cl.Screenshot);
        Assert.Equal("game-over", cl.Preview);
    }
}
