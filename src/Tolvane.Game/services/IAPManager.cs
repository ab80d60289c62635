using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Services;

namespace Tolvane.Game;

/// <summary>Grants the coins of a bought coin pack, and tells the player when a purchase failed.</summary>
public sealed class IAPManager : Behaviour
{
    private static readonly EngineSlot<IAPManager> Instance = new();

    /// <summary>The purchase handler of the engine running this code.</summary>
    public static IAPManager? IAP => Instance.Current;

    public Node? coinsFX;
    private UIManager? UI;

    protected override void Awake() => Instance.Set(Engine, this);
    protected override void OnDestroy() => Instance.Release(Engine, this);
    protected override void Start() => UI = GameManager.GM?.UI ?? UIManager.UI;

    /// <summary>Buys a pack of the store; the store's answer comes in a later frame.</summary>
    public void Buy(string productId) =>
        Engine.Services.Store.Purchase(productId, outcome =>
        {
            if (outcome.Completed) PurchaseComplete(outcome.Product, outcome.TransactionId);
            else PurchaseFailed(outcome.Product, outcome.FailureReason);
        });

    public void PurchaseComplete(Product product, string transactionId)
    {
        // Exactly "Coins": any other payout is not ours to grant.
        if (product.PayoutSubtype != "Coins") return;
        BuyCoins((int)Math.Truncate(product.PayoutQuantity));
        AnalyticsManager.IAP("store", (float)product.Price, product.Id, "coins", transactionId);
    }

    public void BuyCoins(int coins)
    {
        var ui = UI ?? UIManager.UI;
        if (coinsFX != null && ui != null) Instantiate(coinsFX, Node.Position, Quaternion.Identity, ui.Node);
        GameManager.GM?.GiveCoins(coins);
        GameManager.GM?.SavePlayerData();
        ui?.UpdateCoins();
        ui?.PopupMsg("THANK YOU", "<size='44'>Congratulations!</size>\n <b>" + coins.ToString(CultureInfo.InvariantCulture) + "</b> coins have been added!", "", 0);
    }

    public void PurchaseFailed(Product product, string reason)
    {
        Log.Info(product.Id + " : " + reason);
        (UI ?? UIManager.UI)?.PopupMsg("PURCHASE FAILED",
            "There was an error with your purchase. Please try again later. Also, make sure that you have a working internet connection.\n\nError code: " + reason, "", 0);
    }
}
