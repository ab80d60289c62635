/*
 * Keeps a fixed table of hex colours and turns three neighbouring rows of it into ColorSet objects
 * on request. A world is tied to its colours only by row position: For works out the first row
 * from the world number, then parses each cell by its column. The table stays as text, so the
 * parsing is repeated on every call and nothing is cached.
 */
using Tolvane.Engine.Mathematics;

namespace Tolvane.Game;

/// <summary>
/// Each world's own colour sets, tuned to its weather: three per world, on top of the ten default
/// sets that a world mixes in.
/// </summary>
public static class WorldColorSets
{
    /// <summary>
    /// Row and column order carry the meaning here. Inserting a single row shifts the colours of
    /// all later worlds, and swapping columns sends a colour to the wrong field in For. Thirty rows
    /// in groups of three give ten worlds; an incomplete last group would be dropped by the integer
    /// division in For.
    /// </summary>
    private static readonly string[,] Sets =
    {
        // background, sky,     bridge,    props,     energy
        { "#0B0620", "#19F0FF", "#DDE8FF", "#7A3CFF", "#FF2BD6" }, // 1 neon city
        { "#120326", "#FF47C8", "#F3E8FF", "#3C2DFF", "#19F0FF" },
        { "#06101F", "#4DFFDF", "#E6F6FF", "#5B3CFF", "#FF4FA0" },
        { "#03101A", "#5CC8FF", "#E4F1FF", "#1E4FD0", "#7AF2FF" }, // 2 rain
        { "#07091C", "#8C9EFF", "#EEF0FF", "#3947B8", "#40C4FF" },
        { "#021417", "#3DF5E0", "#E0FFFB", "#137A8A", "#4D9BFF" },
        { "#0B1A2E", "#B8F4FF", "#FFFFFF", "#4C7BD9", "#8FE3FF" }, // 3 snow
        { "#101433", "#D5C7FF", "#F7F5FF", "#6A5ACD", "#9AD7FF" },
        { "#0A1F26", "#C9FFF6", "#F4FFFD", "#3F8F9E", "#6EE7FF" },
        { "#1C0707", "#FF4D4D", "#FFEDE0", "#B3173A", "#FF9F1C" }, // 4 ash
        { "#1A0C04", "#FF8F3D", "#FFF1E4", "#8F2A10", "#FF5E1A" },
        { "#140A0A", "#FFC24D", "#F5E9E0", "#6E2C2C", "#FF3B2F" },
        { "#011627", "#2EC4B6", "#E0FBFC", "#1B6A8F", "#3DDC97" }, // 5 water
        { "#02131F", "#00D4FF", "#E6FCFF", "#005F8F", "#00FFC6" },
        { "#061A1A", "#7CFFCB", "#EAFFF7", "#0E7C66", "#26C6FF" },
        { "#0A0A12", "#C6FF00", "#ECEFF7", "#FF006E", "#8338EC" }, // 6 storm
        { "#0D0221", "#FFEA00", "#F1E6FF", "#4B25B0", "#B56CFF" },
        { "#08060F", "#E0E0FF", "#E9E7F5", "#5D2E8C", "#FF3CAC" },
        { "#041526", "#7DF9FF", "#F2FBFF", "#2E6BFF", "#5CE1FF" }, // 7 glacier
        { "#0E1230", "#FFFFFF", "#EAF6FF", "#3A6EA5", "#C0F0FF" },
        { "#050F1F", "#A0FFE6", "#F0FFFA", "#2B59C3", "#80D8FF" },
        { "#120E02", "#00F5D4", "#FFF8E1", "#C77D00", "#FFEA00" }, // 8 foundry
        { "#190800", "#FFD166", "#FFF3E0", "#D1495B", "#FF8500" },
        { "#0F0A00", "#FF6B35", "#FFEFD5", "#9C6644", "#FFD000" },
        { "#1F0418", "#FF5FA2", "#FFF0F6", "#8E2DE2", "#FF3CAC" }, // 9 acid rain
        { "#03140F", "#39FF88", "#E3FFF1", "#0FA37F", "#B6FF1A" },
        { "#10051F", "#00FF9C", "#F2E9FF", "#7B2CBF", "#E0FF4F" },
        { "#000000", "#FF2A6D", "#E8E8F0", "#05D9E8", "#FF2A6D" }, // 10 core
        { "#05000F", "#D1F7FF", "#F0F0FF", "#FF2A6D", "#05D9E8" },
        { "#0A0014", "#FFFFFF", "#FFE9F3", "#B000FF", "#FF0054" },
    };

    /// <summary>
    /// Used both to count the worlds in the table and to step through it, so a new value regroups
    /// the existing rows.
    /// </summary>
    public const int PerWorld = 3;

    /// <summary>Fresh copies of a world's sets (world 1..10).</summary>
    public static List<ColorSet> For(int world)
    {
        var list = new List<ColorSet>(PerWorld);
        // Out-of-range worlds use the nearest end: 0 reads as world 1 and 12 as world 10. World 4
        // gives (4 - 1) * 3 = 9, so rows 9 to 11 are read.
        int first = (Math.Clamp(world, 1, Sets.GetLength(0) / PerWorld) - 1) * PerWorld;
        for (int i = first; i < first + PerWorld; i++)
            list.Add(new ColorSet
            {
                backgroundColor = Color.Html(Sets[i, 0]),
                skyColor = Color.Html(Sets[i, 1]),
                bridgeColor = Color.Html(Sets[i, 2]),
                propsColor = Color.Html(Sets[i, 3]),
                energyColor = Color.Html(Sets[i, 4]),
            });
        return list;
    }
}
