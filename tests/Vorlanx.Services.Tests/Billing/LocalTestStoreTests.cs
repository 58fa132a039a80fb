/*
 * Exercises LocalTestStore through its public calls and through the key and ledger files it leaves
 * on disk. Tests build stores over a temporary folder with Store, start them with Started and
 * often pay with Buy, then take the answers from a RecordingListener. Answers must be taken in the
 * order they came, since Next fails on one of another kind and on one given inline. A new store on
 * the same folder stands for a restart. xUnit builds a new instance for each test, so the folder
 * and the warnings are not shared between tests.
 */
using System.Text;
using System.Text.Json;
using Vorlanx.Services.Billing;
using Vorlanx.Services.CrashWriter;
using Vorlanx.Services.Tests.Time;
using static Vorlanx.Services.Tests.Billing.RecordingListener;

namespace Vorlanx.Services.Tests.Billing;

public sealed class LocalTestStoreTests : IDisposable
{
    /// <summary>
    /// The time given to the stores' clock. No test moves that clock on, so purchase times can be
    /// compared exactly.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    private static readonly IReadOnlyList<ProductDefinition> Everything = FixtureProducts.Everything;
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Gathers the warnings of all stores a test builds, so a test that cares only about a later
    /// store clears it first.
    /// </summary>
    private readonly List<string> _warnings = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Without a checkout the store cannot sell, which is enough for a restart where only recorded
    /// purchases matter. The lock keeps warnings raised on different threads from corrupting the
    /// list.
    /// </summary>
    private LocalTestStore Store(ICheckoutPresenter? checkout = null, string? folder = null) =>
        new(folder ?? _folder.Path, FixtureProducts.Catalogue, () => checkout, new ManualTimeProvider(Noon), w => { lock (_warnings) _warnings.Add(w); });

    /// <summary>
    /// Takes the Initialized answer off the queue, so an unconfirmed purchase delivered at the
    /// start is the next thing the caller reads. The listener gets the ledger's path so that it can
    /// look into the file at the moment a purchase is reported.
    /// </summary>
    private static async Task<RecordingListener> Started(LocalTestStore store, IReadOnlyList<ProductDefinition>? products = null)
    {
        var listener = new RecordingListener(store.LedgerFile);
        RecordingListener.Call(() => store.Initialize(products ?? Everything, listener));
        await listener.Next<Initialized>();
        return listener;
    }

    /// <summary>
    /// Never answers the checkout itself, so it needs one that pays at once. No older answer may be
    /// waiting on the listener, or Next would take that one instead of this purchase.
    /// </summary>
    private static async Task<Purchase> Buy(LocalTestStore store, RecordingListener listener, string productId)
    {
        RecordingListener.Call(() => store.Purchase(productId));
        var completed = await listener.Next<Completed>();
        Assert.Equal(productId, completed.Purchase.ProductId);
        // The ledger held the purchase before the game was told of it.
        Assert.True(completed.LedgerHeldIt);
        return completed.Purchase;
    }

    [Fact]
    public async Task The_store_lists_the_games_products_and_marks_unknown_ones_unavailable()
    {
        using var store = Store(new ScriptedCheckout());
        Assert.Empty(store.Products);
        var listener = new RecordingListener();
        store.Initialize([new(FixtureProducts.Medium), new(FixtureProducts.Pack), new(FixtureProducts.Unknown)], listener);
        var products = (await listener.Next<Initialized>()).Products;
        Assert.True(store.IsInitialized);
        Assert.Equal([FixtureProducts.Medium, FixtureProducts.Pack, FixtureProducts.Unknown], products.Select(p => p.Id));
        // An unknown product keeps its place in the list and is only marked unavailable: three ids
        // go in and three come out, in the same order.
        Assert.Equal([true, true, false], products.Select(p => p.AvailableToPurchase));
        Assert.All(products.Take(2), p => Assert.StartsWith("$", p.LocalizedPrice));
        Assert.Equal(products, store.Products);
    }

