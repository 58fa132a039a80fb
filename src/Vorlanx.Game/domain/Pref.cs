using Vorlanx.Engine.Prefs;

namespace Vorlanx.Domain;

/// <summary>A key of the local preference store with its type and the value read while it is absent.</summary>
public abstract class Pref
{
    private protected Pref(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The key as stored; case-sensitive, may hold spaces.</summary>
    public string Name { get; }

    public abstract PrefType Type { get; }

    /// <summary>The value a read gives while the key does not exist, boxed.</summary>
    public abstract object AbsentValue { get; }

    public bool Exists(PrefsStore store) => store.HasKey(Name);

    public override string ToString() => $"\"{Name}\" ({Type})";
}
