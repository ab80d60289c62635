namespace Tolvane.Server.Contracts;

/// <summary>A board's top scores with the asking player's own rank and best (rank 0: no score yet).</summary>
public sealed record BoardResponse(string Board, IReadOnlyList<BoardEntry> Top, int PlayerRank, long PlayerBest);
