/*
 * Plays gold case openings in a hangar run by CaseFixture and checks both sides of each one: the
 * stored profile and what the screens show. A test stores a profile, queues rolls in f.Dice as
 * pairs of roll and index, taps, then pumps frames until the reveal or an error. The dice must be
 * queued before the tap that uses them. The later tests cover the case tabs, the item rows with
 * their chances, and the confirm question, which all read the same stored profile.
 */
using Vorlanx.Domain;
using Vorlanx.Engine.Rendering;
using Vorlanx.Game.Tests.Hangar;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Cases;

public sealed class CaseOpeningTests
{
    /// <summary>
    /// Gold goes from 100 to 0 because the price is 100 and the drop is new, so nothing is sold
    /// back. The further taps fall while the opening or its reveal is still going on and must
    /// neither roll nor pay.
    /// </summary>
    [Fact]
    public void A_gold_case_with_100_gold_and_a_new_item_leaves_0_gold_and_one_more_id_and_a_double_tap_rolls_once()
    {
        using var f = new CaseFixture();
        f.Start();
        f.Store(CaseFixture.Profile(100));
        // Roll 20 with index 0 is the first tier 1 skin of case 1, here 1001. The second pair is
        // there for a roll that must not happen: if a repeated tap got through, it would take 20
        // and 1 and a second seed would show up.
        f.Dice.Then(20, 0, 20, 1);
        f.Cases.TouchedOpenCase(1);
        f.Cases.TouchedOpenCase(1);
        f.Cases.TouchedOpenFreeCase();
        f.UntilRevealed();
        f.Cases.TouchedOpenCase(2);
        f.Run(0.5f);

        var stored = f.Stored();
        Assert.Equal(0, stored.goldValue);
        Assert.Equal("1000|1001", stored.inventory);
        // One seed is recorded per roll, so a single entry shows that the second tap, the free
        // case tap and the tap on case 2 rolled nothing.
        Assert.Single(f.Dice.Seeds);
        Assert.True(f.Cases.View.contButton!.ActiveSelf);
        Assert.False(f.Cases.View.sellButton!.ActiveSelf);
        Assert.True(f.Cases.View.darkPanel[0]!.ActiveSelf);
        f.Run(4);
        Assert.False(f.Cases.View.darkPanel[0]!.ActiveSelf);
        f.Finish();
        // The hangar shows what was stored.
        Assert.True(f.Pump(() => f.Menu.uUser.inventory == "1000|1001" && f.Menu.View.goldOutput!.Text == "0"));
    }

    /// <summary>
    /// Follows the gold through a duplicate: 100 - 100 for the case + 2500 for the sale = 2500. The
    /// inventory must stay as it was, without the skin listed twice.
    /// </summary>
    [Fact]
    public void A_duplicate_tier_3_skin_from_100_gold_leaves_2500_and_says_what_it_sold_for_in_red()
    {
        using var f = new CaseFixture();
        f.Start();
        // Index 1 is the tier 3 skin of gold case 2; case 1 has index 0. The profile must own this
        // one for roll 0 in case 2 to be a duplicate.
        var t3 = f.Cases.View.tables!.strT3Tanks[1];
        f.Store(CaseFixture.Profile(100, "1000|" + t3));
        f.Dice.Then(0, 0);
        f.Cases.TouchedOpenCase(2);
        f.UntilRevealed();

        Assert.Equal(2500, f.Stored().goldValue);
        Assert.Equal("1000|" + t3, f.Stored().inventory);
        Assert.True(f.Cases.View.sellButton!.ActiveSelf);
        Assert.False(f.Cases.View.contButton!.ActiveSelf);
        Assert.Equal(new Color(183, 54, 53), f.Cases.View.dublicate!.Color);
        Assert.Equal("(           2500 )", f.Cases.View.goldSellOutput!.Text);
        Assert.Equal("ALREADY OWNED: SOLD FOR 2500", f.Cases.View.dublicate.Text);
    }

