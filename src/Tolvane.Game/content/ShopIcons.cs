/*
 * Turns an item name into a square sprite, drawn from distance functions instead of image files.
 * ShopContent asks for an icon for each power and weapon it lists, and the name picks a shape
 * built by joining, cutting and overlapping simple outlines. That shape is rasterized on the first
 * request and the sprite is kept by name, so building the shop lists again hands out the same
 * sprites.
 */
using System.Numerics;
using Tolvane.Engine.Ui;
using static Tolvane.Engine.Ui.SpriteShapes;

namespace Tolvane.Game;

/// <summary>The shop's item icons, drawn in code once and shared; white, tinted by the image colour.</summary>
public static class ShopIcons
{
    /// <summary>
    /// Width and height of each icon in pixels. The shapes are laid out in fractions of the square,
    /// so changing this alters the sharpness and memory of an icon but not its layout.
    /// </summary>
    private const int Size = 128;
    private static readonly Vector2 C = new(0.5f, 0.5f);
    /// <summary>
    /// Shared by all callers, so it is touched only under its own lock. Nothing here removes an
    /// entry: a sprite stays for the life of the program.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Made = new();

    /// <summary>The icon for an upgrade name (a plain disc for a name without one).</summary>
    public static Sprite For(string name)
    {
        // The lock is held through the drawing too, so two threads asking for the same new name
        // get one sprite, the second waiting for the first to finish.
        lock (Made)
        {
            if (Made.TryGetValue(name, out var s)) return s;
            // Keyed by name and not by shape: "Bomb" and "MegaBomb" look alike but get a sprite
            // each, and so does each unknown name that falls back to the disc.
            s = new Sprite("icon " + name, Size, Size, Rasterize(Size, Size, Shape(name)));
            Made[name] = s;
            return s;
        }
    }

    /// <summary>A round a bullet's length tall, its pointed tip up.</summary>
    private static float Bullet(Vector2 p, float x) =>
        Union(Union(RoundBox(p, new(x, 0.6f), new(0.1f, 0.22f), 0.02f), Polygon(p, [new(x - 0.1f, 0.38f), new(x, 0.14f), new(x + 0.1f, 0.38f)])),
            RoundBox(p, new(x, 0.86f), new(0.12f, 0.04f), 0.01f));

