using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

// Thin entries for the shop, the coin store, sharing and the cloud save, which come later: the
// dispatcher and the menus call them already, so those pieces only have to fill them in.
public sealed partial class UIManager
{
    public string followPage = "", ratePage = "", musicPage = "";

    public void ToggleIAPScreen(bool show) => SetActive(iap_screen, show);

    public void ToggleHelpScreen()
    {
        if (help_screen != null) help_screen.Node.SetActive(!help_screen.Node.ActiveSelf);
    }

    // Over the level-complete screen an empty shop would only hide the rank and the counters: the
    // frame opens there once it has something to sell. The level-start screen shows it regardless.
    public void ToggleShopScreen(bool show) => SetActive(shop_screen, show && ShopHasItems);

    private bool ShopHasItems => powers.Count + weapons.Count > 0;

    public void ToggleShopScreenPanel(Node? panel)
    {
        powers_container?.SetActive(panel != null && panel == powers_container);
        weapons_container?.SetActive(panel != null && panel == weapons_container);
    }

    public void ToggleSignInButton()
    {
        if (home_screen?.Node.Find("startGame_btn") is { } start)
        {
            if (start.GetComponent<Engine.Ui.Selectable>() is { } b) b.Interactable = true;
            if (start.Find("text")?.GetComponent<Engine.Ui.Text>() is { } t) t.Value = "START";
        }
    }

    public void UpdatePowerLevel() { }
    public void UpdateShop() { }
    public void UpdateShips(int dir) { }
    public void ShopItemClicked(Node item) { }
    public void ConfirmPurchase() { }
    public void ShipClicked(Node ship) { }
    public void ColorClicked(Node button) { }
    public void LevelUp() { }
    public void OpenSavedGame() { }
    public void ShowSaveSelectUI() { }
    public void DoShare() { }
    public void ShareScreenshot() { }

    private static void OpenPage(string address)
    {
        if (!string.IsNullOrEmpty(address)) Log.Info("page to open: " + address);
    }
}
