/*
 * Checks the drop rules of CaseRoll on their own, without a hangar. A roll from 0 to 100 picks a
 * group of the case, and an index within that group picks the item from CaseTables. The tests pin
 * the group boundaries, the refusals, the chances, the items each case can give, the seed formula
 * and the sale values. The tables are loaded once from the catalog and shared by the tests, which
 * only read them.
 */
using Vorlanx.Domain;
using Vorlanx.Engine.Rendering;
using Vorlanx.Scenes;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Cases;

public sealed class CaseRollTests
{
    /// <summary>
    /// Built from the real catalog, so a catalog change that breaks the size or id rules of
    /// CaseTables makes the tests of this class fail.
    /// </summary>
    private static readonly CaseTables Tables = CaseTables.FromCatalog(ItemCatalog.Load());

    /// <summary>
    /// In each row k counts within the group while index counts within the whole table. Case 2
    /// starts after the items of case 1: its sticker with k = 3 is 4 + 3 = 7. The free case starts
    /// at 0 in its tables, like case 1.
    /// </summary>
    [Theory]
    // gold case 1: every boundary of the roll table, each group's first and last index
    [InlineData(1, 0, 0, DropKind.SkinT3, 0)]
    [InlineData(1, 1, 0, DropKind.SkinT2, 0)]
    [InlineData(1, 4, 1, DropKind.SkinT2, 1)]
    [InlineData(1, 5, 0, DropKind.Sticker, 0)]
    [InlineData(1, 19, 3, DropKind.Sticker, 3)]
    [InlineData(1, 20, 0, DropKind.SkinT1, 0)]
    [InlineData(1, 49, 2, DropKind.SkinT1, 2)]
    [InlineData(1, 50, 0, DropKind.Effect, 0)]
    [InlineData(1, 100, 1, DropKind.Effect, 1)]
    // gold case 2: the same rolls, its own half of every table
    [InlineData(2, 0, 0, DropKind.SkinT3, 1)]
    [InlineData(2, 1, 0, DropKind.SkinT2, 2)]
    [InlineData(2, 4, 1, DropKind.SkinT2, 3)]
    [InlineData(2, 5, 0, DropKind.Sticker, 4)]
    [InlineData(2, 19, 3, DropKind.Sticker, 7)]
    [InlineData(2, 20, 0, DropKind.SkinT1, 3)]
    [InlineData(2, 49, 2, DropKind.SkinT1, 5)]
    [InlineData(2, 50, 0, DropKind.Effect, 2)]
    [InlineData(2, 100, 1, DropKind.Effect, 3)]
    // the free case
    [InlineData(3, 0, 0, DropKind.SkinT1, 0)]
    [InlineData(3, 0, 2, DropKind.SkinT1, 2)]
    [InlineData(3, 1, 0, DropKind.Effect, 0)]
    [InlineData(3, 4, 1, DropKind.Effect, 1)]
    [InlineData(3, 5, 0, DropKind.GoldPrize, 0)]
    [InlineData(3, 100, 2, DropKind.GoldPrize, 2)]
    public void A_roll_and_group_index_give_the_drop_and_its_table_index(int caseId, int roll, int k, DropKind kind, int index)
    {
        var drop = CaseRoll.Drop(Tables, caseId, roll, k);
        Assert.Equal(kind, drop.Kind);
        Assert.Equal(index, drop.Index);
        // Param keeps the index within the group, not the table index: roll 19 with k = 3 in case
        // 2 has Param 3 and Index 7.
        Assert.Equal(k, drop.Param);
        // A gold prize has no item table, so its id is one fixed text whatever the amount.
        Assert.Equal(kind == DropKind.GoldPrize ? ItemIds.GoldPrizeText : Tables.Table(kind)[index], drop.ItemId);
    }

