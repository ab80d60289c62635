/*
 * Plays the game against a real prefs.db file and opens a second SQLite connection to that file to
 * hold a lock, plant rows or read what arrived. The tests drive the game through its own managers,
 * then compare its values with the stored ones. Remove runs in a finally block, so the world is
 * shut down and its folder deleted even after a failed assertion.
 */
using Microsoft.Data.Sqlite;
using Tolvane.Engine.Storage;

namespace Tolvane.Game.Tests.Progress;

/// <summary>The player's progress against a store that is locked, damaged or at its limits: a real file each time.</summary>
public class SavingTests
{
    /// <summary>
    /// Without pooling, disposing the connection really closes the file, which the later folder
    /// delete may depend on. The timeout of 1 makes a blocked statement give up after about a
    /// second.
    /// </summary>
    private static SqliteConnection Other(string dataDirectory)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, "prefs.db"), Pooling = false, DefaultTimeout = 1,
        }.ToString());
        c.Open();
        return c;
    }

    private static object? Sql(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// The engine must stop first, because its store works on a file inside the folder being
    /// deleted.
    /// </summary>
    private static void Remove(ProgressWorld w)
    {
        w.Engine.Shutdown();
        Directory.Delete(w.DataDirectory, true);
    }

    [Fact]
    public void A_level_completion_is_one_save_group_and_a_store_locked_meanwhile_gets_all_of_it_later()
    {
        var w = new ProgressWorld(totalLevels: 10);
        try
        {
            Assert.True(w.Prefs.Flush(TimeSpan.FromSeconds(30)));
            using var other = Other(w.DataDirectory);
            // IMMEDIATE takes the write lock at once, so the game can hand over its values but
            // cannot commit them until the ROLLBACK.
            Sql(other, "BEGIN IMMEDIATE");
            w.LM.level = 3;
            w.LM.LevelStart();
            w.GM.GiveCoins(40);
            long groups = w.Prefs.GroupsHanded;

            w.LM.LevelComplete();

            Assert.Equal(0, w.Engine.ExceptionCount);
            Assert.Equal(groups + 1, w.Prefs.GroupsHanded);
            Assert.Equal(3, w.LM.levelsUnlocked);
            Assert.Equal('S', w.LM.levelRanks[2][0]);
            // A zero timeout turns Flush into a question: false means the group is still waiting
            // to be written.
            Assert.False(w.Prefs.Flush(TimeSpan.Zero));
            Assert.Equal(0L, Sql(other, "SELECT count(*) FROM prefs WHERE key IN ('levelRanks', 'coins', 'levelsUnlocked', 'totalTime')"));

            Sql(other, "ROLLBACK");
            Assert.True(w.Prefs.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal(3L, Sql(other, "SELECT value FROM prefs WHERE key = 'levelsUnlocked'"));
            Assert.Equal(40L, Sql(other, "SELECT value FROM prefs WHERE key = 'coins'"));
            // Level 3 has index 2, so two unranked entries stand before its "S  ".
            Assert.StartsWith("   ,   ,S  ", (string)Sql(other, "SELECT value FROM prefs WHERE key = 'levelRanks'")!);
        }
        finally { Remove(w); }
    }

    [Fact]
    public void A_null_where_a_number_is_stored_reads_as_absent_and_the_game_starts()
    {
        var dir = TestFolders.New();
        Directory.CreateDirectory(dir);
        using (var c = Other(dir))
            Sql(c, """
                CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);
                INSERT INTO prefs (key, kind, value) VALUES ('coins', 1, NULL), ('totalTime', 2, NULL), ('powerLevel', 1, 4), ('levelsUnlocked', 1, NULL);
                """);
        var w = new ProgressWorld(dataDirectory: dir);
        try
        {
            Assert.Equal(0, w.Engine.ExceptionCount);
            Assert.Equal(0, w.GM.coins);
            Assert.Equal(4, w.Ship.powerLevel);
            Assert.Equal(0, w.LM.levelsUnlocked);
        }
        finally { Remove(w); }
    }

    [Fact]
    public void Counters_stop_at_their_ends_and_what_is_saved_reads_back_the_same()
    {
        var w = new ProgressWorld();
        ProgressWorld? next = null;
        try
        {
            // 3 below the cap plus 10 would land 7 above it. The kill count and the xp would
            // likewise run past int.MaxValue, so a plain addition would wrap to a negative number.
            w.GM.coins = PlayerData.MaxCoins - 3;
            w.GM.GiveCoins(10);
            w.GM.enemiesKilled = int.MaxValue;
            w.GM.EnemyKilled(null, 1);
            GlobalVariables.GV!.xp = int.MaxValue - 1;
            w.GM.GiveScore(5);
            w.Ship.powerLevel = w.Ship.maxPowerLevel + 4;
            Assert.Equal((PlayerData.MaxCoins, int.MaxValue, int.MaxValue), (w.GM.coins, w.GM.enemiesKilled, GlobalVariables.GV.xp));

            w.GM.SavePlayerData();
            next = w.Restart();
            Assert.Equal(PlayerData.MaxCoins, next.GM.coins);
            Assert.Equal(int.MaxValue, next.GM.enemiesKilled);
            Assert.Equal(next.Ship.maxPowerLevel, next.Ship.powerLevel);
        }
        finally
        {
            // The second world reads what the first one saved, so its engine has to stop before
            // Remove deletes the folder. It is null when the test failed before the restart.
            if (next != null) next.Engine.Shutdown();
            Remove(w);
        }
    }
}
