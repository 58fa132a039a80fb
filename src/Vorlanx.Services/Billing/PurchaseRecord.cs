namespace Vorlanx.Services.Billing;

/// <summary>One line of the store's purchase history.</summary>
public sealed record PurchaseRecord(Purchase Purchase, bool Confirmed);
