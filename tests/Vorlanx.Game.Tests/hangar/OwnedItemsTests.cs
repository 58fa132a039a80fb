/*
 * Pins how a pipe-separated inventory of four-digit ids is searched and extended, and how the
 * number of an id gives its kind and table row. The lookup is checked in its two forms, by number
 * and by text, against each other and against a plain split. The tests share only the constant
 * inventories, so they can run in any order.
 */
using System.Globalization;
using Vorlanx.Domain;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class OwnedItemsTests
{
    private static readonly string[] Inventories =
    [
        "1000",
        "1000|0003",
        "1000|2004|4003|0003",
        "1000|0001|0010|0100|1001|1010|1100|2000|2999|3000|3999|4000|4999",
        "1000|0999|1999|0009|0099|2099",
    ];

    [Fact]
    public void The_whole_part_test_and_the_text_test_agree_for_every_id()
    {
        var ids = Enumerable.Range(0, ItemIds.MaxItemId + 1).Concat([ItemIds.GoldPrize, 5000, 10000, 99999, -1]);
        foreach (var inventory in Inventories)
        {
            foreach (var id in ids)
            {
                var byParts = OwnedItems.Contains(inventory, id);
                // D4 would turn -1 into "-0001", so a negative id is written plainly. An id above
                // 9999 keeps its five digits.
                var text = id < 0 ? id.ToString(CultureInfo.InvariantCulture) : id.ToString("D4", CultureInfo.InvariantCulture);
                Assert.True(byParts == OwnedItems.ContainsText(inventory, text), $"{inventory} / {text}");
                if (id >= 0) Assert.True(byParts == OwnedItems.ContainsText(inventory, id.ToString(CultureInfo.InvariantCulture)), $"{inventory} / {id}");
                // Splitting on the pipe is the independent reference: without it, two lookups with
                // the same mistake would still agree.
                Assert.Equal(inventory.Split('|').Contains(text), byParts);
            }
        }
    }

    /// <summary>
    /// The prize must stay unowned even where nines fill a whole part, or run on inside a longer
    /// one.
    /// </summary>
    [Theory]
    [InlineData("1000")]
    [InlineData("1000|9999|9999")]
    [InlineData("9999999")]
    [InlineData("1000|9999999")]
    public void The_gold_prize_is_never_owned(string inventory)
    {
        Assert.False(OwnedItems.ContainsText(inventory, ItemIds.GoldPrizeText));
        Assert.False(OwnedItems.Contains(inventory, ItemIds.GoldPrize));
    }

    /// <summary>
    /// A short id counts as its padded form: "3" finds 0003 but not 1003, and "300" means 0300, not
    /// 3000.
    /// </summary>
    [Theory]
    [InlineData("1000|1003", "3", false)]
    [InlineData("1000|1003", "0003", false)]
    [InlineData("1000|0003", "3", true)]
    [InlineData("1000|3000", "300", false)]
    [InlineData("1000|2004", "004", false)]
    [InlineData("1000|2004", "2004", true)]
    [InlineData("1000", "", false)]
    [InlineData("1000", "-1000", false)]
    [InlineData("1000", " 1000", false)]
    [InlineData("", "1000", false)]
    public void Short_ids_do_not_match_inside_longer_ones(string inventory, string id, bool owned)
    {
        Assert.Equal(owned, OwnedItems.ContainsText(inventory, id));
    }

    [Fact]
    public void Adding_appends_four_digits_once()
    {
        var inventory = OwnedItems.Add("1000", 3);
        Assert.Equal("1000|0003", inventory);
        inventory = OwnedItems.Add(inventory, 2004);
        Assert.Equal("1000|0003|2004", inventory);
        Assert.Equal(inventory, OwnedItems.Add(inventory, 2004));
        Assert.Equal(inventory, OwnedItems.Add(inventory, 1000));
        Assert.Equal([1000, 3, 2004], OwnedItems.Ids(inventory));
        // An empty inventory gains the starting 1000 here, although a lookup of 1000 in an empty
        // one is false.
        Assert.Equal("1000|4003", OwnedItems.Add("", 4003));
        Assert.Throws<ArgumentOutOfRangeException>(() => OwnedItems.Add("1000", ItemIds.GoldPrize));
    }

    /// <summary>
    /// Effects count from 1, so id 3 is row 2 and id 0 gets -1, which is no row. The other kinds
    /// subtract the start of their range: 2004 - 2000 = 4.
    /// </summary>
    [Theory]
    [InlineData(0, ItemKind.Effect, -1)]
    [InlineData(3, ItemKind.Effect, 2)]
    [InlineData(999, ItemKind.Effect, 998)]
    [InlineData(1000, ItemKind.SkinT1, 0)]
    [InlineData(1999, ItemKind.SkinT1, 999)]
    [InlineData(2004, ItemKind.Sticker, 4)]
    [InlineData(3001, ItemKind.SkinT2, 1)]
    [InlineData(4003, ItemKind.SkinT3, 3)]
    public void Id_ranges_give_kind_and_table_index(int id, ItemKind kind, int index)
    {
        Assert.Equal(kind, ItemIds.KindOf(id));
        Assert.Equal(index, ItemIds.TableIndex(id));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5000)]
    [InlineData(ItemIds.GoldPrize)]
    public void Ids_outside_the_ranges_name_no_item(int id)
    {
        Assert.Null(ItemIds.KindOf(id));
        Assert.False(ItemIds.IsItem(id));
    }
}
