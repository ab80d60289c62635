/*
 * Drives the level-start shop through a scripted UI world and checks prices, popups, purchases and
 * stored choices against the live UI manager, game manager and preferences. Tests start in
 * OpenShop, which clicks from the home screen to the shop. Order matters there: preferences go in
 * before the scene loads, coins and item lists before the PLAY click that builds the shop. Open,
 * Shop, Buttons and Label then reach panels and texts by node path, and RunFor gives a transition
 * time to finish before the next check.
 */
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Storage;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Interface;

/// <summary>The shop on the level-start screen, used by clicking as a player does.</summary>
public class ShopTests
{
    /// <summary>Home → level select → PLAY: the level-start screen with its shop. <paramref name="setUp"/> runs before PLAY builds the shop.</summary>
    private static UiWorld OpenShop(int coins, Action<UiWorld>? setUp = null, Action<KeyValueStore>? prefs = null)
    {
        // The prefs callback runs before the scene is loaded, so stored data is in place when
        // components first read it. The setUp callback comes too late for that, but can change
        // live objects.
        var w = UiWorld.Create(prefs);
        w.Click("home_screen/startGame_btn");
        w.RunFor(1.3f);
        // Set before setUp, so a callback may still replace the amount, and before PLAY, so
        // affordability alerts are worked out from it.
        w.GM.coins = coins;
        setUp?.Invoke(w);
        w.Click("level_select_screen/level_select/play_btn");
        w.RunFor(1f);
        Assert.True(w.UI.shop_screen!.Node.ActiveInHierarchy);
        return w;
    }

    /// <summary>
    /// The path is relative to the shop screen's node. A missing widget throws with its path
    /// instead of passing a null on to a later click.
    /// </summary>
    private static Node Shop(UiWorld w, string path) => w.UI.shop_screen!.Node.Find(path) ?? throw new InvalidOperationException(path);

    /// <summary>
    /// Keeps sibling order, so an index here matches the index in the UI's item list once locked
    /// entries are gone.
    /// </summary>
    private static List<Node> Buttons(Node panel) => panel.Children.Where(c => c.Exists()).ToList();

    private static string Label(Node n, string path) => n.Find(path)!.GetComponent<Text>()!.Value;

