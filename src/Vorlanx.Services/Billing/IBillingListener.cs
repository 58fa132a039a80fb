namespace Vorlanx.Services.Billing;

/// <summary>The store's answers; each is called on a worker thread.</summary>
public interface IBillingListener
{
    void OnInitialized(IReadOnlyList<Product> products);

    void OnInitializeFailed(string reason);

    /// <summary>A paid purchase, new or delivered again; <see cref="IBillingService.Confirm"/> it once its reward is stored.</summary>
    void OnPurchaseCompleted(Purchase purchase);

    void OnPurchaseFailed(string productId, PurchaseFailure reason, string message);

    /// <summary>A restore finished; <paramref name="delivered"/> unconfirmed purchases were delivered again.</summary>
    void OnRestoreFinished(bool succeeded, int delivered, string message);
}
