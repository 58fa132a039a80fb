/*
 * Binds one preference name to float storage; the value lives in the store passed to each call,
 * not in this object.
 */
using Vorlanx.Engine.Prefs;

namespace Vorlanx.Domain;

/// <summary>A float preference; absent reads give 0.</summary>
public sealed class FloatPref(string name) : Pref(name)
{
    public const float Absent = 0f;

    public override PrefType Type => PrefType.Float;
    public override object AbsentValue => Absent;

    public float Get(PrefsStore store) => store.GetFloat(Name, Absent);
    public void Set(PrefsStore store, float value) => store.SetFloat(Name, value);
}
