/*
 * Follows a purchase from the store button to its confirmation, then checks the checkout presenter
 * by itself. The fake store answers a purchase within the same call and keeps a ledger; the game
 * credits the profile and writes a record under IAPData in one update, and confirms afterwards.
 * What was never confirmed is delivered again at start and on restore, so the purchase id has to
 * keep a repeat from being credited twice. Tests therefore wait for the confirmation with Pump and
 * then compare the stored gold, inventory and record.
 */
using System.Text.Json;
using Vorlanx.Services.Billing;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Store;

public sealed class InAppPurchasesTests
{
    [Fact]
    public void Each_product_credits_its_reward_records_the_purchase_and_is_confirmed_after()
    {
        using var s = new ShopFixture();
        s.Start(ShopFixture.Profile(gold: 7));
        // The fake store prices the product at index i at i.99, so the labels tell which
        // definition they show: the first coin product, the pack at index 5 and, as the old price,
        // the product at index 3.
        Assert.Equal("$0.99", s.Store.View.coinPrices[0]!.Text);
        Assert.Equal("$5.99", s.Store.View.priceOutputLightningPack!.Text);
        Assert.Equal("$3.99", s.Store.View.lightningOldPrice!.Text);

        // product bought -> gold added, items added
        (Action Buy, string Product, int Gold, string Items)[] table =
        [
            (() => s.Store.BuyCoins(0), "100_coins", 100, ""),
            (() => s.Store.BuyCoins(1), "500_coins", 500, ""),
            (() => s.Store.BuyCoins(2), "1000_coins", 1000, ""),
            (() => s.Store.BuyCoins(3), "2000_coins", 2000, ""),
            (() => s.Store.BuyCoins(4), "3000_coins", 3000, ""),
            (() => s.Store.TouchedBuyPack(0), "lightning_pack", 0, "|2004|4003|0003"),
        ];
        // Moves on with every round, so each product is measured against the profile the previous
        // one left. Starting from 7 gold, the five coin products end at 6607.
        var before = s.Stored();
        foreach (var (buy, product, gold, items) in table)
        {
            var confirmedBefore = s.Billing.Confirmed.Count;
            buy();
            // Can be read without running a frame, since the fake store registers and completes
            // the purchase inside the buy call.
            Assert.Equal(product, s.Billing.Started[^1]);
            var id = s.Billing.History[^1].Purchase.PurchaseId;
            // The confirmation must come after the credit. The profile is read right after it with
            // no further waiting, so confirming early could show up as missing gold.
            Assert.True(s.Pump(() => s.Billing.ConfirmedCount(id) == 1), product);
            var after = s.Stored();
            Assert.Equal(before.goldValue + gold, after.goldValue);
            // Items are appended to the text, so the starting "1000" becomes "1000|2004|4003|0003"
            // with the pack; coin products append nothing.
            Assert.Equal(before.inventory + items, after.inventory);
            Assert.Equal(confirmedBefore + 1, s.Billing.Confirmed.Count);
            // The record was stored in the same write, under the purchase's id.
            var record = JsonDocument.Parse(s.Raw($"IAPData/{id}")).RootElement;
            // Compares the names as a sequence, so a changed order of fields fails as well as a
            // missing one.
            Assert.Equal(["ProductType", "Date", "Time", "Token", "Nickname"], record.EnumerateObject().Select(p => p.Name));
            Assert.Equal(product, record.GetProperty("ProductType").GetString());
            Assert.StartsWith("YY:MM:DD: ", record.GetProperty("Date").GetString());
            Assert.Equal(s.Hangar.Services.UserId, record.GetProperty("Token").GetString());
            Assert.Equal("PLAYER-12345", record.GetProperty("Nickname").GetString());
            before = after;
        }
        Assert.True(s.Pump(() => s.Menu.View.goldOutput!.Text == before.goldValue.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The pack is owned now: its button shows it and does not sell it again.
        Assert.True(s.Store.View.textPurchased[0]!.ActiveSelf);
        Assert.False(s.Store.View.textBuy[0]!.ActiveSelf);
        // Counted before the press: an owned pack must not even reach the store's purchase call.
        var started = s.Billing.Started.Count;
        s.Store.TouchedBuyPack(0);
        Assert.Equal(started, s.Billing.Started.Count);
        Assert.True(s.Store.View.panelDark[0]!.ActiveSelf);
    }

    /// <summary>
    /// Month, day and the parts of the time are padded to two digits, but the year is written as it
    /// is, so 999 stays three digits long.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 5, 3, 4, 9, "YY:MM:DD: 2026:01:05", "03:04:09")]
    [InlineData(999, 12, 31, 23, 59, 59, "YY:MM:DD: 999:12:31", "23:59:59")]
    public void The_record_spells_the_date_and_time_in_its_own_way(int y, int mo, int d, int h, int mi, int se, string date, string time)
    {
        var utc = new DateTime(y, mo, d, h, mi, se, DateTimeKind.Utc);
        Assert.Equal(date, InAppPurchases.DateText(utc));
        Assert.Equal(time, InAppPurchases.TimeText(utc));
        // The quotes in the nickname have to be escaped when the record is written, or parsing it
        // back would fail or give another name.
        var record = JsonDocument.Parse(InAppPurchases.Record("500_coins", utc, "uid", "A \"B\"")).RootElement;
        Assert.Equal([("ProductType", "500_coins"), ("Date", date), ("Time", time), ("Token", "uid"), ("Nickname", "A \"B\"")],
            record.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
    }

    [Fact]
    public void Buying_500_twice_within_a_second_credits_1000_with_two_records_and_a_redelivery_is_credited_once()
    {
        using var s = new ShopFixture();
        s.Start(ShopFixture.Profile(gold: 0));
        // A fixed clock gives both purchases the same date and time, so nothing but the purchase
        // id keeps their records apart.
        s.Store.View.UtcNow = () => new DateTime(2026, 12, 24, 1, 0, 0, DateTimeKind.Utc);
        s.Store.BuyCoins(1);
        s.Store.BuyCoins(1);
        var ids = s.Billing.History.Select(r => r.Purchase.PurchaseId).ToArray();
        Assert.Equal(2, ids.Length);
        Assert.True(s.Pump(() => ids.All(id => s.Billing.ConfirmedCount(id) == 1)));
        Assert.Equal(1000, s.Stored().goldValue);
        Assert.All(ids, id => Assert.Contains("500_coins", s.Raw($"IAPData/{id}")));

        // The store lost the confirmation and delivers the first one again, twice at once.
        var first = s.Billing.History[0].Purchase;
        // Two deliveries in a row with no frame between them, so the second arrives before the
        // first could be fully handled.
        s.Billing.Deliver(first);
        s.Billing.Deliver(first);
        // One confirmation dates from the purchase itself; a second means that a repeat is
        // confirmed too, although it credits nothing. A repeat left unconfirmed would be delivered
        // again at each start.
        Assert.True(s.Pump(() => s.Billing.ConfirmedCount(first.PurchaseId) >= 2));
        // Lets the other delivery finish as well, so a second credit would show in the gold: 1500
        // instead of 1000.
        s.Drain();
        Assert.Equal(1000, s.Stored().goldValue);
    }

    [Fact]
    public void A_purchase_whose_write_failed_stays_unconfirmed_and_is_credited_when_delivered_again()
    {
        using var s = new ShopFixture();
        s.Start(ShopFixture.Profile(gold: 50));
        // The credit and the record share one update, so refusing the profile path refuses both.
        s.Database.Fail = true;
        s.Store.BuyCoins(2);
        var id = s.Billing.History[^1].Purchase.PurchaseId;
        // The log entry marks the moment the write was given up; a confirmation could only wrongly
        // follow after it.
        Assert.True(s.Pump(() => s.World.Log.Entries.Any(e => e.Message.StartsWith("IAPData setting failed", StringComparison.Ordinal))));
        s.Drain();
        Assert.Empty(s.Billing.Confirmed);
        Assert.Equal(50, s.Stored().goldValue);
        // No record may remain without its gold, or the repeated delivery would look as if it had
        // been credited already.
        Assert.Equal("null", s.Raw($"IAPData/{id}"));

        s.Database.Fail = false;
        // The ledger still holds the purchase as unconfirmed, so restoring delivers it again: 50 +
        // 1000 gives 1050.
        s.Store.Restore();
        Assert.True(s.Pump(() => s.Billing.ConfirmedCount(id) == 1));
        Assert.Equal(1050, s.Stored().goldValue);
        Assert.True(s.Pump(() => s.Notices("StoreRestored") == 1));
    }

    [Fact]
    public void A_purchase_an_earlier_run_left_unconfirmed_is_credited_at_start_and_a_forged_one_is_not()
    {
        using var s = new ShopFixture();
        // Both are in the ledger before Start, so the store delivers them while it initializes,
        // without any button being pressed.
        var pending = s.Billing.Add("2000_coins");
        var forged = s.Billing.Add("3000_coins", genuine: false);
        s.Start(ShopFixture.Profile(gold: 1));
        Assert.False(s.Store.giveGold);
        Assert.True(s.Pump(() => s.Billing.ConfirmedCount(pending.PurchaseId) == 1));
        s.Drain();
        // 1 + 2000 gives 2001; crediting the forged purchase as well would give 5001.
        Assert.Equal(2001, s.Stored().goldValue);
        // The forged purchase is neither confirmed nor recorded, so the store keeps it as open.
        Assert.Equal(0, s.Billing.ConfirmedCount(forged.PurchaseId));
        Assert.Equal("null", s.Raw($"IAPData/{forged.PurchaseId}"));
    }

    [Fact]
    public void Failures_within_the_pause_show_one_alert_and_release_the_pack_button()
    {
        using var s = new ShopFixture();
        s.Start(ShopFixture.Profile());
        // A failure is used up by one purchase, so it has to be set again before the next.
        s.Billing.NextFailure = PurchaseFailure.UserCancelled;
        s.Store.TouchedBuyPack(0);
        s.Billing.NextFailure = PurchaseFailure.PaymentDeclined;
        s.Store.BuyCoins(0);
        // Both failures must be handled before the alerts are counted, otherwise a second alert
        // might simply not have appeared yet.
        Assert.True(s.Pump(() => !s.Store.mbNew));
        s.Hangar.Run(0.2f);
        Assert.Equal(1, s.Notices("StorePurchaseError"));
        Assert.False(s.Store.giveGold);
        // The dark cover goes when the purchase fails, so the player can try the pack again.
        Assert.False(s.Store.View.panelDark[0]!.ActiveSelf);

        // Lets the pause run out, so the next failure is entitled to an alert of its own. Notices
        // counts the alerts present in the world, not a running total, which is why 1 is expected
        // again.
        s.Hangar.Run(InAppPurchases.AlertPause);
        s.Billing.NextFailure = PurchaseFailure.NetworkError;
        s.Store.BuyCoins(0);
        Assert.True(s.Pump(() => s.Notices("StorePurchaseError") == 1 && !s.Store.mbNew));
        Assert.Equal(0, s.Stored().goldValue);
        // An index outside the five asks for no product at all.
        s.Store.BuyCoins(7);
        Assert.Contains(s.World.Log.Entries, e => e.Message == " fail");
        // The index 7 has no product, and an empty id must not be sent to the store in its place.
        Assert.DoesNotContain("", s.Billing.Started);
    }

    [Fact]
    public void Without_a_started_store_the_buttons_do_nothing_and_the_prices_stay_dashes()
    {
        using var s = new ShopFixture();
        // Has to be set before Start, which otherwise throws when no prices appear; with this flag
        // it stops waiting for them.
        s.Billing.FailInitialize = true;
        s.Start(ShopFixture.Profile());
        s.Hangar.Run(0.5f);
        s.Store.BuyCoins(0);
        Assert.Empty(s.Billing.Started);
        Assert.All(s.Store.View.coinPrices, p => Assert.Equal(InAppPurchases.NoPrice, p!.Text));
        Assert.Contains(s.World.Log.Entries, e => e.Message == "Initializing failure, no IAP Google Play");
    }

    [Fact]
    public void A_purchase_whose_gold_is_stored_shows_as_credited_while_its_confirm_is_still_on_its_way()
    {
        using var s = new ShopFixture();
        s.Start(ShopFixture.Profile());
        s.World.Find("StorePlus")!.GetComponent<Vorlanx.Engine.UI.UIButton>()!.OnClick();
        // Confirm calls are still counted, but the ledger keeps the purchase as unconfirmed.
        s.Billing.SlowConfirms = true;
        s.Store.BuyCoins(1);
        var id = s.Billing.History[^1].Purchase.PurchaseId;
        Assert.True(s.Pump(() => s.Billing.ConfirmedCount(id) == 1 && s.World.Find("Row0") is not null));
        // Establishes that the store itself does not know of the confirmation yet, so the
        // "credited" below must come from the game's own knowledge.
        Assert.False(s.Billing.History[^1].Confirmed);
        Assert.True(s.Hangar.TextShown("credited"));
        Assert.False(s.Hangar.TextShown("pending"));
    }

    [Fact]
    public void The_store_opens_from_the_plus_by_the_gold_and_lists_the_purchases()
    {
        using var s = new ShopFixture();
        s.Start(ShopFixture.Profile());
        s.World.Find("StorePlus")!.GetComponent<Vorlanx.Engine.UI.UIButton>()!.OnClick();
        Assert.True(s.Menu.View.storeTab!.ActiveSelf);
        s.Store.BuyCoins(0);
        var id = s.Billing.History[^1].Purchase.PurchaseId;
        // The row is waited for along with the confirmation, because the list is filled at its own
        // time.
        Assert.True(s.Pump(() => s.Billing.ConfirmedCount(id) == 1 && s.World.Find("Row0") is not null));
        Assert.True(s.Hangar.TextShown("100 gold"));
        Assert.True(s.Hangar.TextShown("credited"));
    }

    [Fact]
    public void The_checkout_answers_once_and_with_cancel_when_the_hangar_goes()
    {
        using var s = new ShopFixture();
        s.Start(ShopFixture.Profile());
        var presenter = Assert.IsType<CheckoutPresenter>(s.World.Services.Get<ICheckoutPresenter>());
        // A concurrent queue, since answers may come from the worker that called Show as well as
        // from the thread running the test.
        var answers = new System.Collections.Concurrent.ConcurrentQueue<CheckoutChoice>();
        var product = new Product("500_coins", "500 gold", "$1.99", 1.99m, "USD", true);
        // Calls Show off the main thread and waits for that call to return. The overlay itself
        // needs the short run that follows each use.
        void ShowFromWorker(Product p)
        {
            var worker = new Thread(() => presenter.Show(p, answers.Enqueue));
            worker.Start();
            worker.Join();
        }

        ShowFromWorker(product);
        s.Hangar.Run(0.05f);
        Assert.True(presenter.overlay!.ActiveSelf);
        Assert.Equal("500 gold", presenter.productOutput!.Text);
        Assert.Equal("$1.99", presenter.priceOutput!.Text);
        // A second checkout while one is open is cancelled at once.
        ShowFromWorker(product with { Id = "100_coins" });
        s.Hangar.Run(0.05f);
        // Only the second checkout has been answered so far; the first stays open and waits for
        // its own choice.
        Assert.Equal([CheckoutChoice.Cancel], answers);
        s.World.Find("StoreDecline")!.GetComponent<Vorlanx.Engine.UI.UIButton>()!.OnClick();
        // The checkout was already declined, so this late choice must be dropped; otherwise one
        // purchase would get two answers, the second of them a payment.
        presenter.Choose(CheckoutChoice.Pay);
        Assert.Equal([CheckoutChoice.Cancel, CheckoutChoice.Decline], answers);
        Assert.False(presenter.overlay.ActiveSelf);

        ShowFromWorker(product);
        s.Hangar.Run(0.05f);
        // Leaves the hangar with a checkout open, which has to be answered with a cancel so that
        // the caller is not left waiting.
        s.Hangar.Services.Game.Start("garage");
        Assert.Equal([CheckoutChoice.Cancel, CheckoutChoice.Decline, CheckoutChoice.Cancel], answers);
        Assert.Null(s.World.Services.Get<ICheckoutPresenter>());
        // The held presenter is no longer registered, yet a caller that still has it must get its
        // answer.
        ShowFromWorker(product);
        s.Hangar.Run(0.05f);
        Assert.Equal(CheckoutChoice.Cancel, answers.Last());
        // Four checkouts were shown and there are four answers: none was lost and none was given
        // twice.
        Assert.Equal(4, answers.Count);
    }
}
