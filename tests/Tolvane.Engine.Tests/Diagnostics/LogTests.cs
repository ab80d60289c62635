/*
 * Checks that logging carries on when its file cannot be written. The log file is a link to
 * /dev/full, a Linux device that opens normally but fails each write for lack of space, while a
 * Written handler collects the lines.
 */
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    [FullDeviceFact]
    public void A_log_file_on_a_full_disk_neither_stops_the_lines_nor_the_closing()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(Path.Combine(dir, "tolvane.log"), "/dev/full");
        var seen = new List<string>();
        // Log is static and other threads may write to it, hence the lock.
        void Capture(LogLevel l, string m) { lock (seen) seen.Add(m); }
        Log.Written += Capture;
        try
        {
            Log.OpenFile(dir);
            Log.Info("first line on a full disk");
            Log.Error("second line on a full disk");
            Log.CloseFile();
            Assert.Contains("first line on a full disk", seen);
            Assert.Contains("second line on a full disk", seen);
        }
        finally
        {
            Log.Written -= Capture;
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
