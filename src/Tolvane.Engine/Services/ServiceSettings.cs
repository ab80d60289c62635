using System.Text.Json;
using System.Text.Json.Serialization;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>A coin pack or other product of the store.</summary>
public sealed class ProductSettings
{
    public string id { get; set; } = "";
    public string title { get; set; } = "";
    /// <summary>The price as the store shows it, currency included.</summary>
    public string price { get; set; } = "";
    public decimal priceValue { get; set; }
    public string payoutSubtype { get; set; } = "";
    public double payoutQuantity { get; set; }
}

/// <summary>
/// The identifiers and addresses of the outside services, read from one file that ships beside the
/// executable. A missing or unreadable file gives the defaults and a log line, never a failure.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>The game's services server ("http://host:port/"); empty keeps the local services.</summary>
    public string server { get; set; } = "";
    public string adGameId { get; set; } = "";
    public bool adTestMode { get; set; }
    /// <summary>Seconds the sponsor card of a full-screen advert lasts.</summary>
    public float adSeconds { get; set; } = 5f;
    public Dictionary<string, string> leaderboards { get; set; } = new();
    public Dictionary<string, string> pages { get; set; } = new();
    public List<ProductSettings> products { get; set; } = new();
    /// <summary>A purchase fails with this reason instead of completing (for trying the failure path); empty completes.</summary>
    public string purchaseFailure { get; set; } = "";
    /// <summary>Sign-in fails (for trying the signed-out paths).</summary>
    public bool signInFails { get; set; }
    /// <summary>Full-screen adverts fail to play (for trying the failure path).</summary>
    public bool adFails { get; set; }
    public List<string> bundleUrls { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static ServiceSettings Parse(string json)
    {
        var s = JsonSerializer.Deserialize<ServiceSettings>(json, Options) ?? new ServiceSettings();
        s.leaderboards ??= new();
        s.pages ??= new();
        s.products ??= new();
        s.bundleUrls ??= new();
        s.server ??= "";
        s.products.RemoveAll(p => p == null);
        s.bundleUrls.RemoveAll(string.IsNullOrWhiteSpace);
        return s;
    }

    /// <summary>The file beside the executable, or <paramref name="path"/>.</summary>
    public static ServiceSettings Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"services: no settings at {path}; the services run with none");
                return new ServiceSettings();
            }
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"services: settings at {path} cannot be read ({e.Message}); the services run with none");
            return new ServiceSettings();
        }
    }

    /// <summary>A server address the game can use: absolute http or https; null for anything else.</summary>
    public static Uri? ServerAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return null;
        // Request paths are relative to it, so it ends with '/'.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
    }

    public string Page(string key) => pages.TryGetValue(key, out var v) ? v : "";
    public string Leaderboard(string key) => leaderboards.TryGetValue(key, out var v) ? v : "";
}
