namespace Tolvane.Server.Contracts;

/// <summary>Event lines as the game writes them to its analytics file, one JSON object each.</summary>
public sealed record AnalyticsBatch(IReadOnlyList<string> Lines);
