namespace Tolvane.Engine.Ui;

/// <summary>
/// An image for the interface: straight-alpha RGBA pixels (row 0 at the top), made once in code.
/// The drawing backend uploads each sprite once, keyed by <see cref="Id"/>. Shapes are white so that
/// an <see cref="Image"/>'s colour tints them.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;

    public Sprite(string name, int width, int height, byte[] pixels, int border = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixels must hold width × height RGBA values", nameof(pixels));
        if (border < 0 || border * 2 > Math.Min(width, height)) throw new ArgumentOutOfRangeException(nameof(border));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Pixels kept unstretched on every side when an image is drawn sliced (rounded panels).</summary>
    public int Border { get; }

    /// <summary>Alpha at a pixel, 0..1.</summary>
    public float AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3] / 255f;

    public override string ToString() => Name;
}
