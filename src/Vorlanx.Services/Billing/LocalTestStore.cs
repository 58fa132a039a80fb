using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorlanx.Services.Billing;

/// <summary>
/// The offline store: a listing of the products its caller sells (made-up prices), a checkout shown by the game
/// (<see cref="ICheckoutPresenter"/>), receipts signed with a key made for this installation, and a
/// durable ledger of purchases in the data folder. A paid purchase is in the ledger before the listener
/// hears of it, and is delivered again at every <see cref="Initialize"/> and <see cref="Restore"/>
/// until its confirm is in the ledger too. A purchase the ledger holds stays genuine when the key file is
/// lost or damaged (a new key then signs later purchases), so a paid purchase is never stranded. Every answer comes on a worker thread, one at a time.
/// </summary>
public sealed class LocalTestStore : IBillingService
{
    public const string LedgerFileName = "store-ledger.jsonl";
    public const string KeyFileName = "store-key.bin";
    /// <summary>Purchase ids are this and 32 hex digits: no "." so that an id can name a database node.</summary>
    public const string PurchaseIdPrefix = "LTS-";

    /// <summary>
    /// Limits how long Dispose blocks. Work still unfinished after five seconds is no longer waited
    /// for, but it is not cancelled.
    /// </summary>
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(5);

    private readonly Func<ICheckoutPresenter?> _presenter;
    private readonly TimeProvider _time;
    private readonly Action<string> _warning;
    private readonly WorkerQueue _queue;
    private readonly PurchaseLedger _ledger;
    /// <summary>
    /// Guards the ledger, the key, the opened flag and the listener. It is taken again by the same
    /// thread when Finish fails inside it and Tell reads the listener, so it has to stay a
    /// reentrant lock.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Null until TryOpen has loaded it, and not replaced afterwards. Code that uses it with "!"
    /// must first have seen TryOpen succeed.
    /// </summary>
    private byte[]? _key;
    private bool _opened;
    private IBillingListener? _listener;
    private IReadOnlyList<Product> _products = [];
    /// <summary>
    /// Written after _products; being volatile, it lets a thread that reads true here also see the
    /// finished product list.
    /// </summary>
    private volatile bool _initialized;
    // Touched on the queue only.
    private string? _inCheckout;

    /// <param name="dataFolder">Folder of the ledger and the key file.</param>
    /// <param name="catalogue">What the store sells; a product asked for that is not in it is listed as unavailable.</param>
    /// <param name="presenter">Finds the checkout to show, at each purchase; none fails the purchase.</param>
    /// <param name="time">The clock of the purchase times; tests give their own.</param>
    /// <param name="warning">Told about damaged files and listener faults; never given the key.</param>
    public LocalTestStore(string dataFolder, IReadOnlyList<Product> catalogue, Func<ICheckoutPresenter?> presenter, TimeProvider? time = null,
        Action<string>? warning = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(presenter);
        DataFolder = dataFolder;
        Catalogue = [.. catalogue];
        _presenter = presenter;
        _time = time ?? TimeProvider.System;
        _warning = text =>
        {
            try { warning?.Invoke(text); }
            catch (Exception) { /* a listener's fault must not stop the store */ }
        };
        _queue = new WorkerQueue(fault => _warning($"The test store failed: {fault}"));
        _ledger = new PurchaseLedger(LedgerFile, _warning);
    }

    public string DataFolder { get; }

    /// <summary>What this store sells.</summary>
    public IReadOnlyList<Product> Catalogue { get; }

    public string LedgerFile => Path.Combine(DataFolder, LedgerFileName);

    public string KeyFile => Path.Combine(DataFolder, KeyFileName);

    public bool IsInitialized => _initialized;

    public IReadOnlyList<Product> Products => _initialized ? _products : [];

    /// <summary>
    /// Works before Initialize too, since it opens the files on demand. It gives a snapshot, which
    /// later purchases do not change, and an empty list when the files cannot be opened.
    /// </summary>
    public IReadOnlyList<PurchaseRecord> History
    {
        get
        {
            lock (_gate)
            {
                return TryOpen(out _) ? _ledger.History : [];
            }
        }
    }

