/*
 * Runs the game headless on fresh data folders and checks what it leaves there, on stderr and in
 * its exit code. The cases are a folder already locked by another game, a log that cannot be
 * written, and progress uploaded to a separate services folder.
 */
using Tolvane.Engine.Hosting;

namespace Tolvane.Desktop.Tests;

public class DataFolderTests
{
    /// <summary>
    /// The null makes Executable.Run remove DISPLAY from the child's environment, so these runs
    /// cannot lean on a display the machine happens to have.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_in_one_line_and_exits_with_2()
    {
        var dir = Executable.TempDir();
        try
        {
            // The test process holds the lock in place of a first game. Leaving the block releases
            // it, and the next run on the same folder must then succeed.
            using (DataFolderLock.Acquire(dir))
            {
                var r = Executable.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir }, NoDisplay);
                Assert.Equal(2, r.ExitCode);
                var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Single(lines);
                Assert.Contains("already running", lines[0]);
                // The missing store shows that the refusal comes before the game opens anything in
                // it.
                Assert.False(File.Exists(Path.Combine(dir, "prefs.db")), "the second game opened the first one's store");
            }
            var next = Executable.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir }, NoDisplay);
            Assert.True(next.ExitCode == 0, next.Stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [FullDeviceFact]
    public void A_plain_start_whose_log_is_on_a_full_disk_plays_and_exits_cleanly()
    {
        var dir = Executable.TempDir();
        try
        {
            // The link must exist before the start, so that the game's log writes go to the full
            // device and fail.
            File.CreateSymbolicLink(Path.Combine(dir, "tolvane.log"), "/dev/full");
            var r = Executable.Run(new[] { "--headless", "--frames", "30", "--data-dir", dir }, NoDisplay);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains("cannot be written", r.Stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_run_quits_with_its_progress_uploaded_to_the_services_folder_it_was_given()
    {
        var dir = Executable.TempDir();
        var services = Executable.TempDir();
        try
        {
            var r = Executable.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir, "--services-dir", services }, NoDisplay);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var saves = Directory.GetFiles(services, "TolvaneCloudSave.save", SearchOption.AllDirectories);
            // Assert.Single demands exactly one save at any depth and returns its path.
            Assert.StartsWith("{\"coins\":", File.ReadAllText(Assert.Single(saves)));
            Assert.False(Directory.Exists(Path.Combine(dir, "services")));
            Assert.True(File.Exists(Path.Combine(dir, "analytics.jsonl")));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(services, true);
        }
    }
}
