/*
 * Checks that JsonRecords writes a class of public fields as compact JSON and reads it back
 * leniently.
 */
using Tolvane.Engine.Storage;

namespace Tolvane.Engine.Tests.Storage;

public class JsonRecordsTests
{
    /// <summary>
    /// The expected text below follows the order of these fields, so moving one breaks it. The
    /// initial values are what missing members read as.
    /// </summary>
    public sealed class Record
    {
        public int coins;
        public string ships = "";
        public float musicVolume;
        public List<int> ranks = new();
        public string levelRanks = "";
    }

    [Fact]
    public void Members_in_declaration_order_without_whitespace()
    {
        var r = new Record { coins = 5, ships = "Ship|", musicVolume = -3.5f, ranks = { 1, 2 }, levelRanks = "SA" };
        Assert.Equal("{\"coins\":5,\"ships\":\"Ship|\",\"musicVolume\":-3.5,\"ranks\":[1,2],\"levelRanks\":\"SA\"}", JsonRecords.Serialize(r));
    }

    /// <summary>
    /// Explicit nulls leave the initial values in place, and text that fails to parse still yields
    /// a usable record beside the false result, so callers need no null check.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":9}", true, 9)]
    [InlineData("{\"coins\":9,\"ships\":null,\"ranks\":null}", true, 9)]
    [InlineData("{}", true, 0)]
    [InlineData("not json", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("[1,2]", false, 0)]
    public void Missing_members_read_as_zero_or_empty_and_bad_text_fails_softly(string json, bool ok, int coins)
    {
        Assert.Equal(ok, JsonRecords.TryDeserialize<Record>(json, out var r));
        Assert.Equal(coins, r.coins);
        Assert.Equal("", r.ships);
        Assert.NotNull(r.ranks);
        Assert.Equal("", r.levelRanks);
    }
}
