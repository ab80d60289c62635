/*
 * Builds the menu screens under the canvas root and stores each on UIManager, which shows and
 * hides them later. Build calls one method per screen, and since later siblings draw on top, the
 * order of calls and of nodes inside each method is also the layering. No click handlers are
 * attached here: buttons are told apart by node name, so a rename must be matched wherever the
 * name is looked up. UIManager's difficulty lists, levelsPerSet and coinStoreOffered are read
 * while building and must be set beforehand.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The menu screens: home, level select (sets of level buttons, set header, difficulty, play and
/// endless), level start with the shop (UiShopContent), the guide's pages and the coins panel, the endless
/// intro and the help page.
/// </summary>
public static class UiMenusContent
{
    public static void Build(Scene scene, Node root, UIManager ui)
    {
        Home(scene, root, ui);
        LevelSelect(scene, root, ui);
        LevelStart(scene, root, ui);
        Endless(scene, root, ui);
        Help(scene, root, ui);
    }

    private static void Home(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "home_screen", root, backdrop: true);
        screen.Color = new Color(0.02f, 0.01f, 0.07f, 0.55f);
        ui.home_screen = screen;
        var n = screen.Node;

        var title = UiKit.Box(scene, "title", n, UiKit.Center, new Vector2(0, 390), new Vector2(1000, 320));
        // The same word as the main title, made first and shifted by (6, -6), so it shows as a
        // coloured shadow behind it.
        UiStyle.Label(scene, "glow", title, "TOLVANE", UiStyle.Display + 40, UiStyle.Accent2.WithAlpha(0.45f),
            UiKit.Center, new Vector2(6, -6), new Vector2(1000, 220), bold: true);
        UiStyle.Label(scene, "text", title, "TOLVANE", UiStyle.Display + 40, UiStyle.TextMain,
            UiKit.Center, Vector2.Zero, new Vector2(1000, 220), bold: true);
        UiStyle.Label(scene, "subtitle", title, "RUN  ·  STEER  ·  SHOOT", UiStyle.Caption, UiStyle.Accent,
            UiKit.Center, new Vector2(0, -130), new Vector2(900, 50), bold: true);
        // The animation sits on the box, so glow, title and subtitle scale as one.
        title.AddComponent(new AnimateScale { targetScale = new Vector3(1.04f, 1.04f, 1), duration = 1.6f, ease = Ease.InOutSine, onStart = true });

        var start = UiStyle.Button(scene, "startGame_btn", n, "START", UiStyle.Accent, UiKit.Center, new Vector2(0, 120), new Vector2(600, UiStyle.ButtonHeight), UiStyle.Heading);
        start.AddComponent(new AnimateScale { targetScale = new Vector3(1.05f, 1.05f, 1), duration = 0.7f, ease = Ease.InOutSine, onStart = true });

        // Until the first refresh after the sign-in, the sign-in and sync buttons wait disabled.
        NotYet(UiStyle.Button(scene, "signIn_btn", n, "SIGN IN", UiStyle.PanelEdge, UiKit.Center, new Vector2(-230, -20), new Vector2(290, 100), UiStyle.Caption));
        NotYet(UiStyle.Button(scene, "sync_btn", n, "SYNC", UiStyle.PanelEdge, UiKit.Center, new Vector2(230, -20), new Vector2(290, 100), UiStyle.Caption));
        UiStyle.Button(scene, "leaderboard_btn", n, "SCORES", UiStyle.PanelEdge, UiKit.Center, new Vector2(-230, -150), new Vector2(290, 100), UiStyle.Caption);
        UiStyle.Button(scene, "cloud_btn", n, "SAVES", UiStyle.PanelEdge, UiKit.Center, new Vector2(230, -150), new Vector2(290, 100), UiStyle.Caption);
        // Fits between the sign-in and sync buttons: their inner edges are at 230 - 145 = 85
        // either side, and this one reaches 48.
        UiStyle.IconButton(scene, "help_btn", n, Sprites.Menu, UiStyle.TextDim, UiKit.Center, new Vector2(0, -20), 96);

        UiStyle.Label(scene, "version_text", n, "", UiStyle.Caption - 8, UiStyle.TextDim,
            UiKit.Bottom, new Vector2(0, 50), new Vector2(600, 40));
    }

    /// <summary>A button whose feature is not there yet: in its place, but disabled and dimmed so it does not pose as working.</summary>
    private static void NotYet(Node button)
    {
        // Both lookups tolerate a missing part, so a button without a "text" child is still
        // disabled. Whoever enables the button later must also restore the caption's alpha.
        if (button.GetComponent<Button>() is { } b) b.Interactable = false;
        if (button.Find("text")?.GetComponent<Text>() is { } caption) caption.Color = caption.Color.WithAlpha(0.45f);
    }

    private static void LevelSelect(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "level_select_screen", root, backdrop: true);
        // Takes the first difficulty's tint, matching the label that is shown first below; without
        // difficulties the common backdrop colour is used.
        screen.Color = ui.difficultyLevels.Count > 0 ? ui.difficultyLevels[0].colors[0].WithAlpha(0.86f) : UiStyle.Backdrop;
        ui.level_select_screen = screen;
        var n = screen.Node;
        UiStyle.IconButton(scene, "home_btn", n, Sprites.Home, UiStyle.TextDim, UiKit.TopLeft, new Vector2(100, -100), 110);

        var panel = UiKit.Card(scene, "level_select", n, UiKit.Center, new Vector2(0, 0), new Vector2(980, 1000));

        // Set header: arrows either side of the set label.
        var header = UiKit.Box(scene, "header", panel, UiKit.Top, new Vector2(0, -110), new Vector2(900, 160));
        UiStyle.Label(scene, "caption", header, "WORLD  ·  STAGE", UiStyle.Caption - 6, UiStyle.TextDim,
            UiKit.Center, new Vector2(0, 44), new Vector2(500, 40), bold: true);
        ui.level_text = UiStyle.Label(scene, "level_text", header, "1 - 1", UiStyle.Heading, UiStyle.TextMain,
            UiKit.Center, new Vector2(0, -18), new Vector2(500, 100), bold: true);
        UiStyle.IconButton(scene, "prevSet_btn", header, Sprites.ChevronLeft, UiStyle.Accent, new Vector2(0, 0.5f), new Vector2(70, 0), 120);
        UiStyle.IconButton(scene, "nextSet_btn", header, Sprites.ChevronRight, UiStyle.Accent, new Vector2(1, 0.5f), new Vector2(-70, 0), 120);

        // Level buttons: two rows of five.
        var levels = UiKit.Box(scene, "levels", panel, UiKit.Center, new Vector2(0, 128), new Vector2(900, 400));
        // Lets the whole grid be faded or blocked at once, while each level button carries a group
        // of its own.
        levels.AddComponent<CanvasGroup>();
        // At least one button is made even for a zero or negative setting, which also keeps the
        // divisions by columns below from dividing by zero.
        int per = Math.Max(1, ui.levelsPerSet);
        int columns = Math.Min(5, per);
        // Rounds up so that a part-filled row counts: 10 levels give (10 + 4) / 5 = 2 rows, and 7
        // give 11 / 5 = 2. A set of 3 uses 3 columns and one row.
        int rows = (per + columns - 1) / columns;
        for (int i = 0; i < per; i++)
        {
            int row = i / columns, col = i % columns;
            // Centres the columns on zero: with five, x runs from -352 to 352 in steps of 176.
            // Index 7 is row 1, column 2, and lands at (0, -98).
            float x = (col - (columns - 1) / 2f) * 176;
            // Row 0 is the top one, hence the subtraction: two rows sit at 98 and -98. The 400
            // high box holds just these two, so more than ten levels per set needs a new layout.
            float y = ((rows - 1) / 2f - row) * 196;
            // Added in index order, so a button's place in the list matches its number less one.
            // The list is not cleared first, so Build should run once per UIManager.
            ui.levelBars.Add(LevelButton(scene, levels, i, new Vector2(x, y)));
        }

        // Difficulty: one control that shows the chosen difficulty (one label per difficulty, only the
        // chosen one shown) and goes on to the next with each click, as its arrow says.
        var diff = UiKit.Box(scene, "difficulty", panel, UiKit.Center, new Vector2(0, -112), new Vector2(860, 110));
        var diffBtn = scene.CreateNode("diff_btn", diff);
        // The top edge is at -112 + 52 = -60, exactly where the lower row of level buttons ends
        // (128 - 98 - 90). Making either taller makes them overlap.
        UiStyle.Rect(diffBtn, UiKit.Center, Vector2.Zero, new Vector2(860, 104));
        // This image is what receives the press, so RaycastTarget is not turned off here as it is
        // on decorative images.
        diffBtn.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.7f) });
        diffBtn.AddComponent<Button>();
        int count = ui.difficultyLevels.Count;
        for (int i = 0; i < count; i++)
        {
            var d = ui.difficultyLevels[i];
            // The first label gets its own difficulty's second colour if it has one; the others
            // get the dimmed difficultyColors[1], so that list needs two entries. Each node is
            // named after its difficulty, so names should be unique.
            var label = UiStyle.Label(scene, d.name, diffBtn, d.name, UiStyle.Caption + 8, i == 0 && d.colors.Count > 1 ? d.colors[1] : ui.difficultyColors[1],
                UiKit.Center, new Vector2(90, 0), new Vector2(400, 90), bold: true);
            label.Node.SetActive(i == 0);
        }
        UiStyle.Label(scene, "caption", diff, "DIFFICULTY", UiStyle.Caption - 6, UiStyle.TextDim,
            new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(300, 60), bold: true);
        // Only a picture: it takes no presses, so a click on the arrow goes through to diff_btn
        // beneath it.
        UiKit.Picture(scene, "next", diff, Sprites.ChevronRight, UiStyle.TextDim, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(56, 56));

        UiStyle.Button(scene, "play_btn", panel, "PLAY", UiStyle.Accent, UiKit.Center, new Vector2(0, -258), new Vector2(620, UiStyle.ButtonHeight), UiStyle.Heading);
        var endless = UiStyle.Button(scene, "endless_btn", panel, "ENDLESS", UiStyle.Accent2, UiKit.Center, new Vector2(0, -400), new Vector2(620, 110), UiStyle.Title);
        var alert = UiKit.Picture(scene, "alert", endless, Sprites.Circle, UiStyle.Danger, new Vector2(1, 1), new Vector2(-26, -18), new Vector2(60, 60));
        UiStyle.Label(scene, "text", alert.Node, "!", UiStyle.Caption + 4, UiStyle.TextMain, UiKit.Center, Vector2.Zero, new Vector2(60, 60), bold: true);
        alert.Node.AddComponent(new AnimateScale { targetScale = new Vector3(1.2f, 1.2f, 1), duration = 0.5f, ease = Ease.InOutSine, onStart = true });
    }

    /// <summary>
    /// Builds one level button around an empty box that holds the Button, with the circle, number,
    /// stars and lock as children. The number is index + 1, counted within the set.
    /// </summary>
    private static Node LevelButton(Scene scene, Node parent, int index, Vector2 position)
    {
        var b = UiKit.Box(scene, "ui_level_dot " + (index + 1), parent, UiKit.Center, position, new Vector2(150, 180));
        b.AddComponent<CanvasGroup>();
        var bg = UiKit.Picture(scene, "bg", b, Sprites.Circle, UiStyle.Accent, UiKit.Center, new Vector2(0, 20), new Vector2(140, 140), takesPresses: true);
        var button = b.AddComponent<Button>();
        // The box has no image of its own, so the circle both catches the press and serves as the
        // button's graphic.
        button.TargetGraphic = bg;
        UiStyle.Label(scene, "text", b, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiStyle.Title, UiStyle.ButtonText,
            UiKit.Center, new Vector2(0, 20), new Vector2(140, 140), bold: true);
        var stars = UiKit.Box(scene, "stars", b, UiKit.Center, new Vector2(0, -68), new Vector2(150, 44));
        // Offsets run -46, 0, 46, with the middle star raised by 6 to form a slight arc. All start
        // as empty stars.
        for (int s = 0; s < 3; s++)
            UiKit.Picture(scene, "star " + (s + 1), stars, Sprites.StarEmpty, UiStyle.Gold, UiKit.Center, new Vector2((s - 1) * 46, s == 1 ? 6 : 0), new Vector2(42, 42));
        // Where a locked level would show its stars.
        UiKit.Picture(scene, "lock", b, Sprites.Lock, UiStyle.TextDim, UiKit.Center, new Vector2(0, -66), new Vector2(40, 40)).Node.SetActive(false);
        return b;
    }

    /// <summary>
    /// Builds the start screen, then the guide, the shop and the coins panel. The last three hang
    /// from the root, not from the start screen, so hiding that screen does not hide them.
    /// </summary>
    private static void LevelStart(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "level_start_screen", root, backdrop: true);
        screen.Color = new Color(0.03f, 0.02f, 0.1f, 0.6f);
        ui.level_start_screen = screen;
        var n = screen.Node;
        UiStyle.Label(scene, "title", n, "GET READY", UiStyle.Heading, UiStyle.TextMain, UiKit.Center, new Vector2(0, 450), new Vector2(1000, 110), bold: true);
        // Shares its centre with the start button and is made before it, so the ring appears
        // behind the button.
        var fx = UiKit.Picture(scene, "endless_fx", n, Sprites.Ring, UiStyle.Danger.WithAlpha(0.5f), UiKit.Center, new Vector2(0, -430), new Vector2(760, 760));
        fx.Node.AddComponent(new AnimateScale { targetScale = new Vector3(1.15f, 1.15f, 1), duration = 0.9f, ease = Ease.InOutSine, onStart = true });
        fx.Node.SetActive(false);
        var start = UiStyle.Button(scene, "start_btn", n, "START", UiStyle.Accent, UiKit.Center, new Vector2(0, -430), new Vector2(620, UiStyle.ButtonHeight), UiStyle.Heading);
        start.AddComponent(new AnimateScale { targetScale = new Vector3(1.05f, 1.05f, 1), duration = 0.7f, ease = Ease.InOutSine, onStart = true });

        // The guide: one page of tips per child, the first shown.
        var guide = UiKit.Screen(scene, "guide_screen", root, backdrop: false);
        ui.guide_screen = guide;
        var guideScreen = guide.Node.AddComponent<GuideScreen>();
        string[] tips = ["Drag to steer  ·  hold to fire", "Jump pads launch you: stay on the bridge", "Coins buy weapons, powers and level-ups"];
        for (int i = 0; i < tips.Length; i++)
        {
            var page = UiKit.Card(scene, "page " + (i + 1), guide.Node, UiKit.Center, new Vector2(0, -275), new Vector2(940, 110));
            UiStyle.Label(scene, "text", page, tips[i], UiStyle.Caption, UiStyle.TextMain, UiKit.Center, new Vector2(-40, 0), new Vector2(820, 100));
            // The card must not block presses, as it lies over other controls.
            var group = page.AddComponent(new CanvasGroup { BlocksRaycasts = false });
            // Pages are added in the order of the tips, so a new tip only needs another string in
            // the array.
            guideScreen.screens.Add(group);
            // Every page starts off, the first included; nothing here turns one on, so that is
            // left to the code that opens the guide.
            page.SetActive(false);
        }
        // The guide's own button: a tap on the tip shows the next one.
        UiStyle.IconButton(scene, "guide_btn", guide.Node, Sprites.ChevronRight, UiStyle.Accent, UiKit.Center, new Vector2(420, -275), 80);

        guide.Node.SetActive(false);

        // Over the guide: an open panel's overlay dims it with the rest of the screen.
        UiShopContent.Build(scene, root, ui);

        // Coins panel, top right.
        var coins = UiKit.Card(scene, "coins_panel", root, UiKit.TopRight, new Vector2(-230, -90), new Vector2(380, 110));
        ui.coins_panel = coins;
        UiKit.Picture(scene, "icon", coins, Sprites.Coin, UiStyle.Gold, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(64, 64));
        ui.coins_shop = UiStyle.Label(scene, "coins_shop", coins, "0", UiStyle.Title, UiStyle.Gold,
            UiKit.Center, new Vector2(0, 0), new Vector2(180, 90), TextAnchor.MiddleRight, bold: true);
        // The plus button is hidden when the store has no products. The flag is read once here, so
        // a later change to it does not show the button by itself.
        UiStyle.IconButton(scene, "iap_btn", coins, Sprites.Plus, UiStyle.Gold, new Vector2(1, 0.5f), new Vector2(-56, 0), 80).SetActive(ui.coinStoreOffered);
    }

    private static void Endless(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "endless_screen", root, backdrop: true);
        screen.Color = new Color(0.25f, 0.0f, 0.06f, 0.75f);
        ui.endless_screen = screen;
        // Everything else on this screen is a child of the badge, so moving or scaling the badge
        // carries it all along.
        var badge = UiKit.Picture(scene, "badge", screen.Node, Sprites.Circle, UiStyle.Danger, UiKit.Center, new Vector2(0, 60), new Vector2(560, 560));
        UiKit.Picture(scene, "ring", badge.Node, Sprites.Ring, UiStyle.Gold, UiKit.Center, Vector2.Zero, new Vector2(600, 600));
        UiKit.Picture(scene, "star", badge.Node, Sprites.Star, UiStyle.Gold.WithAlpha(0.35f), UiKit.Center, new Vector2(0, 20), new Vector2(420, 420));
        // Relies on rich text for the bold and size tags, and is made last so that it reads over
        // the faint star.
        UiStyle.Label(scene, "text", badge.Node, "<b>ENDLESS</b>\n<size='54'>CHALLENGE</size>", UiStyle.Heading, UiStyle.TextMain,
            UiKit.Center, Vector2.Zero, new Vector2(540, 300));
    }

    private static void Help(Scene scene, Node root, UIManager ui)
    {
        var screen = UiKit.Screen(scene, "help_screen", root, backdrop: true);
        ui.help_screen = screen;
        var card = UiKit.Card(scene, "panel", screen.Node, UiKit.Center, Vector2.Zero, new Vector2(940, 1100));
        UiStyle.Label(scene, "title", card, "HOW TO PLAY", UiStyle.Title, UiStyle.Accent, UiKit.Top, new Vector2(0, -90), new Vector2(860, 90), bold: true);
        // The keys named here also appear in the heads-up display's touch hint; change both texts
        // when the controls change.
        UiStyle.Label(scene, "text", card,
            "Your ship runs by itself.\n\n<b>Drag</b> (or A / D) to steer.\n<b>Hold</b> the mouse, Ctrl or Space to fire.\n\n" +
            "Stay on the bridge, collect <color='#FFD140'>coins</color>, grab power-ups and beat the boss at the end of a world.\n\n<b>Esc</b> pauses and goes back.",
            UiStyle.Caption + 2, UiStyle.TextMain, UiKit.Center, new Vector2(0, 80), new Vector2(860, 600));
        // Has the same node name as the home screen's help button, so a search must start from the
        // right screen to tell them apart.
        UiStyle.Button(scene, "help_btn", card, "GOT IT", UiStyle.Accent, UiKit.Bottom, new Vector2(0, 90), new Vector2(420, 110), UiStyle.Title);
        // Three buttons of 260 at a step of 290 leave gaps of 30 and reach 420 from the middle,
        // inside the card's half width of 470.
        UiStyle.Button(scene, "share_btn", card, "SHARE", UiStyle.PanelEdge, UiKit.Bottom, new Vector2(-290, 230), new Vector2(260, 90), UiStyle.Caption - 4);
        UiStyle.Button(scene, "follow_btn", card, "FOLLOW", UiStyle.PanelEdge, UiKit.Bottom, new Vector2(0, 230), new Vector2(260, 90), UiStyle.Caption - 4);
        UiStyle.Button(scene, "music_btn", card, "MUSIC", UiStyle.PanelEdge, UiKit.Bottom, new Vector2(290, 230), new Vector2(260, 90), UiStyle.Caption - 4);
    }
}
