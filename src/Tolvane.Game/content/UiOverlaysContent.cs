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
        CoinStore(scene, root, ui);
        Pause(scene, root, ui);
        Popups(scene, root, ui);
    }

    private static void CoinStore(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "iap_screen", root, backdrop: true);
        ui.iap_screen = screen;
        var panel = UiKit.Card(scene, "panel", screen.Node, UiKit.Center, Vector2.Zero, new Vector2(900, 700));
        UiStyle.Label(scene, "title", panel, "COIN STORE", UiStyle.Title, UiStyle.Gold, UiKit.Top, new Vector2(0, -90), new Vector2(800, 90), bold: true);
        UiKit.Picture(scene, "icon", panel, Sprites.Coin, UiStyle.Gold, UiKit.Center, new Vector2(0, 60), new Vector2(180, 180));
        UiStyle.Label(scene, "text", panel, "Coin packs cannot be bought on this machine.\nCoins come from every run!", UiStyle.Caption, UiStyle.TextMain,
            UiKit.Center, new Vector2(0, -110), new Vector2(800, 140));
        UiStyle.IconButton(scene, "close_iap_btn", panel, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);
    }

    private static void Pause(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "pause_screen", root, backdrop: true);
        ui.pause_screen = screen;
        var n = screen.Node;
        UiStyle.Label(scene, "title", n, "PAUSED", UiStyle.Display, UiStyle.TextMain, UiKit.Center, new Vector2(0, 440), new Vector2(1000, 180), bold: true);

        var options = UiKit.Card(scene, "options", n, UiKit.Center, new Vector2(0, 20), new Vector2(860, 460));
        OptionButton(scene, options, "muteMusic_btn", "MUSIC", Sprites.Speaker, new Vector2(-210, 110));
        OptionButton(scene, options, "muteSound_btn", "SOUND", Sprites.Speaker, new Vector2(210, 110));
        UiStyle.Button(scene, "quality_btn", options, "QUALITY: HIGH", UiStyle.PanelEdge, UiKit.Center, new Vector2(0, -130), new Vector2(720, 110), UiStyle.Caption + 4);

        UiStyle.Button(scene, "pause_btn", n, "RESUME", UiStyle.Accent, UiKit.Center, new Vector2(0, -320), new Vector2(620, UiStyle.ButtonHeight), UiStyle.Heading);
        UiStyle.Button(scene, "quit_btn", n, "QUIT", UiStyle.Danger, UiKit.Center, new Vector2(0, -470), new Vector2(420, 110), UiStyle.Title);
        screen.Node.SetActive(false);

        var count = UiStyle.Label(scene, "resume_countdown", root, "", UiStyle.Display + 90, UiStyle.TextMain, UiKit.Center, new Vector2(0, 120), new Vector2(500, 320), bold: true);
        ui.resume_countdown = count;
        count.Node.SetActive(false);
    }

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
        mute.PreserveAspect = false;
        mute.Node.GetComponent<RectTransform>()!.Rotation = 45;
        mute.Enabled = false;
    }

    private static void Popups(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "popups_screen", root, backdrop: true);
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
        UiKit.Picture(scene, "image", icon.Node, null, UiStyle.TextMain, UiKit.Center, Vector2.Zero, new Vector2(104, 104)).PreserveAspect = true;
        UiStyle.Label(scene, "info_txt", confirm, "", UiStyle.Caption + 4, UiStyle.TextMain, UiKit.Center, new Vector2(0, -60), new Vector2(840, 380));
        UiStyle.Button(scene, "buy_btn", confirm, "BUY", UiStyle.Gold, UiKit.Bottom, new Vector2(0, 100), new Vector2(520, 130), UiStyle.Title);
        UiStyle.IconButton(scene, "close_btn", confirm, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);

        var power = UiKit.Card(scene, "popup_powerup", n, UiKit.Center, Vector2.Zero, new Vector2(920, 520));
        UiStyle.Label(scene, "title", power, "LEVEL UP!", UiStyle.Title, UiStyle.Gold, UiKit.Top, new Vector2(0, -100), new Vector2(760, 100), bold: true);
        UiStyle.Label(scene, "text", power, "You have enough coins to level up your ship.\nLevel up in the shop before you start!", UiStyle.Caption + 4, UiStyle.TextMain,
            UiKit.Center, new Vector2(0, 0), new Vector2(820, 220));
        UiStyle.IconButton(scene, "close_btn", power, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);

        foreach (var child in n.Children) child.SetActive(false);
        screen.Node.SetActive(false);
    }
}
