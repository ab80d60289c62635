/*
 * Lays out the coin store, the pause screen and the popups as node trees under the given root, and
 * leaves handles to the screens in the UIManager. Build runs one method for each, and these share
 * nothing but their arguments. No press handler is attached here, so node names such as
 * confirm_pack_btn are what tells one button from another; treat them as part of the interface.
 * CoinStore also reads ui.coins_explosion, which UiResultsContent.Build assigns, so the results
 * screens have to be built first.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>What draws over everything: the coin store, the pause screen with its options and the popups.</summary>
public static class UiOverlaysContent
{
    public static void Build(Scene scene, Node root, UIManager ui)
    {
        // Later screens are later children of the root, so this order also decides which one lies
        // over another: popups come last to cover both the store and the pause screen.
        CoinStore(scene, root, ui);
        Pause(scene, root, ui);
        Popups(scene, root, ui);
    }

    /// <summary>
    /// The list is laid out once from the products the store service holds at this moment. Products
    /// that arrive or change afterwards do not alter the rows; the screen would have to be built
    /// again.
    /// </summary>
    private static void CoinStore(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "iap_screen", root, backdrop: true);
        ui.iap_screen = screen;
        var products = scene.Engine.Services.Store.Products;
        // Capped at MaxCoinPacks, so further products get no row. An empty list gives 0, which
        // skips the loop below and switches the text to the no-packs message.
        int packs = Math.Min(products.Count, UIManager.MaxCoinPacks);
        // The height follows the row count: each row takes a step of 200, and 370 is left for the
        // heading and the margins. Three packs give 970, none gives 370. Change the 200 here
        // together with the one in the row position.
        var panel = UiKit.Card(scene, "panel", screen.Node, UiKit.Center, Vector2.Zero, new Vector2(900, 370 + 200 * packs));
        UiStyle.Label(scene, "title", panel, "COIN STORE", UiStyle.Title, UiStyle.Gold, UiKit.Top, new Vector2(0, -90), new Vector2(800, 90), bold: true);
        UiStyle.Label(scene, "text", panel, packs > 0 ? "Coins for ships, upgrades and level-ups" : "No coin packs on sale.\nCoins come from every run!", UiStyle.Caption - 4, UiStyle.TextDim,
            UiKit.Top, new Vector2(0, -170), new Vector2(800, 60));
        for (int i = 0; i < packs; i++)
        {
            var p = products[i];
            // The number in the name is the index into Products, so coin_pack_1 stands for
            // products[1]. It is the row's only link to its product.
            var b = scene.CreateNode("coin_pack_" + i, panel);
            // Rows are 170 high on a step of 200, which leaves gaps of 30. Row 0 is at -300 and
            // row 2 at -700.
            UiStyle.Rect(b, UiKit.Top, new Vector2(0, -300 - 200 * i), new Vector2(780, 170));
            b.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.8f) });
            b.AddComponent<Button>();
            // The coin grows by 14 for each row, 100 for the first and 128 for the third, so later
            // packs look richer. This follows list order, not price or amount.
            UiKit.Picture(scene, "icon", b, Sprites.Coin, UiStyle.Gold, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(100 + 14 * i, 100 + 14 * i));
            UiStyle.Label(scene, "title", b, p.Title, UiStyle.Caption + 6, UiStyle.TextMain, new Vector2(0, 0.5f), new Vector2(380, 0), new Vector2(400, 80), TextAnchor.MiddleLeft, bold: true);
            // The price looks like a button, but the press belongs to the whole row.
            var price = scene.CreateNode("price", b);
            UiStyle.Rect(price, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 100));
            price.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = UiStyle.Gold, RaycastTarget = false });
            UiStyle.Label(scene, "text", price, p.LocalizedPrice, UiStyle.Caption, UiStyle.ButtonText, UiKit.Center, Vector2.Zero, new Vector2(220, 100), bold: true);
        }
        UiStyle.IconButton(scene, "close_iap_btn", panel, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);

        // Over the store, a backdrop of its own takes every press but the confirmation's.
        var asking = UiKit.Screen(scene, "pack_confirm", screen.Node, backdrop: true);
        asking.Node.AddComponent<Button>();
        var confirm = UiKit.Card(scene, "card", asking.Node, UiKit.Center, Vector2.Zero, new Vector2(860, 560));
        UiStyle.Label(scene, "title", confirm, "CONFIRM PURCHASE", UiStyle.Title - 8, UiStyle.Accent, UiKit.Top, new Vector2(0, -90), new Vector2(760, 90), bold: true);
        // Starts empty because the question depends on the pack picked; it must be filled before
        // the confirmation is shown.
        UiStyle.Label(scene, "text", confirm, "", UiStyle.Caption + 4, UiStyle.TextMain, UiKit.Center, new Vector2(0, 30), new Vector2(780, 180));
        UiStyle.Button(scene, "confirm_pack_btn", confirm, "BUY", UiStyle.Gold, UiKit.Bottom, new Vector2(-190, 100), new Vector2(340, 120), UiStyle.Title);
        UiStyle.Button(scene, "cancel_pack_btn", confirm, "CANCEL", UiStyle.PanelEdge, UiKit.Bottom, new Vector2(190, 100), new Vector2(340, 120), UiStyle.Caption + 4);
        // Only the confirmation is switched off here. It is a child of the store screen, so it can
        // be seen only while the store is active too.
        asking.Node.SetActive(false);
        // The reference to the coin burst is taken once, at this point. Assigning
        // ui.coins_explosion later would not reach this component.
        screen.Node.AddComponent(new IAPManager { coinsFX = ui.coins_explosion });
    }

    private static void Pause(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "pause_screen", root, backdrop: true);
        ui.pause_screen = screen;
        var n = screen.Node;
        UiStyle.Label(scene, "title", n, "PAUSED", UiStyle.Display, UiStyle.TextMain, UiKit.Center, new Vector2(0, 440), new Vector2(1000, 180), bold: true);

        var options = UiKit.Card(scene, "options", n, UiKit.Center, new Vector2(0, 20), new Vector2(860, 460));
        // The centres are 420 apart and the buttons 380 wide, so 40 stays free between them. Both
        // use the same speaker icon; the caption and the node name tell them apart.
        OptionButton(scene, options, "muteMusic_btn", "MUSIC", Sprites.Speaker, new Vector2(-210, 110));
        OptionButton(scene, options, "muteSound_btn", "SOUND", Sprites.Speaker, new Vector2(210, 110));
        UiStyle.Button(scene, "quality_btn", options, "QUALITY: HIGH", UiStyle.PanelEdge, UiKit.Center, new Vector2(0, -130), new Vector2(720, 110), UiStyle.Caption + 4);

        // The button that reads RESUME is named pause_btn, so search by that name and not by its
        // caption.
        UiStyle.Button(scene, "pause_btn", n, "RESUME", UiStyle.Accent, UiKit.Center, new Vector2(0, -320), new Vector2(620, UiStyle.ButtonHeight), UiStyle.Heading);
        UiStyle.Button(scene, "quit_btn", n, "QUIT", UiStyle.Danger, UiKit.Center, new Vector2(0, -470), new Vector2(420, 110), UiStyle.Title);
        screen.Node.SetActive(false);

        // Hangs from the root and not from the pause screen, so it can count down after that
        // screen has been switched off. It has to be activated by itself.
        var count = UiStyle.Label(scene, "resume_countdown", root, "", UiStyle.Display + 90, UiStyle.TextMain, UiKit.Center, new Vector2(0, 120), new Vector2(500, 320), bold: true);
        ui.resume_countdown = count;
        count.Node.SetActive(false);
    }

    /// <summary>
    /// Builds one square option with an icon, a caption and a mark for the muted state. The mark
    /// starts off, so the button first shows the option as on.
    /// </summary>
    private static void OptionButton(Scene scene, Node parent, string name, string caption, Sprite icon, Vector2 position)
    {
        var b = scene.CreateNode(name, parent);
        UiStyle.Rect(b, UiKit.Center, position, new Vector2(380, 180));
        b.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.75f) });
        b.AddComponent<Button>();
        UiKit.Picture(scene, "icon", b, icon, UiStyle.Accent, UiKit.Center, new Vector2(0, 26), new Vector2(90, 90));
        UiStyle.Label(scene, "text", b, caption, UiStyle.Caption, UiStyle.TextMain, UiKit.Center, new Vector2(0, -56), new Vector2(360, 50), bold: true);
        // The muted mark: a red bar across the icon.
        var mute = UiKit.Picture(scene, "mute", b, Sprites.White, UiStyle.Danger, UiKit.Center, new Vector2(0, 26), new Vector2(130, 14));
        // Lets the sprite fill the whole 130 by 14 bar; keeping its own proportions would shrink
        // it inside that box.
        mute.PreserveAspect = false;
        // Turned by 45 degrees, the 130 long bar reaches about 92 units across and up, which just
        // crosses the 90 unit icon with the same centre.
        mute.Node.GetComponent<RectTransform>()!.Rotation = 45;
        // The mark is hidden through its component while its node stays active, so showing it
        // means setting Enabled, not calling SetActive.
        mute.Enabled = false;
    }

    /// <summary>
    /// Three cards share one screen and one backdrop. Their children reuse names, close_btn and
    /// title among them, so a lookup has to start from the right card.
    /// </summary>
    private static void Popups(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "popups_screen", root, backdrop: true);
        // Makes the backdrop itself a button, so a press beside the card lands here and not on
        // what lies below.
        screen.Node.AddComponent<Button>();
        ui.popups_screen = screen;
        var n = screen.Node;

        var msg = UiKit.Card(scene, "popup_msg", n, UiKit.Center, Vector2.Zero, new Vector2(920, 760));
        UiStyle.Label(scene, "title", msg, "", UiStyle.Title, UiStyle.Accent, UiKit.Top, new Vector2(0, -100), new Vector2(760, 100), bold: true);
        UiStyle.Label(scene, "text", msg, "", UiStyle.Caption + 4, UiStyle.TextMain, UiKit.Center, new Vector2(0, 20), new Vector2(820, 400));
        UiStyle.Button(scene, "action_btn", msg, "OK", UiStyle.Accent, UiKit.Bottom, new Vector2(0, 110), new Vector2(560, 130), UiStyle.Title);
        UiStyle.IconButton(scene, "close_btn", msg, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);

        var confirm = UiKit.Card(scene, "popup_confirm", n, UiKit.Center, Vector2.Zero, new Vector2(920, 860));
        UiStyle.Label(scene, "title", confirm, "CONFIRM", UiStyle.Title, UiStyle.Accent, UiKit.Top, new Vector2(0, -90), new Vector2(760, 100), bold: true);
        var icon = UiKit.Picture(scene, "icon", confirm, Sprites.Circle, new Color(0.02f, 0.01f, 0.06f, 0.8f), UiKit.Top, new Vector2(0, -240), new Vector2(170, 170));
        UiKit.Picture(scene, "ring", icon.Node, Sprites.Ring, UiStyle.Accent, UiKit.Center, Vector2.Zero, new Vector2(170, 170));
        // Has no picture until one is assigned. Keeping the proportions lets sprites of differing
        // shapes fit the 104 unit square, whose diagonal of about 147 stays inside the 170 unit
        // circle.
        UiKit.Picture(scene, "image", icon.Node, null, UiStyle.TextMain, UiKit.Center, Vector2.Zero, new Vector2(104, 104)).PreserveAspect = true;
        UiStyle.Label(scene, "info_txt", confirm, "", UiStyle.Caption + 4, UiStyle.TextMain, UiKit.Center, new Vector2(0, -60), new Vector2(840, 380));
        UiStyle.Button(scene, "buy_btn", confirm, "BUY", UiStyle.Gold, UiKit.Bottom, new Vector2(0, 100), new Vector2(520, 130), UiStyle.Title);
        UiStyle.IconButton(scene, "close_btn", confirm, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);

        var power = UiKit.Card(scene, "popup_powerup", n, UiKit.Center, Vector2.Zero, new Vector2(920, 520));
        UiStyle.Label(scene, "title", power, "LEVEL UP!", UiStyle.Title, UiStyle.Gold, UiKit.Top, new Vector2(0, -100), new Vector2(760, 100), bold: true);
        UiStyle.Label(scene, "text", power, "You have enough coins to level up your ship.\nLevel up in the shop before you start!", UiStyle.Caption + 4, UiStyle.TextMain,
            UiKit.Center, new Vector2(0, 0), new Vector2(820, 220));
        UiStyle.IconButton(scene, "close_btn", power, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);

        // Switches off each card as well as the screen, so showing a popup takes two activations:
        // the screen and the one card wanted. A card added below this loop would start visible
        // beside the others.
        foreach (var child in n.Children) child.SetActive(false);
        screen.Node.SetActive(false);
    }
}
