/*
 * Builds the in-run interface under the canvas root and hands UIManager the pieces it will change
 * during play. Build makes the header, then the footer, then the touch hint, while RoundButton and
 * Glow put together the two round action buttons. Those buttons and the hint are left inactive for
 * other code to show. Pieces not stored on UIManager, such as the difficulty badge and the powers
 * box, can only be reached by node name, so the names matter. UIManager.difficultyLevels must be
 * filled before Build runs.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The heads-up display: the header (score, armor, difficulty badge, coins, pause) and the footer
/// (level progress, charge and bomb buttons, the power icons), plus the first-run touch hint. Only
/// the buttons take presses: everywhere else a press steers and fires the ship.
/// </summary>
public static class UiHudContent
{
    public const float HeaderHeight = 170;
    public const float FooterHeight = 200;

    public static void Build(Scene scene, Node root, UIManager ui)
    {
        var header = scene.CreateNode("header", root);
        // Hangs the band 40 units below the top edge, so the header covers 40 to 210 from the top.
        // The boss bar is anchored to this node's lower edge and moves with it.
        UiKit.Band(header, new Vector2(0.5f, 1f), -40, HeaderHeight, UiStyle.Margin);
        ui.header = header;
        // A dark band behind the header keeps its texts readable over the bright bridge.
        var band = scene.CreateNode("backing", header);
        band.AddComponent<RectTransform>().Stretch(-12);
        band.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.08f, 0.55f), RaycastTarget = false });

        // Score, left.
        UiStyle.Label(scene, "score_caption", header, "SCORE", UiStyle.Caption - 8, UiStyle.TextDim,
            UiKit.TopLeft, new Vector2(170, -22), new Vector2(340, 40), TextAnchor.MiddleLeft, bold: true);
        ui.score_text = UiStyle.Label(scene, "score_text", header, "0", UiStyle.Title + 8, UiStyle.TextMain,
            UiKit.TopLeft, new Vector2(220, -84), new Vector2(440, 84), TextAnchor.MiddleLeft, bold: true);

        // Armor icons under the score.
        var armor = UiKit.Box(scene, "armor", header, UiKit.TopLeft, new Vector2(170, -150), new Vector2(340, 44));
        // Icons are 42 wide at a step of 52, which leaves gaps of 10. The fifth is centred at 22 +
        // 4 * 52 = 230, well inside the 340 wide box.
        for (int i = 0; i < 5; i++)
            UiKit.Picture(scene, "armor " + (i + 1), armor, Sprites.Heart, UiStyle.Danger, new Vector2(0, 0.5f), new Vector2(22 + i * 52, 0), new Vector2(42, 42));
        ui.armor = armor;

        // Difficulty badge, middle.
        var badge = UiKit.Picture(scene, "difficulty", header, Sprites.Pill, UiStyle.Panel, UiKit.Top, new Vector2(0, -40), new Vector2(230, 56));
        badge.Type = ImageType.Sliced;
        badge.PreserveAspect = false;
        // The badge and its label start on the first difficulty, which needs at least one colour.
        // With no difficulties they fall back to the panel colour and an empty text.
        badge.Color = ui.difficultyLevels.Count > 0 ? ui.difficultyLevels[0].colors[0] : UiStyle.Panel;
        UiStyle.Label(scene, "text", badge.Node, ui.difficultyLevels.Count > 0 ? ui.difficultyLevels[0].name : "", UiStyle.Caption - 6, UiStyle.TextMain,
            UiKit.Center, Vector2.Zero, new Vector2(220, 50), bold: true);
        // The endless challenge's best score, under the badge; only shown in that mode.
        UiStyle.Label(scene, "best_text", header, "", UiStyle.Caption - 6, UiStyle.Gold,
            UiKit.Top, new Vector2(0, -100), new Vector2(320, 44), bold: true).Node.SetActive(false);

        // Coins and pause, right.
        var coinRow = UiKit.Box(scene, "coins", header, UiKit.TopRight, new Vector2(-300, -60), new Vector2(330, 80));
        UiKit.Picture(scene, "icon", coinRow, Sprites.Coin, UiStyle.Gold, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(60, 60));
        // Right-aligned against the icon, so a longer number grows to the left. The text ends 70
        // units from the row's right edge and the icon starts at 60.
        ui.coins_text = UiStyle.Label(scene, "coins_text", coinRow, "0", UiStyle.Title, UiStyle.Gold,
            new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(260, 80), TextAnchor.MiddleRight, bold: true);
        UiStyle.IconButton(scene, "pause_btn", header, Sprites.Pause, UiStyle.Accent, UiKit.TopRight, new Vector2(-60, -66), 120);

        var footer = scene.CreateNode("footer", root);
        UiKit.Band(footer, new Vector2(0.5f, 0f), 0, FooterHeight, UiStyle.Margin);
        ui.footer = footer;

        // Level progress along the bottom: a dark track, so it reads over the pale bridge.
        var track = UiKit.Picture(scene, "progress_track", footer, Sprites.Pill, new Color(0.02f, 0.01f, 0.08f, 0.72f), UiKit.Bottom, new Vector2(0, 40), new Vector2(720, 22));
        track.Type = ImageType.Sliced;
        track.PreserveAspect = false;
        // 712 x 14 inside the 720 x 22 track leaves a dark rim of 4 units on all sides. The fill
        // starts at zero, so the bar is empty until the level reports progress.
        var progress = UiKit.Picture(scene, "level_progress", track.Node, Sprites.White, UiStyle.Accent, UiKit.Center, Vector2.Zero, new Vector2(712, 14));
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0;
        ui.level_progress = progress;

        // Power icons, left; they slide away with the footer.
        UiKit.Box(scene, "powers", footer, new Vector2(0, 0), new Vector2(170, 120), new Vector2(300, 100));

        // Super charge and mega bomb, right.
        var charge = RoundButton(scene, "charge_btn", footer, Sprites.Bolt, UiStyle.Accent, new Vector2(1, 0), new Vector2(-80, 130));
        ui.charge_btn = charge;
        // The ring is 150 across around a button of 130, so the charge shows as a rim outside the
        // button.
        var chargeBar = UiKit.Picture(scene, "bar", charge.Node, Sprites.Ring, UiStyle.Accent, UiKit.Center, Vector2.Zero, new Vector2(150, 150));
        chargeBar.Type = ImageType.Filled;
        chargeBar.FillMethod = FillMethod.Radial360;
        chargeBar.FillOrigin = 2;
        ui.charge_bar = chargeBar;
        Glow(scene, charge.Node, UiStyle.Accent);
        charge.Node.SetActive(false);

        var bomb = RoundButton(scene, "bomb_btn", footer, Sprites.Star, UiStyle.Accent2, new Vector2(1, 0), new Vector2(-240, 130));
        ui.bomb_btn = bomb;
        // Unlike the charge ring, this one is not kept on UIManager; it is found as the bomb
        // button's child "bar".
        var bombBar = UiKit.Picture(scene, "bar", bomb.Node, Sprites.Ring, UiStyle.Accent2, UiKit.Center, Vector2.Zero, new Vector2(150, 150));
        bombBar.Type = ImageType.Filled;
        bombBar.FillMethod = FillMethod.Radial360;
        bombBar.FillOrigin = 2;
        Glow(scene, bomb.Node, UiStyle.Accent2);
        bomb.Node.SetActive(false);

        // The first-run hint, above the footer.
        var hint = UiKit.Box(scene, "info_touch", root, UiKit.Bottom, new Vector2(0, 360), new Vector2(940, 150));
        hint.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.08f, 0.6f), RaycastTarget = false });
        UiStyle.Label(scene, "text", hint, "DRAG TO STEER  ·  HOLD TO FIRE", UiStyle.Body, UiStyle.TextMain.WithAlpha(0.9f),
            UiKit.Center, new Vector2(0, 30), new Vector2(900, 60), bold: true);
        UiStyle.Label(scene, "keys", hint, "mouse or A / D  ·  Ctrl or Space fires  ·  Esc pauses", UiStyle.Caption - 6, UiStyle.TextDim,
            UiKit.Center, new Vector2(0, -30), new Vector2(900, 50));
        hint.AddComponent(new AnimateScale { targetScale = new Vector3(1.06f, 1.06f, 1), duration = 0.8f, ease = Tolvane.Engine.Tweening.Ease.InOutSine, onStart = true });
        // Shown when a level starts, while the player finds the controls.
        hint.SetActive(false);
    }

    /// <summary>
    /// Makes an icon button with a faint body, then gives the icon its full colour back, since both
    /// would otherwise share the 0.25 alpha. Returns the button's Image rather than its node, so
    /// IconButton has to put an Image on the node it returns.
    /// </summary>
    private static Image RoundButton(Scene scene, string name, Node parent, Sprite icon, Color color, Vector2 anchor, Vector2 position)
    {
        var n = UiStyle.IconButton(scene, name, parent, icon, color.WithAlpha(0.25f), anchor, position, 130);
        if (n.Find("icon")?.GetComponent<Image>() is { } i) i.Color = color;
        return n.GetComponent<Image>()!;
    }

    private static void Glow(Scene scene, Node button, Color color)
    {
        var glow = UiKit.Picture(scene, "glow", button, Sprites.Circle, color.WithAlpha(0.35f), UiKit.Center, Vector2.Zero, new Vector2(170, 170));
        // Children draw in order, so moving the glow to the front of the list puts it beneath the
        // icon and the ring.
        glow.Node.SetSiblingIndex(0);
    }
}
