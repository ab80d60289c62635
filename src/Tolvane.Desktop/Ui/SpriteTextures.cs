using Raylib_cs;
using Tolvane.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Ui;

/// <summary>Uploads each interface sprite once, with mipmaps so small icons stay smooth.</summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = new();

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Id, out var t)) return t;
        unsafe
        {
            fixed (byte* data = sprite.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                t = LoadTextureFromImage(image);
            }
        }
        // Sliced panels keep crisp corners without mipmaps; icons are drawn small and need them.
        if (sprite.Border == 0)
        {
            GenTextureMipmaps(ref t);
            SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else SetTextureFilter(t, TextureFilter.Bilinear);
        SetTextureWrap(t, TextureWrap.Clamp);
        _textures[sprite.Id] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) UnloadTexture(t);
        _textures.Clear();
    }
}
