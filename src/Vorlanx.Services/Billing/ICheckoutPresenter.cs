namespace Vorlanx.Services.Billing;

/// <summary>
/// Shows the local test store's checkout to the player. <see cref="Show"/> is called on a worker
/// thread; the presenter answers once, from any thread, with the player's choice.
/// </summary>
public interface ICheckoutPresenter
{
    void Show(Product product, Action<CheckoutChoice> answer);
}
