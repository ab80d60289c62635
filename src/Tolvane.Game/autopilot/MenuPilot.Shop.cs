using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

// The pilot shops as a sensible player does before each level: a level-up whenever it can pay for
// one, otherwise what helps it most while keeping half the next level-up's price in hand.
public sealed partial class MenuPilot
{
    /// <summary>What the pilot buys, most useful first: armor that recharges, a second gun that adds
    /// to the first, shots taken out of the air, coins drawn in. It presses no charge or bomb button,
    /// so those powers would be wasted on it.</summary>
    public static readonly (string panel, string item)[] Wishes =
    [
        ("powers", "Shield"), ("weapons", "Missile"), ("powers", "Deflect"), ("powers", "Magnet"),
    ];

    public bool shopping = true;
    private bool _buying;

    /// <summary>The shop's next click, if the pilot still wants something there (target null: wait for it).</summary>
    private bool ShopTarget(UIManager ui, GameManager gm, out Node? target)
    {
        target = null;
        _buying = false;
        if (!shopping || gm.player is not { } ship) return false;
        var shop = ui.shop_screen?.Node;
        if (shop is not { ActiveInHierarchy: true })
        {
            // Over the level-complete screen the shop comes a moment after the play control.
            return gm.gameState == GameState.LevelComplete && shop != null;
        }
        var open = ui.powers_container is { ActiveSelf: true } ? ui.powers_container
            : ui.weapons_container is { ActiveSelf: true } ? ui.weapons_container : null;
        var overlay = shop.Find("shop_overlay");

        bool canLevel = ship.powerLevel < ship.maxPowerLevel && gm.coins >= ui.LevelUpPrice;
        Node? wantedPanel = null;
        Node? wantedButton = null;
        if (!canLevel) FindWish(ui, gm, ship, out wantedPanel, out wantedButton);

        if (open != null && open != wantedPanel)
        {
            target = Clickable(overlay);
            return true;
        }
        if (canLevel)
        {
            target = Clickable(ui.powerLevel_container?.Find("levelup_btn"));
            return true;
        }
        if (wantedPanel == null || wantedButton == null) return false;
        _buying = true;
        target = open == wantedPanel
            ? Clickable(wantedButton)
            : Clickable(shop.Find(wantedPanel == ui.powers_container ? "container/powers_btn" : "container/weapons_btn"));
        return true;
    }

    private static void FindWish(UIManager ui, GameManager gm, Player ship, out Node? panel, out Node? button)
    {
        panel = button = null;
        int reserve = ship.powerLevel < ship.maxPowerLevel ? ui.LevelUpPrice / 2 : 0;
        foreach (var (kind, name) in Wishes)
        {
            bool powers = kind == "powers";
            var list = powers ? ui.powers : ui.weapons;
            var container = powers ? ui.powers_container : ui.weapons_container;
            if (container == null) continue;
            int i = list.FindIndex(item => item.name == name);
            if (i < 0 || i >= container.Children.Count) continue;
            var item = list[i];
            if (item.cost <= 0 || Has(ship, name) || gm.coins - item.cost < reserve) continue;
            panel = container;
            button = container.Children[i];
            return;
        }
    }

    private static bool Has(Player ship, string name) => name switch
    {
        "Shield" => ship.hasShield,
        "Deflect" => ship.hasDeflect,
        "Magnet" => ship.hasMagnet,
        "SuperCharge" => ship.hasCharge,
        "MegaBomb" => ship.hasBomb,
        _ => ship.activeWeapons.Exists(w => w.name == name),
    };

    /// <summary>The centred ship of the carousel when the player owns it: touching it starts the level.</summary>
    private Node? OwnedShip(UIManager ui, GameManager gm)
    {
        if (ui.ships_container is not { ActiveInHierarchy: true } ships || ships.Find("back_play") is not { ActiveSelf: true }) return null;
        var models = ships.Find("models");
        int i = ui.GetShipIndex();
        if (models == null || i < 0 || i >= models.Children.Count || i >= ui.ships.Count) return null;
        return gm.unlockedShips.Contains(ui.ships[i].name) ? Clickable(models.Children[i]) : null;
    }
}
