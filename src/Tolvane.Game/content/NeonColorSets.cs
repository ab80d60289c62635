using Tolvane.Engine.Mathematics;

namespace Tolvane.Game;

/// <summary>
/// The palette of the game: ten neon colour sets, each a dark night for the background and fog, a
/// bright sky for the tunnel, a pale bridge, a mid tone for the props and a vivid energy sea.
/// </summary>
public static class NeonColorSets
{
    private static readonly string[,] Sets =
    {
        // background, sky,     bridge,    props,     energy
        { "#0B0620", "#19F0FF", "#DDE8FF", "#7A3CFF", "#FF2BD6" }, // midnight
        { "#1A0526", "#FF8A3D", "#FFE9F3", "#FF2BD6", "#FFB627" }, // synth sunset
        { "#03140F", "#39FF88", "#E3FFF1", "#0FA37F", "#B6FF1A" }, // toxic
        { "#0D0221", "#B56CFF", "#F1E6FF", "#4B25B0", "#00E5FF" }, // ultraviolet
        { "#1C0707", "#FF4D4D", "#FFEDE0", "#B3173A", "#FF9F1C" }, // ember
        { "#041526", "#7DF9FF", "#F2FBFF", "#2E6BFF", "#5CE1FF" }, // ice
        { "#1F0418", "#FF5FA2", "#FFF0F6", "#8E2DE2", "#FF3CAC" }, // rose
        { "#120E02", "#00F5D4", "#FFF8E1", "#C77D00", "#FFEA00" }, // gold
        { "#011627", "#2EC4B6", "#E0FBFC", "#1B6A8F", "#3DDC97" }, // deep sea
        { "#0A0A12", "#C6FF00", "#ECEFF7", "#FF006E", "#8338EC" }, // laser
    };

    public static int Count => Sets.GetLength(0);

    public static ColorSet Get(int index) => new()
    {
        backgroundColor = Color.Html(Sets[index, 0]),
        skyColor = Color.Html(Sets[index, 1]),
        bridgeColor = Color.Html(Sets[index, 2]),
        propsColor = Color.Html(Sets[index, 3]),
        energyColor = Color.Html(Sets[index, 4]),
    };

    /// <summary>A fresh list of all the sets (the game shuffles and edits its lists).</summary>
    public static List<ColorSet> All()
    {
        var list = new List<ColorSet>(Count);
        for (int i = 0; i < Count; i++) list.Add(Get(i));
        return list;
    }
}
