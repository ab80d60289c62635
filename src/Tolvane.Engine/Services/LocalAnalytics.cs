using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// Events as JSON lines in "analytics.jsonl" (rotated to "analytics.jsonl.1" past a few megabytes).
/// The caller only builds the line; a background task writes it, and a write that fails drops the
/// line with a log message instead of reaching the game.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly string _path;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly object _gate = new();
    private Task _writer = Task.CompletedTask;
    private bool _warned;

    public LocalAnalytics(string path) => _path = path;

    public string Path => _path;

    public void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        try
        {
            _lines.Enqueue(Line(name, parameters));
            lock (_gate)
                if (_writer.IsCompleted) _writer = Task.Run(WriteQueued);
        }
        catch (Exception e) { Log.Warning($"analytics: event {name} dropped: {e.Message}"); }
    }

    internal static string Line(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            for (int i = 0; i < parameters.Count; i++)
            {
                var (key, value) = (parameters[i].Key, parameters[i].Value);
                switch (value)
                {
                    case bool b: w.WriteBoolean(key, b); break;
                    case int n: w.WriteNumber(key, n); break;
                    case long n: w.WriteNumber(key, n); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    case decimal m: w.WriteNumber(key, m); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void WriteQueued()
    {
        while (true)
        {
            lock (_gate)
                if (_lines.IsEmpty) return;
            var sb = new StringBuilder();
            while (_lines.TryDequeue(out var line)) sb.Append(line).Append('\n');
            try
            {
                var dir = System.IO.Path.GetDirectoryName(_path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var fi = new FileInfo(_path);
                if (fi.Exists && fi.Length > MaxFileBytes) File.Move(_path, _path + ".1", overwrite: true);
                File.AppendAllText(_path, sb.ToString(), new UTF8Encoding(false));
                _warned = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_warned) Log.Warning($"analytics: cannot write {_path}: {e.Message}; events are dropped until it can");
                _warned = true;
            }
        }
    }

    /// <summary>Blocks until the lines sent so far are written (or dropped).</summary>
    public void Flush()
    {
        Task t;
        lock (_gate) t = _writer;
        t.Wait();
        if (!_lines.IsEmpty) WriteQueued();
    }

    public void Dispose() => Flush();
}
