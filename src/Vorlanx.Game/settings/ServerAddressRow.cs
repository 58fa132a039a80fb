using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;

namespace Vorlanx.Settings;

/// <summary>
/// The settings' server row: the matchmaker's "host:port" field and SET (or Enter). A valid address is stored,
/// an empty one clears it (bot battles only); anything else is refused with what is wrong and nothing is stored.
/// </summary>
internal sealed class ServerAddressRow : Behaviour
{
    public static readonly Color Fine = Theme.Good;
    public static readonly Color Wrong = Theme.Bad;
    public static readonly Color Plain = Theme.Help;

    public UITextInput? field { get; set; }
    /// <summary>The line under the row: the state of the address, or what is wrong with the typed one.</summary>
    public UIText? status { get; set; }

    private string? _problemKey;
    private string _shownLanguage = "";

    // Made before its field was set: filled in once set up.
    protected override void Start() => OnEnable();

    protected override void OnEnable()
    {
        // Opened again: the field shows what is stored, not what was left typed.
        field?.SetTextWithoutNotify(PrefKeys.ServerAddress.Get(World.Prefs));
        _problemKey = null;
        ShowStatus();
    }

    protected override void LateUpdate()
    {
        // Texts built here follow a change of language.
        if (Localisation.Of(World).LoadedCode != _shownLanguage) ShowStatus();
    }

    /// <summary>Checks the typed address: stored when it is valid, refused with the reason when not.</summary>
    public void Apply()
    {
        var problem = ServerAddressCheck.Check(field?.Text, out var address);
        if (problem == ServerAddressProblem.None)
        {
            PrefKeys.ServerAddress.Set(World.Prefs, address);
            field?.SetTextWithoutNotify(address);
            _problemKey = null;
        }
        else _problemKey = ServerAddressCheck.MessageKey(problem);
        ShowStatus();
    }

    /// <summary>The key of what the line says now (for the tests and the look).</summary>
    public string StatusKey => _problemKey ?? (PrefKeys.ServerAddress.Get(World.Prefs).Length == 0 ? "SettingsServerNone" : "SettingsServerSaved");

    private void ShowStatus()
    {
        _shownLanguage = Localisation.Of(World).LoadedCode;
        if (status is null) return;
        var loc = Localisation.Of(World);
        var key = StatusKey;
        status.Text = key == "SettingsServerSaved"
            ? string.Format(CultureInfo.InvariantCulture, loc.Text(key), PrefKeys.ServerAddress.Get(World.Prefs))
            : loc.Text(key);
        status.Color = _problemKey is not null ? Wrong : key == "SettingsServerSaved" ? Fine : Plain;
    }
}