    [Fact]
    public async Task Pay_completes_a_purchase_with_a_unique_id_and_a_genuine_receipt_recorded_before_the_game_hears_of_it()
    {
        using var store = Store(new ScriptedCheckout());
        var listener = await Started(store);
        // The same product is bought twice at the same clock time, so neither product nor time
        // alone could make the two ids differ.
        var first = await Buy(store, listener, FixtureProducts.Medium);
        var second = await Buy(store, listener, FixtureProducts.Medium);

        Assert.NotEqual(first.PurchaseId, second.PurchaseId);
        foreach (var purchase in new[] { first, second })
        {
            Assert.Matches("^LTS-[0-9a-f]{32}$", purchase.PurchaseId);
            Assert.Equal(Noon, purchase.PurchasedUtc);
            Assert.True(store.IsGenuine(purchase));
            using var receipt = JsonDocument.Parse(purchase.Receipt);
            Assert.Equal(purchase.PurchaseId, receipt.RootElement.GetProperty("purchaseId").GetString());
            Assert.Equal(FixtureProducts.Medium, receipt.RootElement.GetProperty("productId").GetString());
            // GetDateTime may return local time when the text carries an offset, and DateTime
            // equality ignores the kind, so the value is brought to UTC before it is compared.
            Assert.Equal(Noon, receipt.RootElement.GetProperty("purchasedUtc").GetDateTime().ToUniversalTime());
        }
        // Payment alone does not confirm: both records stay unconfirmed until the game calls
        // Confirm or ConfirmAsync, and they are listed in the order bought.
        Assert.Equal([new PurchaseRecord(first, false), new PurchaseRecord(second, false)], store.History);
    }

    [Fact]
    public async Task An_unconfirmed_purchase_is_delivered_again_at_every_start_and_restore_and_a_confirmed_one_never()
    {
        Purchase confirmed, waiting;
        using (var store = Store(new ScriptedCheckout()))
        {
            var listener = await Started(store);
            confirmed = await Buy(store, listener, FixtureProducts.Small);
            waiting = await Buy(store, listener, FixtureProducts.Pack);
            Assert.True(await store.ConfirmAsync(confirmed.PurchaseId));
            // A second start of the same store replaces the listener and delivers again.
            var next = new RecordingListener();
            store.Initialize(Everything, next);
            // The purchase must be the very first answer here. A store that is already running
            // sends the new listener no Initialized ahead of it, which is why Started would not
            // work for this second start.
            Assert.Equal(waiting, (await next.Next<Completed>()).Purchase);
        }

        using (var store = Store())
        {
            var listener = await Started(store);
            // Nothing was bought in this run. The purchase comes from the ledger alone, delivered
            // by the start without a call to Restore.
            var again = await listener.Next<Completed>();
            Assert.Equal(waiting, again.Purchase);
            Assert.True(store.IsGenuine(again.Purchase));

            RecordingListener.Call(store.Restore);
            Assert.Equal(waiting, (await listener.Next<Completed>()).Purchase);
            // The count covers only what this Restore delivered: one waiting purchase, with the
            // confirmed one left out. It comes after the deliveries.
            Assert.Equal(new RestoreFinished(true, 1, ""), await listener.Next<RestoreFinished>());

            // Confirm is not awaited, yet the Restore right after it must already count zero, so
            // calls take effect in the order they are made.
            store.Confirm(waiting.PurchaseId);
            store.Restore();
            Assert.Equal(new RestoreFinished(true, 0, ""), await listener.Next<RestoreFinished>());
            // Confirming twice, or a purchase the store never made, changes nothing.
            Assert.True(await store.ConfirmAsync(waiting.PurchaseId));
            Assert.False(await store.ConfirmAsync("LTS-0123"));
        }

        using (var store = Store())
        {
            var listener = await Started(store);
            store.Restore();
            // Reading RestoreFinished as the next answer also proves that the start delivered
            // nothing, since a redelivered purchase would have been ahead of it in the queue.
            Assert.Equal(new RestoreFinished(true, 0, ""), await listener.Next<RestoreFinished>());
            // Confirming ends delivery but removes nothing: the history still holds both purchases
            // after a restart.
            Assert.Equal([new PurchaseRecord(confirmed, true), new PurchaseRecord(waiting, true)], store.History);
        }
    }

