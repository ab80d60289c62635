/*
 * Checks what the game loads from and writes to the player's stored data, including damaged
 * values. ProgressWorld runs the seeding callback before it creates the controllers and then one
 * frame, so a test gets a world that has already loaded its data. The test changes fields on the
 * managers or the ship, calls the game's save or rank methods, and reads the raw keys through
 * Prefs. To see what a later start would read, it calls Restart or opens the store again after
 * Shutdown.
 */
using Tolvane.Engine.Storage;

namespace Tolvane.Game.Tests.Progress;

public class PlayerDataTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_only_its_start_count()
    {
        var w = new ProgressWorld(totalLevels: 100);
        Assert.Equal(0, w.GM.coins);
        Assert.Equal(["Default"], w.GM.unlockedShips);
        Assert.Equal(ProgressWorld.ConfiguredPowerLevel, w.Ship.powerLevel);
        Assert.Equal(0, w.GM.enemiesKilled);
        Assert.Equal(100, w.LM.levelRanks.Count);
        Assert.All(w.LM.levelRanks, r => Assert.Equal("   ", r));
        // Loading must not write the defaults back, so the start counter is the only key present.
        Assert.Equal(["timesPlayed"], w.Prefs.Keys);
    }

    [Fact]
    public void A_save_writes_every_key_with_its_type_and_encoding_and_the_next_start_reads_it_back()
    {
        var w = new ProgressWorld();
        w.GM.coins = 740;
        w.GM.unlockedShips.Add("Comet");
        w.Ship.powerLevel = 5;
        w.GM.enemiesKilled = 33;
        GlobalVariables.GV!.xp = 1200;
        w.GM.SavePlayerData();

        // The fallback of -1 differs from the values saved, so a missing key cannot pass as a
        // stored one.
        Assert.Equal(740, w.Prefs.GetInt("coins", -1));
        Assert.Equal("Default,Comet", w.Prefs.GetString("unlockedShips"));
        Assert.Equal(5, w.Prefs.GetInt("powerLevel", -1));
        Assert.Equal(1200, w.Prefs.GetInt("xp", -1));
        Assert.Equal(33, w.Prefs.GetInt("enemiesKilled", -1));
        Assert.True(w.Prefs.GetFloat("totalTime", -1) >= 0);

        // Restart shuts the engine down before opening the same folder again. Both worlds read the
        // same static managers, so from here on only next should be used.
        var next = w.Restart();
        Assert.Equal(740, next.GM.coins);
        Assert.Equal(["Default", "Comet"], next.GM.unlockedShips);
        Assert.Equal(5, next.Ship.powerLevel);
        Assert.Equal(33, next.GM.enemiesKilled);
    }

    [Fact]
    public void Every_save_adds_the_whole_clock_since_start_up_to_the_stored_total_time()
    {
        var w = new ProgressWorld(p => p.SetFloat("totalTime", 40));
        // The constructor has already run a frame, so the time spent is subtracted to land on 100
        // s.
        w.Engine.RunFor(100f - w.Engine.Time.Now);
        w.GM.SavePlayerData();
        w.Engine.RunFor(60f);
        w.GM.SavePlayerData();
        // The first save adds 100 to the seeded 40, and the second adds the full 160 on the clock,
        // not just the 60 s since the last save, which makes 300.
        Assert.Equal(40f + 100f + 160f, w.Prefs.GetFloat("totalTime"), 0.1f);
    }

    [Fact]
    public void Quitting_the_application_reports_the_quit_and_adds_the_clock_to_the_total_time()
    {
        var w = new ProgressWorld(p => p.SetFloat("totalTime", 10));
        w.Engine.RunFor(30f - w.Engine.Time.Now);
        // The event list is static and may hold quits from other tests, so only the increase by
        // one is checked.
        int quits = AnalyticsManager.Recent.Count(e => e.StartsWith("Quit"));
        w.Engine.Shutdown();
        Assert.Equal(quits + 1, AnalyticsManager.Recent.Count(e => e.StartsWith("Quit")));
        // Opening the file anew after the shutdown shows that the total, 10 + 30, reached the disk
        // and not just memory.
        Assert.Equal(40f, KeyValueStore.Open(Path.Combine(w.DataDirectory, "prefs.db")).GetFloat("totalTime"), 0.1f);
    }

    [Theory]
    [InlineData(1, 0, "S", "S  ,   ,   ", true)]
    [InlineData(2, 1, "B", "   , B ,   ", true)]
    [InlineData(1, 0, "B", null, false)]     // level 1 already holds "A" at difficulty 0 below
    [InlineData(1, 2, "C", null, true)]
    [InlineData(3, 3, "S", null, false)]     // a fourth difficulty has no place in the entries
    [InlineData(12, 0, "S", null, true)]     // beyond the stored entries: they are filled out first
    public void SetLevelRank_keeps_the_better_rank_and_stores_the_whole_list(int level, int difficulty, string rank, string? expectedStored, bool stores)
    {
        // A null expectedStored also selects the seed: those rows start with rank "A" for level 1
        // at difficulty 0, the others with nothing stored.
        var w = new ProgressWorld(p => { if (expectedStored == null) p.SetString("levelRanks", "A  ,   ,   "); }, totalLevels: 3);
        // The fallback "-1" stands for an absent key, so a first write counts as a change too.
        string before = w.Prefs.GetString("levelRanks", "-1");
        w.LM.level = level;
        w.UI.difficultyIndex = difficulty;
        w.GM.SetLevelRank(rank);

        string after = w.Prefs.GetString("levelRanks", "-1");
        if (!stores) Assert.Equal(before, after);
        else
        {
            Assert.NotEqual(before, after);
            // An entry holds one character per difficulty, and levels count from 1. Rank "C" for
            // level 1 at difficulty 2 turns "A  " into "A C".
            Assert.Equal(rank[0], w.LM.levelRanks[level - 1][difficulty]);
            // This also covers rows without an expected text, such as level 12 in a game of 3
            // levels, where the list has to grow before the rank fits.
            Assert.Equal(PlayerData.EncodeRanks(w.LM.levelRanks), after);
            if (expectedStored != null) Assert.Equal(expectedStored, after);
        }
    }

    [Fact]
    public void A_rank_set_after_older_one_letter_ranks_rewrites_them_in_three_letters()
    {
        // The old text is shorter in both ways: one letter per entry and two entries for three
        // levels. "B" is padded to "B  " and then takes the "S" at index 1, while the third level
        // is added blank.
        var w = new ProgressWorld(p => p.SetString("levelRanks", "A,B"), totalLevels: 3);
        w.LM.level = 2;
        w.UI.difficultyIndex = 1;
        w.GM.SetLevelRank("S");
        Assert.Equal("A  ,BS ,   ", w.Prefs.GetString("levelRanks"));
    }

    /// <summary>
    /// Damaged or foreign values under the keys the game reads: none may stop it, each reads as what
    /// can be made of it, and a number outside what the game can produce is brought inside that range.
    /// </summary>
    public static TheoryData<string, object, int, int, int> BadValues => new()
    {
        // key, stored value, then the coins, power level and lifetime kills that load
        { "coins", "250", 250, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", "lots", 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", 75.0f, 75, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", 75.5f, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", 1_000_000_001, 1_000_000_000, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", int.MaxValue, 1_000_000_000, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", -20, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", -1_000_000_000, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "coins", int.MinValue, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "powerLevel", -3, 0, 0, 0 },
        { "powerLevel", 6, 0, 5, 0 },
        { "powerLevel", 1000, 0, 5, 0 },
        { "powerLevel", 1_000_000, 0, 5, 0 },
        { "powerLevel", "4", 0, 4, 0 },
        { "powerLevel", "", 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "enemiesKilled", -5, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "enemiesKilled", "ten", 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "unlockedShips", 7, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "unlockedShips", ",,,", 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "levelRanks", 42, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "levelRanks", "ZZZZ,,S,,,,,,,,,,,,,,,,", 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "totalTime", "soon", 0, ProgressWorld.ConfiguredPowerLevel, 0 },
        { "totalTime", -1e9f, 0, ProgressWorld.ConfiguredPowerLevel, 0 },
    };

    /// <summary>
    /// A row damages one key, yet coins, power level and kills are all compared, so a bad value
    /// must not spoil its neighbours. Unreadable values give the defaults, as coins "lots" gives 0
    /// and an empty power level gives the configured 2. Readable ones are clamped: a power level of
    /// 1000 loads as 5 and -3 as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_stored_values_read_as_what_can_be_read_and_the_rest_as_absent(string key, object value, int coins, int powerLevel, int kills)
    {
        var w = new ProgressWorld(p => Put(p, key, value));
        Assert.Equal(0, w.Engine.ExceptionCount);
        Assert.Equal(coins, w.GM.coins);
        Assert.Equal(powerLevel, w.Ship.powerLevel);
        Assert.Equal(kills, w.GM.enemiesKilled);
        Assert.NotEmpty(w.GM.unlockedShips);
        // A stored ",,,." splits into blank names only, and none of them may end up as a ship.
        Assert.All(w.GM.unlockedShips, s => Assert.False(string.IsNullOrWhiteSpace(s)));
        Assert.True(w.LM.levelRanks.Count >= w.LM.totalLevels);
        // Entries of any stored length, like "ZZZZ" or an empty one, must come out as three
        // characters, because ranks are written by index.
        Assert.All(w.LM.levelRanks, r => Assert.Equal(3, r.Length));

        // Ranking, saving and quitting go on as usual on top of it.
        w.LM.level = 1;
        w.GM.SetLevelRank("A");
        w.GM.SavePlayerData();
        // NaN as the fallback makes a missing key fail the finite check. A seeded total of -1e9
        // must have been brought to zero or more by the save.
        float total = w.Prefs.GetFloat("totalTime", float.NaN);
        Assert.True(float.IsFinite(total) && total >= 0);
        // The new rank has to win even over the stored "ZZZZ", so an unknown letter may not count
        // as a better rank.
        Assert.Equal('A', w.LM.levelRanks[0][0]);
        w.Engine.Shutdown();
        // Read after the shutdown, so that exceptions raised while quitting are counted as well.
        Assert.Equal(0, w.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void An_endless_start_with_a_ghost_ship_index_outside_the_ship_list_goes_on(int shipIndex)
    {
        // A stored distance and a ghost node are both supplied, so that the endless start has a
        // previous run to show and a reason to use the bad index.
        var w = new ProgressWorld(p =>
        {
            p.SetFloat("totalDistanceTraveled", 300);
            p.SetInt("lastShipIndex", shipIndex);
        });
        w.GM.ghost = new Engine.Scenes.Node("Ghost");
        w.GM.StartEndless();
        w.LM.LevelStart();
        w.Engine.Run(2);
        Assert.Equal(0, w.Engine.ExceptionCount);
    }

    [Fact]
    public void The_unlock_step_leaves_the_endless_entry_as_it_is()
    {
        var w = new ProgressWorld();
        // Level 10 is the last one, as ProgressWorld has 10 levels by default.
        w.LM.level = 10;
        w.LM.LevelStart();
        w.GM.LevelComplete();
        // The key is looked up after 5.5 s of game time, so a write made by a delayed step within
        // that time would be caught too.
        w.Engine.RunFor(5.5f);
        Assert.False(w.Prefs.HasKey("endlessUnlocked"));
    }

    /// <summary>
    /// Stores the value under its own runtime type, whatever type the game expects for the key;
    /// that is how a row puts text under "coins" or a number under "levelRanks".
    /// </summary>
    private static void Put(KeyValueStore p, string key, object value)
    {
        switch (value)
        {
            case int i: p.SetInt(key, i); break;
            case float f: p.SetFloat(key, f); break;
            // Anything but an int or a float must be a string, otherwise the cast throws; a double
            // such as 75.5 without the f suffix would fail here.
            default: p.SetString(key, (string)value); break;
        }
    }
}
