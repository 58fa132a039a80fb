namespace Vorlanx.Engine;

/// <summary>An object template: a factory that builds an object tree in a world.</summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    public string Name { get; } = name;
    internal Func<World, GameObject> Build { get; } = build;

    public override string ToString() => Name;
}
