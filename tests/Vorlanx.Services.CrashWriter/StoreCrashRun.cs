using System.Threading.Channels;
using Vorlanx.Services.Billing;
using Vorlanx.TestSupport;

namespace Vorlanx.Services.CrashWriter;

/// <summary>
/// Buys from the test store as fast as it can, until killed: each completed purchase (new, or delivered
/// again from an earlier run) is printed as "paid ID" once the game has heard of it, confirmed, and
/// printed as "confirmed ID" once the confirm is recorded; then the next purchase starts.
/// </summary>
public static class StoreCrashRun
{
    public static async Task<int> Run(string folder)
    {
        var completed = Channel.CreateUnbounded<Purchase>();
        var listener = new Listener(completed.Writer);
        using var store = new LocalTestStore(folder, FixtureProducts.Catalogue, () => new PayAtOnce(), warning: w => Console.Error.WriteLine(w));
        var fromBefore = store.History.Where(r => !r.Confirmed).Select(r => r.Purchase.PurchaseId).ToHashSet();
        store.Initialize(FixtureProducts.Everything, listener);
        if (!await listener.Started.Task) return 1;

        var bought = 0;
        store.Purchase(Product(bought));
        await foreach (var purchase in completed.Reader.ReadAllAsync())
        {
            ChildOutput.Say($"paid {purchase.PurchaseId}");
            if (!await store.ConfirmAsync(purchase.PurchaseId))
            {
                Console.Error.WriteLine($"the confirm of {purchase.PurchaseId} was not recorded");
                return 1;
            }
            ChildOutput.Say($"confirmed {purchase.PurchaseId}");
            if (!fromBefore.Contains(purchase.PurchaseId)) store.Purchase(Product(++bought));
        }
        return 1;
    }

    private static string Product(int n) => FixtureProducts.Catalogue[n % FixtureProducts.Catalogue.Count].Id;

    private sealed class PayAtOnce : ICheckoutPresenter
    {
        public void Show(Product product, Action<CheckoutChoice> answer) => answer(CheckoutChoice.Pay);
    }

    private sealed class Listener(ChannelWriter<Purchase> completed) : IBillingListener
    {
        public TaskCompletionSource<bool> Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void OnInitialized(IReadOnlyList<Product> products) => Started.TrySetResult(true);

        public void OnInitializeFailed(string reason)
        {
            Console.Error.WriteLine(reason);
            Started.TrySetResult(false);
        }

        public void OnPurchaseCompleted(Purchase purchase) => completed.TryWrite(purchase);

        public void OnPurchaseFailed(string productId, PurchaseFailure reason, string message)
        {
            Console.Error.WriteLine($"{productId}: {reason} {message}");
            completed.TryComplete();
        }

        public void OnRestoreFinished(bool succeeded, int delivered, string message) { }
    }
}
