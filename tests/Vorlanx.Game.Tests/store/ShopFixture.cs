using Vorlanx.Domain;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Hangar;
using Vorlanx.Hangar;
using Vorlanx.Services.Ads;
using Vorlanx.Services.Billing;
using Vorlanx.Services.Database;
using Vorlanx.Store;

namespace Vorlanx.Game.Tests.Store;

/// <summary>The hangar with a store and an advert service of the test's own, on a database whose profile writes can be made to fail.</summary>
internal sealed class ShopFixture : IDisposable
{
    public ShopFixture(int seed = 1)
    {
        Hangar = new HangarFixture(seed);
        Database = new SwitchableDatabase(Hangar.World.Services.Get<IRealtimeDatabase>()!);
        Hangar.World.Services.Set<IRealtimeDatabase>(Database);
        Hangar.World.Services.Set<IBillingService>(Billing);
        Hangar.World.Services.Set<IRewardedAdService>(Ads);
    }

    public HangarFixture Hangar { get; }
    public FakeBilling Billing { get; } = new();
    public FakeAds Ads { get; } = new();
    public SwitchableDatabase Database { get; }
    public Vorlanx.Engine.World World => Hangar.World;
    public InAppPurchases Store => World.FindObjectOfType<InAppPurchases>(includeInactive: true)!;
    public GoogleAdsWorker Adverts => World.FindObjectOfType<GoogleAdsWorker>(includeInactive: true)!;
    public OpenCase Economy => World.FindObjectOfType<OpenCase>(includeInactive: true)!;
    public HangarMenu Menu => Hangar.Menu;

    /// <summary>Stores the profile (unless null), starts the hangar and waits until the store has its prices.</summary>
    public HangarMenu Start(User? profile)
    {
        if (profile is not null) Hangar.Store(profile);
        var menu = Hangar.Start();
        if (!Pump(() => Store.View.coinPrices[4]!.Text != InAppPurchases.NoPrice || Billing.FailInitialize)) throw new InvalidOperationException("The store never showed its prices.");
        return menu;
    }

    public bool Pump(Func<bool> condition) => Hangar.Pump(condition);

    /// <summary>Pumps until every economy change asked for has been stored and its answer handled.</summary>
    public void Drain()
    {
        Pump(() => Economy.Session?.Queue is not { } q || (q.Pending == 0 && q.Drained.IsCompleted));
        Hangar.Run(0.1f);
    }

    public User Stored() => Hangar.Stored();

    /// <summary>The JSON stored at a path, or "null".</summary>
    public string Raw(string path) => Hangar.Services.ReadRaw(path);

    public int Notices(string key)
    {
        var text = Localisation.Of(World).Text(key);
        return World.FindObjectsOfType<UIText>().Count(t => t.Text == text && t.GameObject.GetComponentInParent<Vorlanx.Ui.Alert>() is not null);
    }

    public static User Profile(int gold = 0, string inventory = "1000", int changedNickname = 0) =>
        new("PLAYER-12345", gold, 0, 0, inventory, "0000|0000|1000", 0, 0, 0, 0, changedNickname, " ");

    public void Dispose() => Hangar.Dispose();
}

/// <summary>
/// A store that answers at once on the calling thread (the game hands every answer to its main thread
/// anyway) and keeps a ledger: what is not confirmed is delivered again at every start and restore.
/// </summary>
internal sealed class FakeBilling : IBillingService
{
    private readonly object _gate = new();
    private readonly List<(Purchase Purchase, bool Confirmed)> _ledger = new();
    private int _next;

    public IBillingListener? Listener { get; private set; }
    public bool FailInitialize;
    /// <summary>The next purchase fails this way instead of completing.</summary>
    public PurchaseFailure? NextFailure;
    public List<string> Started { get; } = new();
    public List<string> Confirmed { get; } = new();

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<Product> Products => IsInitialized
        ? [.. InAppPurchases.Definitions.Select((d, i) => new Product(d.Id, d.Id, $"${i}.99", i + 0.99m, "USD", true))]
        : [];

    public void Initialize(IReadOnlyList<ProductDefinition> products, IBillingListener listener)
    {
        Listener = listener;
        if (FailInitialize)
        {
            listener.OnInitializeFailed("no store here");
            return;
        }
        IsInitialized = true;
        listener.OnInitialized(Products);
        foreach (var p in Unconfirmed()) listener.OnPurchaseCompleted(p);
    }

    public void Purchase(string productId)
    {
        lock (_gate) Started.Add(productId);
        if (NextFailure is { } failure)
        {
            NextFailure = null;
            Listener!.OnPurchaseFailed(productId, failure, "test");
            return;
        }
        Listener!.OnPurchaseCompleted(Add(productId));
    }

