using System.Collections.Concurrent;

namespace Tolvane.Engine.Timing;

/// <summary>
/// Hands work from other threads (service completions) to the main thread; the engine drains it at
/// the start of each frame, after input is read.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    internal void Drain(Hosting.Engine engine)
    {
        // Only what was queued before the drain began; handlers that post again run next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Scenes.Guard.Report(engine, "main-thread handler", e); }
        }
    }
}
