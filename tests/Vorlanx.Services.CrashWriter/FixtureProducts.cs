/*
 * Supplies the product ids and prices that StoreCrashRun opens its test store with, initializes it
 * from and buys in rotation.
 */
using Vorlanx.Services.Billing;

namespace Vorlanx.Services.CrashWriter;

/// <summary>What the store's tests sell: a few products of no game in particular.</summary>
public static class FixtureProducts
{
    public const string Small = "apples_10";
    public const string Medium = "apples_50";
    public const string Large = "apples_100";
    public const string Crate = "apples_200";
    public const string Cart = "apples_300";
    public const string Pack = "orchard_pack";
    /// <summary>Not in the catalogue.</summary>
    public const string Unknown = "apples_900";

    /// <summary>
    /// Order matters: StoreCrashRun picks entry n % Count, so with six entries n = 6 wraps back to
    /// apples_10.
    /// </summary>
    public static IReadOnlyList<Product> Catalogue { get; } =
    [
        LocalTestStore.Listed(Small, "10 Apples", 0.99m),
        LocalTestStore.Listed(Medium, "50 Apples", 4.49m),
        LocalTestStore.Listed(Large, "100 Apples", 8.99m),
        LocalTestStore.Listed(Crate, "200 Apples", 16.99m),
        LocalTestStore.Listed(Cart, "300 Apples", 24.99m),
        LocalTestStore.Listed(Pack, "Orchard Pack", 9.99m),
    ];

    /// <summary>
    /// Must stay below Catalogue: static initializers run in textual order, so above it Select
    /// would get null and throw.
    /// </summary>
    public static IReadOnlyList<ProductDefinition> Everything { get; } = [.. Catalogue.Select(p => new ProductDefinition(p.Id))];
}
