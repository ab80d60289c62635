using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The one look of every screen: palette, type scale, spacing and the few widget shapes the screens
/// are made of. Canvas units are those of the 1080 x 1920 reference canvas.
/// </summary>
public static class UiStyle
{
    // Palette: deep night backdrop, neon accents matching the bridge colour sets.
    public static readonly Color Backdrop = new(0.03f, 0.02f, 0.08f, 0.82f);
    public static readonly Color Panel = new(0.09f, 0.07f, 0.2f, 0.94f);
    public static readonly Color PanelEdge = new(0.45f, 0.35f, 1f, 0.9f);
    public static readonly Color Accent = new(0.2f, 0.95f, 1f, 1f);       // cyan: primary actions
    public static readonly Color Accent2 = new(1f, 0.3f, 0.75f, 1f);      // magenta: highlights
    public static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);        // coins, stars
    public static readonly Color Danger = new(1f, 0.28f, 0.32f, 1f);
    public static readonly Color Positive = new(0.35f, 1f, 0.55f, 1f);
    public static readonly Color TextMain = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.72f, 0.9f, 1f);
    public static readonly Color ButtonText = new(0.04f, 0.03f, 0.12f, 1f);

    // Type scale.
    public const int Display = 150;   // titles, rank letter
    public const int Heading = 84;
    public const int Title = 64;
    public const int Body = 48;
    public const int Caption = 36;

    // Spacing.
    public const float Margin = 48;
    public const float Gap = 32;
    public const float ButtonHeight = 150;

    public static RectTransform Rect(Node node, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
        r.SetAnchors(anchor, anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>A full-screen node, optionally dimming what lies behind it.</summary>
    public static Node Screen(Scene scene, string name, Node parent, bool backdrop)
    {
        var n = scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>().Stretch();
        n.AddComponent<CanvasGroup>();
        if (backdrop) n.AddComponent(new Image { Sprite = Sprites.White, Color = Backdrop });
        return n;
    }

    public static Node Panel9(Scene scene, string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = scene.CreateNode(name, parent);
        Rect(n, anchor, position, size);
        n.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = Panel, RaycastTarget = false });
        return n;
    }

    public static Text Label(Scene scene, string name, Node parent, string value, int size, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var n = scene.CreateNode(name, parent);
        Rect(n, anchor, position, box);
        return n.AddComponent(new Text { Value = value, FontSize = size, Color = color, Alignment = align, Bold = bold, RichText = true, RaycastTarget = false });
    }

    /// <summary>A pill button with a "text" child; the click dispatcher acts on the node's name.</summary>
    public static Node Button(Scene scene, string name, Node parent, string caption, Color fill,
        Vector2 anchor, Vector2 position, Vector2 size, int fontSize = Title)
    {
        var n = scene.CreateNode(name, parent);
        Rect(n, anchor, position, size);
        n.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = fill });
        n.AddComponent<Button>();
        var t = scene.CreateNode("text", n);
        t.AddComponent<RectTransform>().Stretch();
        t.AddComponent(new Text { Value = caption, FontSize = fontSize, Bold = true, Color = ButtonText, Alignment = TextAnchor.MiddleCenter, RichText = true, RaycastTarget = false });
        return n;
    }

    /// <summary>A round icon button (pause, home, arrows): the sprite sits on a coloured disc.</summary>
    public static Node IconButton(Scene scene, string name, Node parent, Sprite icon, Color fill,
        Vector2 anchor, Vector2 position, float size)
    {
        var n = scene.CreateNode(name, parent);
        Rect(n, anchor, position, new Vector2(size, size));
        n.AddComponent(new Image { Sprite = Sprites.Circle, Color = fill });
        n.AddComponent<Button>();
        var i = scene.CreateNode("icon", n);
        Rect(i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f));
        i.AddComponent(new Image { Sprite = icon, Color = ButtonText, RaycastTarget = false });
        return n;
    }
}
