namespace Tolvane.Game.Tests.Progress;

public class RankEncodingTests
{
    [Theory]
    [InlineData("S", 5, 2)]
    [InlineData("A", 4, 1)]
    [InlineData("B", 3, 0)]
    [InlineData("C", 2, 0)]
    [InlineData("D", 1, 0)]
    [InlineData("E", 0, 0)]
    [InlineData(" ", -1, -1)]
    [InlineData("", -1, -1)]
    [InlineData("s", -1, -1)]
    [InlineData("F", -1, -1)]
    [InlineData("SA", -1, -1)]
    public void StringToRank_gives_the_rank_value_and_the_last_lit_star(string rank, float value, float star)
    {
        Assert.Equal(value, PlayerData.StringToRank(rank, false));
        Assert.Equal(star, PlayerData.StringToRank(rank, true));
    }

    public static TheoryData<string?, int, string[]> StoredRanks => new()
    {
        { "-1", 3, ["   ", "   ", "   "] },
        { null, 2, ["   ", "   "] },
        // one letter per level, as older installs stored them: difficulty 0
        { "A,B", 2, ["A  ", "B  "] },
        { "S  ,,  C", 3, ["S  ", "   ", "  C"] },
        // fewer entries than levels: the missing ones are unranked
        { "SAB", 3, ["SAB", "   ", "   "] },
        // more entries than levels: kept, so a build with fewer levels loses nothing
        { "S,A,B", 2, ["S  ", "A  ", "B  "] },
        // letters that are no rank, and characters past the third, read as unranked
        { "SXA,sab,ABCDE,S?", 4, ["S A", "   ", "ABC", "S  "] },
        { "AB", 1, ["AB "] },
        { "", 1, ["   "] },
    };

    [Theory]
    [MemberData(nameof(StoredRanks))]
    public void Stored_rank_text_reads_as_one_three_letter_entry_per_level(string? stored, int levels, string[] expected)
    {
        Assert.Equal(expected, PlayerData.DecodeRanks(stored, levels));
    }

    [Fact]
    public void Ranks_encode_as_the_entries_joined_with_commas()
    {
        Assert.Equal("S  , B ", PlayerData.EncodeRanks(["S  ", " B "]));
    }

    [Theory]
    [InlineData("A  ", 0, "B", null)]     // worse: kept
    [InlineData("A  ", 0, "A", null)]     // equal: kept
    [InlineData("A  ", 0, "S", "S  ")]
    [InlineData("   ", 2, "E", "  E")]
    [InlineData("SAB", 1, "S", "SSB")]
    [InlineData("S", 2, "C", "S C")]      // a short entry is filled out first
    [InlineData("   ", 1, "x", null)]     // no rank letter
    [InlineData("   ", 1, "", null)]
    [InlineData("   ", 3, "S", null)]     // only three difficulties have a place
    [InlineData("   ", -1, "S", null)]
    public void RaiseRank_only_ever_raises(string entry, int difficulty, string rank, string? expected)
    {
        Assert.Equal(expected, PlayerData.RaiseRank(entry, difficulty, rank));
    }

    [Theory]
    [InlineData(null, new[] { "Default" })]
    [InlineData("Default", new[] { "Default" })]
    [InlineData("Default,Comet", new[] { "Default", "Comet" })]
    [InlineData("", new[] { "Default" })]
    [InlineData(",,", new[] { "Default" })]
    [InlineData("Default,,Comet,Comet, ", new[] { "Default", "Comet" })]
    [InlineData("Comet,Nova", new[] { "Comet", "Nova" })]
    public void Owned_ships_read_in_purchase_order_without_blanks_or_repeats(string? stored, string[] expected)
    {
        Assert.Equal(expected, PlayerData.DecodeShips(stored));
    }

    [Fact]
    public void Owned_ships_encode_as_the_names_joined_with_commas()
    {
        Assert.Equal("Default,Comet", PlayerData.EncodeShips(["Default", "Comet"]));
    }
}
