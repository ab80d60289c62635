/*
 * Carries the name to register; RegisterResponse is the answer, adding the token.
 */
namespace Tolvane.Server.Contracts;

public sealed record RegisterRequest(string Name);
