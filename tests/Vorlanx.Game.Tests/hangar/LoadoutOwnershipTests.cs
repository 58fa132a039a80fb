using Vorlanx.Domain;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class LoadoutOwnershipTests
{
    private static readonly User Profile = new() { inventory = "1000|0003|2004|3001|4003" };

    [Theory]
    [InlineData(3, 2004, 1000, true)]
    [InlineData(0, 0, 1000, true)]          // no effect and no sticker need nothing
    [InlineData(0, 0, 3001, true)]          // tier 2 and 3 skins sit in the skin slot
    [InlineData(0, 0, 4003, true)]
    [InlineData(0, 0, 0, false)]            // a tank always wears a skin
    [InlineData(5, 0, 1000, false)]         // not owned
    [InlineData(0, 2005, 1000, false)]
    [InlineData(0, 0, 1001, false)]
    [InlineData(0, 3001, 1000, false)]      // an owned skin is not a sticker
    [InlineData(2004, 0, 1000, false)]      // nor is an owned sticker an effect
    [InlineData(0, 0, 2004, false)]
    [InlineData(0, 0, ItemIds.GoldPrize, false)]
    public void A_loadout_is_worn_only_when_every_item_is_owned_and_in_its_slot(int effect, int sticker, int skin, bool owned) =>
        Assert.Equal(owned, LoadoutOwnership.Owns(Profile, new EquippedItems(effect, sticker, skin)));

    [Theory]
    [InlineData(3, 2004, 4003, 3, 2004, 4003)]
    [InlineData(7, 2004, 4003, 0, 2004, 4003)]
    [InlineData(3, 2009, 4003, 3, 0, 4003)]
    [InlineData(3, 2004, 4004, 3, 2004, ItemIds.StartingSkin)]
    [InlineData(7, 2009, 1500, 0, 0, ItemIds.StartingSkin)]
    public void Only_what_is_not_owned_is_taken_off(int effect, int sticker, int skin, int keptEffect, int keptSticker, int keptSkin) =>
        Assert.Equal(new EquippedItems(keptEffect, keptSticker, keptSkin), LoadoutOwnership.OwnedPart(Profile, new EquippedItems(effect, sticker, skin)));
}
