/*
 * Runs the game as a separate process and judges it from outside, by exit code, output streams,
 * screenshot and log. Exit code 0 is a finished run, 2 a refused option or no usable display, and
 * 1 a run that started but could not deliver its screenshot or finish its levels. Runs that get as
 * far as playing are given a temporary data folder of their own, so their logs and saved data stay
 * apart. The first class covers windows and refusals at start, the second whole games played
 * headless.
 */
namespace Tolvane.Desktop.Tests;

/// <summary>
/// xunit runs the tests of one collection one after another, so these windows never overlap with
/// those of EndScreenWindowTests, which carries the same collection name.
/// </summary>
[Collection(WindowCollection.Name)]
public class ExecutableTests
{
    [DisplayFact]
    public void A_capped_window_run_writes_a_screenshot_of_the_window_that_is_not_blank()
    {
        var dir = Executable.TempDir();
        // The shots folder is not made here, so the run has to create it before it can write the
        // file.
        var shot = Path.Combine(dir, "shots", "frame.png");
        var r = Executable.Run(new[] { "--frames", "120", "--screenshot", shot, "--data-dir", dir, "--seed", "7" });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        var (w, h, pixels) = Png.Read(shot);
        // No --windowed is passed, so this pins the default window size.
        Assert.Equal((540, 960), (w, h));
        // A drawn scene has many colours; a black or cleared frame has one or two.
        var distinct = new HashSet<uint>();
        // The mask drops the low four bits of each channel, so 0x123456 and 0x1F3F5F both count as
        // 0x103050. Faint shading or noise around one colour therefore adds few entries to the
        // set.
        foreach (var p in pixels) distinct.Add(p & 0xF0F0F0);
        Assert.True(distinct.Count >= 50, $"only {distinct.Count} distinct colours in the screenshot");
        // The 3D image covers the whole window: none of the four quarters is one flat colour.
        foreach (var (x0, y0) in new[] { (0, 0), (w / 2, 0), (0, h / 2), (w / 2, h / 2) })
        {
            var q = new HashSet<uint>();
            // Every fourth pixel each way is enough: a quarter of 270 x 480 gives 68 x 120 = 8160
            // samples. Colours are compared unmasked here, hence the separate, much lower
            // threshold.
            for (int y = y0; y < y0 + h / 2; y += 4)
                for (int x = x0; x < x0 + w / 2; x += 4) q.Add(pixels[y * w + x]);
            Assert.True(q.Count > 4, $"quarter at {x0},{y0} is flat");
        }
        Assert.True(File.Exists(Path.Combine(dir, "tolvane.log")), "the log is not in the data folder");
    }

