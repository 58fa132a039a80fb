namespace Vorlanx.Engine;

/// <summary>An object template: a factory that builds an object tree in a world.</summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    public string Name { get; } = name;
    internal Func<World, GameObject> Build { get; } = build;

    /// <summary>
    /// A destroyed tree of a pooled template is kept, and the next Instantiate wakes it again (Awake, OnEnable,
    /// Start, in the order a new tree would) instead of building a new one. Its behaviours set their state when
    /// they wake: the objects' active flags and the behaviours' enabled flags come back as built, anything else a
    /// life changed stays as it was left. Keep no reference to a destroyed tree: once woken again it is another
    /// object's life.
    /// </summary>
    public bool Pooled { get; init; }

    public override string ToString() => Name;
}

/// <summary>One built tree of a pooled template: its objects in the order made, its behaviours in the order added.</summary>
internal sealed class PooledTree(Template template, GameObject root)
{
    public Template Template { get; } = template;
    public GameObject Root { get; } = root;
    public List<GameObject> Objects { get; } = new();
    public List<Behaviour> Behaviours { get; } = new();
    /// <summary>Each object's own active flag and each behaviour's enabled flag as built, restored when the tree wakes.</summary>
    public List<bool> ActiveAsBuilt { get; } = new();
    public List<bool> EnabledAsBuilt { get; } = new();
}
