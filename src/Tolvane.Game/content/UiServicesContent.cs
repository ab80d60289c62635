/*
 * Builds the leaderboard, the saved-games popup, the advert banner and the full-screen sponsor
 * card. The first two are screens under the root, with handles in the UIManager. The other two
 * hang from a host node of their own, whose SponsorCard component receives the nodes and parts it
 * has to drive. Everything visible starts inactive, and the texts that depend on player data start
 * empty, to be filled before showing.
 */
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
        Leaderboards(scene, root, ui);
        SavedGames(scene, root, ui);
        // The host is created last under the root, so the banner and the card lie over the two
        // screens above. It stays active itself, which lets its component go on working while both
        // of them are hidden.
        var host = scene.CreateNode("services_ui", root);
        host.AddComponent<RectTransform>().Stretch();
        // Has to exist before Card is called, because Card writes the progress bar and the
        // countdown into it.
        var card = host.AddComponent<SponsorCard>();
        card.banner = Banner(scene, host);
        card.card = Card(scene, host, card);
    }

    /// <summary>
    /// The number of rows is fixed at build time and each row is reused for whatever board is
    /// chosen, so rows without an entry have to be blanked or hidden when the table is filled.
    /// </summary>
    private static void Leaderboards(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "leaderboard_screen", root, backdrop: true);
        // The button on the screen node catches presses beside the card.
        screen.Node.AddComponent<Button>();
        ui.leaderboard_screen = screen.Node;
        var card = UiKit.Card(scene, "card", screen.Node, UiKit.Center, Vector2.Zero, new Vector2(960, 1400));
        UiStyle.Label(scene, "title", card, "LEADERBOARDS", UiStyle.Title, UiStyle.Gold, UiKit.Top, new Vector2(0, -90), new Vector2(760, 100), bold: true);
        UiStyle.IconButton(scene, "close_board_btn", card, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);
        // Matched to UIManager.BoardKeys by index. There must be at least as many captions as
        // keys: a fourth key would make captions[3] throw, and its button would also need a place,
        // since three at 290 apart already span the card.
        string[] captions = ["LEVELS", "ENDLESS", "ALL RUNS"];
        for (int i = 0; i < UIManager.BoardKeys.Length; i++)
            UiStyle.Button(scene, "board_" + UIManager.BoardKeys[i] + "_btn", card, captions[i], UiStyle.PanelEdge, UiKit.Top,
                new Vector2(-290 + 290 * i, -220), new Vector2(270, 90), UiStyle.Caption - 4);
        var rows = scene.CreateNode("rows", card);
        // A line without height from which the rows hang, so the whole table moves by changing
        // this one offset.
        UiStyle.Rect(rows, UiKit.Top, new Vector2(0, -310), new Vector2(860, 0));
        for (int i = 0; i < UIManager.LeaderboardRows; i++)
        {
            // Rows are 100 high on a step of 112, which leaves gaps of 12. The card does not grow
            // with the count: eight rows end 1194 below its top, but nine would end at 1306 and
            // run into own_text, which begins at about 1270.
            var row = UiStyle.Panel9(scene, "row" + i, rows, UiKit.Top, new Vector2(0, -50 - 112 * i), new Vector2(860, 100));
            // Alternates the opacity, so neighbouring rows can be told apart. It relies on Panel9
            // having put an Image on the row.
            row.GetComponent<Image>()!.Color = new Color(0.02f, 0.01f, 0.06f, i % 2 == 0 ? 0.7f : 0.45f);
            UiStyle.Label(scene, "rank", row, "", UiStyle.Caption, UiStyle.Gold, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 80), bold: true);
            UiStyle.Label(scene, "name", row, "", UiStyle.Caption, UiStyle.TextMain, new Vector2(0, 0.5f), new Vector2(390, 0), new Vector2(480, 80), TextAnchor.MiddleLeft);
            UiStyle.Label(scene, "score", row, "", UiStyle.Caption, UiStyle.TextMain, new Vector2(1, 0.5f), new Vector2(-140, 0), new Vector2(240, 80), TextAnchor.MiddleRight, bold: true);
        }
        // Lies outside the rows, so the player's own result can be shown even when it is not among
        // the entries listed.
        UiStyle.Label(scene, "own_text", card, "", UiStyle.Caption, UiStyle.Accent, UiKit.Bottom, new Vector2(0, 90), new Vector2(860, 80));
        screen.Node.SetActive(false);
    }

    /// <summary>
    /// Offers a single slot. The card has to be switched between two states, a save present or
    /// none, by whoever opens it.
    /// </summary>
    private static void SavedGames(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "saves_popup", root, backdrop: true);
        screen.Node.AddComponent<Button>();
        ui.saves_popup = screen.Node;
        var card = UiKit.Card(scene, "card", screen.Node, UiKit.Center, Vector2.Zero, new Vector2(920, 760));
        UiStyle.Label(scene, "title", card, "Select Save Data Slot", UiStyle.Title - 8, UiStyle.Accent, UiKit.Top, new Vector2(0, -100), new Vector2(760, 100), bold: true);
        UiStyle.IconButton(scene, "close_saves_btn", card, Sprites.Close, UiStyle.Danger, UiKit.TopRight, new Vector2(-20, -20), 100);
        var slot = scene.CreateNode("save_slot_btn", card);
        UiStyle.Rect(slot, UiKit.Center, new Vector2(0, 10), new Vector2(800, 220));
        slot.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.8f) });
        // The whole slot is the button; the icon and the two labels are laid over it as content.
        slot.AddComponent<Button>();
        UiKit.Picture(scene, "icon", slot, Sprites.Check, UiStyle.Positive, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(90, 90));
        UiStyle.Label(scene, "name", slot, "", UiStyle.Caption + 4, UiStyle.TextMain, new Vector2(0, 0.5f), new Vector2(440, 40), new Vector2(600, 70), TextAnchor.MiddleLeft, bold: true);
        UiStyle.Label(scene, "info", slot, "", UiStyle.Caption - 10, UiStyle.TextDim, new Vector2(0, 0.5f), new Vector2(440, -40), new Vector2(600, 90), TextAnchor.MiddleLeft);
        // Has the same centre as the slot, so the two are alternatives: when this message is given
        // a text, the slot should be hidden, or they overlap.
        UiStyle.Label(scene, "empty_text", card, "", UiStyle.Caption, UiStyle.TextDim, UiKit.Center, new Vector2(0, 10), new Vector2(800, 100));
        UiStyle.Button(scene, "delete_save_btn", card, "DELETE", UiStyle.Danger, UiKit.Bottom, new Vector2(0, 100), new Vector2(360, 100), UiStyle.Caption);
        screen.Node.SetActive(false);
    }

    /// <summary>
    /// A strip 110 high at the bottom edge. Its background and line ignore presses, so they do not
    /// block the controls beneath.
    /// </summary>
    private static Node Banner(Scene scene, Node root)
    {
        var b = scene.CreateNode("banner_ad", root);
        UiKit.Band(b, new Vector2(0.5f, 0), 0, 110);
        b.AddComponent(new Image { Sprite = Sprites.White, Color = new Color(0.02f, 0.01f, 0.06f, 0.92f), RaycastTarget = false });
        var line = scene.CreateNode("line", b);
        // Anchored to the top of the strip, where its 4 units mark the border to the game picture.
        UiKit.Band(line, new Vector2(0.5f, 1), 0, 4);
        line.AddComponent(new Image { Sprite = Sprites.White, Color = UiStyle.Gold.WithAlpha(0.8f), RaycastTarget = false });
        // The colour tag applies to the first word only; the remaining text takes the dim colour
        // passed to the label.
        UiStyle.Label(scene, "text", b, "<color='#FFD140'>AD</color>  NEON FORGE ENGINES: faster ships, brighter bridges", UiStyle.Caption - 6, UiStyle.TextDim,
            UiKit.Center, Vector2.Zero, new Vector2(1040, 90));
        b.SetActive(false);
        return b;
    }

    /// <summary>
    /// Returns the screen node for the caller to store, but writes progress and countdown into the
    /// component directly, since they lie deep in the tree and change while the card is shown.
    /// </summary>
    private static Node Card(Scene scene, Node root, SponsorCard card)
    {
        var screen = UiKit.Screen(scene, "sponsor_card", root, backdrop: true);
        // Replaces the colour that UiKit.Screen gave the backdrop with a nearly opaque one, so at
        // 0.96 hardly anything shows through behind the card.
        screen.Color = new Color(0.01f, 0.0f, 0.04f, 0.96f);
        var n = screen.Node;
        UiStyle.Label(scene, "kind", n, "SPONSORED", UiStyle.Caption, UiStyle.TextDim, UiKit.Top, new Vector2(0, -130), new Vector2(900, 60), bold: true);
        var panel = UiKit.Card(scene, "panel", n, UiKit.Center, new Vector2(0, 60), new Vector2(920, 1080));
        var glow = UiKit.Picture(scene, "glow", panel, Sprites.Circle, UiStyle.Accent2.WithAlpha(0.25f), UiKit.Top, new Vector2(0, -300), new Vector2(380, 380));
        // Ring and icon are children of the glow, so moving or scaling the glow takes the whole
        // emblem along.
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
        // The bar advances through FillAmount. No starting value is set here, so it has the
        // default of Image until SponsorCard assigns one.
        card.progress = fill.AddComponent(new Image { Sprite = Sprites.White, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, Color = UiStyle.Gold, RaycastTarget = false });
        card.countdown = UiStyle.Label(scene, "countdown", panel, "", UiStyle.Caption, UiStyle.Gold, UiKit.Bottom, new Vector2(0, 110), new Vector2(860, 70), bold: true);
        // Placed on the screen and not on the panel, so it sits in the corner of the window, away
        // from the advert itself.
        UiStyle.IconButton(scene, "sponsor_close_btn", n, Sprites.Close, UiStyle.TextDim, UiKit.TopRight, new Vector2(-90, -120), 110);
        n.SetActive(false);
        return n;
    }
}
