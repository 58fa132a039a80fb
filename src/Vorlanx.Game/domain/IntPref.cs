/*
 * Binds one preference name to integer storage; the object keeps no value, so every read and write
 * needs a store passed in.
 */
using Vorlanx.Engine.Prefs;

namespace Vorlanx.Domain;

/// <summary>An integer preference; absent reads give 0.</summary>
public sealed class IntPref(string name) : Pref(name)
{
    public const int Absent = 0;

    public override PrefType Type => PrefType.Int;
    public override object AbsentValue => Absent;

    public int Get(PrefsStore store) => store.GetInt(Name, Absent);
    public void Set(PrefsStore store, int value) => store.SetInt(Name, value);
}
