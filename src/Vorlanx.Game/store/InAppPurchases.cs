using System.Globalization;
using System.Text.Json;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Services.Billing;

namespace Vorlanx.Store;

/// <summary>
/// The hangar's coin store: sells five gold products and the lightning pack through the store billing
/// service, shows their prices, and credits every paid purchase through the economy controller, the
/// gold (or the pack) and the purchase record stored in one write. A purchase is confirmed to the
/// store only once that write is stored, so a purchase whose credit failed, or that an earlier run
/// left unfinished, is delivered again and credited then: it is never consumed without its reward.
/// It also holds the pack button's states (waiting, purchased, released after a failure).
/// </summary>
internal sealed class InAppPurchases : Behaviour
{
    public const string Product0100coins = "100_coins";
    public const string Product0500coins = "500_coins";
    public const string Product1000coins = "1000_coins";
    public const string Product2000coins = "2000_coins";
    public const string Product3000coins = "3000_coins";
    public const string LightningPack = "lightning_pack";
    public const string NoPrice = "---";
    /// <summary>Seconds after an error alert during which no other is shown.</summary>
    public const float AlertPause = 1.75f;

    public static IReadOnlyList<string> CoinProducts { get; } = [Product0100coins, Product0500coins, Product1000coins, Product2000coins, Product3000coins];

    public static IReadOnlyList<ProductDefinition> Definitions { get; } =
        [.. CoinProducts.Select(id => new ProductDefinition(id)), new ProductDefinition(LightningPack)];

    /// <summary>What the hangar scene hands over: the price labels, the pack's states, the alert and the other controllers.</summary>
    public InAppPurchasesView View { get; } = new();

    /// <summary>A purchase was started from this screen since the last failure (kept for the screen; crediting does not depend on it).</summary>
    public bool giveGold { get; private set; }
    /// <summary>False for <see cref="AlertPause"/> seconds after an error alert.</summary>
    public bool mbNew { get; private set; } = true;

    private int _packId;
    private IBillingService? _billing;
    private MainThreadJobs? _jobs;
    private readonly HashSet<string> _crediting = new(StringComparer.Ordinal);
    private User? _checkedProfile;

    /// <summary>Purchases being credited now.</summary>
    public int Crediting => _crediting.Count;

    public bool IsInitialized => _billing is { IsInitialized: true };

    protected override void Start()
    {
        View.openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        View.hMenu ??= World.FindObjectOfType<HangarMenu>(includeInactive: true);
        _jobs = World.Services.Get<MainThreadJobs>();
        _billing = World.Services.Get<IBillingService>();
        if (_billing is null || _jobs is null)
        {
            World.Log.LogWarning("The store has no billing service; its buttons do nothing.");
            return;
        }
        // Every hangar visit makes this screen the listener; the store then delivers what is unconfirmed.
        try
        {
            _billing.Initialize(Definitions, new Listener(this, _jobs));
        }
        catch (Exception e)
        {
            World.Log.LogError($"Initializing failure, no IAP Google Play: {e.Message}");
        }
    }

    protected override void LateUpdate()
    {
        FillPrices();
        // The pack counts as purchased once the profile shown owns its skin.
        if (View.hMenu is { ProfileShown: true, Session.Profile: { } shown } && !ReferenceEquals(shown, _checkedProfile))
        {
            _checkedProfile = shown;
            if (OwnsPack(shown)) SetPurchased(0);
        }
    }

    private void FillPrices()
    {
        if (_billing is not { IsInitialized: true } billing) return;
        if (View.priceOutputLightningPack is { Text: NoPrice } && Price(billing, LightningPack) is { } pack) View.priceOutputLightningPack.Text = pack;
        if (View.coinPrices.Length < 5 || View.coinPrices[4] is not { Text: NoPrice }) return;
        string?[] prices = [.. CoinProducts.Select(id => Price(billing, id))];
        if (prices[4] is null) return;
        for (var i = 0; i < 5; i++)
            if (View.coinPrices[i] is { } label && prices[i] is { } p) label.Text = p;
        if (View.lightningOldPrice is not null && prices[3] is { } old) View.lightningOldPrice.Text = old;
    }

    private static string? Price(IBillingService billing, string id) =>
        billing.Products.FirstOrDefault(p => p.Id == id) is { LocalizedPrice.Length: > 0 } p ? p.LocalizedPrice : null;

    public static bool OwnsPack(User profile) => OwnedItems.Contains(profile.inventory, ItemIds.LightningSkin);

    // ---------- buttons ----------

    /// <summary>The five gold buttons, 0 to 4; any other index asks for the empty product id.</summary>
    public void BuyCoins(int valueIndex) => BuyProductPack(valueIndex >= 0 && valueIndex < CoinProducts.Count ? CoinProducts[valueIndex] : "");

