using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>The hangar's equipping: a loadout shown at once and stored as one change of the profile.</summary>
internal sealed partial class HangarMenu
{
    /// <summary>
    /// Equips the loadout line: shown at once, then stored as one change of the profile decided from
    /// what is stored. Items the profile does not own are never equipped; a refused or failed change
    /// puts the stored loadout back and tells the player.
    /// </summary>
    public void UseItem(string line)
    {
        if (_equipping) return;
        if (!EquippedItems.TryParse(line, out var wanted) || !Owns(uUser, wanted))
        {
            World.Log.LogWarning($"Not equipped: '{line}' names an item this profile does not own.");
            View.notify?.Invoke("HangarEquipFailed");
            return;
        }
        if (Session is not { IsSignedIn: true } session) return;
        _equipping = true;
        Show(line.Split(OwnedItems.Separator), uUser.nickname);
        session.Change([], (profile, _, _) => Owns(profile, wanted) ? ProfileWrites.Equip(profile, line) is { } next ? EconomyStep.Of(next) : null : null, result =>
        {
            _equipping = false;
            if (IsDestroyed) return;
            if (!result.IsStored)
            {
                World.Log.LogWarning(result.Outcome == EconomyOutcome.Refused
                    ? $"Not equipped: the stored profile does not own every item of '{line}'."
                    : $"Equipping failed: {result.Error}");
                View.notify?.Invoke("HangarEquipFailed");
            }
            // What is stored now, the new loadout or the one before.
            RlyUpdate();
        });
    }

    /// <summary>True while an equip waits for the database.</summary>
    public bool IsEquipping => _equipping;

    private void Show(string[] loadout, string nickname)
    {
        _skinM!.LoadMenuSkins(loadout, nickname);
        LoadoutChanged?.Invoke();
        if (View.scrolling is { IsActiveAndEnabled: true }) View.scrolling.LoadInventory();
    }

    /// <summary>The loadout with what the profile does not own taken off: no effect, no sticker, the starting skin.
    /// A stored line naming an item no longer owned then blocks no other item from being equipped.</summary>
    public static EquippedItems OwnedPart(User profile, EquippedItems loadout) => LoadoutOwnership.OwnedPart(profile, loadout);

    /// <summary>Every item of the loadout is owned (0, no effect or sticker, needs nothing) and sits in its own slot.</summary>
    public static bool Owns(User profile, EquippedItems loadout) => LoadoutOwnership.Owns(profile, loadout);
}