    public void Initialize(IReadOnlyList<ProductDefinition> products, IBillingListener listener)
    {
        ArgumentNullException.ThrowIfNull(products);
        ArgumentNullException.ThrowIfNull(listener);
        // Copied on the caller's thread, because the work below runs later and the caller may have
        // changed its list by then.
        var wanted = products.ToList();
        _queue.Post(() =>
        {
            // Set before the files are opened, so that a failure to open them has someone to go
            // to. A repeated Initialize switches to the new listener and delivers to it, but keeps
            // the product list of the first success.
            lock (_gate) _listener = listener;
            if (!_initialized)
            {
                string why;
                bool opened;
                lock (_gate) opened = TryOpen(out why);
                if (!opened)
                {
                    Tell(l => l.OnInitializeFailed(why));
                    return;
                }
                // Gives one product per definition, in the order asked. An id missing from the
                // catalogue is listed under its own id with no price and as not available, so a
                // purchase of it ends in ProductUnavailable.
                _products = wanted.Select(d => Catalogue.FirstOrDefault(p => p.Id == d.Id)
                    ?? new Product(d.Id, d.Id, "", 0m, "USD", false)).ToList();
                _initialized = true;
                Tell(l => l.OnInitialized(_products));
            }
            // Comes after OnInitialized, so the listener has the products before it receives
            // purchases left over from an earlier run.
            DeliverUnconfirmed();
        });
    }

    public void Purchase(string productId)
    {
        productId ??= "";
        _queue.Post(() => StartCheckout(productId));
    }

    /// <summary>
    /// Drops the result: a confirm that fails shows up only as a warning, if at all, and as a later
    /// delivery of the same purchase.
    /// </summary>
    public void Confirm(string purchaseId) => _ = ConfirmAsync(purchaseId);

    /// <summary>
    /// Confirms the purchase; the task gives true once the confirm is in the ledger (or was before), false
    /// when the purchase is unknown or the confirm could not be written (it is then delivered again).
    /// </summary>
    public Task<bool> ConfirmAsync(string purchaseId)
    {
        purchaseId ??= "";
        return _queue.Post(() =>
        {
            lock (_gate)
            {
                if (!TryOpen(out var why))
                {
                    _warning($"The purchase {purchaseId} cannot be confirmed: {why}");
                    return false;
                }
                // A confirm line without its purchase must not be written: the ledger's Load would
                // count it as an unreadable line and treat the file as damaged.
                if (!_ledger.Knows(purchaseId))
                {
                    _warning($"The test store has no purchase {purchaseId} to confirm.");
                    return false;
                }
                // Makes a repeated confirm harmless: it answers true and adds no second line.
                if (_ledger.IsConfirmed(purchaseId)) return true;
                try
                {
                    // Marks the purchase as confirmed in memory only after the line is on disk, so
                    // a failed write leaves it among the unconfirmed.
                    _ledger.AppendConfirm(purchaseId, _time.GetUtcNow().UtcDateTime);
                    return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _warning($"The confirm of purchase {purchaseId} could not be recorded ({e.Message}); it will be delivered again.");
                    return false;
                }
            }
        }, false);
    }

    public void Restore() => _queue.Post(() =>
    {
        if (!_initialized)
        {
            Tell(l => l.OnRestoreFinished(false, 0, "The store is not initialised."));
            return;
        }
        // Purchases go out before the closing call. With three in the ledger and one confirmed,
        // the listener gets two OnPurchaseCompleted calls and then OnRestoreFinished with 2. A
        // listener that throws does not lower the count.
        var delivered = DeliverUnconfirmed();
        Tell(l => l.OnRestoreFinished(true, delivered, ""));
    });