    [Theory]
    [InlineData(CheckoutChoice.Cancel, PurchaseFailure.UserCancelled)]
    [InlineData(CheckoutChoice.Decline, PurchaseFailure.PaymentDeclined)]
    [InlineData(CheckoutChoice.NetworkError, PurchaseFailure.NetworkError)]
    public async Task A_checkout_that_is_not_paid_fails_with_its_reason_and_records_nothing(CheckoutChoice choice, PurchaseFailure reason)
    {
        // With no answer at once the checkout stays open until the test answers it through
        // NextHeld.
        var checkout = new ScriptedCheckout(answerAtOnce: null);
        using var store = Store(checkout);
        var listener = await Started(store);
        store.Purchase(FixtureProducts.Large);
        var held = checkout.NextHeld();
        Assert.Equal(FixtureProducts.Large, held.Product.Id);
        held.Answer(choice);
        // Were this second answer to count, a Completed would turn up in the queue or a record in
        // the history, and the checks below would fail.
        held.Answer(CheckoutChoice.Pay);
        var failed = await listener.Next<Failed>();
        Assert.Equal((FixtureProducts.Large, reason), (failed.ProductId, failed.Reason));
        Assert.NotEmpty(failed.Message);
        Assert.Empty(store.History);

        // The checkout is free again, and the late second answer was ignored.
        store.Purchase(FixtureProducts.Crate);
        checkout.NextHeld().Answer(CheckoutChoice.Pay);
        Assert.Equal(FixtureProducts.Crate, (await listener.Next<Completed>()).Purchase.ProductId);
        Assert.Single(store.History);
    }

    [Fact]
    public async Task One_purchase_at_a_time_goes_through_the_checkout()
    {
        var checkout = new ScriptedCheckout(answerAtOnce: null);
        using var store = Store(checkout);
        var listener = await Started(store);
        store.Purchase(FixtureProducts.Small);
        var held = checkout.NextHeld();
        // The second purchase is refused at once, not queued behind the first.
        RecordingListener.Call(() => store.Purchase(FixtureProducts.Cart));
        var busy = await listener.Next<Failed>();
        Assert.Equal((FixtureProducts.Cart, PurchaseFailure.PurchaseInProgress), (busy.ProductId, busy.Reason));
        // The failure carries the id of the refused product, while its message names the product
        // that holds the checkout.
        Assert.Contains(FixtureProducts.Small, busy.Message);
        // Still one: the refused purchase never reached the checkout.
        Assert.Equal(1, checkout.Shown);

        held.Answer(CheckoutChoice.Pay);
        Assert.Equal(FixtureProducts.Small, (await listener.Next<Completed>()).Purchase.ProductId);
        // Once the first purchase has completed, the product refused a moment ago can be bought.
        store.Purchase(FixtureProducts.Cart);
        checkout.NextHeld().Answer(CheckoutChoice.Pay);
        Assert.Equal(FixtureProducts.Cart, (await listener.Next<Completed>()).Purchase.ProductId);
    }

