/*
 * Checks what the interface lays over the game for a moment: floating texts, radial and health
 * bars, message popups, the coins alert and the overlay flash. Each test builds its own world,
 * calls the interface method directly, and follows the new node over time. Floating widgets are
 * added to the interface node, so the newest one is found as the last child with the right name
 * prefix. Widgets tied to the world carry a WorldAnchor, and AssertOver compares their place on
 * screen with the projected world point.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Interface;

public class PopupTextTests
{
    [Theory]
    // anim, duration, still there at, gone by
    [InlineData(1, 1f, 0.9f, 1.05f)]
    [InlineData(2, 1f, 1.4f, 1.55f)]
    [InlineData(3, 1f, 1.4f, 1.55f)]
    [InlineData(4, 1f, -1f, 0.02f)]
    public void A_popup_text_lives_as_long_as_its_animation(int anim, float duration, float aliveAt, float goneBy)
    {
        var w = UiWorld.Create();
        w.UI.PopupText("+10", Vector3.Zero, duration, "#FFFFFF", 1, anim, true);
        Assert.Equal("+10", w.UI.LastPopup);
        // A negative aliveAt skips this check, for the animation that is gone within 0.02 seconds.
        // Animation 1 lasts for its duration, 2 and 3 half a second longer.
        if (aliveAt > 0)
        {
            w.RunFor(aliveAt);
            Assert.Equal(1, w.Popups());
        }
        // Waits just the rest of the time: 1.05 - 0.9 = 0.15 seconds for animation 1, and the full
        // 0.02 for animation 4.
        w.RunFor(goneBy - Math.Max(0, aliveAt));
        Assert.Equal(0, w.Popups());
    }

    [Fact]
    public void Anim_1_has_faded_out_completely_by_its_duration_and_rises_by_its_direction()
    {
        var w = UiWorld.Create();
        w.UI.PopupText("SPEED UP", Vector3.Zero, 1f, "#FFFD82", 1, 1, true);
        var popup = w.UI.Node.Children.Last(c => c.Name.StartsWith("ui_popup_text"));
        var text = popup.GetComponent<Text>()!;
        Assert.Equal(Tolvane.Engine.Mathematics.Color.TryParseHtml("#FFFD82", out var c) ? c : default, text.Color);
        float y0 = popup.LocalPosition.Y;
        w.RunFor(0.45f);
        // Still opaque at 0.45 seconds and nearly gone at 0.95, so the fade belongs to the second
        // half of its life.
        Assert.Equal(1f, text.Alpha, 2);
        Assert.True(popup.LocalPosition.Y > y0 + 50);
        w.RunFor(0.5f);
        Assert.True(text.Alpha < 0.1f);
    }

    /// <summary>
    /// Hex 62 is 98, and 98 / 255 = 0.384. Text that cannot be parsed gives white and no error.
    /// </summary>
    [Theory]
    [InlineData("#00FF62", 0f, 1f, 0.384f)]
    [InlineData("not a colour", 1f, 1f, 1f)]
    public void The_colour_is_parsed_or_white(string html, float r, float g, float b)
    {
        var w = UiWorld.Create();
        w.UI.PopupText("X", Vector3.Zero, 1f, html, 1, 1, true);
        var text = w.UI.Node.Children.Last(n => n.Name.StartsWith("ui_popup_text")).GetComponent<Text>()!;
        Assert.Equal(r, text.Color.R, 2);
        Assert.Equal(g, text.Color.G, 2);
        Assert.Equal(b, text.Color.B, 2);
    }

    /// <summary>
    /// One unit in the position is 100 interface units, so -1.5 gives -150. With z 0 the world flag
    /// makes no difference to the result.
    /// </summary>
    [Theory]
    // position, in the world, expected local position (interface units)
    [InlineData(0f, 0f, 0f, true, 0f, 0f)]
    [InlineData(0f, 4f, 0f, true, 0f, 400f)]        // a world position with z 0 lies in the interface plane (the combo)
    [InlineData(0f, -1f, 0f, true, 0f, -100f)]
    [InlineData(0f, 3f, 0f, false, 0f, 300f)]
    [InlineData(-1.5f, 2f, 0f, false, -150f, 200f)]
    public void Interface_positions_are_in_hundreds_of_units_and_zero_is_the_middle(float x, float y, float z, bool world, float ex, float ey)
    {
        var w = UiWorld.Create();
        w.UI.PopupText("STAGE", new Vector3(x, y, z), 2f, "#FFFFFF", 1, 1, world);
        var popup = w.UI.Node.Children.Last(n => n.Name.StartsWith("ui_popup_text"));
        Assert.Equal(ex, popup.LocalPosition.X, 1);
        Assert.Equal(ey, popup.LocalPosition.Y, 1);
        // The comparison is exact, and the depth scale is expected to be 0.
        Assert.Equal(new Vector3(1, 1, 0), popup.LocalScale);
    }

    [Fact]
    public void A_popup_at_a_world_point_is_drawn_over_that_point_and_follows_it_as_the_camera_moves()
    {
        var w = UiWorld.Create();
        var cam = Camera.Main!;
        var point = cam.Node.Position + cam.Node.Forward * 20f + cam.Node.Right * 2f;
        w.UI.PopupText("+50", point, 3f, "#FFFFFF", 1, 3, true);
        var popup = w.UI.Node.Children.Last(n => n.Name.StartsWith("ui_popup_text"));
        w.Run(1);
        var anchor = popup.GetComponent<WorldAnchor>()!;
        // Compares with the point the anchor holds now and not with the one passed in, so an
        // anchor that moves during the animation does not disturb the test.
        AssertOver(w, popup, anchor.worldPoint);
        var before = popup.GetComponent<RectTransform>()!.ScreenCenter;

        cam.Node.Position += cam.Node.Right * 3f;
        w.Run(1);
        AssertOver(w, popup, anchor.worldPoint);
        Assert.True(popup.GetComponent<RectTransform>()!.ScreenCenter.X < before.X - 10, "the camera moved right, so the text moves left");
    }

    [Fact]
    public void Popups_at_one_world_point_in_quick_succession_spread_out_and_a_later_one_starts_on_the_point()
    {
        var w = UiWorld.Create();
        var cam = Camera.Main!;
        var point = cam.Node.Position + cam.Node.Forward * 20f;
        var starts = new List<Vector3>();
        foreach (var text in new[] { "+100", "+120", "+140", "+160" })
        {
            w.UI.PopupText(text, point, 1f, "#FFFFFF", 1, 1, true);
            starts.Add(w.UI.Node.Children.Last(n => n.Name.StartsWith("ui_popup_text")).GetComponent<WorldAnchor>()!.worldPoint);
            w.Run(2);
        }
        // The first text must sit exactly on the point; the later ones give way to it.
        Assert.Equal(point, starts[0]);
        for (int i = 0; i < starts.Count; i++)
            for (int j = i + 1; j < starts.Count; j++)
            {
                var d = starts[i] - starts[j];
                // Being clear on one axis is enough: two texts at the same X pass if they are 0.9
                // apart in height. Four texts make six pairs.
                Assert.True(MathF.Abs(d.X) >= 1.2f || MathF.Abs(d.Y) >= 0.9f, $"popups {i} and {j} start {d} apart");
            }

        // The earlier texts last one second, so by now they are gone and the point is free again.
        w.RunFor(1f);
        w.UI.PopupText("+180", point, 1f, "#FFFFFF", 1, 1, true);
        Assert.Equal(point, w.UI.Node.Children.Last(n => n.Name.StartsWith("ui_popup_text")).GetComponent<WorldAnchor>()!.worldPoint);
    }

    [Fact]
    public void A_speed_pickup_shows_its_yellow_radial_bar_on_the_ship_for_its_five_seconds()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        var ship = w.GM.player!;
        ship.SpeedUp();
        // Leaves out bars that no longer exist, and fails if the pickup made more than one.
        var bar = Assert.Single(w.UI.Node.Children, n => n.Name.StartsWith("ui_radialbar") && n.Exists());
        Assert.Same(ship.Node, bar.GetComponent<WorldAnchor>()!.target);
        var yellow = Tolvane.Engine.Mathematics.Color.TryParseHtml("#FFFD82", out var c) ? c : default;
        Assert.Equal(yellow, bar.GetComponent<Image>()!.Color);
        w.RunFor(5.6f);                                    // five seconds of game time, slow motion included
        Assert.False(bar.Exists());
    }

    [Fact]
    public void A_health_bar_sits_over_its_target_and_follows_it()
    {
        var w = UiWorld.Create();
        var cam = Camera.Main!;
        var target = w.Scene.CreateNode("crate");
        target.Position = cam.Node.Position + cam.Node.Forward * 15f;
        w.UI.HealthBar(0.4f, target);
        var bar = w.UI.Node.Children.Last(n => n.Name.StartsWith("ui_healthbar"));
        Assert.Equal(0.4f, bar.Find("bar")!.GetComponent<Image>()!.FillAmount);
        w.Run(1);
        // The bar hangs one unit above its target, so it is compared with that raised point and
        // not with the target itself.
        AssertOver(w, bar, target.Position + Vector3.UnitY);
        target.Position += new Vector3(1.5f, 0, 0);
        w.Run(2);
        AssertOver(w, bar, target.Position + Vector3.UnitY);
        w.RunFor(0.4f);
        // Full strength at about 0.45 seconds, invisible at about 1.5 and removed by about 1.7;
        // the frames run above count towards these times.
        Assert.Equal(1f, bar.GetComponent<CanvasGroup>()!.Alpha, 2);
        w.RunFor(1.05f);
        Assert.Equal(0f, bar.GetComponent<CanvasGroup>()!.Alpha, 2);
        // Faded out, the bar removes itself.
        w.RunFor(0.2f);
        Assert.False(bar.Exists());
    }

    /// <summary>
    /// Lays the interface out, projects the world point and allows 2 pixels between it and the
    /// widget's centre. Run at least one frame after moving a target or the camera, so that the
    /// anchor has caught up.
    /// </summary>
    private static void AssertOver(UiWorld w, Node widget, Vector3 world)
    {
        // Window pixels of the world point, y down, as the interface is laid out for the same window
        // (the window lays it out again just before drawing; headless it is done here).
        w.Scene.GetSystem<UiSystem>().Layout(w.Input.ScreenSize);
        var v = Camera.Main!.WorldToViewportPoint(world);
        var size = w.Input.ScreenSize;
        // The projected point is a share of the window: (0.5, 0.25) in a window of 540 by 960 is
        // pixel (270, 240).
        var expected = new Vector2(v.X * size.X, v.Y * size.Y);
        var actual = widget.GetComponent<RectTransform>()!.ScreenCenter;
        Assert.True(Vector2.Distance(expected, actual) < 2f, $"widget at {actual}, point at {expected}");
    }

    [Fact]
    public void A_radial_bar_empties_over_its_duration_and_goes()
    {
        var w = UiWorld.Create();
        var ship = w.GM.player!.Node;
        w.UI.ShowRadialBar(5f, ship, "#00E6B4");
        var bar = w.UI.Node.Children.Last(n => n.Name.StartsWith("ui_radialbar"));
        var image = bar.GetComponent<Image>()!;
        // The red part of #00E6B4 is 0, which shows that the given colour was used and not white.
        Assert.Equal(0f, image.Color.R, 2);
        w.RunFor(2.5f);
        // The range is wide on purpose: halfway through, the bar has to be neither full nor empty.
        // After 5.1 seconds it must be gone.
        Assert.InRange(image.FillAmount, 0.05f, 0.95f);
        w.RunFor(2.6f);
        Assert.False(bar.Exists());
    }
}

/// <summary>
/// Covers the message popup with its buttons, the alert for too few coins and the flashing overlay.
/// </summary>
public class PopupMessageTests
{
    /// <summary>
    /// An empty action falls back to "OK". The action text also decides what follows the press:
    /// "GET COINS" opens the store, the others just close the popup.
    /// </summary>
    [Theory]
    [InlineData("", "OK", false)]
    [InlineData("GET COINS", "GET COINS", true)]
    [InlineData("LET'S GO!", "LET'S GO!", false)]
    public void The_action_button_shows_its_text_or_OK_and_pressing_it_closes_the_popup(string action, string shown, bool opensStore)
    {
        var w = UiWorld.Create();
        w.UI.PopupMsg("TITLE", "Some text", action, 80);
        w.RunFor(1f);
        Assert.True(w.UI.popups_screen!.Node.ActiveSelf);
        Assert.Equal("TITLE", w.Widget("popups_screen/popup_msg/title").GetComponent<Text>()!.Value);
        Assert.Equal("Some text", w.Widget("popups_screen/popup_msg/text").GetComponent<Text>()!.Value);
        Assert.Equal(shown, w.Widget("popups_screen/popup_msg/action_btn/text").GetComponent<Text>()!.Value);
        Assert.Equal(80f, w.Widget("popups_screen/popup_msg").LocalPosition.Y, 1);

        w.Click("popups_screen/popup_msg/action_btn");
        Assert.False(w.UI.popups_screen!.Node.ActiveSelf);
        Assert.Equal(opensStore, w.UI.iap_screen!.Node.ActiveSelf);
    }

    [Fact]
    public void The_close_button_closes_and_the_backdrop_does_nothing()
    {
        var w = UiWorld.Create();
        w.UI.PopupMsg("T", "x", "", 0);
        w.RunFor(1f);
        // Close to the corner of the window, away from the message box, so the click lands on the
        // backdrop.
        w.Input.Click(new Vector2(20, 20));
        w.Run(1);
        Assert.True(w.UI.popups_screen!.Node.ActiveSelf);
        w.Click("popups_screen/popup_msg/close_btn");
        Assert.False(w.UI.popups_screen!.Node.ActiveSelf);
    }

    /// <summary>
    /// An item that costs nothing does not count as affordable: with 99 coins the popup appears
    /// despite the cost of 0, and with 100 the second item is within reach. With no items at all it
    /// appears whatever the balance.
    /// </summary>
    [Theory]
    // balance, item costs, popup shown
    [InlineData(100, new[] { 0, 100, 500 }, false)]
    [InlineData(99, new[] { 0, 100, 500 }, true)]
    [InlineData(1000, new int[0], true)]
    public void Coins_alert_flashes_and_sounds_and_offers_the_store_only_when_nothing_is_affordable(int balance, int[] costs, bool popup)
    {
        var w = UiWorld.Create();
        w.GM.coins = balance;
        // Both lists are emptied first, or the real stock would decide what is affordable.
        w.UI.weapons.Clear();
        w.UI.powers.Clear();
        foreach (int c in costs) w.UI.weapons.Add(new ShopItem { cost = c });
        int sounds = w.UI.uiSounds!.OneShotCount;
        w.UI.CoinsAlert();
        Assert.Equal(sounds + 1, w.UI.uiSounds.OneShotCount);
        // The counter jumps to 1.2 within the call, before any frame is run, and is back to normal
        // size 0.4 seconds later.
        Assert.Equal(1.2f, w.UI.coins_shop!.Node.LocalScale.X, 2);
        Assert.Equal(popup, w.UI.popups_screen!.Node.ActiveSelf);
        if (popup) Assert.Equal("NOT ENOUGH COINS", w.Widget("popups_screen/popup_msg/title").GetComponent<Text>()!.Value);
        w.RunFor(0.4f);
        Assert.Equal(1f, w.UI.coins_shop.Node.LocalScale.X, 2);
    }

    [Fact]
    public void The_overlay_flashes_back_and_forth_and_then_goes_away()
    {
        var w = UiWorld.Create();
        var c = w.UI.overlayWarningColor;
        // Six steps of 0.4 seconds: up to the colour's alpha at 0.4, back to 0 at 0.8, and so on
        // until 2.4. The check at 2.5 finds the overlay switched off.
        w.UI.FlashOverlay(c, 0.4f, 6);
        var o = w.UI.overlay!;
        Assert.True(o.Node.ActiveSelf);
        w.RunFor(0.4f);
        Assert.Equal(c.A, o.Alpha, 1);
        w.RunFor(0.4f);
        Assert.Equal(0f, o.Alpha, 1);
        w.RunFor(1.7f);
        Assert.False(o.Node.ActiveSelf);
    }
}
