using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>What the platform services show: the advert banner and the sponsor card, drawn over everything.</summary>
public static class UiServicesContent
{
    public static void Build(Scene scene, Node root, UIManager ui)
    {
        var host = scene.CreateNode("services_ui", root);
        host.AddComponent<RectTransform>().Stretch();
        var card = host.AddComponent<SponsorCard>();
        card.banner = Banner(scene, host);
        card.card = Card(scene, host, card);
    }

    private static Node Banner(Scene scene, Node root)
    {
        var b = scene.CreateNode("banner_ad", root);
        UiKit.Band(b, new Vector2(0.5f, 0), 0, 110);
        b.AddComponent(new Image { Sprite = Sprites.White, Color = new Color(0.02f, 0.01f, 0.06f, 0.92f), RaycastTarget = false });
        var line = scene.CreateNode("line", b);
        UiKit.Band(line, new Vector2(0.5f, 1), 0, 4);
        line.AddComponent(new Image { Sprite = Sprites.White, Color = UiStyle.Gold.WithAlpha(0.8f), RaycastTarget = false });
        UiStyle.Label(scene, "text", b, "<color='#FFD140'>AD</color>  NEON FORGE ENGINES: faster ships, brighter bridges", UiStyle.Caption - 6, UiStyle.TextDim,
            UiKit.Center, Vector2.Zero, new Vector2(1040, 90));
        b.SetActive(false);
        return b;
    }

    private static Node Card(Scene scene, Node root, SponsorCard card)
    {
        var screen = UiKit.Screen(scene, "sponsor_card", root, backdrop: true);
        screen.Color = new Color(0.01f, 0.0f, 0.04f, 0.96f);
        var n = screen.Node;
        UiStyle.Label(scene, "kind", n, "SPONSORED", UiStyle.Caption, UiStyle.TextDim, UiKit.Top, new Vector2(0, -130), new Vector2(900, 60), bold: true);
        var panel = UiKit.Card(scene, "panel", n, UiKit.Center, new Vector2(0, 60), new Vector2(920, 1080));
        var glow = UiKit.Picture(scene, "glow", panel, Sprites.Circle, UiStyle.Accent2.WithAlpha(0.25f), UiKit.Top, new Vector2(0, -300), new Vector2(380, 380));
        UiKit.Picture(scene, "ring", glow.Node, Sprites.Ring, UiStyle.Accent, UiKit.Center, Vector2.Zero, new Vector2(380, 380));
        UiKit.Picture(scene, "icon", glow.Node, Sprites.Bolt, UiStyle.Gold, UiKit.Center, Vector2.Zero, new Vector2(200, 200));
        UiStyle.Label(scene, "title", panel, "NEON FORGE ENGINES", UiStyle.Title, UiStyle.Accent, UiKit.Center, new Vector2(0, -40), new Vector2(860, 100), bold: true);
        UiStyle.Label(scene, "text", panel, "Faster ships. Brighter bridges.\nForged for the long run.", UiStyle.Caption + 4, UiStyle.TextMain,
            UiKit.Center, new Vector2(0, -170), new Vector2(840, 140));
        var bar = scene.CreateNode("bar", panel);
        UiStyle.Rect(bar, UiKit.Bottom, new Vector2(0, 200), new Vector2(760, 26));
        bar.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.9f), RaycastTarget = false });
        var fill = scene.CreateNode("fill", bar);
        fill.AddComponent<RectTransform>().Stretch(4);
        card.progress = fill.AddComponent(new Image { Sprite = Sprites.White, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, Color = UiStyle.Gold, RaycastTarget = false });
        card.countdown = UiStyle.Label(scene, "countdown", panel, "", UiStyle.Caption, UiStyle.Gold, UiKit.Bottom, new Vector2(0, 110), new Vector2(860, 70), bold: true);
        UiStyle.IconButton(scene, "sponsor_close_btn", n, Sprites.Close, UiStyle.TextDim, UiKit.TopRight, new Vector2(-90, -120), 110);
        n.SetActive(false);
        return n;
    }
}