    public bool IsGenuine(Purchase purchase)
    {
        if (purchase is null || purchase.Receipt is null || purchase.Signature is null) return false;
        byte[] key;
        bool held;
        lock (_gate)
        {
            if (!TryOpen(out _)) return false;
            key = _key!;
            held = _ledger.Holds(purchase);
        }
        // A purchase the ledger recorded when it was paid stays genuine when the key that signed it is lost,
        // cut short or replaced: the ledger is the store's own record, written before anyone heard of it.
        return SignedBy(key, purchase) || held;
    }

    private static bool SignedBy(byte[] key, Purchase purchase)
    {
        Span<byte> given = stackalloc byte[32];
        if (!Convert.TryFromBase64String(purchase.Signature, given, out var written) || written != 32) return false;
        var expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(purchase.Receipt));
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return false;
        // A genuine receipt only vouches for the purchase it names.
        try
        {
            using var doc = JsonDocument.Parse(purchase.Receipt);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("purchaseId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == purchase.PurchaseId
                && root.TryGetProperty("productId", out var product) && product.ValueKind == JsonValueKind.String && product.GetString() == purchase.ProductId;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Waits for the answers already queued, then stops answering.</summary>
    public void Dispose() => _queue.Close(DisposeWait);

    /// <summary>
    /// Runs on the queue and does not wait for the player, so confirms and restores go on while the
    /// checkout is open.
    /// </summary>
    private void StartCheckout(string productId)
    {
        if (!_initialized)
        {
            // Reaches a listener only if an Initialize ran and could not open the files; before
            // any Initialize, Tell has no listener and just warns.
            Fail(productId, PurchaseFailure.NotInitialized, "The store is not initialised.");
            return;
        }
        var product = _products.FirstOrDefault(p => p.Id == productId);
        if (product is null || !product.AvailableToPurchase)
        {
            Fail(productId, PurchaseFailure.ProductUnavailable, $"The product '{productId}' is not for sale.");
            return;
        }
        // One checkout at a time, whatever the product: a second request for the same id is
        // refused as well.
        if (_inCheckout is { } busy)
        {
            Fail(productId, PurchaseFailure.PurchaseInProgress, $"A purchase of '{busy}' is still at the checkout.");
            return;
        }
        ICheckoutPresenter? presenter;
        try
        {
            presenter = _presenter();
        }
        catch (Exception e)
        {
            Fail(productId, PurchaseFailure.Unknown, $"The store's checkout could not be found: {e.Message}");
            return;
        }
        if (presenter is null)
        {
            Fail(productId, PurchaseFailure.Unknown, "The store cannot show its checkout: no checkout is open in the game.");
            return;
        }
        // Stays set until Finish or the catch below clears it, so the presenter has to answer
        // before another purchase is let in.
        _inCheckout = productId;
        // Belongs to this one checkout and decides between an answer and an exception, which may
        // come from different threads: whichever sets it first settles the purchase.
        var answered = 0;
        try
        {
            presenter.Show(product, choice =>
            {
                // Without this, a presenter that answered Pay twice would have two purchases
                // recorded.
                if (Interlocked.Exchange(ref answered, 1) == 1) return;
                // Queued even if the presenter answers from within Show, so Finish runs after this
                // method has returned and in turn with the other work.
                _queue.Post(() => Finish(product, choice));
            });
        }
        catch (Exception e)
        {
            // The presenter answered and then threw. Finish is already queued and will report the
            // outcome, so failing here would give the listener two answers.
            if (Interlocked.Exchange(ref answered, 1) == 1) return;
            _inCheckout = null;
            Fail(productId, PurchaseFailure.Unknown, $"The store's checkout failed: {e.Message}");
        }
    }

    private void Finish(Product product, CheckoutChoice choice)
    {
        _inCheckout = null;
        switch (choice)
        {
            case CheckoutChoice.Pay:
                Purchase purchase;
                lock (_gate)
                {
                    if (!TryOpen(out var why))
                    {
                        Fail(product.Id, PurchaseFailure.Unknown, $"The purchase could not be recorded, nothing was charged: {why}");
                        return;
                    }
                    purchase = NewPurchase(product.Id);
                    try
                    {
                        // Must come before the listener is told. If the process stops in between,
                        // the purchase is in the ledger unconfirmed and the next Initialize
                        // delivers it.
                        _ledger.AppendPurchase(purchase);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Fail(product.Id, PurchaseFailure.Unknown, $"The purchase could not be recorded, nothing was charged: {e.Message}");
                        return;
                    }
                }
                Tell(l => l.OnPurchaseCompleted(purchase));
                break;
            case CheckoutChoice.Cancel:
                Fail(product.Id, PurchaseFailure.UserCancelled, "The player cancelled the purchase.");
                break;
            case CheckoutChoice.Decline:
                Fail(product.Id, PurchaseFailure.PaymentDeclined, "The payment was declined.");
                break;
            case CheckoutChoice.NetworkError:
                Fail(product.Id, PurchaseFailure.NetworkError, "The store could not be reached.");
                break;
            default:
                Fail(product.Id, PurchaseFailure.Unknown, $"The checkout ended with an unknown answer ({choice}).");
                break;
        }
    }

    /// <summary>
    /// Needs a successful TryOpen first, for the key, and is called under the lock.
    /// </summary>
    private Purchase NewPurchase(string productId)
    {
        var id = PurchaseIdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Read once, so the receipt and the record carry the same time. Its kind is UTC, which the
        // ledger insists on when it reads the line back.
        var utc = _time.GetUtcNow().UtcDateTime;
        var receipt = PurchaseLedger.Line(w =>
        {
            w.WriteString("purchaseId", id);
            w.WriteString("productId", productId);
            w.WriteString("purchasedUtc", utc.ToString("O", CultureInfo.InvariantCulture));
        });
        // Signs the exact receipt text, so that text has to be stored and passed on unchanged;
        // different spacing or field order would no longer match.
        var signature = Convert.ToBase64String(HMACSHA256.HashData(_key!, Encoding.UTF8.GetBytes(receipt)));
        return new Purchase(id, productId, utc, receipt, signature);
    }

    /// <summary>
    /// Delivers in ledger order from a copied list, with the lock released. A Confirm made by the
    /// listener meanwhile is queued and takes effect after this pass. The same purchase can arrive
    /// more than once, so the listener has to recognise its id.
    /// </summary>
    private int DeliverUnconfirmed()
    {
        IReadOnlyList<Purchase> waiting;
        lock (_gate) waiting = _ledger.Unconfirmed;
        foreach (var purchase in waiting) Tell(l => l.OnPurchaseCompleted(purchase));
        return waiting.Count;
    }

    /// <summary>Reads the key and the ledger once; under <see cref="_gate"/>.</summary>
    private bool TryOpen(out string why)
    {
        why = "";
        // Set only after both files were read, so a failed attempt is tried afresh at the next
        // call, while a success is not repeated.
        if (_opened) return true;
        try
        {
            Directory.CreateDirectory(DataFolder);
            // Keeps the key from an earlier attempt in which only the ledger failed to load.
            _key ??= StoreKey.LoadOrCreate(KeyFile, _warning);
            _ledger.Load();
            _opened = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = $"The test store cannot use its files in {DataFolder}: {e.Message}";
            return false;
        }
    }

    private void Fail(string productId, PurchaseFailure reason, string message) => Tell(l => l.OnPurchaseFailed(productId, reason, message));

    /// <summary>
    /// Listener calls go through here. Exceptions are caught, so one failing delivery does not keep
    /// the following ones from being made.
    /// </summary>
    private void Tell(Action<IBillingListener> call)
    {
        IBillingListener? listener;
        lock (_gate) listener = _listener;
        if (listener is null)
        {
            _warning("The test store has an answer but no listener: Initialize was not called.");
            return;
        }
        try
        {
            call(listener);
        }
        catch (Exception e)
        {
            _warning($"The store's listener failed: {e}");
        }
    }

    /// <summary>A product for sale at a made-up price in US dollars ("$0.99").</summary>
    public static Product Listed(string id, string title, decimal price) =>
        new(id, title, "$" + price.ToString("0.00", CultureInfo.InvariantCulture), price, "USD", true);
}
