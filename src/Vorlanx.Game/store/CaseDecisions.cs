using Vorlanx.Domain;

namespace Vorlanx.Store;

/// <summary>
/// The whole of a case opening as one change of the record: the price, the drop added or sold, and
/// for the free case its prize. Pure, so it can run inside the database's update.
/// </summary>
internal static class CaseDecisions
{
    /// <summary>A gold case at <paramref name="price"/>; null (nothing written) when the gold does not cover it.</summary>
    public static CaseSettlement? GoldCase(User read, int price, CaseDrop drop)
    {
        if (price < 0 || drop.Kind == DropKind.GoldPrize) throw new ArgumentException("a gold case drops items and has a price");
        if (read.goldValue < price) return null;
        if (OwnedItems.ContainsText(read.inventory, drop.ItemId))
            return new CaseSettlement(ProfileWrites.GoldCaseOwnedItem(read, price, drop.SellValue)!, true, drop.SellValue);
        return new CaseSettlement(ProfileWrites.GoldCaseNewItem(read, price, drop.ItemNumber)!, false, 0);
    }

    /// <summary>The free case: its gold prize, the sell value of an owned drop, or the drop added.</summary>
    public static CaseSettlement FreeCase(User read, CaseDrop drop)
    {
        if (drop.Kind == DropKind.GoldPrize) return new CaseSettlement(ProfileWrites.FreeCaseGold(read, drop.PrizeGold), false, drop.PrizeGold);
        if (OwnedItems.ContainsText(read.inventory, drop.ItemId))
            return new CaseSettlement(ProfileWrites.FreeCaseGold(read, drop.SellValue), true, drop.SellValue);
        return new CaseSettlement(ProfileWrites.FreeCaseNewItem(read, drop.ItemNumber), false, 0);
    }

    /// <summary>The worth of a record in gold: its balance and what each owned item sells for.</summary>
    public static long Worth(User profile)
    {
        long worth = profile.goldValue;
        foreach (var id in OwnedItems.Ids(profile.inventory))
            if (ItemIds.KindOf(id) is { } kind) worth += ItemIds.SellValue(kind);
        return worth;
    }
}
