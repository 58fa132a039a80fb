using Vorlanx.Engine;
using Vorlanx.Settings;

namespace Vorlanx.Hangar;

/// <summary>Escape in the hangar opens the settings; the settings screen closes itself on the next Escape.</summary>
public sealed class HangarSettingsKey : Behaviour
{
    private SettingsMenu? _settings;
    // Sampled after every update, so the Escape that closes the settings does not open them again.
    private bool _settingsWereOpen;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape) && !_settingsWereOpen) _settings = SettingsScreen.Open(World);
    }

    protected override void LateUpdate()
    {
        // The gear button opens the same screen; it is looked up once, when it first exists.
        _settings ??= World.FindObjectOfType<SettingsMenu>();
        _settingsWereOpen = _settings is { closeWithEscape.ActiveInHierarchy: true };
    }
}
