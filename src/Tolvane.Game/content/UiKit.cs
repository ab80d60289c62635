using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>Small building blocks for the interface content beside the shapes of <see cref="UiStyle"/>.</summary>
internal static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>An empty rectangle (a group or container).</summary>
    public static Node Box(Scene scene, string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = scene.CreateNode(name, parent);
        UiStyle.Rect(n, anchor, position, size);
        return n;
    }

    public static Image Picture(Scene scene, string name, Node parent, Sprite? sprite, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, bool takesPresses = false)
    {
        var n = Box(scene, name, parent, anchor, position, size);
        return n.AddComponent(new Image { Sprite = sprite, Color = color, RaycastTarget = takesPresses, PreserveAspect = sprite != null && sprite != Sprites.White });
    }

    /// <summary>A full-screen screen node that is an image: a dimmed backdrop, or a clear one that lets presses through.</summary>
    public static Image Screen(Scene scene, string name, Node parent, bool backdrop)
    {
        var n = UiStyle.Screen(scene, name, parent, backdrop);
        return n.GetComponent<Image>() ?? n.AddComponent(new Image { Sprite = Sprites.White, Color = Color.Clear, RaycastTarget = false });
    }

    /// <summary>A panel of the common look with a glowing edge.</summary>
    public static Node Card(Scene scene, string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = UiStyle.Panel9(scene, name, parent, anchor, position, size);
        var edge = scene.CreateNode("edge", n);
        edge.AddComponent<RectTransform>().Stretch();
        edge.AddComponent(new Image { Sprite = Sprites.RoundedFrame, Type = ImageType.Sliced, Color = UiStyle.PanelEdge, RaycastTarget = false });
        return n;
    }

    /// <summary>Stretches a rectangle across its parent's width at a fixed height.</summary>
    public static RectTransform Band(Node node, Vector2 pivot, float y, float height, float inset = 0)
    {
        var r = node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
        r.SetAnchors(new Vector2(0, pivot.Y), new Vector2(1, pivot.Y));
        r.Pivot = pivot;
        r.SizeDelta = new Vector2(-2 * inset, height);
        r.AnchoredPosition = new Vector2(0, y);
        return r;
    }
}
