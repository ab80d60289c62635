/*
 * Picks one font file path by asking the fc-match tool and, if its answer cannot be used,
 * searching known font folders. Find runs the two steps in that order; a step that finds nothing
 * returns null, and so does Find when both fail, so callers must handle a null path. Weight and
 * style are judged from file names alone, without opening a font.
 */
using System.Diagnostics;

namespace Tolvane.Desktop.Ui;

/// <summary>Finds a TrueType font on the player's system: fontconfig first, then the usual folders.</summary>
public static class FontLocator
{
    /// <summary>
    /// The order is the priority: FromFolders tries these names in turn as file name prefixes,
    /// whatever folder the files are in.
    /// </summary>
    private static readonly string[] Preferred =
    [
        "DejaVuSans", "NotoSans", "LiberationSans", "OpenSans", "Roboto", "Ubuntu", "Cantarell",
        "segoeui", "arial", "Arial", "Helvetica",
    ];

    /// <summary>Path of a regular (or bold) sans-serif font, or null when none is found.</summary>
    public static string? Find(bool bold)
    {
        var fc = FromFontconfig(bold ? "sans-serif:style=Bold" : "sans-serif:style=Book");
        // fc-match answers with the nearest font it has, which may not be bold, so a bold request
        // also checks the file name.
        if (fc != null && (!bold || LooksBold(fc))) return fc;
        var scanned = FromFolders(bold);
        // A bold request gives null rather than a regular face, which lets FontLibrary draw bold
        // from the regular font instead.
        return scanned ?? (bold ? null : fc);
    }

    private static bool LooksBold(string path) => Path.GetFileNameWithoutExtension(path).Contains("Bold", StringComparison.OrdinalIgnoreCase);

    private static string? FromFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // Empty output and formats such as .ttc fail the extension test, and Find then turns
            // to the folders.
            return IsTrueType(path) && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this system
        }
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FromFolders(bool bold)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders =
        [
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts), @"C:\Windows\Fonts",
            "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts",
        ];
        var files = new List<string>();
        foreach (var f in folders)
        {
            // GetFolderPath gives an empty string for a folder the system does not have.
            if (string.IsNullOrEmpty(f) || !Directory.Exists(f)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(f, "*.*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true })
                    .Where(IsTrueType));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var name in Preferred)
        {
            // A prefix also catches relatives of the family, so the shortest file name wins: for
            // NotoSans, NotoSans-Regular.ttf comes before NotoSansArabic-Regular.ttf, and for
            // bold, NotoSans-Bold.ttf before NotoSans-SemiBold.ttf.
            var match = files.Where(p => Path.GetFileNameWithoutExtension(p).StartsWith(name, StringComparison.OrdinalIgnoreCase))
                .Where(p => LooksBold(p) == bold && !Path.GetFileName(p).Contains("Oblique", StringComparison.OrdinalIgnoreCase)
                            && !Path.GetFileName(p).Contains("Italic", StringComparison.OrdinalIgnoreCase)
                            && !Path.GetFileName(p).Contains("Condensed", StringComparison.OrdinalIgnoreCase)
                            && !Path.GetFileName(p).Contains("Mono", StringComparison.OrdinalIgnoreCase))
                .OrderBy(p => Path.GetFileName(p).Length)
                .FirstOrDefault();
            if (match != null) return match;
        }
        return null;
    }
}