    [Fact]
    public async Task A_purchase_the_store_cannot_take_fails_with_a_clear_reason()
    {
        // Each case holds a function, not a store, so a store is built only in its own turn and
        // disposed before the next one. They can share one folder because none of them records a
        // purchase.
        var cases = new (Func<LocalTestStore> Make, bool Start, string Product, PurchaseFailure Reason, string Says)[]
        {
            (() => Store(new ScriptedCheckout()), true, FixtureProducts.Unknown, PurchaseFailure.ProductUnavailable, "not for sale"),
            (() => Store(new ScriptedCheckout()), true, "", PurchaseFailure.ProductUnavailable, "not for sale"),
            (() => Store(checkout: null), true, FixtureProducts.Medium, PurchaseFailure.Unknown, "no checkout"),
        };
        foreach (var c in cases)
        {
            using var store = c.Make();
            // The unknown product is among those passed to the start, so its refusal cannot come
            // from the game having left it out. The empty id is not in the list at all, and must
            // get the same reason.
            var listener = await Started(store, [new(FixtureProducts.Medium), new(FixtureProducts.Unknown)]);
            RecordingListener.Call(() => store.Purchase(c.Product));
            var failed = await listener.Next<Failed>();
            Assert.Equal((c.Product, c.Reason), (failed.ProductId, failed.Reason));
            Assert.Contains(c.Says, failed.Message);
            Assert.Empty(store.History);
        }

        // Before the store has started there is no listener to tell: the store says so and sells nothing.
        using var unstarted = Store(new ScriptedCheckout());
        unstarted.Purchase(FixtureProducts.Medium);
        // The warnings are read right after this without waiting, so whatever the store has to say
        // must be out by the time Dispose returns. The using disposes it a second time, which must
        // do no harm.
        unstarted.Dispose();
        Assert.Contains(_warnings, w => w.Contains("no listener", StringComparison.Ordinal));
        // The history can still be read once the store is disposed.
        Assert.Empty(unstarted.History);
    }

    [Fact]
    public async Task A_receipt_that_was_changed_or_signed_elsewhere_is_not_genuine()
    {
        Purchase purchase;
        using (var store = Store(new ScriptedCheckout()))
            purchase = await Buy(store, await Started(store), FixtureProducts.Small);

        // A second folder stands for another installation, so its purchase is properly signed, but
        // not by this one.
        using var other = new TempDataFolder();
        Purchase foreign;
        using (var elsewhere = Store(new ScriptedCheckout(), other.Path))
            foreign = await Buy(elsewhere, await Started(elsewhere), FixtureProducts.Small);

        // Never initialized: receipts can be checked before the store has started.
        using var reopened = Store();
        // The key is kept: a receipt of this installation stays genuine after a restart.
        Assert.True(reopened.IsGenuine(purchase));
        var bytes = Convert.FromBase64String(purchase.Signature);
        // Flips the lowest bit of the last byte, so the signature keeps its length and is still
        // valid Base64. Only the comparison itself can tell it apart.
        bytes[^1] ^= 1;
        var flipped = Convert.ToBase64String(bytes);
        // Each entry spoils one thing in a purchase that is otherwise genuine: the receipt text,
        // the product, the id, or the signature, which is altered, empty, undecodable or made of
        // zeros. The last entry is a whole purchase from the other installation.
        var forged = new[]
        {
            purchase with { Receipt = purchase.Receipt.Replace(FixtureProducts.Small, FixtureProducts.Cart, StringComparison.Ordinal) },
            purchase with { ProductId = FixtureProducts.Cart },
            purchase with { PurchaseId = foreign.PurchaseId },
            purchase with { Signature = flipped },
            purchase with { Signature = "" },
            purchase with { Signature = "not base64!" },
            purchase with { Signature = Convert.ToBase64String(new byte[16]) },
            purchase with { Receipt = "" },
            foreign,
        };
        // The answer must be false, not an exception, even where the signature cannot be decoded.
        Assert.All(forged, f => Assert.False(reopened.IsGenuine(f), f.ToString()));
    }

