namespace Tolvane.Engine.Diagnostics;

/// <summary>
/// Counts, on this thread, the things made the first time they were needed and then kept for reuse:
/// pooled copies and their first lives, the getters and setters that tweens drive, a copy's own
/// material, a collider's physics shape and body. Allocation checks read it: a frame in which it
/// did not move met only what earlier frames had made, and so should allocate nothing.
/// </summary>
public static class ColdStarts
{
    // Per thread, like the runtime's count of bytes allocated by the thread that reads it.
    [ThreadStatic] private static int _count;

    public static int Count => _count;

    public static void Note() => _count++;

    /// <summary>Notes a cold start when <paramref name="list"/> is full: the next add grows it to a new peak.</summary>
    public static void BeforeAdd<T>(List<T> list)
    {
        if (list.Count == list.Capacity) _count++;
    }

    /// <summary>Notes a cold start and passes <paramref name="made"/> on: <c>_slot ?? ColdStarts.Keep(ref _slot, make())</c>.</summary>
    public static T Keep<T>(ref T? slot, T made) where T : class
    {
        _count++;
        return slot = made;
    }
}
