/*
 * Simulates a shop without any payment. The product list is built once from the settings; Purchase
 * looks the id up in it, settles the outcome on the shared service worker and posts it to the main
 * thread, where the caller's callback runs.
 */
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Services;

/// <summary>
/// A store that sells the products of the settings without taking money: a purchase completes with a
/// fresh transaction id, or fails with the settings' failure reason.
/// </summary>
public sealed class LocalStore : IPurchaseService
{
    private readonly PlatformServices _hub;
    private readonly Hosting.Engine _engine;
    private readonly ServiceSettings _settings;

    internal LocalStore(PlatformServices hub, Hosting.Engine engine, ServiceSettings settings)
    {
        _hub = hub;
        _engine = engine;
        _settings = settings;
        Products = settings.products.Select(p => new Product(p.id, p.title, p.price, p.priceValue, p.payoutSubtype, p.payoutQuantity)).ToList();
    }

    public IReadOnlyList<Product> Products { get; }

    public void Purchase(string productId, Action<PurchaseOutcome> done)
    {
        var product = Products.FirstOrDefault(p => p.Id == productId);
        if (product == null)
        {
            // An outcome needs a product even when the id matches none, so one is made with the
            // asked id and blank details. No worker job is queued for it.
            var unknown = new Product(productId, "", "", 0, "", 0);
            _engine.MainThread.Post(() => done(new PurchaseOutcome(unknown, false, "", "ProductUnavailable")));
            return;
        }
        // Read before the job is queued, so a later change of the setting does not alter this
        // purchase. An empty reason means the purchase succeeds.
        string failure = _settings.purchaseFailure;
        _hub.Worker.Run("purchase", () =>
        {
            var outcome = failure.Length > 0
                ? new PurchaseOutcome(product, false, "", failure)
                : new PurchaseOutcome(product, true, "local-" + Guid.NewGuid().ToString("N"), "");
            Log.Info($"store: {product.Id} {(outcome.Completed ? "bought" : "failed: " + failure)}");
            _engine.MainThread.Post(() => done(outcome));
        });
    }
}
