namespace Tolvane.Server.Contracts;

/// <summary>The new player's name and the secret every later request carries.</summary>
public sealed record RegisterResponse(string Name, string Token);
