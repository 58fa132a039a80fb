using System.Globalization;

namespace Vorlanx.Domain;

/// <summary>Item ids: their kinds, their four-digit form and the ids the game fixes.</summary>
internal static class ItemIds
{
    public const int StartingSkin = 1000;

    /// <summary>Drop id of a free-case gold prize; it is never an owned item.</summary>
    public const int GoldPrize = 9999999;
    public const string GoldPrizeText = "9999999";

    public const int LightningSticker = 2004;
    public const int LightningSkin = 4003;
    public const int LightningEffect = 3;

    /// <summary>The highest id that names an item.</summary>
    public const int MaxItemId = 4999;

    public static bool IsItem(int id) => id is >= 0 and <= MaxItemId;

    /// <summary>The kind of an item id, or null for an id that names no item (such as the gold prize).</summary>
    public static ItemKind? KindOf(int id) => id switch
    {
        >= 0 and <= 999 => ItemKind.Effect,
        >= 1000 and <= 1999 => ItemKind.SkinT1,
        >= 2000 and <= 2999 => ItemKind.Sticker,
        >= 3000 and <= 3999 => ItemKind.SkinT2,
        >= 4000 and <= 4999 => ItemKind.SkinT3,
        _ => null,
    };

    /// <summary>The index of the item in its kind's table; for an effect, the battle effect number.</summary>
    public static int TableIndex(int id) => KindOf(id) switch
    {
        ItemKind.Effect => id - 1,
        ItemKind.SkinT1 => id - 1000,
        ItemKind.Sticker => id - 2000,
        ItemKind.SkinT2 => id - 3000,
        ItemKind.SkinT3 => id - 4000,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not an item id"),
    };

    /// <summary>Gold paid for a drop that is already owned.</summary>
    public static int SellValue(ItemKind kind) => kind switch
    {
        ItemKind.SkinT3 => 2500,
        ItemKind.SkinT2 => 500,
        ItemKind.Sticker => 110,
        ItemKind.SkinT1 => 40,
        ItemKind.Effect => 20,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The id as stored in the owned-items string: four digits, "0003" for effect 3.</summary>
    public static string Format(int id)
    {
        if (!IsItem(id)) throw new ArgumentOutOfRangeException(nameof(id), id, "not an item id");
        return id.ToString("D4", CultureInfo.InvariantCulture);
    }

    /// <summary>Parses decimal digits only ("0003" and "3" are both 3); no sign, spaces or other digits.</summary>
    public static bool TryParse(string? text, out int id)
    {
        id = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 10) return false;
        foreach (var c in text) if (c is < '0' or > '9') return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }
}
