/*
 * Assembles the shop's node tree in code and hands its parts to a UIManager. Build first loads the
 * manager with items, prices, colours and three detached templates, then creates the screen from
 * back to front: ship carousel, button row, free-upgrades button, overlay and the two fans. That
 * order matters, because later siblings lie over earlier ones. Carousel and PowerLevel also store
 * the container they make on the manager, and Build reads ships_container back when it sets up the
 * ShipShowcase, so Carousel has to run before that. The screen ends up inactive.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The shop screen: the ship carousel with its colours, the weapons and powers buttons whose panels
/// fan out over a dark overlay, the level-up panel and the free-upgrades button; the item and ship
/// templates; the level-up burst.
/// </summary>
public static class UiShopContent
{
    /// <summary>
    /// Anchor for nearly everything below, so positions read as offsets from the parent's middle,
    /// with y growing upwards. The play icon in Carousel and the alert badge in PanelButton anchor
    /// to an edge and a corner instead.
    /// </summary>
    private static readonly Vector2 Middle = UiKit.Center;

    /// <summary>
    /// Meant to run once for a given ui: AddRange appends, so a second call would list the same
    /// powers and weapons twice, and a second screen would replace the stored references.
    /// </summary>
    public static void Build(Scene scene, Node root, UIManager ui)
    {
        ui.powers.AddRange(ShopContent.Powers());
        ui.weapons.AddRange(ShopContent.Weapons());
        ui.powerLevelCost = ShopContent.PowerLevelCost;
        ui.buttonNormalColor = new Color(0.11f, 0.09f, 0.26f, 0.96f);
        ui.buttonDisabledColor = new Color(0.2f, 0.45f, 0.3f, 0.9f);
        ui.activeWeaponColor = new Color(0.1f, 0.55f, 0.62f, 1f);
        // Wide enough that the neighbours wait wholly off screen until scrolled in.
        ui.shipOffsetX = 700;
        // The templates are made with new Node and not scene.CreateNode, so they hang under no
        // parent here and the manager's fields are what refers to them.
        ui.ui_shopItem = ItemTemplate();
        ui.ui_ship = ShipTemplate();
        ui.levelupFX = LevelUpBurst();

        var shop = UiKit.Screen(scene, "shop_screen", root, backdrop: false);
        ui.shop_screen = shop;
        var n = shop.Node;

        // Sets ui.ships_container, which the ShipShowcase below takes as its container.
        Carousel(scene, n, ui);

        // The row is 1000 wide. The buttons, 250 wide at x -360 and 360, cover 235 to 485 on
        // either side, and the 400 wide level panel covers -200 to 200, which leaves a gap of 35
        // between them.
        var container = UiKit.Box(scene, "container", n, Middle, new Vector2(0, UIManager.ShopRowStartY), new Vector2(1000, 240));
        PanelButton(scene, container, "weapons_btn", "WEAPONS", UiStyle.Accent, ShopIcons.For("Machinegun"), new Vector2(-360, 0));
        PanelButton(scene, container, "powers_btn", "POWERS", UiStyle.Accent2, ShopIcons.For("Shield"), new Vector2(360, 0));
        PowerLevel(scene, container, ui);

        // The leading spaces push the centred words to the right, clear of the play icon at x
        // -200. Changing the caption or its font size means checking that gap again.
        var video = UiStyle.Button(scene, "video_upgrades_btn", n, "      FREE UPGRADES", UiStyle.Positive, Middle, new Vector2(0, -880), new Vector2(560, 96), UiStyle.Caption);
        var play = UiKit.Picture(scene, "icon", video, Sprites.Play, UiStyle.ButtonText, Middle, new Vector2(-200, 0), new Vector2(54, 54));
        // UiStyle.Button has already added its "text" child, so the icon is moved ahead of it and
        // the caption is drawn on top.
        play.Node.SetSiblingIndex(0);
        // Lets the button, its icon and its caption be faded together.
        video.AddComponent<CanvasGroup>();
        ui.video_upgrades = video;

        // Far larger than the 1080 x 1920 reference canvas, so it also covers screens of other
        // proportions. It takes presses, which keeps them from the carousel and the button row
        // beneath. It starts disabled and with alpha 0, so it has to be enabled and given some
        // alpha before it dims anything.
        var overlay = UiKit.Picture(scene, "shop_overlay", n, Sprites.White, new Color(0.01f, 0.0f, 0.04f, 0f), Middle, Vector2.Zero, new Vector2(4000, 4000), takesPresses: true);
        overlay.Node.AddComponent<Button>();
        overlay.Enabled = false;

        // The fans come after the overlay so that their items stay bright and pressable above it.
        ui.weapons_container = Fan(scene, n, "weapons_container");
        ui.powers_container = Fan(scene, n, "powers_container");
        // The fans have their own active flags, so showing the shop screen does not open them.
        ui.weapons_container.SetActive(false);
        ui.powers_container.SetActive(false);
        // Sits on root, not on the shop node, so switching the shop off on the next line does not
        // deactivate the node that carries it.
        ui.shipShowcase = root.AddComponent(new ShipShowcase { container = ui.ships_container });
        shop.Node.SetActive(false);
    }

    // ------------------------------------------------------------------ ships

    private static void Carousel(Scene scene, Node parent, UIManager ui)
    {
        // Centred at y 160 and 420 high, it reaches down to y -50. The colour row further down
        // spans -160 to -60, so the two stay 10 units apart.
        var ships = UiKit.Box(scene, "ships_container", parent, Middle, new Vector2(0, 160), new Vector2(1080, 420));
        ui.ships_container = ships;
        var title = UiKit.Box(scene, "title", ships, Middle, new Vector2(0, 190), new Vector2(600, 60));
        UiStyle.Label(scene, "name", title, "", UiStyle.Caption + 4, UiStyle.TextMain, Middle, Vector2.Zero, new Vector2(600, 60), bold: true);

        // The centred ship stands on a glowing pad; owned, the pad says the ship is ready to fly.
        var pad = UiKit.Picture(scene, "pad", ships, Sprites.Ring, UiStyle.Accent.WithAlpha(0.25f), Middle, new Vector2(0, -10), new Vector2(380, 380));
        pad.Node.AddComponent(new AnimateScale { targetScale = new Vector3(1.06f, 1.06f, 1), duration = 1.2f, ease = Ease.InOutSine, onStart = true });
        var back = UiKit.Box(scene, "back_play", ships, Middle, new Vector2(0, -150), new Vector2(360, 64));
        // Neither the pill nor its label takes presses, so a tap on the words can go through to
        // whatever pressable node shares that spot.
        back.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = UiStyle.Accent.WithAlpha(0.9f), RaycastTarget = false });
        UiKit.Picture(scene, "icon", back, Sprites.Play, UiStyle.ButtonText, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(40, 40));
        UiStyle.Label(scene, "text", back, "TAP THE SHIP", UiStyle.Caption - 6, UiStyle.ButtonText, Middle, new Vector2(20, 0), new Vector2(300, 60), bold: true);

        // Left empty here. It follows the pad and the caption, so ships put under it are drawn
        // over both, while the arrow buttons added next stay on top of the ships.
        UiKit.Box(scene, "models", ships, Middle, Vector2.Zero, new Vector2(10, 10));
        UiStyle.IconButton(scene, "prevModels_btn", ships, Sprites.ChevronLeft, UiStyle.Accent, Middle, new Vector2(-420, 0), 110);
        UiStyle.IconButton(scene, "nextModels_btn", ships, Sprites.ChevronRight, UiStyle.Accent, Middle, new Vector2(420, 0), 110);

        var colors = UiKit.Box(scene, "colors", parent, Middle, new Vector2(0, -110), new Vector2(960, 100));
        var palette = ShopContent.Colors;
        for (int i = 0; i < palette.Length; i++)
        {
            // Centres the row whatever the palette's length, at 100 units a step. Five colours
            // give x from -200 to 200, and four give -150, -50, 50 and 150. With the 92 wide
            // edges, nine colours take 892 units and still fit the 960 wide row, but ten would
            // not.
            float x = (i - (palette.Length - 1) / 2f) * 100f;
            // The number in the name counts from 1 and follows the palette's order, so palette[0]
            // is "color_btn 1". Reordering the palette changes which colour a given button name
            // stands for.
            var b = UiKit.Picture(scene, "color_btn " + (i + 1), colors, Sprites.Circle, palette[i], Middle, new Vector2(x, 0), new Vector2(78, 78), takesPresses: true);
            b.Node.AddComponent<Button>();
            // Wider than the 78 unit disc by 7 on each side, which leaves 8 units between the
            // rings of neighbouring colours.
            UiKit.Picture(scene, "edge", b.Node, Sprites.Ring, new Color(1, 1, 1, 0.55f), Middle, Vector2.Zero, new Vector2(92, 92));
        }
    }

    private static Node ShipTemplate()
    {
        // Built with AddChild throughout, as there is no scene to create nodes in. Code that fills
        // a copy has to find its parts by the child names "model", "cost" and "text".
        var t = new Node("ui_ship");
        UiStyle.Rect(t, Middle, Vector2.Zero, new Vector2(420, 300));
        // Clear but pressable: the model drawn under it is the thing touched.
        t.AddComponent(new Image { Sprite = Sprites.White, Color = Color.Clear, RaycastTarget = true });
        t.AddComponent<Button>();
        var model = t.AddChild("model");
        UiStyle.Rect(model, Middle, Vector2.Zero, new Vector2(420, 300));
        // Has no mesh yet, so it stays off. A copy needs its mesh set and the renderer enabled
        // before a ship shows.
        model.AddComponent(new MeshRenderer { Enabled = false });
        var cost = t.AddChild("cost");
        // The ship's box is 300 high, so y -150 centres the price pill on its lower edge, with
        // half of it hanging below.
        UiStyle.Rect(cost, Middle, new Vector2(0, -150), new Vector2(240, 70));
        cost.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.9f), RaycastTarget = false });
        Coin(cost, new Vector2(-76, 0), 46);
        var text = cost.AddChild("text");
        UiStyle.Rect(text, Middle, new Vector2(22, 0), new Vector2(160, 64));
        text.AddComponent(new Text { Value = "0", FontSize = UiStyle.Caption + 4, Bold = true, Color = UiStyle.Gold, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false });
        return t;
    }

    // ------------------------------------------------------------------ powers, weapons, level-up

    private static void PanelButton(Scene scene, Node parent, string name, string caption, Color color, Sprite icon, Vector2 at)
    {
        var b = scene.CreateNode(name, parent);
        UiStyle.Rect(b, Middle, at, new Vector2(250, 220));
        // This image is what takes the press for the whole button. The edge and the label are not
        // raycast targets, so they don't get in its way.
        b.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = UiStyle.Panel });
        b.AddComponent<Button>();
        var edge = b.AddChild("edge");
        edge.AddComponent<RectTransform>().Stretch();
        edge.AddComponent(new Image { Sprite = Sprites.RoundedFrame, Type = ImageType.Sliced, Color = color, RaycastTarget = false });
        UiKit.Picture(scene, "icon", b, icon, color, Middle, new Vector2(0, 24), new Vector2(110, 110));
        UiStyle.Label(scene, "text", b, caption, UiStyle.Caption - 4, UiStyle.TextMain, Middle, new Vector2(0, -70), new Vector2(240, 50), bold: true);
        // Anchored to the top right corner and set 20 units in. With a radius of 30, the badge
        // sticks out 10 units past both edges.
        var alert = UiKit.Picture(scene, "alert", b, Sprites.Circle, UiStyle.Danger, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(60, 60));
        UiStyle.Label(scene, "text", alert.Node, "!", UiStyle.Caption + 4, UiStyle.TextMain, Middle, Vector2.Zero, new Vector2(60, 60), bold: true);
        alert.Node.AddComponent(new AnimateScale { targetScale = new Vector3(1.2f, 1.2f, 1), duration = 0.5f, ease = Ease.InOutSine, onStart = true });
    }

    /// <summary>
    /// Fills the gap between the two panel buttons. The level text, the empty bar and the price "0"
    /// are starting values, to be overwritten through ui.powerLevel_container.
    /// </summary>
    private static void PowerLevel(Scene scene, Node parent, UIManager ui)
    {
        var panel = UiKit.Box(scene, "powerLevel_container", parent, Middle, Vector2.Zero, new Vector2(400, 220));
        ui.powerLevel_container = panel;
        panel.AddComponent<CanvasGroup>();
        UiStyle.Label(scene, "level_text", panel, "POWER LEVEL 0 / 5", UiStyle.Caption - 6, UiStyle.TextDim, Middle, new Vector2(0, 88), new Vector2(400, 44), bold: true);
        var track = UiKit.Box(scene, "level_bar", panel, Middle, new Vector2(0, 44), new Vector2(360, 30));
        track.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = new Color(0.2f, 0.16f, 0.42f, 0.95f), RaycastTarget = false });
        // The fill is 352 wide inside a 360 wide track, which leaves a rim of 4 at either end. One
        // level is 352 / 5 = 70.4, so the notches below fall at x -105.6, -35.2, 35.2 and 105.6,
        // and a fill of 0.4 ends exactly on one of them. Change the width and the -176 and 70.4
        // must change with it.
        var bar = UiKit.Box(scene, "bar", track, Middle, Vector2.Zero, new Vector2(352, 22));
        bar.AddComponent(new Image { Sprite = Sprites.White, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, Color = UiStyle.Gold, FillAmount = 0, RaycastTarget = false });
        // Notches between the five levels.
        for (int i = 1; i < 5; i++)
            UiKit.Picture(scene, "notch", track, Sprites.White, new Color(0.02f, 0.01f, 0.06f, 1f), Middle, new Vector2(-176 + i * 70.4f, 0), new Vector2(4, 30));
        var btn = UiStyle.Button(scene, "levelup_btn", panel, "LEVEL UP", UiStyle.Gold, Middle, new Vector2(0, -20), new Vector2(320, 84), UiStyle.Caption + 2);
        var cost = UiKit.Box(scene, "cost", panel, Middle, new Vector2(0, -90), new Vector2(220, 56));
        Coin(cost, new Vector2(-60, 0), 40);
        var text = cost.AddChild("text");
        UiStyle.Rect(text, Middle, new Vector2(20, 0), new Vector2(150, 56));
        text.AddComponent(new Text { Value = "0", FontSize = UiStyle.Caption, Bold = true, Color = UiStyle.Gold, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false });
        // Moves the button behind none of its siblings: the cost box was added after it and
        // touches its lower edge. The button is already a child, so Count - 1 is the last valid
        // index.
        btn.SetSiblingIndex(panel.Children.Count - 1);
    }

    /// <summary>
    /// The box is just a centre point. The layout group places whatever is added to it on a circle
    /// of radius 410, so the 10 x 10 size does not limit the items.
    /// </summary>
    private static Node Fan(Scene scene, Node parent, string name)
    {
        var fan = UiKit.Box(scene, name, parent, Middle, new Vector2(0, UIManager.ShopFanStartY), new Vector2(10, 10));
        // From the lower right over the top to the lower left, opened by the shop from 0 degrees.
        fan.AddComponent(new RadialLayoutGroup { Radius = 410, StartAngle = -35, MinAngle = 0, MaxAngle = UIManager.MaxPanelAngle });
        return fan;
    }

    private static Node ItemTemplate()
    {
        // Detached like the ship template, and likewise filled in by child name: "icon", "name",
        // "cost" and its "text".
        var t = new Node("ui_shopItem");
        UiStyle.Rect(t, Middle, Vector2.Zero, new Vector2(170, 206));
        t.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = Color.White });
        t.AddComponent<Button>();
        var edge = t.AddChild("edge");
        edge.AddComponent<RectTransform>().Stretch();
        edge.AddComponent(new Image { Sprite = Sprites.RoundedFrame, Type = ImageType.Sliced, Color = UiStyle.PanelEdge, RaycastTarget = false });
        var icon = t.AddChild("icon");
        // With the price showing, the parts stack without touching: icon from y 74 to -10, price
        // from -13 to -59, name from -62 to -98. An icon moved to y 0 reaches down to -42, so the
        // price must be hidden by then.
        UiStyle.Rect(icon, Middle, Vector2.Zero, new Vector2(84, 84));
        icon.AddComponent(new Image { Color = UiStyle.TextMain, PreserveAspect = true, RaycastTarget = false });
        // The icon rests higher while the price shows under it; bought, it settles into the middle.
        icon.LocalPosition = new Vector3(0, 32, 0);
        var name = t.AddChild("name");
        UiStyle.Rect(name, Middle, new Vector2(0, -80), new Vector2(166, 36));
        name.AddComponent(new Text { Value = "", FontSize = 21, Bold = true, Color = UiStyle.TextDim, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false });
        var cost = t.AddChild("cost");
        UiStyle.Rect(cost, Middle, new Vector2(0, -36), new Vector2(140, 46));
        cost.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.95f), RaycastTarget = false });
        Coin(cost, new Vector2(-44, 0), 32);
        var text = cost.AddChild("text");
        UiStyle.Rect(text, Middle, new Vector2(14, 0), new Vector2(96, 44));
        text.AddComponent(new Text { Value = "0", FontSize = 27, Bold = true, Color = UiStyle.Gold, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false });
        return t;
    }

    /// <summary>
    /// Uses AddChild and no scene, so it serves the detached templates as well as the level panel
    /// that is already in the scene.
    /// </summary>
    private static void Coin(Node parent, Vector2 at, float size)
    {
        var c = parent.AddChild("coin");
        UiStyle.Rect(c, Middle, at, new Vector2(size, size));
        c.AddComponent(new Image { Sprite = Sprites.Coin, Color = UiStyle.Gold, RaycastTarget = false });
    }

    /// <summary>Gold sparks and a ring out of the level-up panel.</summary>
    private static Node LevelUpBurst()
    {
        var fx = new Node("levelupFX");
        UiStyle.Rect(fx, Middle, Vector2.Zero, new Vector2(10, 10));
        fx.AddComponent(new UiBurst { duration = 0.9f });
        var ring = fx.AddChild("ring");
        // The ring's box has a half-width of 260, midway between the two spark distances of 220
        // and 300.
        UiStyle.Rect(ring, Middle, Vector2.Zero, new Vector2(520, 520));
        ring.AddComponent(new Image { Sprite = Sprites.Ring, Color = UiStyle.Gold.WithAlpha(0.8f), RaycastTarget = false });
        for (int i = 0; i < 14; i++)
        {
            // Fourteen even steps round the circle, about 25.7 degrees each. Even sparks are gold
            // stars at 300, odd ones white bolts at 220. The count has to stay even, or the last
            // spark and the first would be of the same kind side by side.
            float a = MathF.Tau * i / 14;
            var spark = fx.AddChild("spark");
            UiStyle.Rect(spark, Middle, new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 300 : 220), new Vector2(54, 54));
            spark.AddComponent(new Image { Sprite = i % 2 == 0 ? Sprites.Star : Sprites.Bolt, Color = i % 2 == 0 ? UiStyle.Gold : Color.White, RaycastTarget = false });
        }
        return fx;
    }
}
