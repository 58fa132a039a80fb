/*
 * Checks how CaseDecisions settles an opened case, from a profile and a drop to the profile that
 * should be stored, with no database involved. Drops are picked from the catalog's tables by fixed
 * case, roll and index, so each expected amount is known. Cases 1 and 2 go through GoldCase, which
 * takes a price and gives null when gold is short; case 3 goes through FreeCase, which takes none.
 * The last test chains random openings and checks the total worth after each.
 */
using Vorlanx.Domain;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Cases;

public sealed class CaseDecisionsTests
{
    private static readonly CaseTables Tables = CaseTables.FromCatalog(ItemCatalog.Load());

    private static User Profile(int gold, string inventory = "1000") =>
        new("PLAYER-12345", gold, 3, 900, inventory, "0|0|1000", 4, 5, 6, 7, 1, " ");

    [Fact]
    public void A_gold_case_with_a_new_item_takes_the_price_and_adds_the_item_in_the_same_record()
    {
        var drop = CaseRoll.Drop(Tables, 1, 20, 0);
        var settled = CaseDecisions.GoldCase(Profile(100), 100, drop)!;
        Assert.False(settled.Owned);
        Assert.Equal(0, settled.Profile.goldValue);
        Assert.Equal("1000|" + drop.ItemId, settled.Profile.inventory);
        // The whole record is compared, so a change to any field other than gold and inventory
        // fails here.
        Assert.Equal(Profile(100) with { goldValue = 0, inventory = settled.Profile.inventory }, settled.Profile);
    }

    /// <summary>
    /// The expected gold is 100 less the price plus the sale value: 100 - 100 + 2500, 100 - 75 + 20
    /// and 100 - 100 + 110.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 2500)]     // tier-3 duplicate, 100 gold in
    [InlineData(1, 50, 75, 20 + 25)]  // effect duplicate at the sale price, 100 in
    [InlineData(1, 5, 100, 110)]      // sticker duplicate
    public void A_gold_case_with_an_owned_item_sells_it_in_the_same_write(int k, int roll, int price, int expectedGold)
    {
        var drop = CaseRoll.Drop(Tables, 1, roll, roll == 0 ? 0 : k);
        var settled = CaseDecisions.GoldCase(Profile(100, "1000|" + drop.ItemId), price, drop)!;
        Assert.True(settled.Owned);
        Assert.Equal(expectedGold, settled.Profile.goldValue);
        Assert.Equal("1000|" + drop.ItemId, settled.Profile.inventory);
    }

    [Fact]
    public void Short_of_the_price_nothing_is_written_and_gold_never_goes_negative_or_overflows()
    {
        var drop = CaseRoll.Drop(Tables, 2, 0, 0);
        Assert.Null(CaseDecisions.GoldCase(Profile(74), 75, drop));
        Assert.Null(CaseDecisions.GoldCase(Profile(-5), 75, drop));
        // Gold equal to the price is enough; one less, as above, is refused.
        Assert.NotNull(CaseDecisions.GoldCase(Profile(75), 75, drop));
        // The sale value outweighs the price by more than the 10 left below the limit, so the sum
        // has to stop at int.MaxValue instead of wrapping to a negative balance.
        var rich = CaseDecisions.GoldCase(Profile(int.MaxValue - 10, "1000|" + drop.ItemId), 100, drop)!;
        Assert.Equal(int.MaxValue, rich.Profile.goldValue);
        var free = CaseDecisions.FreeCase(Profile(int.MaxValue), CaseRoll.Drop(Tables, 3, 50, 2));
        Assert.Equal(int.MaxValue, free.Profile.goldValue);
        Assert.Equal(int.MaxValue, ProfileWrites.GoldCredit(Profile(int.MaxValue - 1), 3000).goldValue);
    }

    [Theory]
    [InlineData(50, 0, 2)]
    [InlineData(50, 1, 3)]
    [InlineData(50, 2, 5)]
    public void A_free_gold_prize_raises_the_balance_by_exactly_its_gold_and_adds_nothing(int roll, int k, int gold)
    {
        var settled = CaseDecisions.FreeCase(Profile(10), CaseRoll.Drop(Tables, 3, roll, k));
        Assert.Equal(10 + gold, settled.Profile.goldValue);
        Assert.Equal("1000", settled.Profile.inventory);
        Assert.Equal(gold, settled.GoldPaid);
    }

    [Fact]
    public void A_free_case_never_charges_a_price_a_duplicate_pays_its_value_and_a_new_item_is_added()
    {
        // The profile starts with 0 gold, so any price charged would show as a balance below the
        // item's value.
        var effect = CaseRoll.Drop(Tables, 3, 1, 1);
        var dup = CaseDecisions.FreeCase(Profile(0, "1000|" + effect.ItemId), effect);
        Assert.Equal(20, dup.Profile.goldValue);
        Assert.True(dup.Owned);
        var skin = CaseRoll.Drop(Tables, 3, 0, 2);
        Assert.Equal(40, CaseDecisions.FreeCase(Profile(0, "1000|" + skin.ItemId), skin).Profile.goldValue);
        var added = CaseDecisions.FreeCase(Profile(0), skin);
        Assert.Equal(0, added.Profile.goldValue);
        Assert.Equal("1000|" + skin.ItemId, added.Profile.inventory);
    }

    [Fact]
    public void Opening_a_case_changes_the_worth_of_a_record_by_the_drop_less_the_price()
    {
        var rng = new Random(5);
        // 200 openings at 100 cost at most 20,000, so the gold can't run out and GoldCase doesn't
        // return null in the loop.
        var profile = Profile(50_000);
        for (var i = 0; i < 200; i++)
        {
            var caseId = rng.Next(1, 4);
            var drop = CaseRoll.Roll(Tables, caseId, new RngDice(), rng.Next());
            var before = CaseDecisions.Worth(profile);
            var settled = caseId == 3 ? CaseDecisions.FreeCase(profile, drop) : CaseDecisions.GoldCase(profile, 100, drop)!;
            // One formula covers new items and duplicates: a new item adds its sale value through
            // the inventory, a duplicate adds the same amount as gold.
            var expected = before + (drop.Kind == DropKind.GoldPrize ? drop.PrizeGold : drop.SellValue) - (caseId == 3 ? 0 : 100);
            Assert.Equal(expected, CaseDecisions.Worth(settled.Profile));
            // Carrying the profile on fills the inventory, so later drops can meet items already
            // owned.
            profile = settled.Profile;
        }
    }
}
