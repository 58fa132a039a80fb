namespace Vorlanx.Services.Billing;

public enum PurchaseFailure
{
    Unknown,
    NotInitialized,
    ProductUnavailable,
    UserCancelled,
    PaymentDeclined,
    NetworkError,
    /// <summary>Another purchase is still in its checkout.</summary>
    PurchaseInProgress,
}
