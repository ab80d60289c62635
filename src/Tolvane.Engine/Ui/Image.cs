using System.Numerics;

namespace Tolvane.Engine.Ui;

/// <summary>A sprite (or a plain rectangle without one) tinted by its colour, optionally sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Share shown when the type is Filled, 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel for the corners of a sliced image.</summary>
    public float SliceScale { get; set; } = 1;

    /// <summary>Triangles (three vertices each) covering what is shown of this image inside <paramref name="rect"/>.</summary>
    public void BuildMesh(UiRect rect, List<UiVertex> triangles)
    {
        triangles.Clear();
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (PreserveAspect && Sprite != null && Type != ImageType.Sliced) rect = FitAspect(rect, Sprite.Width / (float)Sprite.Height);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { Border: > 0 }:
                Sliced(rect, triangles);
                break;
            case ImageType.Filled:
                Filled(rect, triangles);
                break;
            default:
                Quad(triangles, rect.Min, rect.Max, new Vector2(0, 1), new Vector2(1, 0));
                break;
        }
    }

    private static UiRect FitAspect(UiRect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new UiRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new UiRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    // uvMin is the sprite coordinate at the rectangle's lower left corner (v runs down the sprite).
    private static void Quad(List<UiVertex> t, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        var a = new UiVertex(min, uvMin);
        var b = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        var c = new UiVertex(max, uvMax);
        var d = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        t.Add(a); t.Add(b); t.Add(c);
        t.Add(a); t.Add(c); t.Add(d);
    }

    private void Sliced(UiRect r, List<UiVertex> t)
    {
        var s = Sprite!;
        float b = s.Border * SliceScale;
        float bx = MathF.Min(b, r.Width / 2), by = MathF.Min(b, r.Height / 2);
        float ux = s.Border / (float)s.Width, uy = s.Border / (float)s.Height;
        Span<float> xs = [r.X, r.X + bx, r.XMax - bx, r.XMax];
        Span<float> ys = [r.Y, r.Y + by, r.YMax - by, r.YMax];
        Span<float> us = [0, ux, 1 - ux, 1];
        Span<float> vs = [1, 1 - uy, uy, 0];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(t, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
            }
    }

    private void Filled(UiRect r, List<UiVertex> t)
    {
        float f = FillAmount;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f;
                float u = f;
                if (FillOrigin == 1) Quad(t, new Vector2(r.XMax - w, r.Y), r.Max, new Vector2(1 - u, 1), new Vector2(1, 0));
                else Quad(t, r.Min, new Vector2(r.X + w, r.YMax), new Vector2(0, 1), new Vector2(u, 0));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                if (FillOrigin == 1) Quad(t, new Vector2(r.X, r.YMax - h), r.Max, new Vector2(0, f), new Vector2(1, 0));
                else Quad(t, r.Min, new Vector2(r.XMax, r.Y + h), new Vector2(0, 1), new Vector2(1, 1 - f));
                return;
            }
            default:
                Radial(r, f, t);
                return;
        }
    }

    private void Radial(UiRect r, float f, List<UiVertex> t)
    {
        var c = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        float start = (FillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = f * MathF.Tau * (FillClockwise ? -1 : 1);
        float end = start + sweep;
        // Step through the rectangle's corners between start and end so every triangle has a straight outer edge.
        float cornerA = MathF.Atan2(hh, hw);
        Span<float> corners = [cornerA, MathF.PI - cornerA, MathF.PI + cornerA, MathF.Tau - cornerA];
        float a = start;
        var pa = Edge(a);
        while (true)
        {
            float next = end;
            foreach (var k in corners)
            {
                // the corner angle nearest past `a` in the sweep direction, over two turns
                for (int turn = -2; turn <= 2; turn++)
                {
                    float ang = k + turn * MathF.Tau;
                    if (sweep < 0 ? ang < a - 1e-5f && ang > next : ang > a + 1e-5f && ang < next) next = ang;
                }
            }
            var pb = Edge(next);
            t.Add(V(c)); t.Add(V(pa)); t.Add(V(pb));
            if (next == end) break;
            a = next;
            pa = pb;
        }

        Vector2 Edge(float ang)
        {
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float sx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float sy = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(sx, sy);
        }

        UiVertex V(Vector2 p) => new(p, new Vector2((p.X - r.X) / r.Width, 1 - (p.Y - r.Y) / r.Height));
    }
}
