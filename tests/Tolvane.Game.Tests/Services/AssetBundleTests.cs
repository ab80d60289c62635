/*
 * Feeds bundle addresses from a local server to the loader in a loaded game and checks which
 * bundles are kept, which scene opens and how many warnings are logged. The server has to live as
 * long as the hosts that download from it, and its request count shows whether anything was
 * fetched twice or needlessly.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Ui;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Services;

public class AssetBundleTests
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double ones insert a value. Values
    /// go in unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Bundle(string name, string path, string title) =>
        $$"""{"format":"tolvane-bundle","version":1,"name":"{{name}}","scenes":[{"path":"{{path}}","title":"{{title}}","text":"hello"}]}""";

    /// <summary>
    /// Listens for warnings before adding the addresses, so none is missed. It then settles the
    /// engine for at most 40 rounds, and a loader that never finishes fails the assertion instead
    /// of hanging the test.
    /// </summary>
    private static (AssetBundleLoader Loader, List<string> Warnings) Run(GameHost host, params string[] urls)
    {
        var e = host.LoadGame();
        var warnings = new List<string>();
        e.Logged += (level, line) => { if (level == LogLevel.Warning && line.StartsWith("asset bundle")) warnings.Add(line); };
        var loader = e.Scene.FindComponent<AssetBundleLoader>()!;
        loader.URLs.AddRange(urls);
        for (int i = 0; i < 40 && !loader.finished; i++) ServiceSteps.Settle(e, 1);
        Assert.True(loader.finished);
        return (loader, warnings);
    }

    [Fact]
    public void Bundles_download_in_order_failures_are_skipped_and_the_last_ones_scene_opens()
    {
        using var server = new LoopbackServer(new()
        {
            ["/a.json"] = Bundle("a", "scenes/a", "FIRST"),
            ["/b.json"] = Bundle("b", "scenes/b", "WINTER EVENT"),
            ["/junk.json"] = "{\"format\":\"other\"}",
        });
        using var host = new GameHost();
        var (loader, warnings) = Run(host, server.Url("/a.json"), server.Url("/missing.json"), server.Url("/junk.json"), server.Url("/b.json"));
        Assert.Equal(new[] { "a", "b" }, loader.bundles.Select(b => b.name));
        Assert.Equal("scenes/b", loader.loadedScene);
        // One warning is for the missing path and one for the file with the wrong format;
        // downloads run in order, so the 404 comes first.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("404", warnings[0]);
        Assert.Equal("WINTER EVENT", UIManager.UI!.popups_screen!.Node.Find("popup_msg/title")!.GetComponent<Text>()!.Value);
        // Four addresses and four requests: a failure is not retried.
        Assert.Equal(4, server.Requests);
    }

    [Fact]
    public void A_failing_last_bundle_opens_no_scene_and_an_empty_list_downloads_nothing()
    {
        using var server = new LoopbackServer(new() { ["/a.json"] = Bundle("a", "scenes/a", "FIRST") });
        using (var host = new GameHost())
        {
            var (loader, warnings) = Run(host, server.Url("/a.json"), server.Url("/gone.json"));
            // The first bundle loaded, but its scene is not used as a fallback when the last one
            // fails.
            Assert.Equal("", loader.loadedScene);
            Assert.Single(loader.bundles);
            Assert.Single(warnings);
        }
        using (var host = new GameHost())
        {
            var (loader, _) = Run(host);
            Assert.Empty(loader.bundles);
            Assert.Equal("", loader.loadedScene);
        }
        // Both requests come from the first host; the empty list added none.
        Assert.Equal(2, server.Requests);
    }
}
