namespace Vorlanx.Domain;

/// <summary>
/// The owned-items string (`inventory`): four-digit ids joined by "|" in the order acquired,
/// starting with "1000", each id once. Its two membership tests give the same answer.
/// </summary>
internal static class OwnedItems
{
    public const string NewAccount = "1000";
    public const char Separator = '|';

    /// <summary>Whole-part test: splits on "|" and compares each part's number with the id.</summary>
    public static bool Contains(string? inventory, int id)
    {
        if (!ItemIds.IsItem(id) || string.IsNullOrEmpty(inventory)) return false;
        foreach (var part in inventory.Split(Separator))
        {
            if (ItemIds.TryParse(part, out var owned) && owned == id) return true;
        }
        return false;
    }

    /// <summary>
    /// Text test used for drop ids: the id, in its four-digit form, occurs in the string as one
    /// whole part. An id that names no item, such as "9999999", is never owned.
    /// </summary>
    public static bool ContainsText(string? inventory, string? id)
    {
        if (string.IsNullOrEmpty(inventory) || !ItemIds.TryParse(id, out var number) || !ItemIds.IsItem(number)) return false;
        return (Separator + inventory + Separator).Contains(Separator + ItemIds.Format(number) + Separator, StringComparison.Ordinal);
    }

    /// <summary>The ids in the string, in order; parts that are not item ids are left out.</summary>
    public static IReadOnlyList<int> Ids(string? inventory)
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(inventory)) return ids;
        foreach (var part in inventory.Split(Separator))
        {
            if (ItemIds.TryParse(part, out var id) && ItemIds.IsItem(id)) ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// Appends "|" and the id in four digits. An id already owned is not added again; an empty
    /// string first gets the starting skin that every account owns.
    /// </summary>
    public static string Add(string? inventory, int id)
    {
        if (!ItemIds.IsItem(id)) throw new ArgumentOutOfRangeException(nameof(id), id, "not an item id");
        var current = string.IsNullOrEmpty(inventory) ? NewAccount : inventory;
        return Contains(current, id) ? current : current + Separator + ItemIds.Format(id);
    }
}
