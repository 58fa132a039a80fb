/*
 * Pairs each in-app purchase id with a display title and a price, giving the local test store a
 * fixed list to offer.
 */
using Vorlanx.Services.Billing;

namespace Vorlanx.Store;

/// <summary>The game's products as the offline test store lists them, at made-up prices.</summary>
internal static class StoreCatalogue
{
    /// <summary>
    /// Built once by the static initialiser, so later reads return the same list; prices are
    /// decimal, which holds 0.99 exactly.
    /// </summary>
    public static IReadOnlyList<Product> Products { get; } =
    [
        LocalTestStore.Listed(InAppPurchases.Product0100coins, "100 Gold", 0.99m),
        LocalTestStore.Listed(InAppPurchases.Product0500coins, "500 Gold", 4.49m),
        LocalTestStore.Listed(InAppPurchases.Product1000coins, "1000 Gold", 8.99m),
        LocalTestStore.Listed(InAppPurchases.Product2000coins, "2000 Gold", 16.99m),
        LocalTestStore.Listed(InAppPurchases.Product3000coins, "3000 Gold", 24.99m),
        LocalTestStore.Listed(InAppPurchases.LightningPack, "Lightning Pack", 9.99m),
    ];
}