    /// <summary>
    /// Walks through three prices in one hangar: 74 gold is one short of the sale price, 75 pays it
    /// exactly, and 130 is charged the full 100 once the sale is over.
    /// </summary>
    [Fact]
    public void Short_of_the_sale_price_the_coin_store_opens_with_the_notice_and_nothing_is_written()
    {
        using var f = new CaseFixture();
        f.Start();
        f.Cases.savedData!.Price75 = 1;
        // One hour before the end the sale still runs, which together with Price75 = 1 makes the
        // price 75.
        f.Cases.View.bfTimer!.utcNow = () => BFTimer.End.AddHours(-1);
        f.Store(CaseFixture.Profile(74));
        // The whole JSON text is kept, so a change to any stored field would show, not just one to
        // the gold.
        var before = f.StoredJson();
        f.Cases.TouchedOpenCase(1);
        Assert.True(f.Pump(() => f.StoreTab.ActiveSelf));

        Assert.Equal(before, f.StoredJson());
        Assert.False(f.Cases.View.darkPanel[0]!.ActiveSelf);
        Assert.False(f.Cases.Opening);
        Assert.Null(f.Cases.LastDrop);
        Assert.True(f.Hangar.TextShown("NOT ENOUGH GOLD"));
        // With 75 it opens at that price.
        f.Store(CaseFixture.Profile(75));
        // Roll 50 with index 0 is a new effect for this profile, so 75 - 75 leaves 0. A duplicate
        // would have added 20.
        f.Dice.Then(50, 0);
        f.Cases.TouchedOpenCase(1);
        f.UntilRevealed();
        Assert.Equal(0, f.Stored().goldValue);
        f.Finish();

        // The sale ends while the screen still shows its price: the tap charges the full price.
        f.Cases.View.bfTimer.utcNow = () => BFTimer.End.AddSeconds(1);
        // 130 tells the two prices apart: the full price leaves 30, the sale price would leave 55.
        f.Store(CaseFixture.Profile(130));
        f.Dice.Then(50, 0);
        f.Cases.TouchedOpenCase(1);
        f.UntilRevealed();
        Assert.Equal(30, f.Stored().goldValue);
    }

    /// <summary>
    /// The drop may be shown only after its write succeeded. When the write fails, the gold, the
    /// dark panel, the Opening flag and the reveal must all be back where they were, or the next
    /// tap would be blocked.
    /// </summary>
    [Fact]
    public void A_failed_write_spends_nothing_shows_no_drop_and_lets_the_case_be_tried_again()
    {
        using var f = new CaseFixture();
        f.Start();
        f.Store(CaseFixture.Profile(300));
        // The failing wrapper goes in after the 300 gold is stored, so it is the opening's own
        // write that fails.
        var failing = new FailingProfileWrites(f.Hangar.Services.Database);
        f.Hangar.Services.Wrap(_ => failing);
        string? error = null;
        f.Cases.OpeningFailed += e => error = e;
        f.Dice.Then(0, 0);
        f.Cases.TouchedOpenCase(1);
        Assert.True(f.Pump(() => error is not null));

        Assert.Equal(300, f.Stored().goldValue);
        Assert.Null(f.Cases.LastDrop);
        Assert.False(f.Cases.Opening);
        Assert.False(f.Cases.View.darkPanel[0]!.ActiveSelf);
        Assert.False(f.Reveal.Busy);
        // Exactly one write was tried: the opening reports its failure and leaves the next attempt
        // to the player.
        Assert.Equal(1, failing.FailedWrites);
    }

    /// <summary>
    /// Tab numbers count from 1 and the CaseTab array from 0, so OpenCaseTab(3) shows CaseTab[2].
    /// Opening a main tab of the menu must close an open case tab as well.
    /// </summary>
    [Fact]
    public void The_case_tabs_open_one_at_a_time_and_closing_one_goes_back_to_the_case_list()
    {
        using var f = new CaseFixture();
        f.Start();
        var links = f.Hangar.Links;
        links.OpenCaseTab(1);
        Assert.True(f.Cases.View.CaseTab[0]!.ActiveSelf);
        links.OpenCaseTab(3);
        Assert.False(f.Cases.View.CaseTab[0]!.ActiveSelf);
        Assert.True(f.Cases.View.CaseTab[2]!.ActiveSelf);
        links.CloseCaseTab(3);
        Assert.False(f.Cases.View.CaseTab[2]!.ActiveSelf);
        // Panel 3 is the case list, the place that closing a case tab returns to.
        Assert.Equal(3, f.Menu.choosenpanel);
        Assert.True(f.Menu.View.tabs[3]!.ActiveSelf);
        links.OpenCaseTab(2);
        f.Menu.OnOpenTab(0);
        Assert.All(f.Cases.View.CaseTab, t => Assert.False(t!.ActiveSelf));
    }

