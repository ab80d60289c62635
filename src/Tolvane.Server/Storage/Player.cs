/*
 * A registered player, as the store returns it without the token hash.
 */
namespace Tolvane.Server.Storage;

public sealed record Player(long Id, string Name);
