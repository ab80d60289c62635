using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Ui;

/// <summary>
/// The interface's fonts: a system TTF (regular and bold) loaded at each pixel size it is drawn at,
/// so text stays sharp, with Raylib's built-in font when the system has none.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int MaxPixelSize = 320;
    // Below this Raylib's glyphs overflow their cells (a warning per glyph); smaller text is drawn scaled down from it.
    private const int MinLoadedSize = 8;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regularPath, _boldPath;
    private const int UnusedFramesBeforeUnload = 600;

    private readonly Dictionary<int, (Font Font, int LastUsed)> _fonts = new();
    private readonly List<int> _stale = new();
    private int _frame;
    private readonly Dictionary<float, Metrics> _metrics = new();
    private readonly ConditionalWeakTable<string, byte[]> _utf8 = new();

    public FontLibrary()
    {
        _regularPath = FontLocator.Find(bold: false);
        _boldPath = FontLocator.Find(bold: true);
        if (_regularPath == null) Log.Warning("no TrueType font found on this system: the interface uses the built-in font");
        else Log.Info($"interface font: {_regularPath}" + (_boldPath != null ? $", bold {_boldPath}" : ", bold drawn from the regular"));
    }

    public bool HasTrueType => _regularPath != null;
    public bool HasBold => _boldPath != null;

    /// <summary>Metrics in canvas units for a canvas drawn at <paramref name="scale"/> pixels per unit.</summary>
    public IFontMetrics MetricsFor(float scale)
    {
        if (!_metrics.TryGetValue(scale, out var m))
        {
            // a window being resized passes through many scales; keep only a few
            if (_metrics.Count >= 8) _metrics.Clear();
            _metrics[scale] = m = new Metrics(this, scale);
        }
        return m;
    }

    public static int PixelSize(float size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, MaxPixelSize);

    /// <summary>The font loaded at <paramref name="pixels"/>; the bold face when there is one and it is asked for.</summary>
    public Font Get(int pixels, bool bold)
    {
        pixels = Math.Max(pixels, MinLoadedSize);
        bool useBold = bold && _boldPath != null;
        int key = pixels * 2 + (useBold ? 1 : 0);
        Font f;
        if (_fonts.TryGetValue(key, out var entry))
        {
            if (entry.LastUsed != _frame) _fonts[key] = (entry.Font, _frame);
            return entry.Font;
        }
        var path = useBold ? _boldPath : _regularPath;
        if (path == null) f = GetFontDefault();
        else if (_pending.Remove(key, out var prepared) && FromPrepared(prepared, pixels) is { } ready) f = ready;
        else
        {
            f = LoadFontEx(path, pixels, Codepoints, Codepoints.Length);
            if (f.Texture.Id == 0) { Log.Warning($"could not load {path}: using the built-in font"); f = GetFontDefault(); }
            else SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        _fonts[key] = (f, _frame);
        return f;
    }

    /// <summary>Once a frame: unloads sizes not drawn for a while (after a resize or a size animation).</summary>
    // Glyphs rasterised ahead on workers; only the upload of the atlas is left for the main thread.
    private readonly Dictionary<int, Task<Rasterised>> _pending = new();
    private readonly Dictionary<string, Task<byte[]>> _files = new();

    private readonly record struct Rasterised(nint Glyphs, nint Recs, Raylib_cs.Image Atlas, int Count);

    /// <summary>
    /// Starts rasterising the glyphs of these sizes on workers, so that a screen full of new sizes
    /// (the first one above all) does not wait for them one after the other.
    /// </summary>
    public void Prefetch(IEnumerable<(int Pixels, bool Bold)> sizes)
    {
        foreach (var (px, bold) in sizes)
        {
            int pixels = Math.Max(px, MinLoadedSize);
            bool useBold = bold && _boldPath != null;
            var path = useBold ? _boldPath : _regularPath;
            int key = pixels * 2 + (useBold ? 1 : 0);
            if (path == null || _fonts.ContainsKey(key) || _pending.ContainsKey(key)) continue;
            if (!_files.TryGetValue(path, out var file)) _files[path] = file = Task.Run(() => File.ReadAllBytes(path));
            _pending[key] = file.ContinueWith(t => Rasterise(t.Result, pixels), TaskScheduler.Default);
        }
    }

    private static unsafe Rasterised Rasterise(byte[] data, int pixels)
    {
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = LoadFontData(d, data.Length, pixels, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            // The padding raylib gives its own TrueType fonts, so the glyphs come out as LoadFontEx makes them.
            var atlas = GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixels, 4, 0);
            return new Rasterised((nint)glyphs, (nint)recs, atlas, Codepoints.Length);
        }
    }

    private static unsafe Font? FromPrepared(Task<Rasterised> task, int pixels)
    {
        Rasterised r;
        try { r = task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (r.Glyphs == 0) return null;
        var font = new Font
        {
            BaseSize = pixels, GlyphCount = r.Count, GlyphPadding = 4,
            Glyphs = (GlyphInfo*)r.Glyphs, Recs = (Rectangle*)r.Recs, Texture = LoadTextureFromImage(r.Atlas),
        };
        UnloadImage(r.Atlas);
        if (font.Texture.Id == 0) { UnloadFont(font); return null; }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static unsafe void Free(Task<Rasterised> task)
    {
        if (!task.IsCompletedSuccessfully || task.Result.Glyphs == 0) return;
        var r = task.Result;
        UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
        MemFree((void*)r.Recs);
        UnloadImage(r.Atlas);
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        var builtin = GetFontDefault().Texture.Id;
        foreach (var (key, e) in _fonts)
            if (_frame - e.LastUsed > UnusedFramesBeforeUnload) _stale.Add(key);
        foreach (var key in _stale)
        {
            var font = _fonts[key].Font;
            if (font.Texture.Id != builtin) UnloadFont(font);
            _fonts.Remove(key);
        }
        _stale.Clear();
    }

    /// <summary>Letter spacing Raylib adds between glyphs, in pixels.</summary>
    public float Spacing(int pixels) => HasTrueType ? 0 : pixels / 10f;

    /// <summary>The text as zero-terminated UTF-8, kept while the string lives (no allocation per frame).</summary>
    public byte[] Utf8(string text) => _utf8.GetValue(text, static s =>
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    });

    public void Dispose()
    {
        foreach (var t in _pending.Values)
        {
            try { t.Wait(); } catch (AggregateException) { }
            Free(t);
        }
        _pending.Clear();
        var builtin = GetFontDefault().Texture.Id;
        foreach (var (f, _) in _fonts.Values)
            if (f.Texture.Id != builtin) UnloadFont(f);
        _fonts.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("•…→←↑↓★☆✓✔✕×€–—‘’“”♪♫⚡❤".Select(ch => (int)ch).Where(c => c > 255));
        return list.Distinct().ToArray();
    }

    private sealed class Metrics(FontLibrary fonts, float scale) : IFontMetrics
    {
        public float MeasureWidth(string text, float size, bool bold)
        {
            int px = PixelSize(size, scale);
            var font = fonts.Get(px, bold);
            float w = MeasureTextEx(font, text, px, fonts.Spacing(px)).X;
            if (bold && !fonts.HasBold) w += 1;
            return w / scale;
        }

        public float LineHeight(float size) => size * 1.2f;
    }
}
