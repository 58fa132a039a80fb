using Vorlanx.Domain;

namespace Vorlanx.Hangar;

/// <summary>Which loadouts a profile may wear: every item owned and each in its own slot.</summary>
internal static class LoadoutOwnership
{
    /// <summary>The loadout with what the profile does not own taken off: no effect, no sticker, the starting skin.
    /// A stored line naming an item no longer owned then blocks no other item from being equipped.</summary>
    public static EquippedItems OwnedPart(User profile, EquippedItems loadout)
    {
        if (!Owns(profile, loadout with { Sticker = 0, Skin = ItemIds.StartingSkin })) loadout = loadout with { Effect = 0 };
        if (!Owns(profile, loadout with { Effect = 0, Skin = ItemIds.StartingSkin })) loadout = loadout with { Sticker = 0 };
        if (!Owns(profile, loadout with { Effect = 0, Sticker = 0 })) loadout = loadout with { Skin = ItemIds.StartingSkin };
        return loadout;
    }

    /// <summary>Every item of the loadout is owned (0, no effect or sticker, needs nothing) and sits in its own slot.</summary>
    public static bool Owns(User profile, EquippedItems loadout)
    {
        bool Ok(int id, ItemKind kind, bool noneAllowed) =>
            (id == 0 && noneAllowed) || (ItemIds.KindOf(id) is { } k && (k == kind || (kind == ItemKind.SkinT1 && k is ItemKind.SkinT2 or ItemKind.SkinT3))
                && OwnedItems.Contains(profile.inventory, id));
        return Ok(loadout.Effect, ItemKind.Effect, true) && Ok(loadout.Sticker, ItemKind.Sticker, true) && Ok(loadout.Skin, ItemKind.SkinT1, false);
    }
}
