using System.Collections;
using System.Text;
using System.Text.Json;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Services;
using Tolvane.Engine.Timing;

namespace Tolvane.Game;

/// <summary>
/// Downloads the asset bundles of the settings, in order, at start-up, and opens the first scene of
/// the last one. A bundle is a UTF-8 JSON document:
/// <code>
/// { "format": "tolvane-bundle", "version": 1, "name": "winter",
///   "scenes": [ { "path": "scenes/winter-news", "title": "WINTER EVENT", "text": "Snow falls on world 3 all week." } ] }
/// </code>
/// A scene of a bundle is a message card: opening it shows its title and text over the game, and
/// changes nothing else. A download that fails, or a document that is not a bundle, is logged and
/// skipped.
/// </summary>
public sealed class AssetBundleLoader : Behaviour
{
    public const string Format = "tolvane-bundle";

    public sealed class BundleScene
    {
        public string path { get; set; } = "";
        public string title { get; set; } = "";
        public string text { get; set; } = "";
    }

    public sealed class Bundle
    {
        public string format { get; set; } = "";
        public int version { get; set; }
        public string name { get; set; } = "";
        public List<BundleScene> scenes { get; set; } = new();
    }

    public List<string> URLs = new();
    /// <summary>The bundles downloaded so far, kept loaded.</summary>
    public readonly List<Bundle> bundles = new();
    /// <summary>The path of the scene opened, empty until one is.</summary>
    public string loadedScene = "";
    public bool finished;

    protected override void Start()
    {
        if (URLs.Count == 0) URLs.AddRange(Engine.Services.Settings.bundleUrls);
        if (URLs.Count == 0)
        {
            finished = true;
            return;
        }
        StartCoroutine(LoadBundles());
    }

    private IEnumerator LoadBundles()
    {
        var downloads = Engine.Services.Downloads;
        for (int i = 0; i < URLs.Count; i++)
        {
            string url = URLs[i];
            DownloadResult? result = null;
            downloads.Get(url, r => result = r);
            yield return new WaitUntil(() => result != null);
            if (!result!.Ok)
            {
                Log.Warning($"asset bundle {url}: {result.Error}");
                continue;
            }
            if (Parse(result.Data) is not { } bundle)
            {
                Log.Warning($"asset bundle {url}: not a bundle of this game");
                continue;
            }
            bundles.Add(bundle);
            Log.Info($"asset bundle {url}: {bundle.name} ({bundle.scenes.Count} scene(s))");
            if (i == URLs.Count - 1 && bundle.scenes.Count > 0) LoadScene(bundle.scenes[0]);
        }
        finished = true;
    }

    public static Bundle? Parse(byte[] data)
    {
        try
        {
            var b = JsonSerializer.Deserialize<Bundle>(new UTF8Encoding(false, true).GetString(data));
            if (b == null || b.format != Format || b.version != 1) return null;
            b.scenes ??= new();
            b.scenes.RemoveAll(s => s == null);
            return b;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException) { return null; }
    }

    private void LoadScene(BundleScene scene)
    {
        loadedScene = scene.path;
        Log.Info("asset bundle scene " + scene.path);
        if (scene.title.Length > 0 || scene.text.Length > 0) UIManager.UI?.PopupMsg(scene.title, scene.text, "", 0);
    }
}
