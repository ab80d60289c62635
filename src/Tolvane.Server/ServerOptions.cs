namespace Tolvane.Server;

/// <summary>The server's settings, from appsettings.json or the command line (--Name value).</summary>
public sealed class ServerOptions
{
    /// <summary>The SQLite file, when no PostgreSQL connection string is given.</summary>
    public string Database { get; set; } = "tolvane-server.db";
    /// <summary>A PostgreSQL connection string; when set, the server stores there instead.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>The folder whose files are the asset bundles; empty serves none.</summary>
    public string Bundles { get; set; } = "bundles";
    /// <summary>The boards scores may be reported to, as the game's settings name them.</summary>
    public List<string> Boards { get; set; } = ["board_levels", "board_endless", "board_all"];
    /// <summary>Highest score a run can reach: the game keeps its score in a 32-bit whole number.</summary>
    public long MaxScore { get; set; } = int.MaxValue;
    /// <summary>Requests one player may make in a burst, and how many come back each second.</summary>
    public int PlayerBurst { get; set; } = 60;
    public int PlayerPerSecond { get; set; } = 10;
    /// <summary>Registrations and other unsigned requests one address may make each minute.</summary>
    public int AddressPerMinute { get; set; } = 120;
}
