using Vorlanx.Domain;

namespace Vorlanx.Store;

/// <summary>
/// The item ids the cases drop. Gold case c (1 or 2) takes tier-3 entry c − 1, tier-2 entries
/// 2(c − 1) and 2(c − 1) + 1, stickers 4(c − 1) to 4(c − 1) + 3, tier-1 entries 3(c − 1) to
/// 3(c − 1) + 2 and effects 2(c − 1) and 2(c − 1) + 1; the free case takes tier-1 entries 0 to 2 and
/// effects 0 and 1. The lightning pack's skin is sold only in the store and never drops.
/// </summary>
public sealed class CaseTables
{
    public const int GoldCases = 2;

    public string[] strT3Tanks { get; }
    public string[] strT2Tanks { get; }
    public string[] strStickers { get; }
    public string[] strT1Tanks { get; }
    public string[] strEffects { get; }

    public CaseTables(string[] t3, string[] t2, string[] stickers, string[] t1, string[] effects)
    {
        Need(t3, 1 * GoldCases, "tier-3 skins");
        Need(t2, 2 * GoldCases, "tier-2 skins");
        Need(stickers, 4 * GoldCases, "stickers");
        Need(t1, 3 * GoldCases, "tier-1 skins");
        Need(effects, 2 * GoldCases, "effects");
        foreach (var id in t3.Concat(t2).Concat(stickers).Concat(t1).Concat(effects))
        {
            if (!ItemIds.TryParse(id, out var n) || !ItemIds.IsItem(n) || id.Length != 4)
                throw new ArgumentException($"'{id}' is not a four-digit item id.");
            if (n == ItemIds.LightningSkin) throw new ArgumentException("The lightning pack's skin never drops from a case.");
        }
        strT3Tanks = t3;
        strT2Tanks = t2;
        strStickers = stickers;
        strT1Tanks = t1;
        strEffects = effects;
    }

    private static void Need(string[] table, int size, string what)
    {
        if (table.Length != size) throw new ArgumentException($"The cases need {size} {what}, not {table.Length}.");
    }

    /// <summary>
    /// The tables from the item catalogue, in id order. The lightning skin is left out; the starting
    /// skin, which every account owns, comes last, after every other tier-1 skin, so it drops only
    /// where the catalogue has nothing else (never from the free case).
    /// </summary>
    public static CaseTables FromCatalog(ItemCatalog items)
    {
        string[] Of(IEnumerable<int> ids, int size, ItemKind kind) => ids
            .Where(id => ItemIds.KindOf(id) == kind && id != ItemIds.LightningSkin)
            .OrderBy(id => id == ItemIds.StartingSkin ? 1 : 0).ThenBy(id => id)
            .Take(size).Select(ItemIds.Format).ToArray();
        var skins = items.Skins.Select(s => s.Id).ToArray();
        return new CaseTables(
            Of(skins, 1 * GoldCases, ItemKind.SkinT3),
            Of(skins, 2 * GoldCases, ItemKind.SkinT2),
            Of(items.Stickers.Select(s => s.Id), 4 * GoldCases, ItemKind.Sticker),
            Of(skins, 3 * GoldCases, ItemKind.SkinT1),
            Of(items.Effects.Select(e => e.Id), 2 * GoldCases, ItemKind.Effect));
    }

    /// <summary>The table of one kind of drop.</summary>
    public string[] Table(DropKind kind) => kind switch
    {
        DropKind.SkinT3 => strT3Tanks,
        DropKind.SkinT2 => strT2Tanks,
        DropKind.Sticker => strStickers,
        DropKind.SkinT1 => strT1Tanks,
        DropKind.Effect => strEffects,
        _ => [],
    };
}
