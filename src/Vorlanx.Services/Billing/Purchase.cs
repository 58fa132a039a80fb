namespace Vorlanx.Services.Billing;

/// <summary>A paid purchase: its id is unique for ever, its receipt signed by the store.</summary>
public sealed record Purchase(string PurchaseId, string ProductId, DateTime PurchasedUtc, string Receipt, string Signature);
