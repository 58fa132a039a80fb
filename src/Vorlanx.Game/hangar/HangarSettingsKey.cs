using Vorlanx.Engine;
using Vorlanx.Settings;

namespace Vorlanx.Hangar;

/// <summary>Escape in the hangar opens the settings; the settings screen closes itself on the next Escape.</summary>
public sealed class HangarSettingsKey : Behaviour
{
    // Sampled after every update, so the Escape that closes the settings does not open them again.
    private bool _settingsWereOpen;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape) && !_settingsWereOpen) SettingsScreen.Open(World);
    }

    protected override void LateUpdate() =>
        _settingsWereOpen = World.FindObjectOfType<SettingsMenu>() is { closeWithEscape.ActiveInHierarchy: true };
}
