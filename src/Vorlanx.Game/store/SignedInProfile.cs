using Vorlanx.Engine;
using Vorlanx.Hangar;

namespace Vorlanx.Store;

/// <summary>
/// The economy controller takes the user id when it starts; a hangar opened straight from start-up
/// signs the guest in a moment later. Before a change is asked for, the id the hangar holds is
/// handed to a controller that has none yet.
/// </summary>
internal static class SignedInProfile
{
    public static void Adopt(World world, OpenCase openCase)
    {
        if (openCase.tokk.Length > 0) return;
        var menu = openCase.hMenu ?? world.FindObjectOfType<HangarMenu>(includeInactive: true);
        if (menu is { userId.Length: > 0 }) openCase.tokk = menu.userId;
    }
}
