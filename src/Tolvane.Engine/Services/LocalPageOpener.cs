using System.Diagnostics;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>Opens web addresses with the desktop's own opener; a headless run only logs them.</summary>
public sealed class LocalPageOpener : IPageOpener
{
    private readonly Hosting.Engine _engine;

    internal LocalPageOpener(Hosting.Engine engine) => _engine = engine;

    /// <summary>The last address asked for (opened or only logged).</summary>
    public string LastAddress { get; private set; } = "";

    public bool Open(string address)
    {
        // Only http and https: an address is never run as a program or a local file.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"pages: not a web address: \"{address}\"");
            return false;
        }
        LastAddress = uri.AbsoluteUri;
        if (_engine.Headless)
        {
            Log.Info($"pages: would open {uri.AbsoluteUri}");
            return true;
        }
        try
        {
            var opener = OperatingSystem.IsLinux() ? new ProcessStartInfo("xdg-open", [uri.AbsoluteUri]) : new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            opener.UseShellExecute = !OperatingSystem.IsLinux();
            using var p = Process.Start(opener);
            Log.Info($"pages: opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"pages: cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
