namespace Tolvane.Server.Contracts;

/// <summary>A saved game's info record; version 0 and no play time for one never committed.</summary>
public sealed record SaveInfo(string Name, double PlayTimeSeconds, string Description, DateTime Modified, long Version);
