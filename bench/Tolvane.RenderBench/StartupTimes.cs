using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tolvane.RenderBench;

/// <summary>
/// Launch to the first frame on screen (the home screen), repeated: the built executable, and
/// `dotnet run` on the already built project. Each launch draws one frame on a fresh data folder
/// and quits; the game logs when its first frame is up, measured from its own process start, and
/// this side measures from the moment it launched the process.
/// `readme` times the README's run command itself (`dotnet run --project src/Tolvane.Desktop`, the Debug
/// build) and, once built, the executable it runs.
/// Run: DISPLAY=:44 dotnet run -c Release --project bench/Tolvane.RenderBench -- startup [repeats] [exe|run|both|readme|all] [executable to time instead of the built one]
/// </summary>
public static partial class StartupTimes
{
    public static int Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        string which = args.Length > 1 ? args[1] : "both";
        var root = FindRoot();
        var exe = args.Length > 2 ? Path.GetFullPath(args[2])
            : Path.Combine(root, "src", "Tolvane.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Tolvane.exe" : "Tolvane");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"build the game first (dotnet build -c Release src/Tolvane.Desktop): {exe} is missing");
            return 2;
        }
        var project = Path.Combine(root, "src", "Tolvane.Desktop");
        var modes = new List<(string Name, string File, string Args)>();
        if (which is "exe" or "both" or "all") modes.Add(("executable", exe, ""));
        if (which is "run" or "both" or "all")
        {
            modes.Add(("dotnet run --no-build", "dotnet", $"run -c Release --no-build --project \"{project}\" --"));
            modes.Add(("dotnet run", "dotnet", $"run -c Release --project \"{project}\" --"));
        }
        // The README's run command as a player types it: the default configuration, its build checked first.
        if (which is "readme" or "all")
        {
            var debugExe = Path.Combine(project, "bin", "Debug", "net10.0", Path.GetFileName(exe));
            if (File.Exists(debugExe)) modes.Add(("its executable (Debug)", debugExe, ""));
            modes.Add(("run command (Debug)", "dotnet", $"run --project \"{project}\" --"));
        }

        var results = modes.Select(_ => (Own: new List<double>(), Seen: new List<double>())).ToList();
        // Interleaved, so that whatever else the machine does falls on every mode alike.
        for (int i = 0; i < repeats; i++)
            for (int m = 0; m < modes.Count; m++)
            {
                var (own, seen) = Launch(modes[m].File, modes[m].Args);
                if (own is { } o) results[m].Own.Add(o);
                if (seen is { } s) results[m].Seen.Add(s);
            }
        Console.WriteLine($"launch to the first frame on screen, {repeats} launches each (min / median / max, seconds)");
        for (int m = 0; m < modes.Count; m++)
        {
            Console.WriteLine($"  {modes[m].Name,-24} since the game's process start {Stats(results[m].Own)}");
            Console.WriteLine($"  {"",-24} since the launch                {Stats(results[m].Seen)}");
        }
        return 0;
    }

    private static (double? Own, double? Seen) Launch(string file, string args)
    {
        var data = Path.Combine(Path.GetTempPath(), "tolvane-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(file, $"{args} --frames 1 --data-dir \"{data}\"")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            double? own = null, seen = null;
            void Line(string? line)
            {
                if (line == null || seen != null) return;
                var m = FirstFrame().Match(line);
                if (!m.Success) return;
                seen = sw.Elapsed.TotalSeconds;
                own = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            p.ErrorDataReceived += (_, e) => { lock (sw) Line(e.Data); };
            p.OutputDataReceived += (_, e) => { lock (sw) Line(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (sw) return (own, seen);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"first frame on screen ([0-9.]+) s after launch")]
    private static partial Regex FirstFrame();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tolvane.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static string Stats(List<double> xs)
    {
        if (xs.Count == 0) return "-";
        var s = xs.OrderBy(x => x).ToList();
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{s[0],7:0.000} {median,7:0.000} {s[^1],7:0.000}");
    }
}
