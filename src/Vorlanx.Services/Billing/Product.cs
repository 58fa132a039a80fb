namespace Vorlanx.Services.Billing;

/// <summary>A product as the store lists it.</summary>
/// <param name="LocalizedPrice">The price as the player sees it, currency included.</param>
public sealed record Product(string Id, string Title, string LocalizedPrice, decimal Price, string CurrencyCode, bool AvailableToPurchase);
