using System.Diagnostics.Tracing;

namespace Tolvane.Bench.Game;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type name: a rough map of
/// what a long run still allocates, without a profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _counts = new();
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload![i] is not string type) return;
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (_counts)
            foreach (var (type, n) in _counts.OrderByDescending(p => p.Value).Take(25))
                Console.WriteLine($"  {n,5} samples  {type}");
    }
}
