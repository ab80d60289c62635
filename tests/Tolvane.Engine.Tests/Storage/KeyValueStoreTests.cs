using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Storage;

namespace Tolvane.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = TestFolders.New();
    private string File1 => Path.Combine(_dir, "prefs.db");

    public KeyValueStoreTests() { Log.ConsoleLevel = LogLevel.None; Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_reopening_and_writes_replace()
    {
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
            s.SetFloat("totalTime", bad);
            s.SetFloat("fresh", bad);
            Assert.Equal(12f, s.GetFloat("totalTime"));
        }
        using var again = KeyValueStore.Open(File1);
        Assert.Equal(12f, again.GetFloat("totalTime"));
        Assert.False(again.HasKey("fresh"));
    }

    [Fact]
    public void Erase_all_and_delete_key_last_across_reopen()
    {
        using (var s = KeyValueStore.Open(File1))
        {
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
            using (s.Batch()) s.SetString("inner", "yes");
        }
        using var t = KeyValueStore.Open(File1);
        Assert.Equal(199, t.GetInt("k199"));
        Assert.Equal("yes", t.GetString("inner"));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var random = new byte[8192];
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
            Assert.NotNull(s.QuarantinedPath);
            Assert.Equal(content, File.ReadAllBytes(s.QuarantinedPath!));    // the player's file is untouched
            Assert.Single(lines, m => m.Contains("kept it as"));
        }
        finally { Log.Written -= Capture; }
        using var again = KeyValueStore.Open(File1);
        Assert.True(again.GetInt("coins") == 5, kind);
        Assert.Null(again.QuarantinedPath);
    }

    [Fact]
    public void Truncated_database_is_kept_aside()
    {
        using (var s = KeyValueStore.Open(File1))
            for (int i = 0; i < 500; i++) s.SetString("key" + i, new string('x', 200));
        var bytes = File.ReadAllBytes(File1);
        File.WriteAllBytes(File1, bytes.AsSpan(0, bytes.Length / 3).ToArray());
        using var t = KeyValueStore.Open(File1);
        Assert.NotNull(t.QuarantinedPath);
        Assert.Empty(t.Keys);
    }
}
