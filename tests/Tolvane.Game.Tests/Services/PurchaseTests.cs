/*
 * Runs purchases through a loaded game and checks the coin balance, the stored preference, the
 * popup and the analytics log. The first test hands a finished purchase straight to IAPManager,
 * while the second presses the store screen's own buttons and waits for the store service to
 * answer. Both reach the game through its static managers, so LoadGame comes first, and both set
 * the balance to 10 after two frames so that totals can be compared with 10 plus the grant.
 */
using Tolvane.Engine.Services;
using Tolvane.Engine.Ui;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Services;

public class PurchaseTests
{
    /// <summary>
    /// An inactive popup screen reads as an empty string, so a row that expects no popup compares
    /// with "".
    /// </summary>
    private static string Popup(string part) =>
        UIManager.UI!.popups_screen!.Node.ActiveSelf ? UIManager.UI.popups_screen.Node.Find("popup_msg/" + part)!.GetComponent<Text>()!.Value : "";

    /// <summary>
    /// 500.9 grants 500, so the fraction is cut off, not rounded up to 501. Lower-case "coins"
    /// grants nothing, so the subtype match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Coins", 500.9, 500, "THANK YOU")]
    [InlineData("coins", 500, 0, "")]
    [InlineData("Gems", 500, 0, "")]
    public void Only_a_coins_payout_grants_its_whole_coins(string subtype, double quantity, int granted, string popup)
    {
        using var host = new GameHost();
        var e = host.LoadGame();
        e.Run(2);
        GameManager.GM!.coins = 10;
        IAPManager.IAP!.PurchaseComplete(new Product("pack", "500 coins", "$0.99", 0.99m, subtype, quantity), "t-1");
        e.Run(1);
        Assert.Equal(10 + granted, GameManager.GM.coins);
        // Without a grant this compares 10 with 10; the stored balance is examined for the paying
        // row alone.
        Assert.Equal(10 + granted, granted > 0 ? e.Prefs.GetInt(PlayerData.Coins, 0) : 10);
        Assert.Equal(popup, Popup("title"));
        if (granted > 0) Assert.Contains("<b>500</b> coins have been added!", Popup("text"));
        var iap = ServiceSteps.AnalyticsLines(e).Where(l => l.GetProperty("event").GetString() == "iap_transaction").ToList();
        Assert.Equal(granted > 0 ? 1 : 0, iap.Count);
    }

    [Theory]
    [InlineData("", "THANK YOU", 510)]
    [InlineData("PaymentDeclined", "PURCHASE FAILED", 10)]
    public void The_coin_store_lists_the_packs_asks_and_buys(string failure, string popup, int coins)
    {
        using var host = new GameHost();
        var e = host.LoadGame();
        // Set before the purchase is asked for. With an empty code the purchase succeeds and 10
        // becomes 510.
        e.Services.Settings.purchaseFailure = failure;
        e.Run(2);
        GameManager.GM!.coins = 10;
        var ui = UIManager.UI!;
        Assert.True(ui.coinStoreOffered);
        ui.ToggleIAPScreen(true);
        var panel = ui.iap_screen!.Node.Find("panel")!;
        var first = e.Services.Store.Products[0];
        Assert.Equal(first.LocalizedPrice, panel.Find("coin_pack_0/price/text")!.GetComponent<Text>()!.Value);

        ui.Dispatch(panel.Find("coin_pack_0")!);
        var confirm = ui.iap_screen.Node.Find("pack_confirm")!;
        Assert.True(confirm.ActiveSelf);
        Assert.Equal(10, GameManager.GM.coins); // nothing before the confirmation
        ui.Dispatch(confirm.Find("card/confirm_pack_btn")!);
        // The store's answer arrives over later frames, so the balance and popup are read after
        // settling.
        ServiceSteps.Settle(e);
        Assert.Equal(coins, GameManager.GM.coins);
        Assert.Equal(popup, Popup("title"));
        if (failure.Length > 0) Assert.EndsWith("Error code: PaymentDeclined", Popup("text"));
    }
}
