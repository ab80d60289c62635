using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Storage;

namespace Tolvane.Bench.Storage;

/// <summary>
/// How long the calling thread (the frame, in the game) is held by a write to the player's store:
/// a single key and a save group of the keys a level completion stores, on an idle file and on a
/// file whose write lock another program holds.
/// </summary>
public static class StoreWrites
{
    public static void Run(int samples, int lockedSamples)
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.db");
        try
        {
            var store = KeyValueStore.Open(path);
            Measure(50, i => Group(store, i));      // warm up: the first calls are compiled
            store.Flush(TimeSpan.FromSeconds(10));
            Report("single write, idle file", Measure(samples, i => store.SetInt("coins", i)));
            Report("save group, idle file", Measure(samples, i => Group(store, i)));

            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                other.Open();
                using (var begin = other.CreateCommand())
                {
                    // Another program in the middle of a write: the store can read but not write.
                    begin.CommandText = "BEGIN IMMEDIATE; INSERT INTO prefs (key, kind, value) VALUES ('bench', 1, 1) ON CONFLICT(key) DO UPDATE SET value = 1";
                    begin.ExecuteNonQuery();
                }
                Report("single write, file locked elsewhere", Measure(lockedSamples, i => store.SetInt("coins", i)));
                Report("save group, file locked elsewhere", Measure(lockedSamples, i => Group(store, i)));
                using var end = other.CreateCommand();
                end.CommandText = "ROLLBACK";
                end.ExecuteNonQuery();
            }
            var quit = Stopwatch.StartNew();
            store.Dispose();
            Console.WriteLine($"{"closing the store (the quit's wait)",-40} {quit.Elapsed.TotalMilliseconds,10:0.000} ms");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Group(KeyValueStore store, int i)
    {
        using (store.Batch())
        {
            store.SetString("levelRanks", string.Join(",", Enumerable.Repeat("S  ", 100)));
            store.SetInt("coins", i);
            store.SetString("unlockedShips", "Default,Comet");
            store.SetInt("powerLevel", 3);
            store.SetInt("xp", i * 10);
            store.SetInt("enemiesKilled", i * 3);
            store.SetFloat("totalTime", i * 1.5f);
            store.SetInt("levelsUnlocked", i % 100);
        }
    }

    private static double[] Measure(int samples, Action<int> write)
    {
        var ms = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            write(i);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return ms;
    }

    private static void Report(string what, double[] ms) =>
        Console.WriteLine($"{what,-40} n={ms.Length,4}  median {ms[ms.Length / 2],9:0.000} ms  p99 {ms[(int)(ms.Length * 0.99)],9:0.000} ms  max {ms[^1],9:0.000} ms");
}
