using Vorlanx.Engine.Prefs;

namespace Vorlanx.Domain;

/// <summary>A string preference; absent reads give the empty string, and null is stored as empty.</summary>
public sealed class StringPref(string name) : Pref(name)
{
    public const string Absent = "";

    public override PrefType Type => PrefType.String;
    public override object AbsentValue => Absent;

    public string Get(PrefsStore store) => store.GetString(Name, Absent);
    public void Set(PrefsStore store, string? value) => store.SetString(Name, value ?? Absent);
}