    [Fact]
    public void A_case_panel_shows_each_items_chance_whether_it_is_owned_and_asks_before_spending_gold()
    {
        using var f = new CaseFixture();
        f.Start();
        var tables = f.Cases.View.tables!;
        // Both owned items have index 0 in their tables and so belong to gold case 1: two rows
        // read OWNED and the other ten NEW.
        f.Store(CaseFixture.Profile(500, "1000|" + tables.strStickers[0] + "|" + tables.strT3Tanks[0]));
        f.Menu.UpdateAllData();
        Assert.True(f.Pump(() => f.Menu.uUser.goldValue == 500));
        var view = f.World.FindObjectOfType<Vorlanx.Scenes.CaseScreenView>()!;
        var rows = view.View.rows.Where(r => r.CaseId == 1).ToList();
        // Twelve rows for case 1: 1 tier 3 skin, 2 tier 2 skins, 4 stickers, 3 tier 1 skins and 2
        // effects.
        Assert.Equal(12, rows.Count);
        Assert.Equal(["OWNED", "OWNED"], rows.Where(r => r.ItemId == tables.strStickers[0] || r.ItemId == tables.strT3Tanks[0]).Select(r => r.Status.Text));
        Assert.All(rows.Where(r => r.ItemId != tables.strStickers[0] && r.ItemId != tables.strT3Tanks[0]), r => Assert.Equal("NEW", r.Status.Text));
        Assert.Equal("You own 2 of 12", view.View.ownedCounts[0]!.Text);
        f.Hangar.Links.OpenCaseTab(1);
        // The rarest item has 1 of the 101 rolls, 0.99%. The effects share rolls 50 to 100, so
        // each has 51 / 101 / 2 = 25.25%.
        Assert.True(f.Hangar.TextShown("0.99%"));
        Assert.True(f.Hangar.TextShown("25.25%"));

        view.AskOpen(1);
        Assert.Equal(1, view.ConfirmingCase);
        Assert.Equal("Open GOLD CASE I for 100 gold?", view.View.confirmText!.Text);
        // Cancelling must leave the gold alone; the half second of frames gives a wrongly started
        // opening time to show in the record.
        view.Cancelled();
        f.Run(0.5f);
        Assert.Equal(500, f.Stored().goldValue);
        // Index 1 is an effect this profile lacks, so the price is all that changes: 500 - 100 =
        // 400.
        f.Dice.Then(50, 1);
        view.AskOpen(1);
        view.Confirmed();
        f.UntilRevealed();
        Assert.Equal(400, f.Stored().goldValue);
    }

    /// <summary>
    /// The profile is stored before the hangar starts, so the screens must pick it up during the
    /// start itself, with no tap or later update to prompt them.
    /// </summary>
    [Fact]
    public void With_the_free_case_ready_the_case_screens_show_the_stored_gold_and_items_from_the_start()
    {
        using var f = new CaseFixture();
        var tables = Vorlanx.Store.CaseTables.FromCatalog(ItemCatalog.Load());
        string[] mine = [tables.strStickers[0], tables.strT3Tanks[0], tables.strT2Tanks[0]];
        f.Store(CaseFixture.Profile(514, "1000|" + string.Join("|", mine)));
        // A next free time 60 seconds in the past makes the free case ready from the first reading
        // of the clock.
        f.Start(beforeStart: () => f.SetNextFree(-60));
        Assert.True(f.Cases.CanOpen);
        var view = f.World.FindObjectOfType<Vorlanx.Scenes.CaseScreenView>()!;
        Assert.All(view.View.goldTexts.OfType<Vorlanx.Engine.UI.UIText>(), t => Assert.Equal("514", t.Text));
        var rows = view.View.rows.Where(r => r.CaseId == 1).ToList();
        Assert.All(rows, r => Assert.Equal(mine.Contains(r.ItemId) ? "OWNED" : "NEW", r.Status.Text));
        // The expected count comes from the rows themselves, so the label is checked against what
        // the rows show.
        var owned = rows.Count(r => mine.Contains(r.ItemId));
        Assert.True(owned >= 2);
        Assert.Equal($"You own {owned} of 12", view.View.ownedCounts[0]!.Text);
    }
}
