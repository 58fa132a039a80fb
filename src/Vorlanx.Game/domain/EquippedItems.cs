using System.Globalization;

namespace Vorlanx.Domain;

/// <summary>
/// The equipped-items line (`inventoryUsed`): effect id, sticker id and tank skin id joined by "|".
/// Parts are read as decimal numbers, so "0000|0000|1000" and "0|0|1000" are the same loadout.
/// </summary>
internal readonly record struct EquippedItems(int Effect, int Sticker, int Skin)
{
    public const string NewAccountLine = "0000|0000|1000";

    public static EquippedItems NewAccount => new(0, 0, ItemIds.StartingSkin);

    /// <summary>A valid line has exactly three parts, each a decimal number.</summary>
    public static bool TryParse(string? line, out EquippedItems items)
    {
        items = default;
        if (string.IsNullOrEmpty(line)) return false;
        var parts = line.Split(OwnedItems.Separator);
        if (parts.Length != 3) return false;
        if (!ItemIds.TryParse(parts[0], out var effect) || !ItemIds.TryParse(parts[1], out var sticker)
            || !ItemIds.TryParse(parts[2], out var skin)) return false;
        items = new EquippedItems(effect, sticker, skin);
        return true;
    }

    /// <summary>True when both lines are valid and name the same three items.</summary>
    public static bool SameLoadout(string? a, string? b) =>
        TryParse(a, out var x) && TryParse(b, out var y) && x == y;

    /// <summary>Whether the line equips the item; 0 (nothing) and ids that name no item never are.</summary>
    public static bool IsEquipped(string? line, int id) =>
        id > 0 && ItemIds.IsItem(id) && TryParse(line, out var items) && (items.Effect == id || items.Sticker == id || items.Skin == id);

    /// <summary>This loadout with the item put in the slot of its kind.</summary>
    public EquippedItems With(int id) => ItemIds.KindOf(id) switch
    {
        ItemKind.Effect => this with { Effect = id },
        ItemKind.Sticker => this with { Sticker = id },
        ItemKind.SkinT1 or ItemKind.SkinT2 or ItemKind.SkinT3 => this with { Skin = id },
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not an item id"),
    };

    /// <summary>The line as written when equipping: numbers without leading zeros, such as "3|2004|4003".</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Effect}|{Sticker}|{Skin}");
}
