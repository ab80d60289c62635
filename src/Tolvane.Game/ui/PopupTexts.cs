using System.Collections.Concurrent;
using System.Globalization;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Game;

/// <summary>
/// The popup texts that carry a number, made once for each number: points, combos and armor come
/// back all run long with the same few values, and a text made again each time is an allocation.
/// </summary>
public static class PopupTexts
{
    // Shared by every engine in the process, whichever thread it runs on.
    private static readonly ConcurrentDictionary<int, string> Points = new(), Combos = new(), Armor = new();

    /// <summary>"+20" for the points of a break.</summary>
    public static string Plus(int points) => Of(Points, points, static n => "+" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The combo of <paramref name="count"/> kills and its bonus of count squared.</summary>
    public static string Combo(int count) => Of(Combos, count, static n =>
        "<size='32'>" + n.ToString(CultureInfo.InvariantCulture) + "x COMBO</size>\n+" + (n * n).ToString(CultureInfo.InvariantCulture));

    /// <summary>"+1 armor".</summary>
    public static string PlusArmor(int amount) => Of(Armor, amount, static n => "+" + n.ToString(CultureInfo.InvariantCulture) + " armor");

    /// <summary>A count's number drawn large, as the resume's count is: a count asks the player to get ready.</summary>
    public static string Count(int n) => Of(Counts, n, static k => Big(k.ToString(CultureInfo.InvariantCulture)));

    /// <summary>"GO!" at the end of a level's count, as large as the count.</summary>
    public static readonly string Go = Big("GO!");

    private static string Big(string text) => "<size='200'>" + text + "</size>";

    private static readonly ConcurrentDictionary<int, string> Counts = new();

    private static string Of(ConcurrentDictionary<int, string> made, int n, Func<int, string> make)
    {
        if (made.TryGetValue(n, out var text)) return text;
        ColdStarts.Note();
        return made.GetOrAdd(n, make);
    }
}