    public void BuyLightningPack()
    {
        if (OwnsPack(View.openCase?.uUser ?? View.hMenu?.uUser ?? new User()))
        {
            World.Log.LogWarning("The lightning pack is owned already; it is not sold again.");
            SetPurchased(0);
            return;
        }
        BuyProductPack(LightningPack);
        _packId = 0;
    }

    /// <summary>The pack button: shows its waiting cover and buys the pack.</summary>
    public void TouchedBuyPack(int PackID)
    {
        if (PackID != 0) return;
        Cover(0)?.SetActive(true);
        BuyLightningPack();
    }

    public void BuyProductPack(string productId)
    {
        giveGold = true;
        if (_billing is not { IsInitialized: true } billing)
        {
            ErrorOrCancelledPack(_packId);
            return;
        }
        var product = billing.Products.FirstOrDefault(p => p.Id == productId);
        if (product is null || !product.AvailableToPurchase)
        {
            World.Log.LogError(productId + " fail");
            ErrorOrCancelledPack(_packId);
            return;
        }
        World.Log.Log(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", productId));
        billing.Purchase(productId);
    }

    /// <summary>Delivers again every purchase the store holds unconfirmed.</summary>
    public void Restore()
    {
        if (_billing is not { IsInitialized: true } billing)
        {
            View.notify?.Invoke("StoreRestoreFailed");
            return;
        }
        billing.Restore();
    }

    public IReadOnlyList<PurchaseRecord> History => _billing?.History ?? [];

    // Purchases whose gold or pack is stored in the profile; their confirm may still be on its way to the store.
    private readonly HashSet<string> _credited = [];

    /// <summary>True once what the purchase gives is stored: confirmed by the store, or credited in this visit.</summary>
    public bool IsDelivered(PurchaseRecord record) => record.Confirmed || _credited.Contains(record.Purchase.PurchaseId);

    // ---------- pack states ----------

    public void SetPurchased(int PackID)
    {
        At(View.textBuy, PackID)?.SetActive(false);
        At(View.textPurchased, PackID)?.SetActive(true);
        Cover(PackID)?.SetActive(true);
    }

    public void ErrorOrCancelledPack(int PackID)
    {
        World.Log.LogError("ErrorOrCancelledPack");
        // A pack already owned keeps its cover.
        if (At(View.textPurchased, PackID) is { ActiveSelf: true }) return;
        Cover(PackID)?.SetActive(false);
    }

    private GameObject? Cover(int i) => At(View.panelDark, i);
    private static GameObject? At(GameObject?[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;

    // ---------- store answers, on the main thread ----------

    /// <summary>A paid purchase, new or delivered again: credited and recorded, then confirmed.</summary>
    public void ProcessPurchase(Purchase purchase)
    {
        if (_billing is not { } billing) return;
        if (!billing.IsGenuine(purchase))
        {
            World.Log.LogError($"A purchase of '{purchase.ProductId}' with a receipt this store did not sign was refused.");
            return;
        }
        if (!_crediting.Add(purchase.PurchaseId)) return;
        Func<User, User?>? reward = purchase.ProductId switch
        {
            LightningPack => ProfileWrites.LightningPack,
            Product0100coins => p => Gold(p, 100),
            Product0500coins => p => Gold(p, 500),
            Product1000coins => p => Gold(p, 1000),
            Product2000coins => p => Gold(p, 2000),
            Product3000coins => p => Gold(p, 3000),
            _ => null,
        };
        if (reward is null || View.openCase is null)
        {
            _crediting.Remove(purchase.PurchaseId);
            if (reward is null)
            {
                World.Log.LogWarning($"A purchase of the unknown product '{purchase.ProductId}' was consumed.");
                billing.Confirm(purchase.PurchaseId);
            }
            else World.Log.LogError("The purchase cannot be credited: the hangar has no economy controller. It stays unconfirmed.");
            return;
        }
        var record = Record(purchase.ProductId, View.UtcNow(), View.openCase.tokk, Nickname());
        View.openCase.CreditPurchase(purchase.PurchaseId, reward, record, result =>
        {
            _crediting.Remove(purchase.PurchaseId);
            if (!result.IsStored)
            {
                World.Log.LogError("IAPData setting failed: " + result.Error);
                if (purchase.ProductId == LightningPack) ErrorOrCancelledPack(0);
                return;
            }
            World.Log.Log("IAPData setting completed");
            _credited.Add(purchase.PurchaseId);
            billing.Confirm(purchase.PurchaseId);
            if (purchase.ProductId == LightningPack) SetPurchased(0);
            View.historyChanged?.Invoke(billing.History);
        });
    }

    private static User Gold(User p, int amount) => ProfileWrites.GoldCredit(p, amount);

    private string Nickname()
    {
        var skins = World.FindObjectOfType<SkinManager>(includeInactive: true);
        if (skins is { Nickname.Length: > 0 }) return skins.Nickname;
        return View.hMenu?.uUser.nickname ?? "";
    }

    /// <summary>The purchase record's JSON: ProductType, Date, Time, Token and Nickname, in that order.</summary>
    public static string Record(string productId, DateTime utc, string token, string nickname)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("ProductType", productId);
            w.WriteString("Date", DateText(utc));
            w.WriteString("Time", TimeText(utc));
            w.WriteString("Token", token);
            w.WriteString("Nickname", nickname);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>"YY:MM:DD: " and the year, month and day (two digits each but the year), joined by ":".</summary>
    public static string DateText(DateTime utc) =>
        string.Create(CultureInfo.InvariantCulture, $"YY:MM:DD: {utc.Year}:{utc.Month:00}:{utc.Day:00}");

    public static string TimeText(DateTime utc) =>
        string.Create(CultureInfo.InvariantCulture, $"{utc.Hour:00}:{utc.Minute:00}:{utc.Second:00}");

    public void OnPurchaseFailed(string productId, PurchaseFailure reason, string message)
    {
        World.Log.LogWarning($"The purchase of '{productId}' failed: {reason} {message}");
        ErrorAlert();
        giveGold = false;
        ErrorOrCancelledPack(_packId);
    }

    public void OnInitializeFailed(string reason)
    {
        giveGold = false;
        World.Log.LogError("Initializing failure, no IAP Google Play");
        if (reason.Length > 0) World.Log.LogWarning(reason);
        ErrorOrCancelledPack(_packId);
    }

    /// <summary>The purchase-error alert, at most one per <see cref="AlertPause"/> seconds.</summary>
    public void ErrorAlert()
    {
        if (!mbNew) return;
        mbNew = false;
        if (View.alertPurchasingError is not null && View.canvas is not null) World.Instantiate(View.alertPurchasingError, parent: View.canvas);
        DelayedCall(AlertPause, () => mbNew = true);
    }

    private void Restored(bool succeeded, int delivered)
    {
        View.notify?.Invoke(!succeeded ? "StoreRestoreFailed" : delivered > 0 ? "StoreRestored" : "StoreNothingToRestore");
        if (_billing is { } billing) View.historyChanged?.Invoke(billing.History);
    }

    /// <summary>Takes the store's answers on its worker threads and hands them to the main thread.</summary>
    private sealed class Listener(InAppPurchases store, MainThreadJobs jobs) : IBillingListener
    {
        private void Post(Action<InAppPurchases> action) => jobs.AddJob(() =>
        {
            // A store screen that is gone leaves the answer unhandled: an unconfirmed purchase comes again.
            if (!store.IsDestroyed) action(store);
        });

        public void OnInitialized(IReadOnlyList<Product> products) => Post(s =>
        {
            s.World.Log.Log($"The store is ready with {products.Count} products.");
            s.View.historyChanged?.Invoke(s.History);
        });

        public void OnInitializeFailed(string reason) => Post(s => s.OnInitializeFailed(reason));

        public void OnPurchaseCompleted(Purchase purchase) => Post(s => s.ProcessPurchase(purchase));

        public void OnPurchaseFailed(string productId, PurchaseFailure reason, string message) => Post(s => s.OnPurchaseFailed(productId, reason, message));

        public void OnRestoreFinished(bool succeeded, int delivered, string message) => Post(s => s.Restored(succeeded, delivered));
    }
}

/// <summary>The hangar scene's links the coin store works on, set once by the scene builder.</summary>
internal sealed class InAppPurchasesView
{
    public UIText? priceOutputLightningPack { get; set; }
    public UIText?[] coinPrices { get; set; } = new UIText?[5];
    /// <summary>The lightning pack's former price: the price of 2000 gold.</summary>
    public UIText? lightningOldPrice { get; set; }
    public Template? alertPurchasingError { get; set; }
    public GameObject? canvas { get; set; }
    /// <summary>The economy controller that credits purchases; found in the scene when unset.</summary>
    public OpenCase? openCase { get; set; }
    /// <summary>The hangar's controller, whose profile says whether the pack is owned; found in the scene when unset.</summary>
    public HangarMenu? hMenu { get; set; }

    /// <summary>Per pack: the waiting cover over its button, its "buy" and its "purchased" labels.</summary>
    public GameObject?[] panelDark { get; set; } = [];
    public GameObject?[] textBuy { get; set; } = [];
    public GameObject?[] textPurchased { get; set; } = [];
    /// <summary>Shows the store's purchases; refreshed when the store changes them.</summary>
    public Action<IReadOnlyList<PurchaseRecord>>? historyChanged { get; set; }
    /// <summary>Shows a short notice by its text key (restore results).</summary>
    public Action<string>? notify { get; set; }

    /// <summary>The current UTC time, for the purchase records.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
}
