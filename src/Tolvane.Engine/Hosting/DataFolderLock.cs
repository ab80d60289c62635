using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Hosting;

/// <summary>
/// One running game per data folder: an exclusive OS lock on "tolvane.lock" in the folder, held
/// for as long as the game runs. Two games on one folder would each save over the other's progress.
/// The operating system drops the lock with the process, so a crash or a kill leaves nothing stale.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tolvane.lock";
    private FileStream? _file;

    private DataFolderLock(string folder, FileStream? file, bool heldElsewhere)
    {
        Folder = folder;
        _file = file;
        HeldElsewhere = heldElsewhere;
    }

    public string Folder { get; }

    /// <summary>Another running game holds the folder.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>What to tell the player when <see cref="HeldElsewhere"/>.</summary>
    public string InUseMessage => $"another Tolvane is already running on the data folder {Folder}; only one can use it at a time";

    /// <summary>
    /// Takes the folder's lock. A lock file that cannot be made at all (a full disk, say) is not a
    /// reason to refuse the player: that is logged and the game goes on without the guard.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        // A folder that cannot be made is reported by whatever uses it next, in its own words.
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new DataFolderLock(folder, null, false); }
        try
        {
            // FileShare.None is an exclusive lock on the open file, released with the process.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(folder, file, false);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderLock(folder, null, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not lock the data folder {folder} against a second game ({e.Message}); playing on without that guard");
            return new DataFolderLock(folder, null, false);
        }
    }

    // EWOULDBLOCK on Linux (11) and macOS (35); sharing and lock violations on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
