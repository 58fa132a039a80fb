using System.Numerics;

namespace Vorlanx.Hangar;

/// <summary>
/// Order and places of the inventory strip: the owned slots, a separator, the whole catalogue and
/// an end marker. Groups are walked 1 to 5, each from its last template to its first.
/// </summary>
internal static class StripPlan
{
    /// <summary>The item ids of the owned slots, in strip order.</summary>
    public static List<string> OwnedOrder(IReadOnlyList<IReadOnlyList<string?>> groups, IReadOnlyCollection<string> owned)
    {
        var list = new List<string>();
        foreach (var group in groups)
            for (var i = group.Count - 1; i >= 0; i--)
                if (group[i] is { } id && owned.Contains(id)) list.Add(id);
        return list;
    }

    /// <summary>Every catalogue id in strip order.</summary>
    public static List<string> CatalogueOrder(IReadOnlyList<IReadOnlyList<string?>> groups)
    {
        var list = new List<string>();
        foreach (var group in groups)
            for (var i = group.Count - 1; i >= 0; i--)
                if (group[i] is { } id) list.Add(id);
        return list;
    }

    /// <summary>Place of owned slot p (0 first).</summary>
    public static Vector2 Owned(Vector2 start, float slotWidth, float offsetX, int p) =>
        start + new Vector2(p * (offsetX + slotWidth), 0);

    /// <summary>Place of the separator after n owned slots.</summary>
    public static Vector2 Separator(Vector2 start, float slotWidth, float offsetX, float offsetAfterInventory, int n) =>
        start + new Vector2(offsetAfterInventory + n * offsetX + (n - 0.5f) * slotWidth, 0);

    /// <summary>Place of a catalogue slot, p counting on from the owned slots.</summary>
    public static Vector2 Catalogue(Vector2 start, float slotWidth, float offsetX, float offsetAfterInventory, int p) =>
        start + new Vector2(p * (offsetX + slotWidth) + 2 * offsetAfterInventory, 0);

    /// <summary>Place of the end marker after all n slots.</summary>
    public static Vector2 Edge(Vector2 start, float slotWidth, float offsetX, float offsetAfterInventory, int n) =>
        start + new Vector2(2 * offsetAfterInventory + n * (offsetX + slotWidth) - 0.5f * slotWidth + 20, 0);
}
