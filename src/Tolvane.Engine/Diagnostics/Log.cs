using System.Globalization;
using System.Text;

namespace Tolvane.Engine.Diagnostics;

/// <summary>
/// Plain time-stamped lines to standard error and, once opened, to "tolvane.log" in the data folder
/// (rotated to "tolvane.log.1" past a few megabytes). Thread-safe.
/// </summary>
public static class Log
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;
    private static bool _failing;
    private static long _retryAt;
    private const int RetryMs = 10_000;

    /// <summary>Minimum level written to standard error (tests raise it to keep output quiet).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Every line of the process; <see cref="Hosting.Engine.Logged"/> has one engine's lines.</summary>
    public static event Action<LogLevel, string>? Written;

    public static string? FilePath => _path;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts writing to "tolvane.log" in <paramref name="folder"/>.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFile();
            Directory.CreateDirectory(folder);
            _path = Path.Combine(folder, "tolvane.log");
            RotateIfLarge();
            _file = OpenWriter(_path);
            _failing = false;
        }
    }

    /// <summary>Stops writing to the file. Never throws: a log that cannot be flushed must not end the program badly.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            DropFile();
            _path = null;
        }
    }

    // Unbuffered below the writer: a line that fails to reach the disk is dropped at once instead of
    // waiting in a buffer to fail again when the file is closed.
    private static StreamWriter OpenWriter(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), new UTF8Encoding(false)) { AutoFlush = true };

    private static void DropFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        _file = null;
    }

    private static void RotateIfLarge()
    {
        if (_path == null) return;
        var info = new FileInfo(_path);
        if (!info.Exists || info.Length < MaxFileBytes) return;
        DropFile();
        File.Move(_path, _path + ".1", overwrite: true);
    }

    private static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            // A line that neither the console nor a file takes is not made.
            if (level >= ConsoleLevel || _path != null)
            {
                string line = Format(level, message);
                if (level >= ConsoleLevel)
                {
                    try { Console.Error.WriteLine(line); }
                    catch (IOException) { /* nowhere left to say it */ }
                }
                if (_path != null) WriteToFile(line);
            }
        }
        Written?.Invoke(level, message);
        Hosting.Engine.Current?.OnLogged(level, message);
    }

    private static void WriteToFile(string line)
    {
        try
        {
            if (_file == null)
            {
                // After a failure the file is tried again now and then, not on every line.
                if (Environment.TickCount64 < _retryAt) return;
                _file = OpenWriter(_path!);
            }
            if (_failing)
            {
                _file.WriteLine(Format(LogLevel.Warning, "some lines before this one could not be written to the log file"));
                _failing = false;
            }
            _file.WriteLine(line);
            if (_file.BaseStream.CanSeek && _file.BaseStream.Length > MaxFileBytes) { RotateIfLarge(); _file ??= OpenWriter(_path!); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a vanished folder must never stop the game: keep going on standard error.
            DropFile();
            _retryAt = Environment.TickCount64 + RetryMs;
            if (_failing) return;
            _failing = true;
            if (LogLevel.Error < ConsoleLevel) return;
            try { Console.Error.WriteLine(Format(LogLevel.Error, $"the log file {_path} cannot be written ({e.Message}); logging to standard error only until it can")); }
            catch (IOException) { }
        }
    }

    private static string Format(LogLevel level, string message) =>
        $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Label(level)} {message}";

    private static string Label(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
}

public enum LogLevel { Info, Warning, Error, None }
