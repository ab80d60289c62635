/*
 * Pairs one player's score with its rank, as listed in BoardResponse.Top.
 */
namespace Tolvane.Server.Contracts;

public sealed record BoardEntry(int Rank, string Player, long Score);
