/*
 * Tests the SQLite-backed key-value store on real files: reopening, mismatched types, broken
 * files, locks held by another connection, and a full disk. A setter changes what the getters
 * answer at once, while the write to disk goes in groups that may have to wait. Tests therefore
 * compare the getters with OnDisk, which reads the file through its own connection, and use Flush
 * to learn whether everything has been saved. LinesAbout collects log lines and has to be stopped
 * in a finally, because the log is shared with other tests.
 */
using Microsoft.Data.Sqlite;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Storage;

namespace Tolvane.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = TestFolders.New();
    private string File1 => Path.Combine(_dir, "prefs.db");

    /// <summary>
    /// Quiets the console only; Log.Written still delivers the lines that tests collect.
    /// </summary>
    public KeyValueStoreTests() { Log.ConsoleLevel = LogLevel.None; Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // A file handle that is still open can make the delete fail, and a leftover temporary
        // folder should not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Longest wait for a save that ought to succeed. Saves that are expected to fail use
    /// TimeSpan.Zero, so they cost no time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Another program's connection to the file, as a second game or a database tool would have.</summary>
    private static SqliteConnection Other(string path)
    {
        // Without pooling, disposing really closes the file and drops its locks. The short timeout
        // keeps a blocked command from waiting long.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        return c;
    }

    private static object? Sql(SqliteConnection c, string sql)
    {
        // ExecuteScalar gives the first column of the first row, or null when there is none, so
        // this serves commands such as BEGIN as well as queries.
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>What is on disk under <paramref name="key"/>, read past the store.</summary>
    private static object? OnDisk(string path, string key)
    {
        // Null means that no such row exists. SQLite integers come back as long, which is why the
        // tests compare with values such as 100L.
        using var c = Other(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    /// <summary>The store's log lines about <paramref name="path"/> (other tests log at the same time).</summary>
    private static List<string> LinesAbout(string path, out Action stop)
    {
        var lines = new List<string>();
        // The path is unique to this test's folder, which makes it a usable filter. The lock is
        // there because lines may arrive from several threads.
        void Capture(LogLevel l, string m) { if (m.Contains(path)) lock (lines) lines.Add(m); }
        Log.Written += Capture;
        stop = () => Log.Written -= Capture;
        return lines;
    }

    [Fact]
    public void Values_survive_reopening_and_writes_replace()
    {
        // The block closes the store before the second one opens, so the values below come from
        // the file and not from memory.
        using (var s = KeyValueStore.Open(File1))
        {
            s.SetInt("coins", 250);
            s.SetFloat("musicVolume", -12.5f);
            s.SetString("ships", "Ship|Falcon|");
            s.SetInt("coins", 300);
            s.SetString("name", "é → ©");
        }
        using var again = KeyValueStore.Open(File1);
        Assert.Equal(300, again.GetInt("coins"));
        Assert.Equal(-12.5f, again.GetFloat("musicVolume"));
        Assert.Equal("Ship|Falcon|", again.GetString("ships"));
        Assert.Equal("é → ©", again.GetString("name"));
    }

    [Fact]
    public void Absent_or_other_typed_keys_read_as_the_default()
    {
        using var s = KeyValueStore.Open(File1);
        s.SetString("level", "12");
        s.SetFloat("f", 1.5f);
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal(0, s.GetInt("level"));          // a string is not an int
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal(2f, s.GetFloat("level", 2f));
        Assert.Equal("dflt", s.GetString("f", "dflt"));
        s.SetInt("level", 12);                       // a write may change the type
        Assert.Equal(12, s.GetInt("level"));
        // A key holds one value of one type: writing the int replaced the string, so the string
        // read falls back to its default.
        Assert.Equal("", s.GetString("level"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_finite_is_not_written_and_the_old_value_stays(float bad)
    {
        using (var s = KeyValueStore.Open(File1))
        {
            s.SetFloat("totalTime", 12f);
            // The bad value is dropped without an exception, so 12 stays; under the new key below,
            // nothing is created at all.
            s.SetFloat("totalTime", bad);
            s.SetFloat("fresh", bad);
            Assert.Equal(12f, s.GetFloat("totalTime"));
        }
        // Reopening shows that the file, too, kept the old value and gained no row for the refused
        // one.
        using var again = KeyValueStore.Open(File1);
        Assert.Equal(12f, again.GetFloat("totalTime"));
        Assert.False(again.HasKey("fresh"));
    }

    [Fact]
    public void Erase_all_and_delete_key_last_across_reopen()
    {
        using (var s = KeyValueStore.Open(File1))
        {
            // The delete follows its set in the same session, so the order of writes must hold on
            // the way to disk for the key to stay gone.
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetInt("c", 3);
            s.DeleteKey("a");
        }
        using (var s = KeyValueStore.Open(File1))
        {
            Assert.False(s.HasKey("a"));
            Assert.True(s.HasKey("b"));
            s.DeleteAll();
        }
        using var t = KeyValueStore.Open(File1);
        Assert.Empty(t.Keys);
    }

    [Fact]
    public void A_batch_commits_once_and_nested_batches_join()
    {
        using (var s = KeyValueStore.Open(File1))
        using (s.Batch())
        {
            for (int i = 0; i < 200; i++) s.SetInt("k" + i, i);
            // The inner batch ends while the outer one is open. The batch is disposed before the
            // store, as usings unwind from the inside out, so both are complete when the file
            // closes.
            using (s.Batch()) s.SetString("inner", "yes");
        }
        using var t = KeyValueStore.Open(File1);
        Assert.Equal(199, t.GetInt("k199"));
        Assert.Equal("yes", t.GetString("inner"));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var random = new byte[8192];
        // The fixed seed gives the same bytes in each run.
        new Random(7).NextBytes(random);
        var data = new TheoryData<string, byte[]>
        {
            { "zero-filled", new byte[16384] },
            { "random bytes", random },
            { "text", "not a database at all\n"u8.ToArray() },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_file_is_kept_aside_and_an_empty_store_starts(string kind, byte[] content)
    {
        File.WriteAllBytes(File1, content);
        var lines = new List<string>();
        void Capture(LogLevel l, string m) { lock (lines) lines.Add(m); }
        Log.Written += Capture;
        try
        {
            using var s = KeyValueStore.Open(File1);
            Assert.Empty(s.Keys);
            s.SetInt("coins", 5);
            // Opening moved the unreadable file aside and started a new one in its place, so the
            // setter above worked as usual.
            Assert.NotNull(s.QuarantinedPath);
            Assert.Equal(content, File.ReadAllBytes(s.QuarantinedPath!));    // the player's file is untouched
            Assert.Single(lines, m => m.Contains("kept it as"));
        }
        finally { Log.Written -= Capture; }
        using var again = KeyValueStore.Open(File1);
        // The kind is passed as the failure message, so a failing case names itself.
        Assert.True(again.GetInt("coins") == 5, kind);
        // The replacement is a sound database, so the second opening quarantines nothing.
        Assert.Null(again.QuarantinedPath);
    }

    [Fact]
    public void Truncated_database_is_kept_aside()
    {
        using (var s = KeyValueStore.Open(File1))
            for (int i = 0; i < 500; i++) s.SetString("key" + i, new string('x', 200));
        var bytes = File.ReadAllBytes(File1);
        // Keeps the first third: the header is still that of a database, but pages it relies on
        // are gone. With 500 values of 200 characters the file is large enough for the cut to
        // remove many pages.
        File.WriteAllBytes(File1, bytes.AsSpan(0, bytes.Length / 3).ToArray());
        using var t = KeyValueStore.Open(File1);
        Assert.NotNull(t.QuarantinedPath);
        Assert.Empty(t.Keys);
    }

    [Fact]
    public void A_store_another_program_is_writing_reads_plays_on_in_memory_and_saves_when_the_lock_is_gone()
    {
        using (var first = KeyValueStore.Open(File1)) first.SetInt("coins", 100);
        var lines = LinesAbout(File1, out var stop);
        try
        {
            using var other = Other(File1);
            // An immediate transaction takes the write lock but still lets others read, so the
            // store can load 100 but cannot save.
            Sql(other, "BEGIN IMMEDIATE");
            // Not a using declaration, because the test disposes the store itself while the lock
            // is held.
            var s = KeyValueStore.Open(File1);
            Assert.Equal(100, s.GetInt("coins"));
            Assert.Null(s.QuarantinedPath);

            using (s.Batch())
            {
                s.SetInt("coins", 250);
                s.SetString("levelRanks", "S  ");
            }
            Assert.Equal(250, s.GetInt("coins"));
            Assert.False(s.Flush(TimeSpan.Zero));
            s.SetInt("coins", 300);                                       // newer than the waiting group
            Assert.False(s.Flush(TimeSpan.Zero));
            // Two flushes failed but there is one line: a failure that goes on is not reported
            // again at each attempt.
            Assert.Single(lines, l => l.Contains("could not be saved") && l.Contains("locked"));
            Assert.Equal(100L, OnDisk(File1, "coins"));

            Sql(other, "ROLLBACK");
            Assert.True(s.Flush(Patience));
            // Acknowledged means on disk already: a kill now would leave exactly this.
            Assert.Equal(300L, OnDisk(File1, "coins"));
            Assert.Equal("S  ", OnDisk(File1, "levelRanks"));
            // The older group was not dropped in favour of the newer 300; the groups handed over
            // and the groups saved agree.
            Assert.Equal(s.GroupsHanded, s.GroupsSaved);
            Assert.Single(lines, l => l.Contains("saved again"));

            // Closing while the lock is back gives up after a while, says so, and keeps the saved file.
            Sql(other, "BEGIN IMMEDIATE");
            s.SetInt("coins", 400);
            s.Dispose();
            Assert.Single(lines, l => l.Contains("could not be saved before closing"));
            Sql(other, "ROLLBACK");
            // The 400 is lost with the session, but the last saved value is intact and Dispose did
            // not throw.
            Assert.Equal(300L, OnDisk(File1, "coins"));
        }
        finally { stop(); }
    }

    public static TheoryData<string> CannotReadNow() => new() { "locked for reading", "directory in the journal's place" };

    [Theory]
    [MemberData(nameof(CannotReadNow))]
    public void A_store_that_cannot_be_read_right_now_is_left_as_it_is_and_the_session_is_kept_in_memory(string kind)
    {
        using (var first = KeyValueStore.Open(File1)) first.SetInt("coins", 100);
        var before = File.ReadAllBytes(File1);
        var lines = LinesAbout(File1, out var stop);
        SqliteConnection? other = null;
        try
        {
            // Two ways to make a healthy file unreadable: an exclusive transaction shuts out
            // readers too, and a directory at the journal's path keeps SQLite from using its
            // journal.
            if (kind == "locked for reading")
            {
                other = Other(File1);
                Sql(other, "BEGIN EXCLUSIVE");
            }
            else Directory.CreateDirectory(File1 + "-journal");

            using (var s = KeyValueStore.Open(File1))
            {
                Assert.True(s.InMemoryOnly);
                Assert.Null(s.QuarantinedPath);
                Assert.Empty(s.Keys);
                s.SetInt("coins", 5);
                Assert.Equal(5, s.GetInt("coins"));
                // Getters and setters work as usual in this state, so a false Flush is how a
                // caller learns that nothing reaches the disk.
                Assert.False(s.Flush(TimeSpan.Zero));
            }
            Assert.Single(lines, l => l.Contains("left as it is"));
            Assert.Single(lines, l => l.Contains("kept in memory only and are not saved"));
        }
        finally
        {
            stop();
            // The lock, or the directory below, has to go before the file is read and reopened.
            other?.Dispose();
            if (Directory.Exists(File1 + "-journal")) Directory.Delete(File1 + "-journal");
        }
        // Equal bytes show that the 5 coins never reached the file. A file that is merely busy
        // must not be treated as broken, so no quarantined copy may exist either.
        Assert.Equal(before, File.ReadAllBytes(File1));
        Assert.Empty(Directory.GetFiles(_dir, "*broken*"));
        using var again = KeyValueStore.Open(File1);
        Assert.Equal(100, again.GetInt("coins"));
    }

    [Fact]
    public void Stored_values_that_cannot_be_read_as_their_type_read_as_absent()
    {
        // Opening the store creates the table that the raw insert below needs.
        using (var s = KeyValueStore.Open(File1)) s.SetInt("good", 1);
        using (var c = Other(File1))
            Sql(c, """
                INSERT INTO prefs (key, kind, value) VALUES
                    ('intNull', 1, NULL), ('floatNull', 2, NULL), ('stringNull', 3, NULL),
                    ('wide', 1, 1099511627783), ('intText', 1, '12'), ('intReal', 1, 2.5),
                    ('floatText', 2, 'x'), ('floatHuge', 2, 1e300), ('stringBlob', 3, x'00ff'),
                    ('kindUnknown', 9, 1), ('kindWide', 4294967297, 1), ('kindText', 'one', 1),
                    ('floatWhole', 2, 7)
                """);
        using (var t = KeyValueStore.Open(File1))
        {
            Assert.Null(t.QuarantinedPath);
            // Unreadable rows are skipped one by one and do not condemn the file. The whole number
            // 7 is stored as an integer but is accepted as a float.
            Assert.Equal(["floatWhole", "good"], t.Keys.Order());
            Assert.Equal(7f, t.GetFloat("floatWhole"));
            // 1099511627783 is 2^40 + 7, so a cut to 32 bits would give a believable 7 instead of
            // the default.
            Assert.Equal(-1, t.GetInt("wide", -1));     // never cut down to its low 32 bits
            // Writing over an unreadable row repairs it, and the reopened store below reads 3.
            t.SetInt("intNull", 3);
        }
        using var u = KeyValueStore.Open(File1);
        Assert.Equal(3, u.GetInt("intNull"));
    }

    [Fact]
    public void A_full_disk_writes_none_of_a_group_keeps_it_all_in_memory_and_saves_it_when_there_is_room()
    {
        var lines = LinesAbout(File1, out var stop);
        try
        {
            using var s = KeyValueStore.Open(File1);
            s.SetInt("coins", 1);
            // Puts the first value on disk before the hook below freezes the file at its present
            // page count.
            Assert.True(s.Flush(Patience));
            // The file may not grow by a page: the small write fits, the large one does not.
            s.BeforeEachAttempt = c => Sql(c, $"PRAGMA max_page_count = {Sql(c, "PRAGMA page_count")}");
            using (s.Batch())
            {
                s.SetInt("coins", 2);
                s.SetString("levelRanks", new string('S', 64 * 1024));
            }
            Assert.False(s.Flush(TimeSpan.Zero));
            Assert.False(s.Flush(TimeSpan.Zero));
            Assert.Equal(2, s.GetInt("coins"));
            // The small write alone would have fitted, so the 1 still on disk shows that the group
            // was undone as a whole, while the getter already answers 2.
            Assert.Equal(1L, OnDisk(File1, "coins"));
            Assert.Null(OnDisk(File1, "levelRanks"));
            Assert.Single(lines, l => l.Contains("the disk is full"));

            // SQLite keeps this limit per connection and not in the file, so it is raised through
            // the hook, on the connection the store itself uses.
            s.BeforeEachAttempt = c => Sql(c, "PRAGMA max_page_count = 1073741823");
            Assert.True(s.Flush(Patience));
            Assert.Equal(2L, OnDisk(File1, "coins"));
            Assert.Equal(64 * 1024, ((string)OnDisk(File1, "levelRanks")!).Length);
        }
        finally { stop(); }
    }
}
