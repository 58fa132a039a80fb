using Vorlanx.Domain;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Store;

/// <summary>
/// One rolled drop: the case it came from, the roll, what it is, its index in its content table and
/// its index within the case's group (for a gold prize, 0, 1 or 2 for 2, 3 or 5 gold).
/// </summary>
internal sealed record CaseDrop(int CaseId, int Roll, DropKind Kind, int Index, int Param, string ItemId)
{
    /// <summary>Tier of a skin (1 to 3), -1 for anything else.</summary>
    public int RareTank => Kind switch
    {
        DropKind.SkinT3 => 3,
        DropKind.SkinT2 => 2,
        DropKind.SkinT1 => 1,
        _ => -1,
    };

    /// <summary>0 effect, 1 sticker, 2 gold prize; -1 for a skin.</summary>
    public int RareItem => Kind switch
    {
        DropKind.Effect => 0,
        DropKind.Sticker => 1,
        DropKind.GoldPrize => 2,
        _ => -1,
    };

    public bool IsSkin => RareTank > 0;

    /// <summary>Gold of a gold prize, 0 for items.</summary>
    public int PrizeGold => Kind == DropKind.GoldPrize ? CaseRoll.GoldPrizes[Param] : 0;

    /// <summary>What the drop sells for when it is already owned; 0 for a gold prize.</summary>
    public int SellValue => CaseRoll.SellValue(Kind);

    /// <summary>The colour of the "already owned" text for this drop.</summary>
    public Color DuplicateColour => CaseRoll.DuplicateColour(Kind);

    public int ItemNumber => Kind == DropKind.GoldPrize ? ItemIds.GoldPrize : int.Parse(ItemId, System.Globalization.CultureInfo.InvariantCulture);
}
