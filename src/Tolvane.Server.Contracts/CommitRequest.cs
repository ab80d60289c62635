namespace Tolvane.Server.Contracts;

/// <summary>
/// A commit: the version the device opened, its play time, description and data. When another device
/// committed more play since that version, the server keeps that one and answers with its info.
/// </summary>
public sealed record CommitRequest(long OpenedVersion, double PlayTimeSeconds, string Description, byte[] Data);
