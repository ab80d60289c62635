using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// Runs the local services' file and database work off the main thread, one piece at a time and in
/// the order asked, so that a commit never overtakes the open before it.
/// </summary>
internal sealed class ServiceWorker
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Run(string what, Action work)
    {
        lock (_gate)
            _tail = _tail.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) { Log.Warning($"services: {what} failed: {e.Message}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Blocks until everything asked so far has run (tests, shutdown).</summary>
    public void WaitIdle()
    {
        Task t;
        lock (_gate) t = _tail;
        t.Wait();
    }
}
