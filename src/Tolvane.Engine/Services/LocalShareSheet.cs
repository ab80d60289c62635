using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>Sharing on a desktop: a text goes to the clipboard; a file stays where it was written and the player is told where.</summary>
public sealed class LocalShareSheet : IShareSheet
{
    private readonly PlatformServices _hub;

    internal LocalShareSheet(PlatformServices hub, Hosting.Engine engine) => _hub = hub;

    public string ShareText(string subject, string text)
    {
        bool copied = false;
        try { copied = _hub.Clipboard?.Invoke(subject + "\n" + text) ?? false; }
        catch (Exception e) { Log.Warning($"share: clipboard failed: {e.Message}"); }
        Log.Info($"share: \"{subject}\" {text}{(copied ? " (copied to the clipboard)" : "")}");
        return copied ? "Copied to the clipboard" : "";
    }

    public string ShareFile(string subject, string text, string path)
    {
        Log.Info($"share: \"{subject}\" {text} {path}");
        return "Saved to " + path;
    }
}