    private static void Open(UiWorld w, string button)
    {
        // The extra 0.7 s, about 42 frames, lets the panel open before the caller looks for
        // buttons in it.
        w.Click(Shop(w, "container/" + button));
        w.RunFor(0.7f);
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void Locked_weapons_are_not_offered_and_the_alert_stays_only_while_a_priced_weapon_is_affordable(int coins, bool alert)
    {
        // The two rows sit on either side of the Railgun's price: 300 coins just cover it and
        // light the alert, 299 miss by one. The free Machinegun must not light it in either row.
        var w = OpenShop(coins, w =>
        {
            w.UI.weapons.Clear();
            w.UI.weapons.AddRange([
                new ShopItem { name = "Machinegun", cost = 0 }, new ShopItem { name = "Blaster", locked = true },
                new ShopItem { name = "Shotgun", locked = true }, new ShopItem { name = "Railgun", cost = 300 }]);
        });
        var buttons = Buttons(w.UI.weapons_container!);
        Assert.Equal(["MACHINEGUN", "RAILGUN"], buttons.Select(b => Label(b, "name")));
        // Locked entries leave the list itself rather than only losing their buttons; otherwise
        // button 1 would stand for the Blaster and not the Railgun.
        Assert.Equal(["Machinegun", "Railgun"], w.UI.weapons.Select(i => i.name));
        Assert.Equal(alert, Shop(w, "container/weapons_btn/alert").ActiveSelf);
        // The first weapon is the active one, and shows no price.
        Assert.Equal(w.UI.activeWeaponColor, buttons[0].GetComponent<Image>()!.Color);
        Assert.False(buttons[0].Find("cost")!.ActiveSelf);
    }

    [Fact]
    public void A_power_is_confirmed_with_its_price_then_bought_once_and_its_button_is_spent()
    {
        var w = OpenShop(250, w =>
        {
            w.UI.powers.Clear();
            w.UI.powers.Add(new ShopItem { name = "Shield", cost = 200, description = "Takes a hit." });
        });
        // The upgrades offer is showing when the shop opens; the purchase further down takes it
        // away.
        Assert.True(w.UI.video_upgrades!.ActiveSelf);
        Open(w, "powers_btn");
        Assert.True(w.UI.powers_container!.ActiveSelf);
        Assert.True(Shop(w, "shop_overlay").GetComponent<Image>()!.Enabled);
        // This node is kept across the purchase and checked again afterwards, so buying has to
        // change the button in place and not rebuild the panel.
        var button = Buttons(w.UI.powers_container)[0];
        w.Click(button);
        w.RunFor(0.8f);
        var confirm = w.Widget("popups_screen/popup_confirm");
        Assert.True(confirm.ActiveInHierarchy);
        // The popup joins name, description, the loss note and the price, with the number taken
        // from the item's cost of 200.
        Assert.Equal("<b><size='52'>Shield</size></b>\nTakes a hit.\n<size='32'>(lost upon death)</size>\n\nBuy for <b><size='52'>200</size><color='#FFCB14'>\u00A9</color></b> ?",
            Label(confirm, "info_txt"));
        Assert.Same(w.UI.powers[0].icon, confirm.Find("icon/image")!.GetComponent<Image>()!.Sprite);

        w.Click("popups_screen/popup_confirm/buy_btn");
        w.RunFor(0.5f);
        // 250 coins less the price of 200.
        Assert.Equal(50, w.GM.coins);
        Assert.True(w.GM.player!.hasShield);
        Assert.False(w.UI.popups_screen!.Node.ActiveSelf);
        Assert.False(button.GetComponent<Selectable>()!.Interactable);
        Assert.Equal(w.UI.buttonDisabledColor, button.GetComponent<Image>()!.Color);
        Assert.False(button.Find("cost")!.ActiveSelf);
        Assert.False(w.UI.video_upgrades.ActiveSelf);
        // A cost of 0 is how the shop marks an item as paid for. It is the same state that lets a
        // weapon be switched to without a popup.
        Assert.Equal(0, w.UI.powers[0].cost);
        // One purchase adds its full price to the spending total and one to the purchase count.
        Assert.Equal((200, 1), (w.UI.coinsSpent, w.UI.purchases));
    }

    [Fact]
    public void An_owned_weapon_is_switched_to_without_a_popup_and_an_unaffordable_one_only_alerts()
    {
        var w = OpenShop(100, w =>
        {
            w.UI.weapons.Clear();
            // The two weapons at cost 0 count as owned, while the Laser at 500 is beyond the 100
            // coins.
            w.UI.weapons.AddRange([new ShopItem { name = "Machinegun", cost = 0 }, new ShopItem { name = "Blaster", cost = 0 }, new ShopItem { name = "Laser", cost = 500 }]);
        });
        Open(w, "weapons_btn");
        var buttons = Buttons(w.UI.weapons_container!);
        w.Click(buttons[1]);
        w.RunFor(0.5f);
        Assert.False(w.UI.popups_screen!.Node.ActiveSelf);
        // The chosen weapon takes the first slot of the ship's active weapons, replacing the
        // Machinegun as the highlighted one.
        Assert.Equal("Blaster", w.GM.player!.activeWeapons[0].name);
        Assert.Equal(w.UI.activeWeaponColor, buttons[1].GetComponent<Image>()!.Color);
        Assert.Equal(w.UI.buttonNormalColor, buttons[0].GetComponent<Image>()!.Color);
        // Choosing a weapon also closes the panel, which is why it is opened again before the
        // Laser can be clicked.
        Assert.False(w.UI.weapons_container!.ActiveSelf);

        Open(w, "weapons_btn");
        // Uses a button found before the panel closed, so closing and reopening must keep the same
        // nodes. No extra time is run: the alert has to show in the frame that handles the click.
        w.Click(buttons[2]);
        Assert.Equal(100, w.GM.coins);
        Assert.True(w.UI.popups_screen!.Node.ActiveSelf);
        Assert.Equal("NOT ENOUGH COINS", Label(w.Widget("popups_screen/popup_msg"), "title"));
        // The coin store sells packs, so the alert offers it.
        Assert.Equal("GET COINS", Label(w.Widget("popups_screen/popup_msg"), "action_btn/text"));
    }

    [Theory]
    // power level before, price shown, level after, armor line in the popup
    [InlineData(1, 2000, 2, true)]
    [InlineData(2, 3000, 3, false)]
    public void A_level_up_costs_the_next_level_times_the_base_price_and_says_what_it_gives(int level, int price, int after, bool armor)
    {
        // The price is (level + 1) times the base cost: 2 x 1000 = 2000 from level 1 and 3 x 1000
        // = 3000 from level 2. 5000 coins cover either row, so money never decides the outcome.
        var w = OpenShop(5000, w =>
        {
            w.UI.powerLevelCost = 1000;
            // The level is set on the live ship as well as in the preferences, so both agree when
            // the shop works out the price.
            w.GM.player!.powerLevel = level;
        }, p => p.SetInt("powerLevel", level));
        // An open popup could take the click meant for the level-up button.
        w.UI.HidePopups();
        var panel = w.UI.powerLevel_container!;
        Assert.Equal(price.ToString(), Label(panel, "cost/text"));
        w.Click(panel.Find("levelup_btn")!);
        Assert.Equal(after, w.GM.player!.powerLevel);
        Assert.Equal(5000 - price, w.GM.coins);
        // The new level is stored at once, without waiting for the level to start.
        Assert.Equal(after, w.Engine.Prefs.GetInt("powerLevel", 0));
        var text = Label(w.Widget("popups_screen/popup_msg"), "text");
        Assert.StartsWith("<b><size='52'>LEVEL: " + after + "</size></b>\n\n", text);
        Assert.Equal(armor, text.Contains("<b>ARMOR +1</b>"));
        Assert.EndsWith("\nWEAPONS & POWERS\n<b>INCREASED PERMANENTLY!</b>\n", text);
        // The label moves on to the following price straight away: after reaching level 2 it reads
        // 3000, after level 3 it reads 4000.
        Assert.Equal((after + 1) * 1000, int.Parse(Label(panel, "cost/text")));
    }

    [Fact]
    public void At_the_top_power_level_the_level_up_is_not_offered()
    {
        // With 100000 coins a missing button cannot be put down to the price; only the stored
        // level 5 explains it.
        var w = OpenShop(100000, null, p => p.SetInt("powerLevel", 5));
        Assert.False(w.UI.powerLevel_container!.Find("levelup_btn")!.ActiveSelf);
        Assert.False(w.UI.powerLevel_container.Find("cost")!.ActiveSelf);
    }

    /// <summary>
    /// A setUp callback for OpenShop: one free ship, one at 500 and one at 900, sharing a mesh and
    /// material. Tests choose their coins around these prices, so changing one changes their sums.
    /// </summary>
    private static void ThreeShips(UiWorld w)
    {
        var mesh = Primitives.Cube();
        var mat = new Material(Color.White);
        w.UI.ships.Clear();
        w.UI.ships.AddRange([
            new Ship { name = PlayerData.DefaultShip, model = mesh, material = mat, color = Color.White, cost = 0 },
            new Ship { name = "Dart", model = mesh, material = mat, color = Color.Blue, cost = 500 },
            new Ship { name = "Manta", model = mesh, material = mat, color = Color.Green, cost = 900 }]);
    }

    [Fact]
    public void The_carousel_wraps_round_and_a_ship_bought_is_owned_stored_and_ready_to_fly()
    {
        var w = OpenShop(600, ThreeShips);
        Assert.Equal(0, w.UI.GetShipIndex());
        var back = w.UI.ships_container!.Find("back_play")!;
        // back_play shows only while the ship in front is owned: on for the free ship, off at the
        // Dart, on again once the Dart is bought.
        Assert.True(back.ActiveSelf);
        w.Click(w.UI.ships_container.Find("prevModels_btn")!);
        // Stepping back from index 0 wraps to the last of three ships, and stepping on from 2
        // wraps to 0. The next step then lands on the Dart at index 1.
        Assert.Equal(2, w.UI.GetShipIndex());
        w.Click(w.UI.ships_container.Find("nextModels_btn")!);
        Assert.Equal(0, w.UI.GetShipIndex());
        w.Click(w.UI.ships_container.Find("nextModels_btn")!);
        w.RunFor(0.5f);
        Assert.False(back.ActiveSelf);
        Assert.Equal(Color.Blue, w.UI.playerColor);

        var dart = w.UI.ships_container.Find("models")!.Children[1];
        w.Click(dart);
        // 600 coins less 500; the same amount floats up as the "-500" popup.
        Assert.Equal(100, w.GM.coins);
        Assert.Equal("-500", w.UI.LastPopup);
        Assert.False(dart.Find("cost")!.ActiveSelf);
        Assert.Contains("Dart", w.GM.unlockedShips);
        // Ownership is checked in the stored string as well as in the live collection, since only
        // the stored one outlasts the scene.
        Assert.Contains("Dart", w.Engine.Prefs.GetString("unlockedShips", ""));
        Assert.True(back.ActiveSelf);

        // Owned now: touching it paints the ship, stores the choice and starts the level.
        w.RunFor(0.5f);
        // Button names count from 1 and the colour table from 0, so "color_btn 6" is Colors[5].
        w.Click(w.UI.Node.Find("shop_screen/colors/color_btn 6")!);
        w.RunFor(0.4f);
        w.Click(dart);
        Assert.Equal(1, w.Engine.Prefs.GetInt("shipsIndex", 0));
        Assert.Equal(ShopContent.Colors[5].ToHtmlRgb(), w.Engine.Prefs.GetString("shipColor", ""));
        Assert.Equal(ShopContent.Colors[5], w.GM.player!.initColor);
        w.RunFor(0.5f);
        // The ship is ready only after the short run above, not necessarily in the frame of the
        // click.
        Assert.True(w.GM.player.ready);
    }

    [Fact]
    public void An_unaffordable_ship_alerts_once_while_the_alert_runs_and_buys_nothing()
    {
        // 100 coins against the Dart's 500, so neither click can buy it.
        var w = OpenShop(100, ThreeShips);
        w.Click(w.UI.ships_container!.Find("nextModels_btn")!);
        w.RunFor(0.5f);
        var dart = w.UI.ships_container.Find("models")!.Children[1];
        w.Click(dart);
        // Hiding the popup does not end the alert. The second click comes a frame later, while it
        // still runs, and must not bring the popup back.
        w.UI.HidePopups();
        w.Click(dart);
        Assert.False(w.UI.popups_screen!.Node.ActiveSelf);
        Assert.Equal(100, w.GM.coins);
        Assert.DoesNotContain("Dart", w.GM.unlockedShips);
    }

    [Fact]
    public void A_stored_red_paints_the_stored_ship_when_the_shop_opens()
    {
        var w = OpenShop(0, ThreeShips, p =>
        {
            // The stored colour has to win over the ship's own: index 2 is the green Manta, yet
            // both its material and the shop's player colour come out as (1, 0, 0, 1).
            p.SetString("shipColor", "#FF0000");
            p.SetInt("shipsIndex", 2);
        });
        Assert.Equal(2, w.UI.GetShipIndex());
        var model = w.UI.ships_container!.Find("models")!.Children[2].Find("model")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Color(1, 0, 0, 1), model.Material.Color);
        Assert.Equal(new Color(1, 0, 0, 1), w.UI.playerColor);
    }

    [Fact]
    public void The_free_upgrades_give_one_power_and_one_weapon_past_the_first_without_changing_prices()
    {
        var w = OpenShop(0);
        // ToArray takes the prices now. A lazy query would read them again at the comparison and
        // match whatever they had become.
        int[] powerCosts = w.UI.powers.Select(p => p.cost).ToArray();
        // Calls the reward handler directly, so no video has to be played. Interactions stay
        // blocked while the upgrades are handed out and are free again within the 2 s run.
        w.UI.OnRewardComplete("upgrades");
        Assert.True(w.UI.blockInteractions);
        w.RunFor(2f);
        Assert.False(w.UI.blockInteractions);
        var ship = w.GM.player!;
        Assert.True(ship.hasShield || ship.hasMagnet || ship.hasCharge || ship.hasBomb || ship.hasDeflect);
        // The first weapon is left out because the ship starts with it, so finding it would prove
        // nothing about the reward.
        Assert.Contains(ship.activeWeapons, a => w.UI.weapons.Skip(1).Any(i => i.name == a.name));
        Assert.Equal(powerCosts, w.UI.powers.Select(p => p.cost));
        Assert.False(w.UI.video_upgrades!.ActiveSelf);
    }
}