    /// <summary>
    /// The key is lost in three ways: no file, a file of the wrong length, and a file of the right
    /// length with other bytes. In each, the old signatures no longer match the key in use, and the
    /// ledger must vouch for the recorded purchases.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("cut short")]
    [InlineData("replaced")]
    public async Task A_paid_purchase_the_game_has_not_credited_is_still_delivered_once_when_the_key_is_lost(string damage)
    {
        Purchase waiting, credited;
        using (var store = Store(new ScriptedCheckout()))
        {
            var listener = await Started(store);
            credited = await Buy(store, listener, FixtureProducts.Small);
            Assert.True(await store.ConfirmAsync(credited.PurchaseId));
            waiting = await Buy(store, listener, FixtureProducts.Medium);
        }
        var keyFile = _folder.File(LocalTestStore.KeyFileName);
        var key = File.ReadAllBytes(keyFile);
        switch (damage)
        {
            case "deleted": File.Delete(keyFile); break;
            case "cut short": File.WriteAllBytes(keyFile, key[..7]); break;
            // Inverting each byte keeps the length, so the file still looks like a proper key and
            // nothing but its content differs.
            default: File.WriteAllBytes(keyFile, key.Select(b => (byte)~b).ToArray()); break;
        }

        using (var store = Store(new ScriptedCheckout()))
        {
            var listener = await Started(store);
            var delivered = (await listener.Next<Completed>()).Purchase;
            Assert.Equal(waiting, delivered);
            Assert.True(store.IsGenuine(delivered));
            // Being confirmed makes no difference here: the ledger vouches for this purchase too.
            Assert.True(store.IsGenuine(credited));
            // The ledger vouches only for the purchase exactly as it recorded it.
            Assert.False(store.IsGenuine(waiting with { ProductId = FixtureProducts.Cart }));
            Assert.False(store.IsGenuine(waiting with { Receipt = waiting.Receipt.Replace(FixtureProducts.Medium, FixtureProducts.Cart, StringComparison.Ordinal) }));
            Assert.False(store.IsGenuine(waiting with { PurchaseId = "LTS-" + new string('0', 32) }));
            Assert.True(await store.ConfirmAsync(delivered.PurchaseId));
            // After the confirmation a Restore delivers nothing, and the empty queue that follows
            // shows that the purchase came once and not again.
            store.Restore();
            Assert.Equal(new RestoreFinished(true, 0, ""), await listener.Next<RestoreFinished>());
            Assert.True(listener.IsEmpty);

            // The store signs on with whatever key it has now.
            var later = await Buy(store, listener, FixtureProducts.Large);
            Assert.True(store.IsGenuine(later));
        }
        // Only 7 bytes were left, so the file cannot be used as a key. It is kept under another
        // name, not overwritten.
        if (damage == "cut short") Assert.Single(Directory.GetFiles(_folder.Path, LocalTestStore.KeyFileName + ".damaged-*"));

        using (var store = Store())
        {
            var listener = await Started(store);
            // Only the purchase not yet confirmed comes again.
            Assert.Equal(FixtureProducts.Large, (await listener.Next<Completed>()).Purchase.ProductId);
            store.Restore();
            Assert.Equal(FixtureProducts.Large, (await listener.Next<Completed>()).Purchase.ProductId);
            // The count is one although the ledger holds three purchases, since the other two are
            // confirmed.
            Assert.Equal(new RestoreFinished(true, 1, ""), await listener.Next<RestoreFinished>());
            // In the order bought: the credited one, the one delivered after the key was lost, and
            // the later one still waiting.
            Assert.Equal([true, true, false], store.History.Select(r => r.Confirmed));
        }
    }

    [Fact]
    public async Task The_ledger_is_its_owners_alone_however_it_was_made()
    {
        // Windows has no Unix file modes, and asking for one there throws.
        if (OperatingSystem.IsWindows()) return;
        using (var store = Store(new ScriptedCheckout()))
            await Buy(store, await Started(store), FixtureProducts.Small);
        var ledger = _folder.File(LocalTestStore.LedgerFileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ledger));

