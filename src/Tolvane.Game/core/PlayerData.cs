using System.Globalization;
using System.Text;
using Tolvane.Engine.Storage;

namespace Tolvane.Game;

/// <summary>
/// The stored keys of the player's progress and their text encodings. Cloud saves and older
/// installs carry these exact strings, so the encodings never change. Reading is forgiving: a value
/// of the wrong type or garbled reads as absent, and a number outside what the game can produce is
/// brought back inside it, so damaged data never stops the game.
/// </summary>
public static class PlayerData
{
    public const string Coins = "coins";
    public const string UnlockedShips = "unlockedShips";
    public const string PowerLevel = "powerLevel";
    public const string Xp = "xp";
    public const string EnemiesKilled = "enemiesKilled";
    public const string TotalTime = "totalTime";
    public const string TotalDistanceTraveled = "totalDistanceTraveled";
    public const string LastDeathPositionX = "lastDeathPositionX";
    public const string LastShipIndex = "lastShipIndex";
    public const string EndlessBestScore = "endlessBestScore";
    public const string BestScore = "bestScore";
    public const string LevelRanks = "levelRanks";
    public const string LevelsUnlocked = "levelsUnlocked";
    public const string EndlessUnlocked = "endlessUnlocked";
    public const string TimesPlayed = "timesPlayed";
    public const string GuideViewed = "guideViewed";
    public const string ShipsIndex = "shipsIndex";
    public const string ShipColor = "shipColor";
    public const string HasShared = "hasShared";

    /// <summary>The ship every player owns from the start.</summary>
    public const string DefaultShip = "Default";

    /// <summary>"levelRanks" before any rank was set.</summary>
    public const string NoRanks = "-1";

    /// <summary>Rank letters best first; a level's entry has one per difficulty.</summary>
    public const string RankLetters = "SABCDE";
    public const int Difficulties = 3;
    public const string Unranked = "   ";

    /// <summary>Far beyond any real balance, and leaves room to add to it without wrapping round; the balance stops there.</summary>
    public const int MaxCoins = 1_000_000_000;

    /// <summary>5 for "S" down to 0 for "E"; with <paramref name="stars"/> the index of the last lit star (2, 1, then 0). Anything else -1.</summary>
    public static float StringToRank(string? rank, bool stars)
    {
        int value = rank is { Length: 1 } ? RankValue(rank[0]) : -1;
        if (!stars || value < 0) return value;
        return value switch { 5 => 2, 4 => 1, _ => 0 };
    }

    private static int RankValue(char c)
    {
        int i = RankLetters.IndexOf(c);
        return i < 0 ? -1 : 5 - i;
    }

    /// <summary>The letter of a rank number, clamped to "E".."S".</summary>
    public static string RankLetter(int value) => RankLetters[5 - Math.Clamp(value, 0, 5)].ToString();

    /// <summary>
    /// The rank entries of <paramref name="totalLevels"/> levels from the stored text. Old one-letter
    /// entries count at difficulty 0; empty entries are unranked; characters that are not rank letters,
    /// those past the third, and missing entries read as unranked. Entries beyond the last level are
    /// kept, so a player's ranks survive a build with fewer levels.
    /// </summary>
    public static List<string> DecodeRanks(string? stored, int totalLevels)
    {
        totalLevels = Math.Max(0, totalLevels);
        var ranks = new List<string>(totalLevels);
        if (stored != null && stored != NoRanks)
            foreach (var entry in stored.Split(','))
                ranks.Add(NormaliseEntry(entry));
        while (ranks.Count < totalLevels) ranks.Add(Unranked);
        return ranks;
    }

    private static string NormaliseEntry(string entry)
    {
        Span<char> e = stackalloc char[Difficulties];
        for (int d = 0; d < Difficulties; d++)
            e[d] = d < entry.Length && RankValue(entry[d]) >= 0 ? entry[d] : ' ';
        return new string(e);
    }

    public static string EncodeRanks(IEnumerable<string> ranks) => string.Join(",", ranks);

    /// <summary>
    /// The entry with the rank at difficulty <paramref name="difficulty"/> raised to <paramref name="rank"/>,
    /// or null when that would not be better (or the rank or difficulty is not one there is).
    /// </summary>
    public static string? RaiseRank(string entry, int difficulty, string rank)
    {
        if (difficulty < 0 || difficulty >= Difficulties) return null;
        entry = NormaliseEntry(entry ?? "");
        float now = StringToRank(entry[difficulty].ToString(), false);
        if (StringToRank(rank, false) <= now) return null;
        var b = new StringBuilder(entry);
        b[difficulty] = rank[0];
        return b.ToString();
    }

    /// <summary>The owned ships from the stored text: empty names and repeats dropped, never none.</summary>
    public static List<string> DecodeShips(string? stored)
    {
        var ships = new List<string>();
        foreach (var name in (stored ?? DefaultShip).Split(','))
            if (!string.IsNullOrWhiteSpace(name) && !ships.Contains(name)) ships.Add(name);
        if (ships.Count == 0) ships.Add(DefaultShip);
        return ships;
    }

    public static string EncodeShips(IEnumerable<string> ships) =>
        string.Join(",", ships.Where(s => !string.IsNullOrEmpty(s)).Select(s => s.Replace(",", "")));

    // ---------------------------------------------------------------- forgiving reads

    /// <summary>
    /// An int, also from a whole float or a number written as text, clamped to
    /// <paramref name="min"/>..<paramref name="max"/>; anything else reads as <paramref name="fallback"/>.
    /// </summary>
    public static int ReadInt(KeyValueStore prefs, string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!prefs.HasKey(key)) return fallback;
        long? v = null;
        if (prefs.GetInt(key, 0) is var a && a == prefs.GetInt(key, 1)) v = a;
        else if (prefs.GetFloat(key, float.NaN) is var f && float.IsFinite(f) && f == MathF.Truncate(f)) v = (long)Math.Clamp(f, long.MinValue / 2, long.MaxValue / 2);
        else if (long.TryParse(prefs.GetString(key, "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) v = p;
        return v is { } x ? (int)Math.Clamp(x, min, max) : fallback;
    }

    /// <summary>A finite float, also from an int or a number written as text, clamped to <paramref name="min"/>..<paramref name="max"/>; anything else reads as <paramref name="fallback"/>.</summary>
    public static float ReadFloat(KeyValueStore prefs, string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!prefs.HasKey(key)) return fallback;
        float v = prefs.GetFloat(key, float.NaN);
        if (float.IsNaN(v) && prefs.GetInt(key, 0) is var a && a == prefs.GetInt(key, 1)) v = a;
        if (float.IsNaN(v) && float.TryParse(prefs.GetString(key, "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) v = p;
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, stopping at the ends of <paramref name="min"/>..<paramref name="max"/> instead of wrapping round.</summary>
    public static int AddSaturated(int a, int b, int min = int.MinValue, int max = int.MaxValue) =>
        (int)Math.Clamp((long)a + b, min, max);

    /// <summary>A string; a number stored under the key reads as <paramref name="fallback"/>.</summary>
    public static string ReadString(KeyValueStore prefs, string key, string fallback) =>
        prefs.GetString(key, "\0") is var s && s != "\0" ? s : fallback;
}
