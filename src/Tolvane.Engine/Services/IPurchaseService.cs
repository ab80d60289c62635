namespace Tolvane.Engine.Services;

public sealed record Product(string Id, string Title, string LocalizedPrice, decimal Price, string PayoutSubtype, double PayoutQuantity);

/// <summary>How a purchase ended: completed with a transaction id, or failed with the store's name for the reason.</summary>
public sealed record PurchaseOutcome(Product Product, bool Completed, string TransactionId, string FailureReason);

public interface IPurchaseService
{
    IReadOnlyList<Product> Products { get; }
    void Purchase(string productId, Action<PurchaseOutcome> done);
}
