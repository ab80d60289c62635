/*
 * Starts the built game as a child process and hands out temporary folders tracked per test. Run
 * uses StartInfo, waits for the exit and returns the exit code with both outputs; a caller that
 * wants to follow the game live starts it from StartInfo itself. BeginTest must come before a
 * test's first TempDir, because folders are recorded only once a list exists, and EndTest deletes
 * the recorded ones.
 */
using System.Diagnostics;

namespace Tolvane.Desktop.Tests;

/// <summary>Runs the built game executable and collects what it printed.</summary>
internal static class Executable
{
    /// <summary>
    /// The value follows the async flow, so parallel tests keep separate lists. Tasks started
    /// within one test share its list, hence the locks on it.
    /// </summary>
    private static readonly AsyncLocal<List<string>?> TakenFolders = new();

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>How to start the game with <paramref name="args"/>, its output read by the caller.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string workingDirectory)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tolvane.dll");
        Assert.True(File.Exists(dll), $"the executable is not built next to the tests ({dll})");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 90_000)
    {
        var psi = StartInfo(args, Path.GetTempPath());
        // A null value removes the variable; variables not named here are inherited.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs, since a full pipe would block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the executable did not finish within {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A new empty folder, deleted when the test ends (<see cref="TempFolderCleanupAttribute"/>).</summary>
    public static string TempDir()
    {
        var d = TestFolders.New();
        Directory.CreateDirectory(d);
        if (TakenFolders.Value is { } folders) lock (folders) folders.Add(d);
        return d;
    }

    internal static void BeginTest() => TakenFolders.Value = new List<string>();

    internal static void EndTest()
    {
        var folders = TakenFolders.Value;
        TakenFolders.Value = null;
        if (folders == null) return;
        // A test may have deleted its folder already, so existence is checked first.
        lock (folders)
            foreach (var d in folders)
                if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
    }
}
