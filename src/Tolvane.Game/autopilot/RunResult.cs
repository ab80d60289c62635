using Tolvane.Engine.Storage;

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
    /// <summary>Bosses defeated.</summary>
    public int bosses;
    /// <summary>Armor hits the ship took (the game manager's playersHits of every level).</summary>
    public int hits;
    /// <summary>Hits the shield took instead of the armor.</summary>
    public int shieldHits;
    /// <summary>The ship's power level at the end, the coins spent in the shop and the things bought there.</summary>
    public int powerLevel, spent, purchases;
    /// <summary>Deaths taken back with a retry.</summary>
    public int retries;
    /// <summary>The game's last level was completed and the end screen of a won game reached.</summary>
    public bool won;
    /// <summary>Why the run could not finish; null when it did.</summary>
    public string? failure;

    /// <summary>The result line; the failure goes to the error output instead, and times to the millisecond.</summary>
    public string ToJson() => JsonRecords.Serialize(new
    {
        levels, endless, score, coins, frames,
        simSeconds = Milliseconds(simSeconds), wallSeconds = Milliseconds(wallSeconds),
        deaths, retries, kills, bosses, won, hits, shieldHits, powerLevel, spent, purchases,
    });

    private static double Milliseconds(float seconds) => Math.Round(seconds, 3, MidpointRounding.AwayFromZero);
}
