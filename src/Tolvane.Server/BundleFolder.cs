using System.Collections.Frozen;

namespace Tolvane.Server;

/// <summary>
/// The asset bundles: the files of one folder, listed when the server starts. A request names a
/// bundle and gets the file listed under that name, so nothing a request says becomes a path.
/// </summary>
public sealed class BundleFolder
{
    public const long MaxBytes = 64 * 1024 * 1024;
    private readonly FrozenDictionary<string, string> _files;

    public BundleFolder(string folder)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (folder.Length > 0 && Directory.Exists(folder))
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(path);
                if (IsBundleName(name) && new FileInfo(path).Length <= MaxBytes) files[name] = Path.GetFullPath(path);
            }
        _files = files.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public int Count => _files.Count;

    private static bool IsBundleName(string name) =>
        name.Length is > 0 and <= 128 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    public string? Find(string name) => _files.TryGetValue(name, out var path) ? path : null;
}
