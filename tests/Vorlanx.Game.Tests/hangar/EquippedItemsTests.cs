/*
 * Checks the text line that holds a player's equipped effect, sticker and skin as three numbers
 * parted by bars: comparing, parsing, asking whether an item is on, and changing a slot.
 */
using Vorlanx.Domain;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class EquippedItemsTests
{
    [Theory]
    [InlineData("0000|0000|1000", "0|0|1000", true)]
    [InlineData("0003|2004|4003", "3|2004|4003", true)]
    [InlineData("3|2004|4003", "3|2004|4004", false)]
    [InlineData("3|2004|4003", "2004|3|4003", false)]
    [InlineData("0|0|1000", "0|0", false)]
    public void Lines_are_compared_by_their_numbers(string a, string b, bool same)
    {
        // Checked both ways round, so the result cannot depend on which line is given first.
        Assert.Equal(same, EquippedItems.SameLoadout(a, b));
        Assert.Equal(same, EquippedItems.SameLoadout(b, a));
    }

    [Fact]
    public void The_new_account_line_is_no_effect_no_sticker_and_the_starting_skin()
    {
        Assert.True(EquippedItems.TryParse(EquippedItems.NewAccountLine, out var items));
        Assert.Equal(new EquippedItems(0, 0, 1000), items);
        Assert.Equal(EquippedItems.NewAccount, items);
        Assert.True(EquippedItems.IsEquipped("0|0|1000", 1000));
        // The line does contain 0, but 0 marks an empty slot and does not count as an equipped
        // item.
        Assert.False(EquippedItems.IsEquipped("0|0|1000", 0));
    }

    /// <summary>
    /// Signs, spaces, empty fields and numbers too large for an int all fail, and IsEquipped
    /// answers false for such a line instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0|0")]
    [InlineData("0|0|1000|3")]
    [InlineData("0||1000")]
    [InlineData("a|0|1000")]
    [InlineData("-1|0|1000")]
    [InlineData(" 0|0|1000")]
    [InlineData("0|0|99999999999")]
    public void A_line_that_is_not_three_numbers_is_not_valid(string? line)
    {
        Assert.False(EquippedItems.TryParse(line, out _));
        Assert.False(EquippedItems.IsEquipped(line, 1000));
    }

    [Fact]
    public void Equipping_puts_each_kind_in_its_slot_and_writes_without_leading_zeros()
    {
        // The id alone picks the slot: 3 goes first, 2004 second, and 4003 last, as does 3001
        // below.
        var items = EquippedItems.NewAccount.With(3).With(2004).With(4003);
        Assert.Equal("3|2004|4003", items.ToLine());
        Assert.Equal("0|0|3001", EquippedItems.NewAccount.With(3001).ToLine());
        Assert.True(EquippedItems.IsEquipped(items.ToLine(), 2004));
        Assert.False(EquippedItems.IsEquipped(items.ToLine(), ItemIds.GoldPrize));
        // The gold prize has no slot, so With throws, while IsEquipped merely answers false.
        Assert.Throws<ArgumentOutOfRangeException>(() => items.With(ItemIds.GoldPrize));
    }
}
