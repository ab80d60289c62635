using System.Globalization;
using System.Text;
using System.Text.Json;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// Events as JSON lines in "analytics.jsonl" (rotated to "analytics.jsonl.1" past a few megabytes).
/// The caller only queues the event; a background thread makes its line and writes it, and a write
/// that fails drops the line with a log message instead of reaching the game.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly record struct Pending(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters, DateTime Time);

    private readonly string _path;
    // Events wait here as they were sent; their lines are made on the writer's thread, so a send
    // during play allocates nothing (a burst of more than the room grows the lists once). Guarded by _gate.
    private const int Room = 256;
    private List<Pending> _pending = new(Room);
    private List<Pending> _writing = new(Room);
    private readonly object _gate = new();
    private bool _running;
    private bool _warned;

    public LocalAnalytics(string path) => _path = path;

    public string Path => _path;

    /// <summary>The parameters are read later, off the caller's thread: they must not change after the send.</summary>
    public void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        try
        {
            var time = DateTime.UtcNow;
            lock (_gate)
            {
                _pending.Add(new Pending(name, parameters, time));
                if (_running) return;
                _running = true;
            }
            try { Writer.Hand(this); }
            catch
            {
                lock (_gate) { _running = false; _pending.Clear(); Monitor.PulseAll(_gate); }
                throw;
            }
        }
        catch (Exception e) { Log.Warning($"analytics: event {name} dropped: {e.Message}"); }
    }

    internal static string Line(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Line(name, parameters, DateTime.UtcNow);

    private static string Line(string name, IReadOnlyList<KeyValuePair<string, object>> parameters, DateTime time)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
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

    private void Execute()
    {
        try { WriteQueued(); }
        finally
        {
            bool again;
            lock (_gate)
            {
                // A send that came after the last look at the list, or a failure in the middle of one.
                again = _pending.Count > 0;
                if (!again)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                }
            }
            if (again) Writer.Hand(this);
        }
    }

    /// <summary>
    /// One thread of the process writes every instance's lines. Not the thread pool: once its idle
    /// threads have retired, a queued item makes a thread on the sender's side, and the sender is
    /// the game's frame (a hit in the middle of a level).
    /// </summary>
    private static class Writer
    {
        private static readonly object Gate = new();
        private static readonly Queue<LocalAnalytics> Ready = new(16);
        private static Thread? _thread;

        public static void Hand(LocalAnalytics analytics)
        {
            lock (Gate)
            {
                Ready.Enqueue(analytics);
                if (_thread == null)
                {
                    ColdStarts.Note();
                    // Kept only once it runs: a start that fails is tried again by the next send.
                    var thread = new Thread(Run) { IsBackground = true, Name = "analytics writer" };
                    thread.Start();
                    _thread = thread;
                }
                Monitor.Pulse(Gate);
            }
        }

        private static void Run()
        {
            while (true)
            {
                LocalAnalytics next;
                lock (Gate)
                {
                    while (Ready.Count == 0) Monitor.Wait(Gate);
                    next = Ready.Dequeue();
                }
                // Execute keeps its failures to itself; anything past it must not end the writer.
                try { next.Execute(); }
                catch (Exception e) { Log.Warning($"analytics: writer: {e.Message}"); }
            }
        }
    }

    private void WriteQueued()
    {
        while (true)
        {
            lock (_gate)
            {
                if (_pending.Count == 0) return;
                (_pending, _writing) = (_writing, _pending);
            }
            var sb = new StringBuilder();
            foreach (var e in _writing)
            {
                try { sb.Append(Line(e.Name, e.Parameters, e.Time)).Append('\n'); }
                catch (Exception x) { Log.Warning($"analytics: event {e.Name} dropped: {x.Message}"); }
            }
            _writing.Clear();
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
        lock (_gate)
            while (_running) Monitor.Wait(_gate);
    }

    public void Dispose() => Flush();
}
