using Tolvane.Server.Contracts;

namespace Tolvane.Server.Storage;

/// <summary>
/// Where the server keeps players, saved games, scores and events. Every write is durable when its
/// task completes; every value reaches the database as a parameter.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct);
    Task<bool> IsReadyAsync(CancellationToken ct);

    /// <summary>Null when the name is taken (names are unique whatever their case).</summary>
    Task<Player?> RegisterAsync(string name, byte[] tokenHash, CancellationToken ct);
    Task<Player?> FindPlayerAsync(byte[] tokenHash, CancellationToken ct);

    Task<SaveInfo> OpenSaveAsync(long player, string name, CancellationToken ct);
    Task<byte[]?> ReadSaveAsync(long player, string name, CancellationToken ct);
    /// <summary>Writes the commit unless another device committed more play since the opened version; returns what is kept.</summary>
    Task<SaveInfo> CommitSaveAsync(long player, string name, CommitRequest commit, CancellationToken ct);
    Task<IReadOnlyList<SaveInfo>> ListSavesAsync(long player, CancellationToken ct);
    Task<bool> DeleteSaveAsync(long player, string name, CancellationToken ct);

    /// <summary>Keeps the player's best on the board.</summary>
    Task ReportScoreAsync(long player, string board, long score, CancellationToken ct);
    Task<BoardResponse> BoardAsync(string board, int top, long player, CancellationToken ct);

    Task AddEventsAsync(long player, IReadOnlyList<string> lines, CancellationToken ct);
}
