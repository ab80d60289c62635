namespace Tolvane.Game.Tests.Fixtures;

/// <summary>
/// Tests that count the bytes their own thread allocates, frame by frame. While other tests' engines
/// work in the same process, that count now and then moves by 1 to 8 KB in a frame that made nothing
/// (at a different place in every run, with no collection in the frame), so these run alone, after
/// the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OwnThreadAllocationsCollection
{
    public const string Name = "Counts its own thread's allocations";
}