    /// <summary>
    /// Bad input must throw rather than be clamped to a neighbouring drop. Rolls run from 0 to 100
    /// and cases from 1 to 3, and the index limit depends on the group the roll lands in.
    /// </summary>
    [Fact]
    public void Out_of_range_rolls_indexes_and_cases_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CaseRoll.Drop(Tables, 1, 101, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => CaseRoll.Drop(Tables, 1, -1, 0));
        // Roll 0 is the tier 3 group with a single item, so index 1 is already too high.
        Assert.Throws<ArgumentOutOfRangeException>(() => CaseRoll.Drop(Tables, 1, 0, 1));
        // Roll 1 of the free case is its effect group with two items. Index 2 is refused here
        // although the gold prizes of the same case accept it.
        Assert.Throws<ArgumentOutOfRangeException>(() => CaseRoll.Drop(Tables, 3, 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => CaseRoll.Drop(Tables, 4, 50, 0));
    }

    [Fact]
    public void The_chances_of_each_case_add_up_to_every_roll_once()
    {
        foreach (var caseId in new[] { 1, 2, 3 })
        {
            var groups = CaseRoll.Groups(caseId);
            // 101 and not 100, because both ends of 0 to 100 count.
            Assert.Equal(101, groups.Sum(g => g.Rolls));
            Assert.Equal(1.0, groups.Sum(g => g.Chance), 9);
            // The sum alone would miss a gap made up for by an overlap, so each roll must also
            // fall in exactly one group.
            for (var r = 0; r <= 100; r++) Assert.Single(groups, g => r >= g.FirstRoll && r <= g.LastRoll);
        }
        // ChanceEach divides the group's chance by its items: 1 / 101 for the lone tier 3 skin, 51
        // / 101 / 2 for an effect, and 1 / 101 / 3 for a tier 1 skin of the free case.
        Assert.Equal("0.99%", CaseScreens.Percent(CaseRoll.Groups(1)[0].ChanceEach));
        Assert.Equal("25.25%", CaseScreens.Percent(CaseRoll.Groups(2)[4].ChanceEach));
        Assert.Equal("0.33%", CaseScreens.Percent(CaseRoll.Groups(3)[0].ChanceEach));
    }