        // One made by an older version, readable by everyone, is closed at the next start; so is the one
        // written in place of a damaged ledger.
        File.SetUnixFileMode(ledger, File.GetUnixFileMode(ledger) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Building the store and reading its history is enough to have the ledger's mode set
        // right; no Initialize is needed.
        using (var store = Store())
            Assert.Single(store.History);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ledger));
        // Two kinds of bad line: one that is not JSON, and one that is JSON but describes no
        // entry. The purchase before them must survive both.
        File.AppendAllText(ledger, "garbage\n{}\n");
        File.SetUnixFileMode(ledger, File.GetUnixFileMode(ledger) | UnixFileMode.OtherRead);
        using (var store = Store())
            Assert.Single(store.History);
        Assert.Single(Directory.GetFiles(_folder.Path, LocalTestStore.LedgerFileName + ".damaged-*"));
        // This looks at the ledger written anew, not at the one set aside, and it must not have
        // taken over the mode opened up above.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ledger));
    }

    [Fact]
    public async Task The_key_is_readable_by_its_owner_only_and_never_shown()
    {
        using (var store = Store(new ScriptedCheckout()))
            await Buy(store, await Started(store), FixtureProducts.Small);

        var key = File.ReadAllBytes(_folder.File(LocalTestStore.KeyFileName));
        Assert.Equal(32, key.Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.File(LocalTestStore.KeyFileName)));
            // A key file opened up by hand is closed again.
            File.SetUnixFileMode(_folder.File(LocalTestStore.KeyFileName), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            // As with the ledger, reopening without Initialize is enough to restore the mode.
            using var reopened = Store();
            Assert.Single(reopened.History);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.File(LocalTestStore.KeyFileName)));
        }
        // The usual ways bytes end up in text. The searches below ignore case, so hexadecimal
        // digits in mixed case would be found as well.
        var shown = new[] { Convert.ToBase64String(key), Convert.ToHexString(key), Convert.ToHexStringLower(key) };
        Assert.DoesNotContain(_warnings, w => shown.Any(k => w.Contains(k, StringComparison.OrdinalIgnoreCase)));
        // The ledger lies beside the key and holds the receipts and signatures, so it is searched
        // for the key too.
        Assert.DoesNotContain(shown, k => File.ReadAllText(_folder.File(LocalTestStore.LedgerFileName)).Contains(k, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_damaged_ledger_is_kept_aside_and_every_purchase_that_can_be_read_is_kept()
    {
        Purchase confirmed, waiting;
        using (var store = Store(new ScriptedCheckout()))
        {
            var listener = await Started(store);
            confirmed = await Buy(store, listener, FixtureProducts.Small);
            waiting = await Buy(store, listener, FixtureProducts.Medium);
            Assert.True(await store.ConfirmAsync(confirmed.PurchaseId));
        }
        var ledger = _folder.File(LocalTestStore.LedgerFileName);
        var lines = File.ReadAllLines(ledger).ToList();
        lines.Insert(1, "{\"type\":\"purchase\",\"purch");
        lines.Insert(3, "\u00ff\u00fe garbage");
        // The closing line break keeps the last real entry whole, so the inserted lines are the
        // only damage.
        File.WriteAllText(ledger, string.Join("\n", lines) + "\n");
        // Read back before any store opens it, to prove later that the file set aside is the same
        // byte for byte.
        var damaged = File.ReadAllBytes(ledger);

        using (var store = Store())
        {
            var listener = await Started(store);
            // The first purchase is not delivered, so its confirmation was read although it stands
            // after the bad lines.
            Assert.Equal(waiting, (await listener.Next<Completed>()).Purchase);
            Assert.Equal([new PurchaseRecord(confirmed, true), new PurchaseRecord(waiting, false)], store.History);
        }
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, LocalTestStore.LedgerFileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Exactly one warning for both bad lines, naming the file set aside so that its owner can
        // find it.
        var warning = Assert.Single(_warnings, w => w.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains(aside, warning);
        Assert.Contains("line 2, 4", warning);

        // The new ledger reads cleanly.
        _warnings.Clear();
        // A ledger still holding the bad lines would warn again here and be set aside a second
        // time.
        using (var store = Store())
        {
            await Started(store);
            Assert.Equal(2, store.History.Count);
        }
        Assert.Empty(_warnings);
    }

    [Fact]
    public async Task An_entry_cut_short_by_a_crash_is_dropped_with_a_warning_and_the_ledger_is_not_set_aside()
    {
        Purchase kept;
        using (var store = Store(new ScriptedCheckout()))
            kept = await Buy(store, await Started(store), FixtureProducts.Small);
        var ledger = _folder.File(LocalTestStore.LedgerFileName);
        // Breaks off inside the id's string, with no closing quote, brace or line break, as an
        // append stopped halfway would leave it.
        File.AppendAllText(ledger, "{\"type\":\"confirm\",\"purchaseId\":\"" + kept.PurchaseId, Encoding.UTF8);

        using (var store = Store(new ScriptedCheckout()))
        {
            var listener = await Started(store);
            // The broken confirmation does not count, so the purchase is delivered again rather
            // than lost to the game.
            Assert.Equal(kept, (await listener.Next<Completed>()).Purchase);
            // What is appended next starts on a line of its own.
            var next = await Buy(store, listener, FixtureProducts.Medium);
            Assert.Equal([kept.PurchaseId, next.PurchaseId], store.History.Select(r => r.Purchase.PurchaseId));
        }
        Assert.Contains(_warnings, w => w.Contains("unfinished", StringComparison.Ordinal));
        // Unlike bad lines in the middle, an unfinished last entry leads to no file being set
        // aside.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        using var reopened = Store();
        // Had the new entry been joined to the broken one, the two would be one unreadable line
        // and the second purchase would be missing here.
        Assert.Equal(2, reopened.History.Count);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_used_fails_the_start_with_its_reason()
    {
        // A plain file at that path means no folder can be made there, whatever rights the test
        // runs with.
        var blocked = _folder.File("blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var store = Store(new ScriptedCheckout(), blocked);
        var listener = new RecordingListener();
        store.Initialize(Everything, listener);
        Assert.Contains(blocked, (await listener.Next<InitializeFailed>()).Reason);
        Assert.False(store.IsInitialized);
        // The listener of a failed start stays in use: later calls still get an answer through it,
        // a failure with its own reason, and do not throw.
        store.Purchase(FixtureProducts.Small);
        Assert.Equal(PurchaseFailure.NotInitialized, (await listener.Next<Failed>()).Reason);
        store.Restore();
        Assert.False((await listener.Next<RestoreFinished>()).Succeeded);
    }

    [Fact]
    public async Task A_payment_the_ledger_cannot_record_fails_and_is_never_reported_as_completed()
    {
        using var store = Store(new ScriptedCheckout());
        var listener = await Started(store);
        var kept = await Buy(store, listener, FixtureProducts.Small);
        // The ledger's place is taken by a folder: nothing can be appended.
        File.Move(store.LedgerFile, _folder.File("moved.jsonl"));
        // The payment itself will go through, so only the writing of the ledger can fail.
        Directory.CreateDirectory(store.LedgerFile);

        store.Purchase(FixtureProducts.Medium);
        var failed = await listener.Next<Failed>();
        Assert.Equal((FixtureProducts.Medium, PurchaseFailure.Unknown), (failed.ProductId, failed.Reason));
        Assert.Contains("could not be recorded", failed.Message);
        // A confirmation has to be written too, so it reports false, and the purchase stays
        // unconfirmed.
        Assert.False(await store.ConfirmAsync(kept.PurchaseId));
        // The history must not run ahead of the file: the unrecorded payment is absent, and the
        // failed confirmation has left no mark.
        Assert.Equal([new PurchaseRecord(kept, false)], store.History);
    }
}
