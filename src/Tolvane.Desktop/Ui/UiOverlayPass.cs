using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Window;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;
using static Raylib_cs.Raylib;
using EColor = Tolvane.Engine.Mathematics.Color;
using Image = Tolvane.Engine.Ui.Image;
using RColor = Raylib_cs.Color;

namespace Tolvane.Desktop.Ui;

/// <summary>
/// Draws the scene's interface over the 3D image at full window resolution: images as textured
/// triangles through the layout's transforms (so rotation, scale, slices and fills all come out of
/// one path), text with fonts loaded at the pixel size they are drawn at.
/// </summary>
public sealed class UiOverlayPass : IOverlayPass, IDisposable
{
    private const int Quads = 0x0007; // RL_QUADS: what Raylib batches textured draws as

    private readonly FontLibrary _fonts = new();
    private readonly SpriteTextures _sprites = new();
    private readonly List<UiVertex> _mesh = new();

    public FontLibrary Fonts => _fonts;

    /// <summary>
    /// Before the first frame: lays the interface out for the window and starts rasterising the
    /// font sizes its labels will ask for.
    /// </summary>
    public void Prepare(Scene scene, int width, int height)
    {
        var ui = scene.TryGetSystem<UiSystem>();
        if (ui == null || ui.Canvases.Count == 0) return;
        ui.Layout(new Vector2(width, height));
        var sizes = new HashSet<(int, bool)>();
        var graphics = ui.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is not Text { RectTransform.Canvas: { } canvas } text) continue;
            float scale = canvas.ScaleFactor;
            sizes.Add((FontLibrary.PixelSize(text.FontSize, scale), text.Bold));
            foreach (var run in text.Runs) sizes.Add((FontLibrary.PixelSize(run.HasSize ? run.Size : text.FontSize, scale), run.Bold || text.Bold));
        }
        _fonts.Prefetch(sizes);
    }

    public void Draw(Scene scene, int width, int height)
    {
        var ui = scene.TryGetSystem<UiSystem>();
        if (ui == null || ui.Canvases.Count == 0) return;
        ui.Layout(new Vector2(width, height));
        var graphics = ui.Graphics;
        if (graphics.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            var rt = g.RectTransform;
            if (rt == null || rt.Canvas == null) continue;
            var color = g.DrawColor;
            if (color.A <= 0.002f) continue;
            switch (g)
            {
                case Image image: DrawImage(image, rt, color); break;
                case Text text: DrawText(text, rt, color); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _fonts.EndFrame();
    }

    private void DrawImage(Image image, RectTransform rt, EColor color)
    {
        image.BuildMesh(rt.Rect, _mesh);
        if (_mesh.Count == 0) return;
        var texture = _sprites.Get(image.Sprite ?? Sprites.White);
        var m = rt.LocalToScreen;
        var c = ToRaylib(color);
        // Each triangle goes out as a quad with its last corner twice: a textured batch must stay in
        // quad mode, since switching the mode resets the batch's texture.
        Rlgl.CheckRenderBatchLimit(_mesh.Count / 3 * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 2 < _mesh.Count; i += 3)
        {
            Vertex(_mesh[i], m);
            Vertex(_mesh[i + 1], m);
            Vertex(_mesh[i + 2], m);
            Vertex(_mesh[i + 2], m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(UiVertex v, System.Numerics.Matrix3x2 m)
    {
        var p = Vector2.Transform(v.Position, m);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(Text text, RectTransform rt, EColor color)
    {
        float scale = rt.Canvas!.ScaleFactor;
        var placed = text.Layout(rt.Rect, _fonts.MetricsFor(scale));
        if (placed.Count == 0) return;
        var m = rt.LocalToScreen;
        var xAxis = new Vector2(m.M11, m.M12);
        float nodeScale = xAxis.Length() / scale; // node scale on top of the canvas scale
        if (nodeScale <= 0.001f) return;
        float rotation = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            int px = FontLibrary.PixelSize(p.Size, scale);
            var font = _fonts.Get(px, p.Bold);
            var tint = p.Color is { } runColor ? runColor.WithAlpha(runColor.A * color.A) : color;
            var c = ToRaylib(tint);
            // centre the glyph cell in the 1.2-high line box
            var origin = Vector2.Transform(new Vector2(p.X, p.Top - p.Size * 0.1f), m);
            float size = px * nodeScale;
            float spacing = _fonts.Spacing(px) * nodeScale;
            var bytes = _fonts.Utf8(p.Value);
            unsafe
            {
                fixed (byte* s = bytes)
                {
                    DrawTextPro(font, (sbyte*)s, origin, Vector2.Zero, rotation, size, spacing, c);
                    if (p.Bold && !_fonts.HasBold)
                        DrawTextPro(font, (sbyte*)s, origin + new Vector2(MathF.Max(1, size / 28f), 0), Vector2.Zero, rotation, size, spacing, c);
                }
            }
        }
    }

    private static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _fonts.Dispose();
        _sprites.Dispose();
    }
}
