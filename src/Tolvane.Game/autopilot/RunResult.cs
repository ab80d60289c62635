using System.Globalization;

namespace Tolvane.Game;

/// <summary>What a run that ended by itself achieved, printed as one JSON line by the headless run.</summary>
public sealed class RunResult
{
    public int levels;
    public bool endless;
    public int score;
    public int coins;
    public int frames;
    public float simSeconds;
    public float wallSeconds;
    public int deaths;
    public int kills;
    /// <summary>Armor hits the ship took (the game manager's playersHits of every level).</summary>
    public int hits;
    /// <summary>The ship's power level at the end, the coins spent in the shop and the things bought there.</summary>
    public int powerLevel, spent, purchases;
    /// <summary>Why the run could not finish; null when it did.</summary>
    public string? failure;

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"levels\":{levels},\"endless\":{(endless ? "true" : "false")},\"score\":{score},\"coins\":{coins},\"frames\":{frames},\"simSeconds\":{simSeconds:0.###},\"wallSeconds\":{wallSeconds:0.###},\"deaths\":{deaths},\"kills\":{kills},\"hits\":{hits},\"powerLevel\":{powerLevel},\"spent\":{spent},\"purchases\":{purchases}}}");
}
