/*
 * Creates one LevelTemplate node under the given parent for each row of a five-world table,
 * copying level range, weather, background and colour sets into its parameters.
 */
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>The level templates: persistent parameters for each world's range of levels.</summary>
public static class LevelContent
{
    /// <summary>One world: its levels, weather, which background and which colour sets (indices into the palette).</summary>
    private readonly record struct World(int First, int Last, Weather Weather, int Background, int[] Sets);

    /// <summary>
    /// Ranges are inclusive and ten levels long, which the world number in the description relies
    /// on: First = 21 gives (21 - 1) / 10 + 1 = 3.
    /// </summary>
    private static readonly World[] Worlds =
    [
        new(1, 10, Weather.Clear, 0, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9]),
        new(11, 20, Weather.Rain, 1, [3, 5, 8, 9, 0]),
        new(21, 30, Weather.Snow, 0, [5, 8, 3, 0]),
        new(31, 40, Weather.Ash, 1, [4, 1, 7, 6]),
        new(41, 50, Weather.Water, 0, [8, 2, 5, 3]),
    ];

    public static void Build(Scene scene, Node parent, IReadOnlyList<Node> backgrounds)
    {
        foreach (var w in Worlds)
        {
            var t = scene.CreateNode($"Levels {w.First}-{w.Last}", parent).AddComponent<LevelTemplate>();
            var p = t.levelParameters;
            p.level = w.First;
            p.range = w.Last;
            p.weather = w.Weather;
            // An index past the end falls back to the last background, so 1 with a single
            // background gives 0; an empty list makes Math.Clamp throw, as its maximum becomes -1.
            p.background = backgrounds[Math.Clamp(w.Background, 0, backgrounds.Count - 1)];
            foreach (int i in w.Sets) p.colorSets.Add(NeonColorSets.Get(i));
            t.Description = $"World {(w.First - 1) / 10 + 1}: {w.Weather.ToString().ToLowerInvariant()} weather";
        }
    }
}