    [Fact]
    public void Each_gold_case_holds_twelve_different_items_the_lightning_skin_never_drops_and_the_free_case_never_gives_the_starting_skin()
    {
        // Lists what a case can give by asking for each index of each group at the group's first
        // roll. Gold prizes are left out because their id is a text, not a catalog number.
        string[] Items(int caseId) => CaseRoll.Groups(caseId).Where(g => g.Kind != DropKind.GoldPrize)
            .SelectMany(g => Enumerable.Range(0, g.Count).Select(k => CaseRoll.Drop(Tables, caseId, g.FirstRoll, k).ItemId)).ToArray();
        var one = Items(1);
        var two = Items(2);
        Assert.Equal(12, one.Distinct().Count());
        Assert.Equal(12, two.Distinct().Count());
        Assert.Empty(one.Intersect(two));
        var all = one.Concat(two).Concat(Items(3)).ToArray();
        Assert.DoesNotContain("4003", all);
        Assert.DoesNotContain("1000", Items(3));
        var catalog = ItemCatalog.Load();
        var known = catalog.Skins.Select(s => s.Id).Concat(catalog.Stickers.Select(s => s.Id)).Concat(catalog.Effects.Select(e => e.Id)).ToHashSet();
        Assert.All(all, id => Assert.Contains(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), known));
        // Parsing to a number drops leading zeros, so "0001" and "1" would both pass the catalog
        // check. The length check holds the ids to four characters.
        Assert.All(all, id => Assert.Equal(4, id.Length));
    }

    /// <summary>
    /// Valid sizes are 2 tier 3 skins, 4 tier 2 skins, 8 stickers, 6 tier 1 skins and 4 effects.
    /// Each call breaks one rule: the lightning skin, a tier 3 table of one, a tier 1 table of
    /// five, and an id of three characters.
    /// </summary>
    [Fact]
    public void Tables_of_the_wrong_size_or_with_the_lightning_skin_are_refused()
    {
        string[] t1 = ["1001", "1002", "1003", "1004", "1005", "1000"], t2 = ["3000", "3001", "3002", "3003"];
        string[] st = ["2000", "2001", "2002", "2003", "2004", "2005", "2006", "2007"], fx = ["0001", "0002", "0003", "0004"];
        Assert.Throws<ArgumentException>(() => new CaseTables(["4000", "4003"], t2, st, t1, fx));
        Assert.Throws<ArgumentException>(() => new CaseTables(["4000"], t2, st, t1, fx));
        Assert.Throws<ArgumentException>(() => new CaseTables(["4000", "4001"], t2, st, t1[..5], fx));
        Assert.Throws<ArgumentException>(() => new CaseTables(["4000", "401"], t2, st, t1, fx));
    }

    /// <summary>
    /// The expected sums are worked out here in 64 bits and then cut to 32, so the seed must wrap
    /// just as that does. Changing a term would change which drop a given moment leads to.
    /// </summary>
    [Fact]
    public void The_seed_is_a_wrapping_sum_of_ticks_second_eu_count_and_millisecond_over_hour()
    {
        var at = new DateTime(2026, 3, 14, 5, 26, 53, 590);
        // Keeps the low 32 bits of the ticks as an unsigned number, so this part is never negative
        // before the rest is added.
        var low = (long)(uint)(at.Ticks & 0xFFFFFFFF);
        // The last term is an integer division by the hour: 590 / 5 = 118. The sum is low + 53 +
        // 1200 + 118.
        var sum = low + 53 + 1200 + 590 / 5;
        Assert.Equal(unchecked((int)sum), CaseRoll.Seed(at, 1200));
        // At hour 0 the millisecond part is 0, not a division by zero.
        var midnight = new DateTime(2026, 3, 14, 0, 0, 7, 999);
        Assert.Equal(unchecked((int)((long)(uint)(midnight.Ticks & 0xFFFFFFFF) + 7)), CaseRoll.Seed(midnight, 0));
        // A large online count wraps round instead of failing.
        var wrapped = unchecked((int)(low + 53 + (long)int.MaxValue + 590 / 5));
        Assert.Equal(wrapped, CaseRoll.Seed(at, int.MaxValue));
    }

    [Fact]
    public void The_same_seed_gives_the_same_drop_and_rolls_stay_in_range()
    {
        // The same dice object serves all the rolls, so equal drops for seed 12345 also show that
        // no state carries over from one roll to the next.
        var dice = new RngDice();
        var first = CaseRoll.Roll(Tables, 1, dice, 12345);
        Assert.Equal(first, CaseRoll.Roll(Tables, 1, dice, 12345));
        var seen = new HashSet<DropKind>();
        for (var seed = 0; seed < 3000; seed++)
        {
            // 1 + seed % 3 goes round cases 1, 2 and 3, which gives each of them 1000 fixed seeds.
            var drop = CaseRoll.Roll(Tables, 1 + seed % 3, dice, seed);
            Assert.InRange(drop.Roll, 0, 100);
            seen.Add(drop.Kind);
        }
        // The free case has to be among them, because gold prizes come from it alone, while tier 2
        // and 3 skins and stickers come from the gold cases.
        Assert.Equal(Enum.GetValues<DropKind>().Length, seen.Count);
    }

    /// <summary>
    /// One row per item tier with its sale value and text colour. The label keeps the fixed run of
    /// spaces before the number.
    /// </summary>
    [Theory]
    [InlineData(DropKind.SkinT3, 2500, 183, 54, 53)]
    [InlineData(DropKind.SkinT2, 500, 190, 42, 123)]
    [InlineData(DropKind.Sticker, 110, 55, 84, 198)]
    [InlineData(DropKind.SkinT1, 40, 55, 163, 198)]
    [InlineData(DropKind.Effect, 20, 65, 188, 140)]
    public void A_duplicate_sells_for_its_tier_and_says_so_in_the_tier_colour(DropKind kind, int value, byte r, byte g, byte b)
    {
        Assert.Equal(value, CaseRoll.SellValue(kind));
        Assert.Equal(new Color(r, g, b, 255), CaseRoll.DuplicateColour(kind));
        Assert.Equal($"(           {value} )", OpenCase.SellText(value));
    }
}
