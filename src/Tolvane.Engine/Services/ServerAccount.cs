using System.Text.Json;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// The player's name and secret on each services server, kept in "server-account.json" of the data
/// folder. The secret is the player: carrying this file to another machine carries the progress.
/// </summary>
internal static class ServerAccount
{
    public const string FileName = "server-account.json";

    public sealed class Entry
    {
        public string name { get; set; } = "";
        public string token { get; set; } = "";
    }

    private static readonly object Gate = new();

    public static Entry? Read(string path, string server)
    {
        lock (Gate)
        {
            var all = ReadAll(path);
            return all != null && all.TryGetValue(server, out var e) && e?.token.Length > 0 ? e : null;
        }
    }

    public static void Write(string path, string server, Entry entry)
    {
        lock (Gate)
        {
            var all = ReadAll(path) ?? new Dictionary<string, Entry>();
            all[server] = entry;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Only the player may read a secret.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                JsonSerializer.Serialize(f, all);
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
    }

    /// <summary>Puts a file that cannot be read aside (never silently) so that a fresh account can be written.</summary>
    private static Dictionary<string, Entry>? ReadAll(string path)
    {
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(path)); }
        catch (JsonException e)
        {
            var aside = path + ".unreadable";
            Log.Warning($"services: {path} cannot be read ({e.Message}); it is kept as {aside}");
            File.Move(path, aside, overwrite: true);
            return null;
        }
    }
}
