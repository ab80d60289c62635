using Tolvane.Engine.Mathematics;

namespace Tolvane.Game;

/// <summary>
/// List helpers. Shuffling draws from the engine's one seeded generator (not a clock-seeded one),
/// so a run with the same seed and input replays exactly.
/// </summary>
public static class ListExtensions
{
    /// <summary>In-place random permutation: item i swaps with one drawn from i to n - 1.</summary>
    public static void Shuffle<T>(this IList<T> list, Rng rng)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++) Swap(list, i, rng.Range(i, n));
    }

    public static void Swap<T>(this IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);
}