    [DisplayFact]
    public void The_window_size_option_sizes_the_screenshot()
    {
        var dir = Executable.TempDir();
        var shot = Path.Combine(dir, "small.png");
        var r = Executable.Run(new[] { "--windowed", "320x480", "--frames", "5", "--screenshot", shot, "--data-dir", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var (w, h, _) = Png.Read(shot);
        Assert.Equal((320, 480), (w, h));
    }

    /// <summary>
    /// Not a display test: the option must be refused before a display is needed. A missing display
    /// also exits with 2, so the checks on the message are what tell the two apart. Rows are split
    /// at spaces, so a value cannot contain one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--level 101", "1 to 100")]
    [InlineData("--windowed 16384x16384", "7680x4320")]
    [InlineData("--screenshot .", "folder")]
    public void A_bad_option_prints_one_line_naming_it_and_exits_with_2(string args, string mentions)
    {
        var r = Executable.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(args.Split(' ')[0], lines[0]);
        Assert.Contains(mentions, lines[0]);
        // The message belongs on stderr only; stdout stays free for the result line that headless
        // runs print.
        Assert.Equal("", r.Stdout.Trim());
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        var dir = Executable.TempDir();
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // A folder cannot be made below a file.
        var r = Executable.Run(new[] { "--frames", "3", "--screenshot", Path.Combine(dir, "file", "shot.png"), "--data-dir", dir });
        // 1 sets a write that failed during the run apart from the 2 of an option refused at the
        // start.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot write the screenshot", r.Stderr);
    }

    [DisplayFact]
    public void A_small_window_draws_without_a_flood_of_warnings()
    {
        var dir = Executable.TempDir();
        var shot = Path.Combine(dir, "tiny.png");
        // 160x160 is the smallest window the option parser accepts.
        var r = Executable.Run(new[] { "--windowed", "160x160", "--frames", "30", "--screenshot", shot, "--data-dir", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("WARNING", r.Stdout + r.Stderr);
        Assert.Equal((160, 160), (Png.Read(shot).Width, Png.Read(shot).Height));
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_exits_cleanly()
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(new[] { "--headless", "--frames", "10", "--data-dir", dir }, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    /// <summary>
    /// Two ways to lack a display: no name at all, and a name on which no display is expected to
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4321")]
    public void Without_a_usable_display_it_says_so_in_one_line_and_exits_with_2(string? display)
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(new[] { "--frames", "5", "--data-dir", dir }, new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
    }
}

/// <summary>
/// These runs open no window, so they use plain Fact and stay outside the window collection.
/// </summary>
public class HeadlessRunTests
{
    [Fact]
    public void The_autopilot_plays_three_levels_of_the_real_game_and_reports_them_as_one_json_line()
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(new[] { "--headless", "--level", "1", "--levels", "3", "--bot", "--seed", "7", "--data-dir", dir },
            new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutMs: 180_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Single both demands exactly one line and returns it, so a stray print to stdout fails
        // here, before the JSON is parsed.
        var line = Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = System.Text.Json.JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("levels").GetInt32());
        Assert.False(root.GetProperty("endless").GetBoolean());
        // Level, seed and autopilot are fixed, so zero deaths describes this one run; a change to
        // the game's balance or the autopilot's steering can break it.
        Assert.Equal(0, root.GetProperty("deaths").GetInt32());
        Assert.True(root.GetProperty("frames").GetInt32() > 1000);
        Assert.True(root.GetProperty("kills").GetInt32() >= 0 && root.GetProperty("hits").GetInt32() >= 0);
        // Compares names and order, so adding, renaming or moving a member of the result line
        // means changing this list too.
        Assert.Equal(new[] { "levels", "endless", "score", "coins", "frames", "simSeconds", "wallSeconds", "deaths", "retries", "kills", "bosses", "won", "hits", "shieldHits", "powerLevel", "spent", "purchases" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.DoesNotContain("exception", File.ReadAllText(Path.Combine(dir, "tolvane.log")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Two_launches_with_the_same_seed_print_the_same_result_line()
    {
        // A busy world: many contacts begin in the same physics step, whose order once came from a
        // hash seeded per process, and the launches drifted apart within the first minute.
        var args = new[] { "--headless", "--level", "41", "--levels", "1", "--bot", "--seed", "7", "--power-level", "5", "--difficulty", "2", "--data-dir" };
        // The argument list ends with --data-dir, and Append supplies its value. Both processes
        // run at once, each in its own folder, so neither can read what the other saved.
        var runs = await Task.WhenAll(new[] { Executable.TempDir(), Executable.TempDir() }
            .Select(dir => Task.Run(() => Executable.Run(args.Append(dir), new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutMs: 300_000))));
        // Real time differs between launches, so that member is cut out with its trailing comma:
        // "wallSeconds":12.5,"deaths":0 becomes "deaths":0. Everything else, simSeconds included,
        // must match exactly.
        var lines = runs.Select(r => System.Text.RegularExpressions.Regex.Replace(r.Stdout.Trim(), "\"wallSeconds\":[0-9.]+,", "")).ToArray();

        // Two launches that both failed could print equal empty output; requiring a known member
        // rules that out.
        Assert.Contains("\"kills\":", lines[0]);
        Assert.Equal(lines[0], lines[1]);
    }

    [Fact]
    public void A_run_that_cannot_finish_exits_1_and_says_why()
    {
        var dir = Executable.TempDir();
        // Without the autopilot nobody steers or continues; cap the frames so the run ends unfinished.
        var r = Executable.Run(new[] { "--headless", "--level", "1", "--levels", "3", "--frames", "300", "--seed", "7", "--data-dir", dir },
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        // 300 frames cannot be enough: the autopilot's run over the same three levels has to
        // report more than 1000.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("did not finish", r.Stderr);
    }
}
