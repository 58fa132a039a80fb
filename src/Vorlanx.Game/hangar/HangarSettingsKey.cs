using Vorlanx.Engine;
using Vorlanx.Settings;

namespace Vorlanx.Hangar;

/// <summary>
/// Escape in the hangar with no panel open opens the settings. An Escape that closes a panel (the
/// settings among them) is taken by that panel and never reaches this.
/// </summary>
internal sealed class HangarSettingsKey : Behaviour
{
    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape)) SettingsScreen.Open(World);
    }
}
