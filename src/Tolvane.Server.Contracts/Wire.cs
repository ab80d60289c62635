using System.Text.Json;

namespace Tolvane.Server.Contracts;

/// <summary>How both sides write the records: camel-case members, as the game's own records read.</summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The header that carries a player's secret.</summary>
    public const string TokenScheme = "Bearer";

    /// <summary>Longest saved-game data the server keeps: the record is a few hundred bytes.</summary>
    public const int MaxSaveBytes = 16 * 1024;
    public const int MaxNameLength = 24;
    public const int MaxSaveNameLength = 64;
    public const int MaxDescriptionLength = 200;
    public const int MaxTop = 100;
    public const int MaxEventsPerBatch = 200;
    public const int MaxEventBytes = 4096;

    /// <summary>A display name: 3 to 24 letters, digits, '-' or '_' (no look-alikes, nothing to escape).</summary>
    public static bool IsPlayerName(string? name) =>
        name is { Length: >= 3 and <= MaxNameLength } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A saved game's name: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsSaveName(string? name) =>
        name is { Length: >= 1 and <= MaxSaveNameLength } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