    /// <summary>A paid purchase in the ledger, as one left by an earlier run.</summary>
    public Purchase Add(string productId, bool genuine = true)
    {
        lock (_gate)
        {
            var id = $"p{++_next}";
            var purchase = new Purchase(id, productId, new DateTime(2026, 12, 24, 1, 2, 3, DateTimeKind.Utc), "receipt", genuine ? Sign(id) : "forged");
            _ledger.Add((purchase, false));
            return purchase;
        }
    }

    /// <summary>Delivers a purchase once more, as a store does after a lost confirmation.</summary>
    public void Deliver(Purchase purchase) => Listener!.OnPurchaseCompleted(purchase);

    /// <summary>Confirms reach the store's ledger only later, as a store that answers slowly does.</summary>
    public bool SlowConfirms;

    public void Confirm(string purchaseId)
    {
        lock (_gate)
        {
            Confirmed.Add(purchaseId);
            if (SlowConfirms) return;
            var i = _ledger.FindIndex(e => e.Purchase.PurchaseId == purchaseId);
            if (i >= 0) _ledger[i] = (_ledger[i].Purchase, true);
        }
    }

    public void Restore()
    {
        var again = Unconfirmed();
        foreach (var p in again) Listener!.OnPurchaseCompleted(p);
        Listener!.OnRestoreFinished(true, again.Count, "");
    }

    public bool IsGenuine(Purchase purchase) => purchase.Signature == Sign(purchase.PurchaseId);

    public IReadOnlyList<PurchaseRecord> History
    {
        get
        {
            lock (_gate) return [.. _ledger.Select(e => new PurchaseRecord(e.Purchase, e.Confirmed))];
        }
    }

    public int ConfirmedCount(string purchaseId)
    {
        lock (_gate) return Confirmed.Count(c => c == purchaseId);
    }

    private List<Purchase> Unconfirmed()
    {
        lock (_gate) return [.. _ledger.Where(e => !e.Confirmed).Select(e => e.Purchase)];
    }

    private static string Sign(string id) => "signed:" + id;

    public void Dispose()
    {
    }
}

/// <summary>Adverts that load when told and raise their events on a worker thread, as an advert network does.</summary>
internal sealed class FakeAds : IRewardedAdService
{
    public bool LoadAtOnce = true;
    public List<FakeAd> Made { get; } = new();
    public FakeAd Last => Made[^1];

    public void Initialize(Action? completed = null) => completed?.Invoke();

    public IRewardedAd Create(string unitId)
    {
        var ad = new FakeAd(LoadAtOnce);
        Made.Add(ad);
        return ad;
    }

    public void Dispose()
    {
    }
}

internal sealed class FakeAd(bool loadAtOnce) : IRewardedAd
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action<AdReward>? Earned;
    public event Action? Closed;

    private volatile bool _loaded;
    public bool Shown { get; private set; }

    public void Load()
    {
        if (loadAtOnce) FinishLoading();
    }

    public void FinishLoading()
    {
        _loaded = true;
        Loaded?.Invoke();
    }

    public bool IsLoaded => _loaded;

    public void Show()
    {
        Shown = true;
        Opening?.Invoke();
    }

    /// <summary>The advert says its reward is earned; the player has not closed it yet. From another thread.</summary>
    public void Earn() => Task.Run(() => Earned?.Invoke(new AdReward("coins", 1))).Wait();

    /// <summary>The player closes the advert. From another thread.</summary>
    public void Close() => Task.Run(() => Closed?.Invoke()).Wait();

    /// <summary>The player watched to the end (or not) and closed it; the events come from another thread.</summary>
    public void Watch(bool toTheEnd) => Task.Run(() =>
    {
        if (toTheEnd) Earned?.Invoke(new AdReward("coins", 1));
        Closed?.Invoke();
    }).Wait();

    public void Dispose()
    {
        _ = FailedToLoad;
        _ = FailedToShow;
    }
}

/// <summary>The embedded database with profile updates that fail while <see cref="Fail"/> is set.</summary>
internal sealed class SwitchableDatabase(IRealtimeDatabase inner) : IRealtimeDatabase
{
    public volatile bool Fail;
    public int Failed;

    public Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default) => inner.GetValueAsync(path, cancellationToken);

    public Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default) =>
        Fail && path.StartsWith("User/", StringComparison.Ordinal) ? Failure() : inner.SetRawJsonValueAsync(path, json, cancellationToken);

    public Task<DbResult> UpdateAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change,
        CancellationToken cancellationToken = default) =>
        Fail && paths.Any(p => p.StartsWith("User/", StringComparison.Ordinal)) ? Failure() : inner.UpdateAsync(paths, change, cancellationToken);

    private Task<DbResult> Failure()
    {
        Interlocked.Increment(ref Failed);
        return Task.FromResult(DbResult.Failed("disk full"));
    }

    public void Dispose() => inner.Dispose();
}
