/*
 * Builds a fixed set of white sprites from distance functions and hands out one shared instance of
 * each. A property reads its Lazy field, whose first access runs Make for a square icon or
 * MakePanel for a sliceable panel; both rasterise the shape and wrap the pixels in a Sprite.
 * Lazy's default mode lets one thread build while others wait, so a sprite gets a single Id.
 * Shapes live in a unit square with y down, where negative distance is inside, so smaller y is
 * higher on the icon.
 */
using System.Numerics;
using static Tolvane.Engine.Ui.SpriteShapes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// The interface's stock sprites, drawn in code on first use and shared. All are white with soft
/// edges; tint them with the image colour.
/// </summary>
public static class Sprites
{
    private const int Icon = 128;
    private const int PanelRadius = 40;

    private static readonly Vector2 C = new(0.5f, 0.5f);
    /// <summary>
    /// One icon pixel in unit-square terms. Full-size circles use 0.5 - Px, a radius of 63 of the
    /// 64 available pixels, so the half-pixel soft edge isn't cut off by the sprite's border.
    /// </summary>
    private const float Px = 1f / Icon;
    /// <summary>
    /// Centred below the middle because a five-pointed star reaches further up than down: with 0.54
    /// it spans about 0.07 to 0.92 vertically.
    /// </summary>
    private static readonly Vector2[] StarShape = StarPoints(new Vector2(0.5f, 0.54f), 0.47f, 0.2f);

