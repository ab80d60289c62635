using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// An RGBA image made in code. The backend uploads it on first use and again when
/// <see cref="Version"/> moves (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture
{
    private readonly byte[] _pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }

    /// <summary>Rows from the top, 4 bytes (RGBA) a pixel.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        _pixels[i] = c.R8; _pixels[i + 1] = c.G8; _pixels[i + 2] = c.B8; _pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Horizontal bands of <paramref name="a"/> and <paramref name="b"/>: scrolled along, they read as flowing energy.</summary>
    public static Texture Stripes(int size, int bands, Color a, Color b)
    {
        var t = new Texture(size, size, "Stripes");
        for (int y = 0; y < size; y++)
        {
            float v = 0.5f + 0.5f * MathF.Sin(y / (float)size * bands * MathF.Tau);
            var c = Color.Lerp(a, b, v);
            for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>Lines on a transparent ground, every <paramref name="cell"/> pixels.</summary>
    public static Texture Grid(int size, int cell, Color line, Color fill)
    {
        var t = new Texture(size, size, "Grid");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, x % cell == 0 || y % cell == 0 ? line : fill);
        t.Apply();
        return t;
    }

    /// <summary>
    /// White with alpha that varies smoothly in blobs about <paramref name="cell"/> pixels wide (value
    /// noise on a lattice that repeats with the texture): under a "_Cutoff" it grows in soft patches,
    /// like settling snow, where per-pixel noise would read as static.
    /// </summary>
    public static Texture Patches(int size, int cell, int seed)
    {
        if (cell <= 0 || size % cell != 0) throw new ArgumentOutOfRangeException(nameof(cell), "the cell must divide the size");
        int n = size / cell;
        var rng = new Random(seed);
        var lattice = new float[n * n];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
        float At(int x, int y) => lattice[(y % n) * n + x % n];
        static float Smooth(float t) => t * t * (3 - 2 * t);
        var tex = new Texture(size, size, "Patches");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x / cell, cy = y / cell;
                float fx = Smooth((x % cell) / (float)cell), fy = Smooth((y % cell) / (float)cell);
                float top = At(cx, cy) + (At(cx + 1, cy) - At(cx, cy)) * fx;
                float bottom = At(cx, cy + 1) + (At(cx + 1, cy + 1) - At(cx, cy + 1)) * fx;
                tex.SetPixel(x, y, new Color(1, 1, 1, top + (bottom - top) * fy));
            }
        tex.Apply();
        return tex;
    }
}
