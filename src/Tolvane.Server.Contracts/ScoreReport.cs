/*
 * Carries a bare score; the record itself names neither board nor player.
 */
namespace Tolvane.Server.Contracts;

public sealed record ScoreReport(long Score);
