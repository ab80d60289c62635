namespace Tolvane.Engine.Services;

/// <summary>
/// Sign-in, leaderboards and saved games. Every completion runs on the main thread, in a later frame
/// than the call.
/// </summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    /// <summary>The signed-in player's name; empty when signed out.</summary>
    string PlayerName { get; }

    void Authenticate(Action<bool> done);
    void SignOut();

    void ReportScore(long score, string board, Action<bool>? done = null);
    void LoadScores(string board, int top, Action<ServiceStatus, LeaderboardScores> done);

    /// <summary>Opens a saved game; among versions, the one with the longest play time is kept.</summary>
    void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> done);
    void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> done);
    void CommitSavedGame(SavedGame game, TimeSpan playTime, string description, byte[] data, Action<ServiceStatus, SavedGame?> done);
    void ListSavedGames(Action<ServiceStatus, IReadOnlyList<SavedGame>> done);
    void DeleteSavedGame(string name, Action<ServiceStatus> done);
}

/// <summary>The handle of an opened saved game with its info record.</summary>
public sealed record SavedGame(string Name, TimeSpan PlayTime, string Description, DateTime Modified, long Version);

public sealed record LeaderboardEntry(int Rank, string Player, long Score);

/// <summary>A board's top scores, with the signed-in player's own rank and best (rank 0: no score yet).</summary>
public sealed record LeaderboardScores(string Board, IReadOnlyList<LeaderboardEntry> Top, int PlayerRank, long PlayerBest);