    /// <summary>
    /// Points run from 0 to 1 with y downwards, and a distance is negative inside the shape. A bare
    /// coordinate therefore cuts a half-plane: in "Magnet", p.Y - 0.46f is negative above 0.46 and
    /// keeps the upper half of the ring. "Homing" joins two of them to drop only the upper right
    /// quarter, where its arrowhead goes. Names match by exact case.
    /// </summary>
    private static Distance Shape(string name) => name switch
    {
        "Shield" => p => Subtract(Polygon(p, [new(0.5f, 0.1f), new(0.84f, 0.22f), new(0.8f, 0.56f), new(0.5f, 0.9f), new(0.2f, 0.56f), new(0.16f, 0.22f)]),
            Polygon(p, [new(0.5f, 0.22f), new(0.72f, 0.3f), new(0.69f, 0.54f), new(0.5f, 0.77f)])),
        "Magnet" => p => Subtract(Union(Intersect(Subtract(Circle(p, new(0.5f, 0.46f), 0.36f), Circle(p, new(0.5f, 0.46f), 0.16f)), p.Y - 0.46f),
            Union(RoundBox(p, new(0.24f, 0.66f), new(0.1f, 0.2f), 0.02f), RoundBox(p, new(0.76f, 0.66f), new(0.1f, 0.2f), 0.02f))),
            RoundBox(p, new(0.5f, 0.7f), new(0.5f, 0.025f), 0f)),
        "SuperCharge" => p => Polygon(p, [new(0.58f, 0.06f), new(0.2f, 0.56f), new(0.46f, 0.56f), new(0.38f, 0.94f), new(0.8f, 0.42f), new(0.54f, 0.42f)]),
        "MegaBomb" or "Bomb" => p => Union(Union(Circle(p, new(0.46f, 0.6f), 0.3f), RoundBox(p, new(0.62f, 0.28f), new(0.08f, 0.06f), 0.02f)),
            Segment(p, new(0.66f, 0.22f), new(0.8f, 0.1f), 0.035f)),
        "Deflect" => p => Union(RoundBox(p, new(0.5f, 0.8f), new(0.36f, 0.05f), 0.03f),
            Union(Segment(p, new(0.18f, 0.18f), new(0.5f, 0.66f), 0.05f), Segment(p, new(0.5f, 0.66f), new(0.82f, 0.18f), 0.05f))),
        "WeaponPower" => p => Polygon(p, [new(0.5f, 0.1f), new(0.84f, 0.5f), new(0.62f, 0.5f), new(0.62f, 0.9f), new(0.38f, 0.9f), new(0.38f, 0.5f), new(0.16f, 0.5f)]),
        "All" => p => Polygon(p, StarPoints(new Vector2(0.5f, 0.52f), 0.46f, 0.24f, 8)),
        "Machinegun" => p => Union(Bullet(p, 0.32f), Bullet(p, 0.68f)),
        "Blaster" => p => Union(Circle(p, C, 0.22f), Subtract(Circle(p, C, 0.44f), Circle(p, C, 0.35f))),
        "Shotgun" => p => Union(Union(Circle(p, new(0.5f, 0.2f), 0.1f), Union(Circle(p, new(0.24f, 0.3f), 0.1f), Circle(p, new(0.76f, 0.3f), 0.1f))),
            Union(Circle(p, new(0.36f, 0.55f), 0.09f), Union(Circle(p, new(0.64f, 0.55f), 0.09f), RoundBox(p, new(0.5f, 0.84f), new(0.12f, 0.08f), 0.03f)))),
        "Railgun" => p => Union(RoundBox(p, new(0.5f, 0.5f), new(0.07f, 0.42f), 0.05f), Union(RoundBox(p, new(0.5f, 0.3f), new(0.22f, 0.04f), 0.02f), RoundBox(p, new(0.5f, 0.56f), new(0.22f, 0.04f), 0.02f))),
        "Ricochet" => p => Union(Union(Segment(p, new(0.16f, 0.86f), new(0.42f, 0.34f), 0.05f), Segment(p, new(0.42f, 0.34f), new(0.62f, 0.66f), 0.05f)),
            Union(Segment(p, new(0.62f, 0.66f), new(0.84f, 0.14f), 0.05f), Circle(p, new(0.84f, 0.14f), 0.09f))),
        "Laser" => p => Union(RoundBox(p, new(0.5f, 0.5f), new(0.035f, 0.44f), 0.03f), Subtract(RoundBox(p, new(0.5f, 0.5f), new(0.14f, 0.44f), 0.12f), RoundBox(p, new(0.5f, 0.5f), new(0.09f, 0.4f), 0.08f))),
        "Freezeray" => p => Union(Union(Segment(p, new(0.5f, 0.1f), new(0.5f, 0.9f), 0.045f), Segment(p, new(0.15f, 0.3f), new(0.85f, 0.7f), 0.045f)),
            Union(Segment(p, new(0.15f, 0.7f), new(0.85f, 0.3f), 0.045f), Circle(p, C, 0.1f))),
        "Homing" => p => Union(Intersect(Subtract(Circle(p, new(0.42f, 0.6f), 0.3f), Circle(p, new(0.42f, 0.6f), 0.2f)), Union(p.X - 0.42f, 0.6f - p.Y)),
            Polygon(p, [new(0.56f, 0.12f), new(0.9f, 0.3f), new(0.62f, 0.46f)])),
        "Missile" => p => Union(Union(RoundBox(p, new(0.5f, 0.52f), new(0.1f, 0.28f), 0.06f), Polygon(p, [new(0.4f, 0.26f), new(0.5f, 0.06f), new(0.6f, 0.26f)])),
            Polygon(p, [new(0.4f, 0.62f), new(0.22f, 0.9f), new(0.78f, 0.9f), new(0.6f, 0.62f)])),
        _ => p => Circle(p, C, 0.36f),
    };
}
