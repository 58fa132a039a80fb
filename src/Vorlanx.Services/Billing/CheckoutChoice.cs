namespace Vorlanx.Services.Billing;

/// <summary>What the player did at the test store's checkout; the last two stand for a bank and a network that fail.</summary>
public enum CheckoutChoice
{
    Pay,
    Cancel,
    Decline,
    NetworkError,
}