    private static readonly Lazy<Sprite> _roundedPanel = new(() => MakePanel("rounded panel", PanelRadius, 0));
    /// <summary>
    /// Same radius as the panel, hence the same size, outline and border, so the two line up when
    /// drawn over each other at the same slice scale.
    /// </summary>
    private static readonly Lazy<Sprite> _roundedFrame = new(() => MakePanel("rounded frame", PanelRadius, 8));
    private static readonly Lazy<Sprite> _pill = new(() => MakePanel("pill", 64, 0));
    private static readonly Lazy<Sprite> _circle = new(() => Make("circle", p => Circle(p, C, 0.5f - Px)));
    private static readonly Lazy<Sprite> _ring = new(() => Make("ring", p => Subtract(Circle(p, C, 0.5f - Px), Circle(p, C, 0.38f))));
    private static readonly Lazy<Sprite> _star = new(() => Make("star", p => Polygon(p, StarShape)));
    private static readonly Lazy<Sprite> _starEmpty = new(() => Make("star empty", p =>
    {
        float d = Polygon(p, StarShape);
        // Keeps points where d lies between -0.075 and 0: a band about 9.6 pixels wide, wholly
        // inside the outline of the full star.
        return Subtract(d, d + 0.075f);
    }));
    private static readonly Lazy<Sprite> _arrowLeft = new(() => Make("arrow left", p => Arrow(p, 1, 0)));
    private static readonly Lazy<Sprite> _arrowRight = new(() => Make("arrow right", p => Arrow(p, -1, 0)));
    private static readonly Lazy<Sprite> _arrowUp = new(() => Make("arrow up", p => Arrow(p, 0, 1)));
    private static readonly Lazy<Sprite> _arrowDown = new(() => Make("arrow down", p => Arrow(p, 0, -1)));
    private static readonly Lazy<Sprite> _chevronLeft = new(() => Make("chevron left", p => Chevron(p, -1)));
    private static readonly Lazy<Sprite> _chevronRight = new(() => Make("chevron right", p => Chevron(p, 1)));
    /// <summary>
    /// Subtracting 0.03 from the distance grows the triangle by that much and rounds its corners,
    /// so the tip reaches 0.87 rather than 0.84.
    /// </summary>
    private static readonly Lazy<Sprite> _play = new(() => Make("play", p => Polygon(p, [new(0.3f, 0.18f), new(0.84f, 0.5f), new(0.3f, 0.82f)]) - 0.03f));
    private static readonly Lazy<Sprite> _pause = new(() => Make("pause", p =>
        Union(RoundBox(p, new(0.34f, 0.5f), new(0.1f, 0.32f), 0.05f), RoundBox(p, new(0.66f, 0.5f), new(0.1f, 0.32f), 0.05f))));
    private static readonly Lazy<Sprite> _close = new(() => Make("close", p =>
        Union(Segment(p, new(0.22f, 0.22f), new(0.78f, 0.78f), 0.075f), Segment(p, new(0.78f, 0.22f), new(0.22f, 0.78f), 0.075f))));
    private static readonly Lazy<Sprite> _check = new(() => Make("check", p =>
        Union(Segment(p, new(0.18f, 0.52f), new(0.42f, 0.76f), 0.075f), Segment(p, new(0.42f, 0.76f), new(0.84f, 0.26f), 0.075f))));
    private static readonly Lazy<Sprite> _plus = new(() => Make("plus", p =>
        Union(Segment(p, new(0.5f, 0.18f), new(0.5f, 0.82f), 0.075f), Segment(p, new(0.18f, 0.5f), new(0.82f, 0.5f), 0.075f))));
    private static readonly Lazy<Sprite> _minus = new(() => Make("minus", p => Segment(p, new(0.18f, 0.5f), new(0.82f, 0.5f), 0.075f)));
    private static readonly Lazy<Sprite> _menu = new(() => Make("menu", p =>
        Union(Union(Segment(p, new(0.2f, 0.28f), new(0.8f, 0.28f), 0.06f), Segment(p, new(0.2f, 0.5f), new(0.8f, 0.5f), 0.06f)),
              Segment(p, new(0.2f, 0.72f), new(0.8f, 0.72f), 0.06f))));
    /// <summary>
    /// The circles overlap around x = 0.5 and leave the notch on top; the triangle starts at 0.45,
    /// above their lower crossing near 0.475, so no hole remains between them.
    /// </summary>
    private static readonly Lazy<Sprite> _heart = new(() => Make("heart", p =>
        Union(Union(Circle(p, new(0.33f, 0.37f), 0.2f), Circle(p, new(0.67f, 0.37f), 0.2f)),
              Polygon(p, [new(0.15f, 0.45f), new(0.85f, 0.45f), new(0.5f, 0.86f)]))));
    /// <summary>
    /// The intersection keeps the part of the ring above y = 0.45. The body begins at 0.40, so
    /// shackle and body overlap instead of leaving a seam.
    /// </summary>
    private static readonly Lazy<Sprite> _lock = new(() => Make("lock", p =>
        Union(RoundBox(p, new(0.5f, 0.64f), new(0.3f, 0.24f), 0.06f),
              Intersect(Subtract(Circle(p, new(0.5f, 0.4f), 0.22f), Circle(p, new(0.5f, 0.4f), 0.13f)), p.Y - 0.45f))));
    /// <summary>
    /// The door reaches down to 0.87, past the wall's end at 0.86, so no thin line is left beneath
    /// it.
    /// </summary>
    private static readonly Lazy<Sprite> _home = new(() => Make("home", p =>
        Subtract(Polygon(p, [new(0.5f, 0.12f), new(0.88f, 0.48f), new(0.78f, 0.48f), new(0.78f, 0.86f), new(0.22f, 0.86f), new(0.22f, 0.48f), new(0.12f, 0.48f)]),
                 RoundBox(p, new(0.5f, 0.73f), new(0.09f, 0.14f), 0.02f))));
    /// <summary>
    /// 0.6 - p.X is negative to the right of 0.6, which leaves only the right-hand arc of the ring
    /// as the sound wave.
    /// </summary>
    private static readonly Lazy<Sprite> _speaker = new(() => Make("speaker", p =>
        Union(Polygon(p, [new(0.14f, 0.38f), new(0.3f, 0.38f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.3f, 0.62f), new(0.14f, 0.62f)]),
              Intersect(Subtract(Circle(p, new(0.5f, 0.5f), 0.36f), Circle(p, new(0.5f, 0.5f), 0.28f)), 0.6f - p.X))));
    /// <summary>
    /// The gap between 0.33 and 0.4 stays transparent, separating rim and disc by about 9 pixels.
    /// </summary>
    private static readonly Lazy<Sprite> _coin = new(() => Make("coin", p =>
        Union(Subtract(Circle(p, C, 0.5f - Px), Circle(p, C, 0.4f)), Circle(p, C, 0.33f))));
    private static readonly Lazy<Sprite> _bolt = new(() => Make("bolt", p =>
        Polygon(p, [new(0.58f, 0.08f), new(0.22f, 0.56f), new(0.46f, 0.56f), new(0.4f, 0.92f), new(0.78f, 0.42f), new(0.54f, 0.42f)])));
    private static readonly Lazy<Sprite> _gear = new(() => Make("gear", GearShape));
    /// <summary>
    /// 4 × 4 pixels of 4 bytes make the 64 values. It skips the rasteriser, so it is opaque right
    /// up to its edges.
    /// </summary>
    private static readonly Lazy<Sprite> _white = new(() => new Sprite("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));

    /// <summary>A filled panel with rounded corners, meant to be drawn sliced.</summary>
    public static Sprite RoundedPanel => _roundedPanel.Value;
    /// <summary>The outline of <see cref="RoundedPanel"/>, drawn sliced.</summary>
    public static Sprite RoundedFrame => _roundedFrame.Value;
    /// <summary>A panel with fully round ends (for buttons and bars), drawn sliced.</summary>
    public static Sprite Pill => _pill.Value;
    /// <summary>
    /// Calls such as Circle(p, C, r) above still reach the imported distance function: a property
    /// of type Sprite can't be invoked, so the lookup passes over it.
    /// </summary>
    public static Sprite Circle => _circle.Value;
    public static Sprite Ring => _ring.Value;
    public static Sprite Star => _star.Value;
    public static Sprite StarEmpty => _starEmpty.Value;
    public static Sprite ArrowLeft => _arrowLeft.Value;
    public static Sprite ArrowRight => _arrowRight.Value;
    public static Sprite ArrowUp => _arrowUp.Value;
    public static Sprite ArrowDown => _arrowDown.Value;
    public static Sprite ChevronLeft => _chevronLeft.Value;
    public static Sprite ChevronRight => _chevronRight.Value;
    public static Sprite Play => _play.Value;
    public static Sprite Pause => _pause.Value;
    public static Sprite Close => _close.Value;
    public static Sprite Check => _check.Value;
    public static Sprite Plus => _plus.Value;
    public static Sprite Minus => _minus.Value;
    public static Sprite Menu => _menu.Value;
    public static Sprite Heart => _heart.Value;
    public static Sprite Lock => _lock.Value;
    public static Sprite Home => _home.Value;
    public static Sprite Speaker => _speaker.Value;
    public static Sprite Coin => _coin.Value;
    public static Sprite Bolt => _bolt.Value;
    public static Sprite Gear => _gear.Value;
    /// <summary>A plain white square.</summary>
    public static Sprite White => _white.Value;

    /// <summary>
    /// The sprite gets no border, so an Image of type Sliced draws it as a plain stretched quad.
    /// </summary>
    private static Sprite Make(string name, Distance sdf) => new(name, Icon, Icon, Rasterize(Icon, Icon, sdf));

    /// <summary>
    /// Radius and stroke are in sprite pixels and are divided by the size for the distance
    /// function; a stroke of 0 means filled.
    /// </summary>
    private static Sprite MakePanel(string name, int radius, int stroke)
    {
        int size = radius * 2 + 8;
        float u = size;
        // h stops the box one pixel short of the sprite's edge, leaving room for the soft edge.
        float r = radius / u, h = 0.5f - 1f / u, t = stroke / u;
        Distance sdf = stroke == 0
            ? p => RoundBox(p, new(0.5f, 0.5f), new(h, h), r)
            : p =>
            {
                float d = RoundBox(p, new(0.5f, 0.5f), new(h, h), r);
                return Subtract(d, d + t);
            };
        // The corner arc ends radius + 1 pixels in, so this border holds it whole. Radius 40 gives
        // size 88 and border 42, leaving 4 middle pixels to stretch; a smaller margin in size
        // could break Sprite's limit on the border.
        return new Sprite(name, size, size, Rasterize(size, size, sdf), radius + 2);
    }

    // (1, 0) left, (-1, 0) right, (0, 1) up, (0, -1) down.
    private static float Arrow(Vector2 p, int dx, int dy)
    {
        // Drawn pointing left; the sample point is mirrored or turned for the other directions.
        var q = p - C;
        // The sample point moves, not the shape, so each mapping must send the wanted tip onto the
        // left one. For up, the offset (0, -0.38) becomes (-0.38, 0), which is the head's tip at
        // 0.12.
        if (dx == -1) q = new Vector2(-q.X, q.Y);
        else if (dy == 1) q = new Vector2(q.Y, q.X);
        else if (dy == -1) q = new Vector2(-q.Y, q.X);
        q += C;
        float head = Polygon(q, [new(0.12f, 0.5f), new(0.52f, 0.16f), new(0.52f, 0.84f)]);
        // Spans x from 0.44 to 0.88 and so runs under the head, which ends at 0.52.
        float shaft = RoundBox(q, new(0.66f, 0.5f), new(0.22f, 0.11f), 0.04f);
        return Union(head, shaft);
    }

    private static float Chevron(Vector2 p, int dir)
    {
        // Drawn pointing right, unlike Arrow; any dir of 0 or less mirrors it.
        var q = dir > 0 ? p : new Vector2(1 - p.X, p.Y);
        return Union(Segment(q, new(0.36f, 0.18f), new(0.66f, 0.5f), 0.085f), Segment(q, new(0.66f, 0.5f), new(0.36f, 0.82f), 0.085f));
    }

    private static float GearShape(Vector2 p)
    {
        var d = p - C;
        // The factor 8 has to stay a whole number, or the outline would jump where the angle wraps
        // from π to -π on the left.
        float a = MathF.Atan2(d.Y, d.X);
        // Eight teeth: the outline swings between two radii with flattened tops.
        float teeth = Math.Clamp(MathF.Cos(a * 8) * 2.2f, -1f, 1f);
        // Ranges from 0.315 in the gaps to 0.455 on the teeth. The factor 2.2 with the clamp holds
        // either extreme while the cosine is beyond about ±0.45, which flattens tops and gaps.
        float outer = 0.385f + 0.07f * teeth;
        // Measured along the radius, so on the tooth flanks it exceeds the true distance and the
        // soft edge gets narrower there.
        float body = d.Length() - outer;
        return Subtract(body, Circle(p, C, 0.15f));
    }
}
