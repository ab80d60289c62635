/*
 * Carries a player's name alone, without the token that RegisterResponse adds.
 */
namespace Tolvane.Server.Contracts;

public sealed record PlayerInfo(string Name);
