namespace Vorlanx.Services.Billing;

/// <summary>
/// A store that sells consumable products. Every answer reaches the listener on a worker thread.
/// A completed purchase is delivered again (at every <see cref="Initialize"/> and <see cref="Restore"/>)
/// until it is confirmed, so a purchase the game did not finish crediting is never lost.
/// </summary>
public interface IBillingService : IDisposable
{
    /// <summary>
    /// Starts the store with the products to sell. The listener gets <see cref="IBillingListener.OnInitialized"/>
    /// or <see cref="IBillingListener.OnInitializeFailed"/>, then every purchase not yet confirmed. A second
    /// call only replaces the listener and delivers the unconfirmed purchases again.
    /// </summary>
    void Initialize(IReadOnlyList<ProductDefinition> products, IBillingListener listener);

    bool IsInitialized { get; }

    /// <summary>The products with their prices, once initialised; empty before.</summary>
    IReadOnlyList<Product> Products { get; }

    /// <summary>Starts a purchase: the store shows its own checkout, then answers with completed or failed.</summary>
    void Purchase(string productId);

    /// <summary>The game has stored what the purchase gives: the purchase is consumed and never delivered again.</summary>
    void Confirm(string purchaseId);

    /// <summary>Delivers every unconfirmed purchase again, then <see cref="IBillingListener.OnRestoreFinished"/>.</summary>
    void Restore();

    /// <summary>True when the purchase's receipt was signed by this store, or the store's own record holds this very purchase.</summary>
    bool IsGenuine(Purchase purchase);

    /// <summary>Every purchase this store has completed, oldest first, confirmed or not.</summary>
    IReadOnlyList<PurchaseRecord> History { get; }
}
