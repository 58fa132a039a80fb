using System.Numerics;

namespace Vorlanx.Engine;

/// <summary>An object of the scene: name, tag, layer, active flag, transform and behaviours.</summary>
public sealed class GameObject
{
    private readonly List<Behaviour> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _dontDestroyOnLoad;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    /// <summary>True while the object is alive (not destroyed nor marked for destruction).</summary>
    public bool Exists => !IsDestroyed;
    public ListView<Behaviour> Components => new(_components);
    /// <summary>The list itself, for copying without boxing the view.</summary>
    internal List<Behaviour> ComponentList => _components;
    internal int SceneHandle { get; set; }
    /// <summary>The pooled tree this object belongs to, if its template is pooled.</summary>
    internal PooledTree? Tree { get; set; }
    /// <summary>Kept by its pool: out of the world until its tree wakes again.</summary>
    internal bool Parked { get; set; }
    internal Physics.Rigidbody2D? Body
    {
        get => _body;
        set
        {
            _body = value;
            World.HierarchyVersion++;
        }
    }

    private Physics.Rigidbody2D? _body;
    private int _bodiesBelowVersion = -1;
    private bool _bodiesBelow;

    public bool DontDestroyOnLoad
    {
        // The value of the topmost ancestor wins: a child's own flag is read only while it has no
        // parent.
        get => Transform.Parent?.GameObject.DontDestroyOnLoad ?? _dontDestroyOnLoad;
        set => _dontDestroyOnLoad = value;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Behaviour
    {
        Attach(component);
        return component;
    }

    private void Attach(Behaviour c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (c.GameObjectOrNull is not null) throw new InvalidOperationException("The component already belongs to an object.");
        // Bind comes before Register so that the component already knows its object when the world
        // receives it.
        c.Bind(this);
        _components.Add(c);
        World.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are tried in the order they were added. T needs only to be a reference type,
        // so an interface works too.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        // The search is depth first: a match deep under the first child is returned before one
        // directly on the second.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.Collect(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parentActive = Transform.Parent is null ? SceneLive : Transform.Parent.GameObject._activeInHierarchy;
        var now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Callbacks may change the components and children: walk copies, in lists kept for reuse.
        var components = World.RentComponentList();
        components.AddRange(_components);
        var children = World.RentChildList();
        children.AddRange(Transform.ChildList);
        if (now)
        {
            foreach (var c in components) World.OnComponentActivated(c);
            foreach (var child in children) child.GameObject.RefreshActive();
        }
        else
        {
            foreach (var child in children) child.GameObject.RefreshActive();
            foreach (var c in components) World.OnComponentDeactivated(c);
        }
        World.ReturnComponentList(components);
        World.ReturnChildList(children);
    }

    /// <summary>Objects become live once their construction (template or scene build) is complete.</summary>
    internal bool SceneLive { get; set; }

    internal void OnTransformMoved()
    {
        _body?.SyncFromTransform();
        // Only bodies follow a move: a tree with none below (a tank's controls and parts) is not walked.
        if (!BodiesBelow) return;
        foreach (var child in Transform.ChildList) child.GameObject.OnTransformMoved();
    }

    /// <summary>Whether an object below this one has a body; known again after the world's hierarchy changed.</summary>
    private bool BodiesBelow
    {
        get
        {
            var version = World.HierarchyVersion;
            if (_bodiesBelowVersion != version)
            {
                _bodiesBelow = AnyBodyBelow();
                _bodiesBelowVersion = version;
            }
            return _bodiesBelow;
        }
    }

    private bool AnyBodyBelow()
    {
        foreach (var child in Transform.ChildList)
            if (child.GameObject._body is not null || child.GameObject.AnyBodyBelow()) return true;
        return false;
    }

    internal void OnParentChanged()
    {
        // SceneLive can only turn true here, so an object taken out of a live parent stays live.
        // It must be settled before RefreshActive reads it.
        if (Transform.Parent is not null) SceneLive = Transform.Parent.GameObject.SceneLive || SceneLive;
        RefreshActive();
        OnTransformMoved();
    }

    /// <summary>Leaves the object inactive without callbacks (its behaviours were told already).</summary>
    internal void ForceInactive() => _activeInHierarchy = false;

    /// <summary>Sets the own active flag without callbacks, for a parked tree about to wake.</summary>
    internal void RestoreActiveSelf(bool value) => _activeSelf = value;

    internal void RemoveComponent(Behaviour c) => _components.Remove(c);

    public Vector3 Position => Transform.Position;

    public override string ToString() => Name;
}
