using Vorlanx.Domain;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Store;

/// <summary>The roll of a case: r from 0 to 100, then a uniform index into the drop's group.</summary>
internal static class CaseRoll
{
    public const int T3Tank = 1;
    public const int T2Tank = 5;
    public const int Sticker = 20;
    public const int T1Tank = 50;
    public const int Effect = 100;
    public const int MaxRoll = 100;
    public const int FreeCaseId = 3;

    public static readonly int[] GoldPrizes = [2, 3, 5];

    /// <summary>One group of a case's drops: the rolls that give it and its table entries.</summary>
    public sealed record Group(DropKind Kind, int FirstRoll, int LastRoll, int FirstIndex, int Count)
    {
        public int Rolls => LastRoll - FirstRoll + 1;
        /// <summary>The chance of the group, from 0 to 1.</summary>
        public double Chance => Rolls / (double)(MaxRoll + 1);
        public double ChanceEach => Chance / Count;
    }

    /// <summary>The groups of a case, rarest first.</summary>
    public static IReadOnlyList<Group> Groups(int caseId)
    {
        if (caseId == FreeCaseId)
            return
            [
                new(DropKind.SkinT1, 0, 0, 0, 3),
                new(DropKind.Effect, 1, 4, 0, 2),
                new(DropKind.GoldPrize, 5, MaxRoll, 0, GoldPrizes.Length),
            ];
        if (caseId is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(caseId), caseId, "cases are 1, 2 and 3");
        var c = caseId - 1;
        return
        [
            new(DropKind.SkinT3, 0, T3Tank - 1, c, 1),
            new(DropKind.SkinT2, T3Tank, T2Tank - 1, 2 * c, 2),
            new(DropKind.Sticker, T2Tank, Sticker - 1, 4 * c, 4),
            new(DropKind.SkinT1, Sticker, T1Tank - 1, 3 * c, 3),
            new(DropKind.Effect, T1Tank, Effect, 2 * c, 2),
        ];
    }

    public static Group GroupOf(int caseId, int roll)
    {
        if (roll is < 0 or > MaxRoll) throw new ArgumentOutOfRangeException(nameof(roll), roll, "rolls are 0 to 100");
        return Groups(caseId).First(g => roll >= g.FirstRoll && roll <= g.LastRoll);
    }

    /// <summary>The drop of roll <paramref name="roll"/> and group index <paramref name="k"/>.</summary>
    public static CaseDrop Drop(CaseTables tables, int caseId, int roll, int k)
    {
        var group = GroupOf(caseId, roll);
        if (k < 0 || k >= group.Count) throw new ArgumentOutOfRangeException(nameof(k), k, $"the group has {group.Count} entries");
        if (group.Kind == DropKind.GoldPrize) return new CaseDrop(caseId, roll, group.Kind, k, k, ItemIds.GoldPrizeText);
        var index = group.FirstIndex + k;
        return new CaseDrop(caseId, roll, group.Kind, index, k, tables.Table(group.Kind)[index]);
    }

    /// <summary>Reseeds, rolls r and then the index in r's group.</summary>
    public static CaseDrop Roll(CaseTables tables, int caseId, ICaseDice dice, int seed)
    {
        dice.Reseed(seed);
        var roll = Math.Clamp(dice.Range(0, MaxRoll), 0, MaxRoll);
        var group = GroupOf(caseId, roll);
        var k = Math.Clamp(dice.Range(0, group.Count - 1), 0, group.Count - 1);
        return Drop(tables, caseId, roll, k);
    }

    /// <summary>
    /// The seed of a roll: the 32-bit wrap-around sum of the low 32 bits of the local time's ticks,
    /// its second, the EU online count shown and its millisecond divided by its hour (0 at hour 0).
    /// </summary>
    public static int Seed(DateTime localNow, int euOnline)
    {
        unchecked
        {
            var ticks = (int)localNow.Ticks;
            var part = localNow.Hour == 0 ? 0 : localNow.Millisecond / localNow.Hour;
            return ticks + localNow.Second + euOnline + part;
        }
    }

    public static int SellValue(DropKind kind) => kind switch
    {
        DropKind.SkinT3 => ItemIds.SellValue(ItemKind.SkinT3),
        DropKind.SkinT2 => ItemIds.SellValue(ItemKind.SkinT2),
        DropKind.Sticker => ItemIds.SellValue(ItemKind.Sticker),
        DropKind.SkinT1 => ItemIds.SellValue(ItemKind.SkinT1),
        DropKind.Effect => ItemIds.SellValue(ItemKind.Effect),
        _ => 0,
    };

    public static Color DuplicateColour(DropKind kind) => kind switch
    {
        DropKind.SkinT3 => new Color(183, 54, 53),
        DropKind.SkinT2 => new Color(190, 42, 123),
        DropKind.Sticker => new Color(55, 84, 198),
        DropKind.SkinT1 => new Color(55, 163, 198),
        DropKind.Effect => new Color(65, 188, 140),
        _ => new Color(255, 206, 84),
    };
}
