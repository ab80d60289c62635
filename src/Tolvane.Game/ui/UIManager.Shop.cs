/*
 * Runs the shop. UpdateShop builds the item buttons and the ship carousel from the powers, weapons
 * and ships lists, and the click handlers find a button's entry by its place among its siblings,
 * so child order must match list order. Priced items go through ShopItemClicked, ConfirmPurchase
 * and BuyShopItem, which share selectedShopItem and clickedShopItem, while level-ups and ships are
 * paid for without that popup. shipsIndex and playerColor hold the carousel's current choice,
 * which reaches the preferences when an owned ship is clicked.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

// The shop on the level-start screen and over the level-complete screen: powers and weapons that
// last for the run, level-ups of the ship that last for good, and the ships with their colours.
public sealed partial class UIManager
{
    /// <summary>The coin store has packs to sell: without any, its "+" and "GET COINS" stay hidden.</summary>
    public bool coinStoreOffered;

    /// <summary>Coins spent in the shop and things bought since the scene loaded, for the run's figures.</summary>
    public int coinsSpent, purchases;

    /// <summary>
    /// May be null. UpdateShop calls its Rebuild once the carousel's models have been replaced,
    /// because the earlier copies are destroyed by then.
    /// </summary>
    public ShipShowcase? shipShowcase;

    /// <summary>
    /// Where a fan's MaxAngle ends up: ToggleShopScreenPanel winds it from 0 to this over half a
    /// second.
    /// </summary>
    public const float MaxPanelAngle = 250f;

    // Where the shop's row of buttons and its fans sit: below START on the level-start screen, and
    // either side of the rank badge over the level-complete screen, where the carousel is not offered.
    public const float ShopRowStartY = -690, ShopFanStartY = -250, ShopRowResultsY = 130, ShopFanResultsY = -200;

    /// <summary>
    /// Sets every position outright for either layout, so it can run again at any time and in any
    /// order. ToggleShopScreen picks the layout from the game state each time the shop opens.
    /// </summary>
    private void ArrangeShop(bool overResults)
    {
        coins_panel?.Find("iap_btn")?.SetActive(coinStoreOffered);
        ships_container?.SetActive(!overResults);
        ShopWidget("colors")?.SetActive(!overResults);
        SetAnchored(ShopWidget("container"), new Vector2(0, overResults ? ShopRowResultsY : ShopRowStartY), 1f);
        // Over the results the two buttons stand clear of the rank badge's ring (125 units from the middle).
        SetAnchored(ShopWidget("container/weapons_btn"), new Vector2(overResults ? -430 : -360, 0), overResults ? 0.75f : 1f);
        SetAnchored(ShopWidget("container/powers_btn"), new Vector2(overResults ? -232 : 360, 0), overResults ? 0.75f : 1f);
        SetAnchored(powerLevel_container, new Vector2(overResults ? 330 : 0, 0), overResults ? 0.85f : 1f);
        float fanY = overResults ? ShopFanResultsY : ShopFanStartY;
        // Only Y differs between the two layouts; the fans keep their X and Z.
        if (powers_container != null) powers_container.LocalPosition = powers_container.LocalPosition with { Y = fanY };
        if (weapons_container != null) weapons_container.LocalPosition = weapons_container.LocalPosition with { Y = fanY };
    }

    /// <summary>
    /// Places a widget by its local position, keeping its Z, and scales it in X and Y only. A null
    /// node is passed over, so a shop without some of the widgets still works.
    /// </summary>
    private static void SetAnchored(Node? node, Vector2 at, float scale)
    {
        if (node == null) return;
        node.LocalPosition = new Vector3(at.X, at.Y, node.LocalPosition.Z);
        node.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>
    /// Paths are relative to the shop screen's node. The result is null when there is no shop
    /// screen, so callers have to allow for that.
    /// </summary>
    private Node? ShopWidget(string path) => shop_screen?.Node.Find(path);

    // ------------------------------------------------------------------ building

    /// <summary>Fills the shop from the scene's lists: item buttons, the ship carousel and the stored choice.</summary>
    public void UpdateShop()
    {
        ArrangeShop(false);
        int balance = GM?.coins ?? 0;
        // A shop built anew judges its alerts anew.
        ShopWidget("container/powers_btn/alert")?.SetActive(true);
        // The alerts are switched on only here; the rest of the shop's code just hides them, so
        // without this a hidden alert would never return.
        ShopWidget("container/weapons_btn/alert")?.SetActive(true);

        if (powers_container != null)
        {
            ClearChildren(powers_container);
            // Lowest price so far, starting from a ceiling. With powers at 300 and 500 it ends at
            // 300, so a balance of 200 hides the alert and 300 keeps it.
            int lowest = 10000;
            foreach (var power in powers)
            {
                AddItemButton(powers_container, power);
                lowest = Math.Min(lowest, power.cost);
            }
            powers_container.SetActive(false);
            if (balance < lowest) ShopWidget("container/powers_btn/alert")?.SetActive(false);
        }

        if (weapons_container != null)
        {
            ClearChildren(weapons_container);
            // Locked weapons leave the list itself, before any button is made. Merely skipping
            // them in the loop would shift the buttons against the list, and ItemOf would return
            // the wrong weapon.
            weapons.RemoveAll(w => w.locked);
            int lowest = 10000;
            Node? first = null;
            foreach (var weapon in weapons)
            {
                var b = AddItemButton(weapons_container, weapon);
                first ??= b;
                // Free weapons are left out: a price of 0 would become the lowest, and no balance
                // from zero up could then hide the alert.
                if (weapon.cost != 0) lowest = Math.Min(lowest, weapon.cost);
            }
            weapons_container.SetActive(false);
            // The first weapon starts as the active one. Passing true keeps this from toggling the
            // panel, moving the icon or hiding the alert.
            if (first != null) ActivateShopItem(first, true);
            if (balance < lowest) ShopWidget("container/weapons_btn/alert")?.SetActive(false);
        }

        var models = ships_container?.Find("models");
        if (models != null && ui_ship != null)
        {
            ClearChildren(models);
            var owned = GM?.unlockedShips;
            for (int i = 0; i < ships.Count; i++)
            {
                var ship = ships[i];
                var copy = Scene!.Instantiate(ui_ship, new Vector3(i * shipOffsetX, 0, 0), Quaternion.Identity, models);
                copy.Name = ui_ship.Name;
                // Ship i stands i offsets to the right in the container's own space, so
                // UpdateShips can centre it by moving the container the same distance left. With
                // an offset of 10, ship 2 stands at 20 and the container moves to -20.
                copy.LocalPosition = new Vector3(i * shipOffsetX, 0, 0);
                if (ModelRenderer(copy) is { } r)
                {
                    r.Mesh = ship.model;
                    // The ship's own material goes on before the colour, so that the colour lands
                    // on the material that is shown.
                    if (ship.material != null) r.SharedMaterial = ship.material;
                    r.Material.Color = ship.color;
                }
                SetText(copy, "cost/text", ship.cost.ToString(CultureInfo.InvariantCulture));
                SetText(copy, "name", ship.name.ToUpperInvariant());
                // This decides only which tag is shown. ShipClicked looks at unlockedShips alone,
                // so a ship priced 0 that is not in the list is first unlocked there for 0 coins.
                bool free = ship.cost <= 0 || (owned?.Contains(ship.name) ?? false);
                copy.Find("cost")?.SetActive(!free);
                copy.Find("owned")?.SetActive(free);
            }
            shipShowcase?.Rebuild();
        }

        var prefs = Engine.Prefs;
        // The stored index may come from a longer list: 7 with four ships becomes 3. The empty
        // list is handled apart because Math.Clamp throws when its upper bound, here -1, is below
        // the lower one.
        shipsIndex = ships.Count == 0 ? 0 : Math.Clamp(prefs.GetInt(PlayerData.ShipsIndex, 0), 0, ships.Count - 1);
        string stored = prefs.GetString(PlayerData.ShipColor, "");
        if (stored.Length > 0 && Color.TryParseHtml(stored, out var c))
        {
            playerColor = c;
            // The stored colour has to be on the model before UpdateShips runs, since that reads
            // playerColor back from the model's material.
            if (ShipModel(shipsIndex) is { } r) r.Material.Color = c;
        }
        // A step of 0 keeps the index and only refreshes the slide, the spin, the title and the
        // play button.
        UpdateShips(0);
        DressStoredShip();
    }

    /// <summary>The ship flies as the player last chose it, also when START is pressed instead of the ship.</summary>
    private void DressStoredShip()
    {
        if (GM?.player is not { } player || shipsIndex >= ships.Count) return;
        var ship = ships[shipsIndex];
        // The carousel may have been left on a ship the player does not own; such a ship is not
        // put on.
        if (!(GM.unlockedShips?.Contains(ship.name) ?? false)) return;
        // No stored colour together with index 0 means no choice has been stored, so the player
        // keeps the skin it has.
        if (Engine.Prefs.GetString(PlayerData.ShipColor, "").Length == 0 && shipsIndex == 0) return;
        player.SetSkin(ship.model, ship.material, playerColor, false);
    }

    /// <summary>
    /// The button holds no reference to its item. ItemOf finds it by sibling index, so buttons must
    /// be added in list order. ui_shopItem must be set whenever there is an item to show.
    /// </summary>
    private Node AddItemButton(Node panel, ShopItem item)
    {
        var b = Scene!.Instantiate(ui_shopItem!, panel);
        b.Name = "ui_shopItem";
        if (b.Find("icon")?.GetComponent<Image>() is { } icon) icon.Sprite = item.icon;
        SetText(b, "cost/text", item.cost.ToString(CultureInfo.InvariantCulture));
        SetText(b, "name", item.name.ToUpperInvariant());
        if (b.GetComponent<Image>() is { } bg) bg.Color = buttonNormalColor;
        return b;
    }

    private void ClearChildren(Node parent)
    {
        var children = parent.Children;
        // Counting down keeps the remaining indices valid while children are being detached.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            // Gone at once: the new buttons are counted by their places among their siblings.
            c.SetParent(null);
            Destroy(c);
        }
    }

    // ------------------------------------------------------------------ screens and panels

    public void ToggleShopScreen(bool state)
    {
        SetActive(shop_screen, state);
        coins_panel?.SetActive(state);
        if (state)
        {
            // The level may have been completed since the shop was built, and the balance or power
            // level may have changed, so layout, level and alerts are all brought up to date on
            // opening.
            ArrangeShop(GM?.gameState == GameState.LevelComplete);
            UpdatePowerLevel();
            UpdateShopAlerts();
        }
        if (state && shop_screen?.Node is { } s)
        {
            s.KillTweens();
            // From() animates towards the current scale, so it must be back at one first;
            // reopening in mid-animation would otherwise leave the shop too small.
            s.LocalScale = Vector3.One;
            s.TweenScale(0f, 0.5f).From().SetEase(Ease.OutBack);
        }
    }

    /// <summary>
    /// Toggles panel t and closes the other one; null closes whatever is open. With the powers
    /// open, a call for the weapons shrinks the powers away and opens the weapons, and a second
    /// call for the weapons hides them at once. The overlay and the dimmed widgets follow whether t
    /// ends up open.
    /// </summary>
    public void ToggleShopScreenPanel(Node? t)
    {
        var tweens = Engine.Tweens;
        foreach (var panel in Panels)
        {
            if (panel == null || panel == t || !panel.ActiveSelf) continue;
            var p = panel;
            p.KillTweens();
            // The panel stays active until it has shrunk to nothing; switching it off at once
            // would cut the animation short.
            p.TweenScale(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => p.SetActive(false));
        }
        if (t != null)
        {
            t.KillTweens();
            t.SetActive(!t.ActiveSelf);
        }
        var overlay = ShopWidget("shop_overlay")?.GetComponent<Image>();
        if (t == null || !t.ActiveSelf)
        {
            FadeGroup(powerLevel_container, 1f, true);
            FadeGroup(video_upgrades, 1f, true);
            if (overlay != null)
            {
                var o = overlay;
                tweens.Kill(o);
                // The overlay image is disabled only after it has faded out.
                tweens.TweenAlpha(o, 0f, 0.3f).OnComplete(() => o.Enabled = false);
            }
            return;
        }
        // An earlier close may have left any scale behind, so growth starts from zero explicitly.
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.3f).SetEase(Ease.OutSine);
        if (t.GetComponent<RadialLayoutGroup>() is { } radial)
        {
            radial.MaxAngle = 0;
            radial.Apply();
            // Changing MaxAngle alone is not relied on to move the buttons: Apply follows each
            // step, which makes the fan unfold.
            tweens.To(() => radial.MaxAngle, a => { radial.MaxAngle = a; radial.Apply(); }, MaxPanelAngle, 0.5f, t).SetEase(Ease.OutSine);
        }
        FadeGroup(powerLevel_container, 0.1f, false);
        FadeGroup(video_upgrades, 0.1f, false);
        if (overlay != null)
        {
            // Ends a fade-out still running, whose completion would otherwise disable the overlay
            // while the panel is open.
            tweens.Kill(overlay);
            overlay.Enabled = true;
            tweens.TweenAlpha(overlay, 0.7f, 0.3f);
        }
    }

    /// <summary>
    /// Built on first use and then kept, so both containers must be assigned before the first
    /// toggle; a container replaced later would not be noticed. Null entries are skipped by the
    /// caller.
    /// </summary>
    private Node?[] Panels => _panels ??= [powers_container, weapons_container];
    private Node?[]? _panels;

    /// <summary>
    /// Input is switched at once while the alpha takes 0.3 seconds, so a widget that is fading out
    /// already ignores clicks.
    /// </summary>
    private void FadeGroup(Node? node, float alpha, bool interactable)
    {
        if (node == null) return;
        var g = Group(node);
        g.Interactable = interactable;
        g.BlocksRaycasts = interactable;
        Engine.Tweens.Kill(g);
        Engine.Tweens.TweenAlpha(g, alpha, 0.3f);
    }

    // ------------------------------------------------------------------ powers and weapons

    private ShopItem? ItemOf(Node button)
    {
        // A button outside the weapons panel is looked up among the powers. The third weapon
        // button has index 2 and gives weapons[2]; an index beyond the list gives null.
        var list = button.Parent == weapons_container ? weapons : powers;
        int i = button.SiblingIndex;
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    /// <summary>
    /// A cost of 0 means free or already bought, so the item is enabled without asking. A balance
    /// equal to the price is enough to buy: 300 coins and a price of 300 open the confirmation.
    /// Anything less only raises the alert.
    /// </summary>
    public void ShopItemClicked(Node button)
    {
        var item = ItemOf(button);
        if (item == null) return;
        int balance = GM?.coins ?? 0;
        if (item.cost == 0)
        {
            ActivateShopItem(button, false);
            GM?.player?.EnableUpgrade(item.name);
        }
        else if (balance >= item.cost)
        {
            // No coins are taken yet. BuyShopItem reads these two fields when the player confirms.
            selectedShopItem = item;
            clickedShopItem = button;
            ConfirmPurchase();
        }
        else if (!AlertRunning)
        {
            if (button.Find("icon") is { } icon)
            {
                var at = icon.LocalPosition;
                icon.KillTweens();
                // The hop starts 30 above the current place and returns to it, so the icon is
                // first put back to its resting height of 0.
                icon.LocalPosition = at with { Y = 0 };
                icon.TweenLocalMoveY(30f, 0.3f).SetRelative().From().SetEase(Ease.InSine);
            }
            FlashRed(button.Find("cost/text")?.GetComponent<Text>());
            CoinsAlert();
        }
    }

    /// <summary>While the coin counter still shows an alert, further unaffordable clicks are ignored.</summary>
    private bool AlertRunning => coins_shop != null && Engine.Tweens.IsTweening(coins_shop.Node);

    /// <summary>
    /// Starts at the danger colour and fades back to the colour the label has at the call. The
    /// label is also the tween's target, which is how Kill finds it.
    /// </summary>
    private void FlashRed(Text? label)
    {
        if (label == null) return;
        var back = label.Color;
        Engine.Tweens.Kill(label);
        label.Color = back;
        Engine.Tweens.To(() => label.Color, c => label.Color = c, UiStyle.Danger, 0.3f, label).From();
    }

    public const string CoinSign = "\u00A9";

    /// <summary>Asks before a power or weapon is bought.</summary>
    public void ConfirmPurchase()
    {
        // Only fills and shows the popup; the item stays in selectedShopItem until BuyShopItem
        // takes it.
        var item = selectedShopItem;
        if (item == null) return;
        ShowPopup("popup_confirm", 100);
        var popup = popups_screen?.Node.Find("popup_confirm");
        if (popup == null) return;
        SetText(popup, "info_txt", ConfirmText(item));
        if (popup.Find("icon/image")?.GetComponent<Image>() is { } image) image.Sprite = item.icon;
    }

    /// <summary>
    /// Builds the popup's rich text from the item alone, with the price as plain invariant digits
    /// followed by CoinSign.
    /// </summary>
    public static string ConfirmText(ShopItem item) =>
        "<b><size='52'>" + item.name + "</size></b>" + "\n" + item.description + "\n<size='32'>(lost upon death)</size>" +
        "\n\nBuy for <b><size='52'>" + item.cost.ToString(CultureInfo.InvariantCulture) + "</size><color='#FFCB14'>" + CoinSign + "</color></b> ?";

    /// <summary>The confirmation's BUY: pays, marks the item owned and gives it to the ship.</summary>
    public void BuyShopItem()
    {
        var item = selectedShopItem;
        var gm = GM;
        if (item == null || gm == null || clickedShopItem == null) return;
        // The balance may have changed while the popup was open.
        if (item.cost == 0 || gm.coins < item.cost)
        {
            HidePopups();
            // A cost of 0 means there is nothing left to pay for, so the popup just closes; only a
            // short balance raises the alert.
            if (item.cost != 0) CoinsAlert();
            return;
        }
        int cost = item.cost;
        gm.GiveCoins(-cost);
        coinsSpent += cost;
        purchases++;
        ActivateShopItem(clickedShopItem, false);
        gm.player?.EnableUpgrade(item.name);
        video_upgrades?.SetActive(false);
        // Zero is the mark of ownership: later clicks on a bought weapon select it for free. It
        // has to be set before UpdateShopAlerts, which leaves out items costing 0.
        item.cost = 0;
        HidePopups();
        UpdateCoins();
        UpdateShopAlerts();
        // With nothing selected, another BUY returns at the top and cannot charge twice.
        selectedShopItem = null;
    }

    /// <summary>The panel buttons' alerts stay only while something in them is affordable.</summary>
    public void UpdateShopAlerts()
    {
        int balance = GM?.coins ?? 0;
        SetAlert("container/powers_btn/alert", powers, balance);
        SetAlert("container/weapons_btn/alert", weapons, balance);
    }

    /// <summary>
    /// Can hide an alert but not show one. With costs of 0, 300 and 500, a balance of 299 hides it
    /// and 300 leaves it as it is.
    /// </summary>
    private void SetAlert(string path, List<ShopItem> items, int balance)
    {
        var alert = ShopWidget(path);
        if (alert == null) return;
        bool any = false;
        foreach (var item in items) if (item.cost != 0 && item.cost <= balance) any = true;
        if (!any) alert.SetActive(false);
    }

    /// <summary>
    /// Changes only how the shop looks; paying and enabling the upgrade on the ship are left to the
    /// caller. noUpdate is for the first build, when no panel is open and nothing has been chosen.
    /// </summary>
    public void ActivateShopItem(Node go, bool noUpdate)
    {
        var tweens = Engine.Tweens;
        if (go.Parent == powers_container)
        {
            // A power is taken once, so its button stops responding. Weapon buttons stay
            // clickable, which lets the player switch between owned ones.
            if (go.GetComponent<Selectable>() is { } s) s.Interactable = false;
            if (go.GetComponent<Image>() is { } img) img.Color = buttonDisabledColor;
            ShopWidget("container/powers_btn/alert")?.SetActive(false);
        }
        else if (go.Parent == weapons_container && weapons_container != null)
        {
            // All weapons go back to the normal colour before the chosen one is marked, so no more
            // than one looks active.
            foreach (var b in weapons_container.Children)
                if (b.GetComponent<Image>() is { } img) img.Color = buttonNormalColor;
            if (go.GetComponent<Image>() is { } mine) mine.Color = activeWeaponColor;
            if (!noUpdate)
            {
                if (ShopWidget("container/weapons_btn/icon") is { } shown)
                {
                    if (shown.GetComponent<Image>() is { } si && go.Find("icon")?.GetComponent<Image>() is { } gi) si.Sprite = gi.Sprite;
                    // It flies from the chosen button to its place on the panel button.
                    shown.KillTweens(true);
                    // Read only after the previous flight has been ended; a position taken in
                    // mid-flight would become the icon's new resting place.
                    var home = shown.LocalPosition;
                    // CanvasPoint answers in scene units, while local positions are in interface
                    // units, hence the multiplication. A button 3 scene units left of the icon
                    // gives an X of -3 times UiUnitsPerWorldUnit.
                    var from = (CanvasPoint(go) - CanvasPoint(shown)) * UiUnitsPerWorldUnit;
                    shown.LocalPosition = home + new Vector3(from.X, from.Y, 0);
                    shown.TweenLocalMove(home, 0.3f).SetEase(Ease.OutCirc);
                }
                // The panel is open when one of its buttons is clicked, so this toggle closes it.
                // During the build it is hidden, and the same call would open it.
                ToggleShopScreenPanel(weapons_container);
                ShopWidget("container/weapons_btn/alert")?.SetActive(false);
            }
        }
        go.Find("cost")?.SetActive(false);
        if (go.Find("icon") is { } icon)
        {
            icon.KillTweens();
            icon.TweenLocalMoveY(0f, 0.3f).SetEase(Ease.OutBack);
        }
        PlayUiSound(upgradeSound);
    }

    // ------------------------------------------------------------------ power level

    public int LevelUpPrice => powerLevelCost * ((GM?.player?.powerLevel ?? 0) + 1);

    public void UpdatePowerLevel()
    {
        var ship = GM?.player;
        var panel = powerLevel_container;
        if (ship == null || panel == null) return;
        bool more = ship.powerLevel < ship.maxPowerLevel;
        panel.Find("levelup_btn")?.SetActive(more);
        panel.Find("cost")?.SetActive(more);
        // The price rises by powerLevelCost with each level: at a cost of 100 and level 2, the
        // next level costs 100 * 3 = 300.
        if (more) SetText(panel, "cost/text", LevelUpPrice.ToString(CultureInfo.InvariantCulture));
        SetText(panel, "level_text", "POWER LEVEL " + ship.powerLevel.ToString(CultureInfo.InvariantCulture) + " / " + ship.maxPowerLevel.ToString(CultureInfo.InvariantCulture));
        if (panel.Find("level_bar/bar") is { } bar)
        {
            // The cast avoids integer division, which would show an empty bar until the last
            // level: 3 of 12 fills 0.25. A maximum of 0 gives an empty bar instead of a division
            // by zero.
            if (bar.GetComponent<Image>() is { } fill) fill.FillAmount = ship.maxPowerLevel > 0 ? ship.powerLevel / (float)ship.maxPowerLevel : 0;
            bar.KillTweens();
            bar.LocalScale = Vector3.One;
            bar.TweenScale(1.2f, 0.5f).From();
        }
    }

    /// <summary>The level-up button: pays the price of the next level, or says the balance is too small.</summary>
    public void LevelUp()
    {
        var gm = GM;
        if (gm?.player is not { } ship || ship.powerLevel >= ship.maxPowerLevel) return;
        // Read before BuyLevelUp, which raises the level and with it the price.
        int price = LevelUpPrice;
        if (gm.coins < price)
        {
            CoinsAlert();
            return;
        }
        gm.GiveCoins(-price);
        coinsSpent += price;
        purchases++;
        UpdateCoins();
        // Runs after payment, so the save and the reported balance in it come after the coins are
        // gone.
        BuyLevelUp();
    }

    /// <summary>
    /// Takes no coins itself; LevelUp charges before calling it. The ship's level is raised first,
    /// because the save, the panel and the popup text all follow from the new level.
    /// </summary>
    public void BuyLevelUp()
    {
        var gm = GM;
        if (gm?.player is not { } ship) return;
        ship.LevelUp();
        gm.SavePlayerData();
        UpdatePowerLevel();
        UpdateShopAlerts();
        AnalyticsManager.ShopItem("power_level_up", gm.coins, "shop", "upgrade");
        if (levelupFX != null && powerLevel_container is { } pc && CanvasNode is { } canvasNode)
            PlaceOver(Instantiate(levelupFX, canvasNode), pc, -1f);
        PopupMsg("LEVEL UP", LevelUpText(ship.powerLevel), "COOL!", 80);
    }

    /// <summary>
    /// Takes the level just reached. Even levels add the armour line: 4 shows it, while 5 leaves
    /// that line blank.
    /// </summary>
    public static string LevelUpText(int level) =>
        "<b><size='52'>LEVEL: " + level.ToString(CultureInfo.InvariantCulture) + "</size></b>\n\n" +
        (level % 2 == 0 ? "<b>ARMOR +1</b>" : "") + "\nWEAPONS & POWERS\n<b>INCREASED PERMANENTLY!</b>\n";

    // ------------------------------------------------------------------ ships

    public int GetShipIndex() => shipsIndex;

    private static MeshRenderer? ModelRenderer(Node instance) => instance.Find("model")?.GetComponent<MeshRenderer>();

    /// <summary>
    /// Checked against the carousel's children, not the ships list, so it gives null before the
    /// carousel is built or when the copy has no model renderer.
    /// </summary>
    private MeshRenderer? ShipModel(int index)
    {
        var models = ships_container?.Find("models");
        if (models == null || index < 0 || index >= models.Children.Count) return null;
        return ModelRenderer(models.Children[index]);
    }

    /// <summary>
    /// Moves the carousel by dir and wraps round: with four ships, +1 from index 3 gives 0 and -1
    /// from index 0 gives 3. It also takes playerColor from the ship now shown.
    /// </summary>
    public void UpdateShips(int dir)
    {
        var models = ships_container?.Find("models");
        if (models == null || ships.Count == 0) return;
        if (ShipModel(shipsIndex)?.Node is { } old)
        {
            // The endless spin has to be stopped by hand. With a step of 0 the old and new model
            // are the same, and a second spin would pile up on the first.
            old.KillTweens();
            old.LocalRotation = Quaternion.Identity;
        }
        shipsIndex += dir;
        if (shipsIndex < 0) shipsIndex = ships.Count - 1;
        else if (shipsIndex >= ships.Count) shipsIndex = 0;

        models.KillTweens();
        // Cancels the offset UpdateShop gave the chosen ship, bringing it to the container's
        // origin.
        models.TweenLocalMoveX(-(shipOffsetX * shipsIndex), 0.3f).SetEase(Ease.InOutSine);
        var model = ShipModel(shipsIndex);
        if (model != null)
        {
            // One full turn every three seconds without end; each loop carries on from the angle
            // where the last one stopped.
            model.Node.TweenLocalRotate(new Vector3(0, 360, 0), 3f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            playerColor = model.Material.Color;
        }
        var ship = ships[shipsIndex];
        SetText(ships_container!, "title/name", ship.name.ToUpperInvariant());
        if (ships_container!.Find("back_play") is { } play)
        {
            bool owned = GM?.unlockedShips?.Contains(ship.name) ?? false;
            // Only an owned ship can be played. The pop-in runs just when the button was hidden,
            // so browsing from one owned ship to another does not replay it.
            if (!owned) play.SetActive(false);
            else if (!play.ActiveSelf)
            {
                play.SetActive(true);
                play.KillTweens();
                play.LocalScale = Vector3.One;
                play.TweenScale(0f, 0.3f).From().SetEase(Ease.OutBack);
            }
        }
    }

    public void ShipClicked(Node instance)
    {
        var gm = GM;
        int i = instance.SiblingIndex;
        if (gm == null || i < 0 || i >= ships.Count) return;
        var ship = ships[i];
        if (gm.unlockedShips.Contains(ship.name))
        {
            var prefs = Engine.Prefs;
            // UpdateShop and DressStoredShip read these two keys back, so the colour has to be
            // written in a form Color.TryParseHtml accepts.
            prefs.SetInt(PlayerData.ShipsIndex, shipsIndex);
            prefs.SetString(PlayerData.ShipColor, playerColor.ToHtmlRgb());
            gm.player?.SetSkin(ship.model, ship.material, playerColor, false);
            LevelStart();
        }
        else if (gm.coins >= ship.cost)
        {
            // Buying neither puts the ship on nor starts the level; the next click on it, now that
            // it is owned, does both.
            gm.GiveCoins(-ship.cost);
            coinsSpent += ship.cost;
            purchases++;
            UpdateCoins();
            var tag = instance.Find("cost");
            tag?.SetActive(false);
            instance.Find("owned")?.SetActive(true);
            PlayUiSound(upgradeSound);
            // The text rises from the price tag, or from the ship itself when it has no tag.
            PopupText("-" + ship.cost.ToString(CultureInfo.InvariantCulture), CanvasPoint(tag ?? instance) + new Vector3(0, 1.5f, 0), 1f, "#FFFFFF", 1, 1, true);
            if (!gm.unlockedShips.Contains(ship.name))
            {
                gm.unlockedShips.Add(ship.name);
                // Saved after both the payment and the unlocking. The refresh that follows finds
                // the ship owned and can show the play button.
                gm.SavePlayerData();
                UpdateShips(0);
                AnalyticsManager.ShopItem(ship.name, gm.coins, "shop", "ship");
            }
        }
        else if (!AlertRunning)
        {
            FlashRed(instance.Find("cost/text")?.GetComponent<Text>());
            CoinsAlert();
        }
    }

    /// <summary>Where a widget sits in the interface plane, in the scene units popup texts are placed in.</summary>
    private Vector3 CanvasPoint(Node widget)
    {
        if (canvas == null || widget.GetComponent<RectTransform>() is not { } rt) return Vector3.Zero;
        // Subtracting half the canvas size moves the origin to the middle: on a canvas 1920 wide,
        // X 1160 becomes 200 before the division into scene units. Without a canvas or a
        // RectTransform the method answers zero, which is that middle.
        var p = canvas.ScreenToCanvas(rt.ScreenCenter) - canvas.Size * 0.5f;
        return new Vector3(p.X / UiUnitsPerWorldUnit, p.Y / UiUnitsPerWorldUnit, 0);
    }

    public void ColorClicked(Node button)
    {
        if (button.GetComponent<Image>() is not { } img) return;
        // The choice counts at once, while the model blends towards it over 0.3 seconds. It is not
        // stored until an owned ship is clicked.
        playerColor = img.Color;
        if (ShipModel(shipsIndex) is { } r)
        {
            var m = r.Material;
            // The material is the tween's target, so a quick second choice ends the first blend
            // and the two do not compete.
            Engine.Tweens.Kill(m);
            Engine.Tweens.To(() => m.Color, c => m.Color = c, playerColor, 0.3f, m);
        }
    }

    // ------------------------------------------------------------------ coin store

    public void ToggleIAPScreen(bool state)
    {
        if (iap_screen == null) return;
        var screen = iap_screen;
        var tweens = Engine.Tweens;
        screen.Node.SetActive(state);
        // Hidden on opening and closing alike, so the store never reopens on a leftover
        // confirmation.
        screen.Node.Find("pack_confirm")?.SetActive(false);
        if (state)
        {
            tweens.Kill(screen);
            tweens.TweenAlpha(screen, 0f, 0.5f).From();
            if (screen.Node.Find("panel") is { } panel)
            {
                panel.KillTweens();
                var at = panel.LocalPosition;
                // The panel rests at Y 0. It is put there first because From() slides it from half
                // the screen height to wherever it stands now.
                panel.LocalPosition = at with { Y = 0 };
                panel.TweenLocalMoveY(ScreenHeight * 0.5f, 0.5f).From().SetEase(Ease.OutBack);
            }
            // The ship carousel is moved along Z while the store is open and returns to 0 when it
            // closes.
            ships_container?.TweenLocalMoveZ(500f, 0.3f);
            AnalyticsManager.ShowStore();
        }
        else ships_container?.TweenLocalMoveZ(0f, 0.3f);
    }
}
