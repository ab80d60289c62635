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
            _file = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void RotateIfLarge()
    {
        if (_path == null) return;
        var info = new FileInfo(_path);
        if (!info.Exists || info.Length < MaxFileBytes) return;
        _file?.Dispose();
        _file = null;
        File.Move(_path, _path + ".1", overwrite: true);
    }

    private static void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Label(level)} {message}";
        lock (Gate)
        {
            if (level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    if (_file.BaseStream.Length > MaxFileBytes && _path != null) { RotateIfLarge(); OpenAfterRotate(); }
                }
                catch (IOException) { /* the log must never stop the game */ }
            }
        }
        Written?.Invoke(level, message);
        Hosting.Engine.Current?.OnLogged(level, message);
    }

    private static void OpenAfterRotate()
    {
        if (_file != null || _path == null) return;
        _file = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static string Label(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
}

public enum LogLevel { Info, Warning, Error, None }
