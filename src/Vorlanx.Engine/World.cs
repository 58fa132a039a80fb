using System.Collections;
using System.Numerics;
using Vorlanx.Engine.Audio;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Prefs;
using Vorlanx.Engine.UI;

namespace Vorlanx.Engine;

/// <summary>
/// The game world: objects, behaviours, timed routines, delayed calls, physics, scenes and services.
/// One call of <see cref="Frame"/> runs one frame: input, fixed physics steps, updates, routines and
/// delayed calls, after-updates, drawing, end-of-frame routines and removal of destroyed objects.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // The behaviours that have each per-step or per-frame callback, in the order they were added (the frame visits
    // only these, in that order).
    private readonly List<Behaviour> _fixedUpdaters = new(), _updaters = new(), _lateUpdaters = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _delayed = new(64);
    private List<GameObject> _toDestroy = new();
    private List<GameObject> _destroying = new();
    /// <summary>Objects made while a tree was being built, in the order made: they go live when it is complete.</summary>
    private readonly List<GameObject> _pendingLive = new();
    /// <summary>Reused lists for walking children and components while callbacks may change them.</summary>
    private readonly Stack<List<Transform>> _spareChildLists = new();
    private readonly Stack<List<Behaviour>> _spareComponentLists = new();
    private readonly List<(GameObject Go, double At)> _timedDestroy = new(32);
    private readonly List<Behaviour> _pendingAwake = new();
    /// <summary>Parked trees of the pooled templates, for this scene.</summary>
    private readonly Dictionary<Template, Stack<PooledTree>> _pools = new();
    /// <summary>Spent fire-and-forget calls, for reuse.</summary>
    private readonly Stack<DelayedCall> _spareCalls = new();
    /// <summary>Objects and behaviours of the parked trees: the world's lists keep room for them all to wake.</summary>
    private int _parkedObjects, _parkedBehaviours;
    private int _constructionDepth;
    private int _sceneHandle;
    private bool _needsCompaction;

    public World(int seed = 0, PrefsStore? prefs = null, DebugLog? log = null)
    {
        for (var i = 0; i < 16; i++) _spareCalls.Push(new DelayedCall(0, NoAction, null, false) { Reusable = true, IsDone = true });
        Clock = new GameClock();
        Rng = new Rng(seed);
        LookRng = new Rng(unchecked(seed * 31 + 17));
        Log = log ?? new DebugLog();
        Prefs = prefs ?? new PrefsStore();
        Physics = new PhysicsWorld();
        Scenes = new SceneManager(this);
        UI = new UISystem(this);
        Services = new ServiceRegistry();
    }

    public GameClock Clock { get; }
    public Rng Rng { get; }
    /// <summary>
    /// The draws of what is only seen or heard (particles, flickers, pitch), apart from <see cref="Rng"/>, so how
    /// many frames drew them never changes what the rules roll.
    /// </summary>
    public Rng LookRng { get; }
    public DebugLog Log { get; }
    public PrefsStore Prefs { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public UISystem UI { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public AudioBus Audio { get; } = new();
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();
    /// <summary>Objects shared by the host and the game (services, settings), by type.</summary>
    public ServiceRegistry Services { get; }
    /// <summary>Set by the game or the window's close button; the host ends the program.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Bumped whenever an object changes parent or gains or loses a body (cached walks of the tree check it).</summary>
    internal int HierarchyVersion { get; set; }

    // ---------- objects ----------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name) { SceneHandle = _sceneHandle };
        _objects.Add(go);
        KeepRoomForPools();
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        if (_constructionDepth == 0)
        {
            go.SceneLive = true;
            go.RefreshActive();
        }
        else _pendingLive.Add(go);
        return go;
    }

    /// <summary>Builds a template's object tree; its behaviours are created once the whole tree exists.</summary>
    public GameObject Instantiate(Template template, Vector3? position = null, float? rotation = null, GameObject? parent = null)
    {
        if (template.Pooled) return Wake(TakeTree(template), position, rotation, parent);
        BeginConstruction();
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null) root.Transform.SetParent(parent.Transform, false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        finally
        {
            EndConstruction();
        }
        return root;
    }

    public GameObject Instantiate(Template template, Transform at) => Instantiate(template, at.Position, at.Rotation);

    /// <summary>Builds trees of a pooled template ahead, asleep, so the first ones asked for cost no building.</summary>
    public void Prewarm(Template template, int count)
    {
        if (!template.Pooled) throw new ArgumentException($"Template '{template.Name}' is not pooled.", nameof(template));
        var free = Pool(template);
        for (var i = free.Count; i < count; i++) Shelve(BuildAsleep(template));
    }

    /// <summary>Parked trees of the template, waiting for reuse.</summary>
    public int PooledCount(Template template) => _pools.TryGetValue(template, out var free) ? free.Count : 0;

    private Stack<PooledTree> Pool(Template template)
    {
        if (!_pools.TryGetValue(template, out var free)) _pools[template] = free = new Stack<PooledTree>();
        return free;
    }

    private PooledTree TakeTree(Template template)
    {
        if (!Pool(template).TryPop(out var tree)) return BuildAsleep(template);
        _parkedObjects -= tree.Objects.Count;
        _parkedBehaviours -= tree.Behaviours.Count;
        return tree;
    }

    private void Shelve(PooledTree tree)
    {
        Pool(tree.Template).Push(tree);
        _parkedObjects += tree.Objects.Count;
        _parkedBehaviours += tree.Behaviours.Count;
        KeepRoomForPools();
    }

    /// <summary>Grows the world's lists when something else is made, so that waking parked trees never has to.</summary>
    private void KeepRoomForPools()
    {
        if (_parkedObjects == 0) return;
        if (_objects.Capacity < _objects.Count + _parkedObjects) _objects.EnsureCapacity(_objects.Count + _parkedObjects);
        KeepRoom(_behaviours, _parkedBehaviours);
        KeepRoom(_fixedUpdaters, _parkedBehaviours);
        KeepRoom(_updaters, _parkedBehaviours);
        KeepRoom(_lateUpdaters, _parkedBehaviours);
        if (_startQueue.Capacity < _startQueue.Count + _parkedBehaviours) _startQueue.EnsureCapacity(_startQueue.Count + _parkedBehaviours);
        if (_pendingLive.Capacity < _pendingLive.Count + _parkedObjects) _pendingLive.EnsureCapacity(_pendingLive.Count + _parkedObjects);
    }

    /// <summary>Builds a tree that never went live: its objects and behaviours leave the world's lists at once.</summary>
    private static void KeepRoom(List<Behaviour> list, int more)
    {
        if (list.Capacity < list.Count + more) list.EnsureCapacity(list.Count + more);
    }

    private void Track(Behaviour b)
    {
        if (b.Hooks.FixedUpdate) _fixedUpdaters.Add(b);
        if (b.Hooks.Update) _updaters.Add(b);
        if (b.Hooks.LateUpdate) _lateUpdaters.Add(b);
    }

    /// <summary>Takes a behaviour added last out of the world's lists (searched from their ends).</summary>
    private void Untrack(Behaviour b)
    {
        RemoveLast(_behaviours, b);
        if (b.Hooks.FixedUpdate) RemoveLast(_fixedUpdaters, b);
        if (b.Hooks.Update) RemoveLast(_updaters, b);
        if (b.Hooks.LateUpdate) RemoveLast(_lateUpdaters, b);

        static void RemoveLast(List<Behaviour> list, Behaviour b)
        {
            var i = list.LastIndexOf(b);
            if (i >= 0) list.RemoveAt(i);
        }
    }

    private PooledTree BuildAsleep(Template template)
    {
        var objectsFrom = _objects.Count;
        var behavioursFrom = _behaviours.Count;
        var pendingFrom = _pendingLive.Count;
        _constructionDepth++;
        GameObject root;
        try { root = template.Build(this); }
        finally { _constructionDepth--; }
        var tree = new PooledTree(template, root);
        for (var i = objectsFrom; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!InTree(go, root)) continue;
            tree.Objects.Add(go);
            tree.ActiveAsBuilt.Add(go.ActiveSelf);
        }
        for (var i = behavioursFrom; i < _behaviours.Count; i++)
            if (InTree(_behaviours[i].GameObject, root))
            {
                tree.Behaviours.Add(_behaviours[i]);
                tree.EnabledAsBuilt.Add(_behaviours[i].Enabled);
            }
        foreach (var go in tree.Objects)
        {
            _objects.Remove(go);
            go.Tree = tree;
        }
        foreach (var b in tree.Behaviours) Untrack(b);
        for (var i = _pendingLive.Count - 1; i >= pendingFrom; i--)
            if (_pendingLive[i].Tree == tree) _pendingLive.RemoveAt(i);
        foreach (var b in tree.Behaviours)
        {
            try { b.OnPrepared(); }
            catch (Exception e) { Log.LogError($"{b.GetType().Name}.OnPrepared failed: {e}"); }
        }
        foreach (var go in tree.Objects)
        {
            go.Parked = true;
            go.IsDestroyed = true;
        }
        foreach (var b in tree.Behaviours) b.IsDestroyed = true;
        return tree;
    }

    private static bool InTree(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Brings a parked tree back into the world as a new one would come: objects and behaviours at the
    /// ends of the world's lists, then placed, then woken.</summary>
    private GameObject Wake(PooledTree tree, Vector3? position, float? rotation, GameObject? parent)
    {
        BeginConstruction();
        var root = tree.Root;
        try
        {
            for (var i = 0; i < tree.Objects.Count; i++)
            {
                var go = tree.Objects[i];
                go.IsDestroyed = false;
                go.Parked = false;
                go.SceneLive = false;
                go.SceneHandle = _sceneHandle;
                go.RestoreActiveSelf(tree.ActiveAsBuilt[i]);
                _objects.Add(go);
                _pendingLive.Add(go);
            }
            for (var i = 0; i < tree.Behaviours.Count; i++)
            {
                var b = tree.Behaviours[i];
                b.RestoreEnabled(tree.EnabledAsBuilt[i]);
                b.IsDestroyed = false;
                b.Awoken = false;
                b.Started = false;
                b.EnabledCalled = false;
                _behaviours.Add(b);
                Track(b);
            }
            if (parent is not null) root.Transform.SetParent(parent.Transform, false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        finally
        {
            EndConstruction();
        }
        return root;
    }

    /// <summary>Takes a destroyed object of a pooled tree out of the world, keeping it; the whole tree, once its
    /// root goes, waits in its pool.</summary>
    private void Park(GameObject go)
    {
        if (go.Parked) return;
        TakeDown(go, parking: true);
        go.Parked = true;
        go.ForceInactive();
        _objects.Remove(go);
        _needsCompaction = true;
        var tree = go.Tree!;
        if (go != tree.Root) return;
        go.Transform.DetachFromParentForDestroy();
        // What was timed for the tree's last life does not reach its next one.
        for (var i = _timedDestroy.Count - 1; i >= 0; i--)
            if (_timedDestroy[i].Go.Tree == tree) _timedDestroy.RemoveAt(i);
        foreach (var d in _delayed)
            if (d.Owner?.GameObjectOrNull?.Tree == tree) d.IsDone = true;
        Shelve(tree);
    }

    /// <summary>The children released, then every behaviour disabled, marked destroyed and its routines stopped; a parked
    /// behaviour hears it is parked, a removed one that it is destroyed. Callbacks may change the children and
    /// components: the walks go over copies, kept for reuse.</summary>
    private void TakeDown(GameObject go, bool parking)
    {
        var children = RentChildList();
        children.AddRange(go.Transform.ChildList);
        foreach (var child in children) Release(child.GameObject);
        ReturnChildList(children);
        var components = RentComponentList();
        components.AddRange(go.ComponentList);
        foreach (var c in components)
        {
            if (c.EnabledCalled) { c.EnabledCalled = false; Call(c, static b => b.OnDisable()); }
            c.IsDestroyed = true;
            StopRoutines(c);
            if (parking) c.OnParked();
            else if (c.Awoken) Call(c, static b => b.OnDestroy());
        }
        ReturnComponentList(components);
    }

    /// <summary>Removes a destroyed object, or parks it when a pool keeps it (a pooled notice under a tank goes back
    /// to its pool with the tank).</summary>
    private void Release(GameObject go)
    {
        if (go.Tree is not null) Park(go);
        else Remove(go);
    }

    internal List<Behaviour> RentComponentList() => _spareComponentLists.Count > 0 ? _spareComponentLists.Pop() : new List<Behaviour>();

    internal void ReturnComponentList(List<Behaviour> list)
    {
        list.Clear();
        _spareComponentLists.Push(list);
    }

    internal List<Transform> RentChildList() => _spareChildLists.Count > 0 ? _spareChildLists.Pop() : new List<Transform>();

    internal void ReturnChildList(List<Transform> list)
    {
        list.Clear();
        _spareChildLists.Push(list);
    }

    /// <summary>Defers creation callbacks until the matching EndConstruction, so a tree is complete before it wakes.</summary>
    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        _constructionDepth = 0;
        // A tree built while these wake is completed by its own call, which also finishes this list.
        for (var i = 0; i < _pendingLive.Count; i++)
        {
            var go = _pendingLive[i];
            if (go.SceneLive || go.IsDestroyed) continue;
            if (go.Transform.Parent is null || go.Transform.Parent.GameObject.SceneLive) MakeLive(go);
        }
        _pendingLive.Clear();
    }

    private static void MakeLive(GameObject go)
    {
        // The whole tree is marked before the refresh, so code reached from there meets no
        // half-live tree.
        Mark(go);
        go.RefreshActive();

        static void Mark(GameObject g)
        {
            g.SceneLive = true;
            foreach (var c in g.Transform.Children) Mark(c.GameObject);
        }
    }

    internal void Register(Behaviour c)
    {
        _behaviours.Add(c);
        Track(c);
        KeepRoomForPools();
        if (c.GameObject.SceneLive && _constructionDepth == 0) OnComponentActivated(c);
    }

    internal void OnComponentActivated(Behaviour c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            // Set before the call, so an activation triggered from within Awake cannot run it a
            // second time.
            c.Awoken = true;
            Call(c, static b => b.Awake());
            // Awake may have destroyed or deactivated its own object; OnEnable must not follow
            // then.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, static b => b.OnEnable());
            if (!c.Started) _startQueue.Add(c);
        }
    }

    internal void OnComponentDeactivated(Behaviour c)
    {
        // Keeps the callbacks paired: no OnDisable without an earlier OnEnable.
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        StopRoutines(c);
        Call(c, static b => b.OnDisable());
    }

    /// <summary>Marks the object and its children destroyed; they are removed at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        MarkDestroyed(go);
        // Only the top object is queued, since Remove takes its children along.
        _toDestroy.Add(go);
    }

    public void Destroy(GameObject go, float delaySeconds)
    {
        // The delay counts scaled game time, so it stands still while TimeScale is 0.
        if (delaySeconds <= 0) Destroy(go);
        else _timedDestroy.Add((go, Clock.Time + delaySeconds));
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        // Bodies are switched off at once, because the object stays in the world until the end of
        // the frame and physics steps may still run before that.
        if (go.Body?.Body is { } body) body.Enabled = false;
        foreach (var c in go.Components) if (c is Collider2D col) col.DisableBody();
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
    }

    /// <summary>Destroys at once, calling disable and destroy callbacks (scene unload, tests).</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (!go.IsDestroyed) MarkDestroyed(go);
        Remove(go);
    }

    private void Remove(GameObject go)
    {
        if (!_objects.Contains(go)) return;
        TakeDown(go, parking: false);
        go.Transform.DetachFromParentForDestroy();
        _objects.Remove(go);
        _needsCompaction = true;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Fills a caller's list (cleared first), so per-frame lookups allocate nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.GameObject.ActiveInHierarchy)) into.Add(t);
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    // ---------- routines and delayed calls ----------

    /// <summary>Starts a timed routine; it runs until its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body, Behaviour? owner = null)
    {
        var r = new Routine(body, owner);
        // The caller still receives a routine, already stopped, and not null.
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            Log.LogWarning($"Routine not started: {owner.GetType().Name} on '{owner.GameObjectOrNull?.Name}' is inactive.");
            r.Stop();
            return r;
        }
        // A body that ends in its first step never enters the list.
        if (r.Step(this)) _routines.Add(r);
        return r;
    }

    internal void StopRoutines(Behaviour owner)
    {
        // Only stops them; the entries stay until ResumeRoutines clears them, as this may be
        // called while that loop is running.
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public DelayedCall DelayedCall(float seconds, Action action, Behaviour? owner = null, bool realtime = false)
    {
        // A negative delay counts as zero. Such a call made from an Update still runs in the same
        // frame, as delayed calls come after updates.
        var due = (realtime ? Clock.UnscaledTime : Clock.Time) + Math.Max(0, seconds);
        var d = new DelayedCall(due, action, owner, realtime);
        _delayed.Add(d);
        return d;
    }

    /// <summary>
    /// Calls the action after a delay, like <see cref="DelayedCall(float, Action, Behaviour?, bool)"/>, with no
    /// handle to cancel it by: its record is reused, so a battle's many short waits cost nothing.
    /// </summary>
    public void Schedule(float seconds, Action action, Behaviour? owner = null, bool realtime = false)
    {
        var due = (realtime ? Clock.UnscaledTime : Clock.Time) + Math.Max(0, seconds);
        DelayedCall d;
        if (_spareCalls.TryPop(out var spare)) { d = spare; d.Reset(due, action, owner, realtime); }
        else d = new DelayedCall(due, action, owner, realtime) { Reusable = true };
        _delayed.Add(d);
    }

    public int PendingRoutines => _routines.Count(r => !r.IsDone);

    // ---------- frame ----------

    /// <summary>Runs one frame of realDeltaSeconds; draw is called between after-updates and end of frame.</summary>
    public void Frame(float realDeltaSeconds, Action? draw = null)
    {
        var clock = Clock;
        realDeltaSeconds = Math.Max(0, realDeltaSeconds);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDeltaSeconds;
        clock.UnscaledTime += realDeltaSeconds;
        var scaled = realDeltaSeconds * Math.Max(0, clock.TimeScale);
        clock.DeltaTime = scaled;
        clock.Time += scaled;

        // 1. input
        UI.ProcessPointer(Input);
        UI.ProcessKeys(Input);
        RunStarts();

        if (FastForwardUntil is { } until)
        {
            FastForwardUntil = null;
            FastForward(until);
        }

        // 2. fixed steps
        clock.FixedAccumulator += scaled;
        var steps = 0;
        while (clock.FixedAccumulator >= GameClock.FixedStep - 1e-6)
        {
            if (steps >= clock.MaxCatchUpSteps) { clock.FixedAccumulator = 0; break; }
            clock.FixedAccumulator -= GameClock.FixedStep;
            steps++;
            FixedStep();
        }
        clock.DeltaTime = scaled;

        // 3. updates, routines, delayed calls
        RunStarts();
        var n = _updaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _updaters[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.Update(); }
            catch (Exception e) { Failed(b, e); }
        }
        ResumeRoutines(false);
        RunDelayedCalls();

        // 4. after updates
        n = _lateUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Failed(b, e); }
        }

        // 5. drawing
        if (draw is not null)
        {
            try { draw(); }
            catch (Exception e) { Log.LogError($"Drawing failed: {e}"); }
        }

        // 6. end of frame
        ResumeRoutines(true);
        ProcessDestroys();
        Scenes.EndOfFrame();
        Input.EndFrame();
        // A failed save is retried on a growing pause of real time, not every frame.
        Prefs.SaveIfDue(Clock.UnscaledTime);
    }

    /// <summary>Runs frames of a fixed length until the given seconds of real time have passed.</summary>
    public void Advance(float seconds, float frameSeconds = GameClock.FixedStep)
    {
        // Rounds to whole frames: 1 second in frames of 0.3 gives 3 frames, or 0.9 seconds.
        var frames = (int)Math.Round(seconds / frameSeconds);
        for (var i = 0; i < frames; i++) Frame(frameSeconds);
    }

    /// <summary>
    /// Set to skip ahead: the next frame first runs physics steps (each with its delayed calls, nothing drawn) until this
    /// returns true, at most <see cref="FastForwardLimit"/> of them.
    /// </summary>
    public Func<bool>? FastForwardUntil { get; set; }

    public int FastForwardLimit { get; set; } = 2_000_000;

    private void FastForward(Func<bool> until)
    {
        var clock = Clock;
        for (var i = 0; i < FastForwardLimit && !until(); i++)
        {
            clock.Time += GameClock.FixedStep;
            FixedStep();
            RunDelayedCalls();
            if (i % 50 == 49) ProcessDestroys();
        }
    }

    private void FixedStep()
    {
        var clock = Clock;
        clock.InFixedStep = true;
        clock.FixedStepCount++;
        clock.DeltaTime = GameClock.FixedStep;
        var n = _fixedUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _fixedUpdaters[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.FixedUpdate(); }
            catch (Exception e) { Failed(b, e); }
        }
        Physics.Step(GameClock.FixedStep);
        Physics.SyncTransforms();
        Physics.DispatchContacts();
        clock.InFixedStep = false;
        RunStarts();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // The count is read anew each turn, so behaviours enabled by a Start are started in this
        // same pass. Removing with i-- keeps the index on the entry that moves up.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.Started || b.IsDestroyed) { _startQueue.RemoveAt(i--); continue; }
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            _startQueue.RemoveAt(i--);
            Call(b, static x => x.Start());
        }
        // Entries disabled before their Start are dropped; OnComponentActivated queues them again
        // when they are enabled.
        _startQueue.RemoveAll(b => b.Started || b.IsDestroyed || !b.EnabledCalled);
    }

    /// <summary>Whether a behaviour of the object would hear of a contact now.</summary>
    internal static bool ListensForCollisions(GameObject target)
    {
        foreach (var c in target.Components)
            if (c.Hooks.Collision && c.IsActiveAndEnabled && !c.IsDestroyed) return true;
        return false;
    }

    internal void DeliverCollision(GameObject target, Collision2D info)
    {
        foreach (var c in target.Components)
        {
            if (!c.Hooks.Collision || !c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try { c.OnCollisionEnter2D(info); }
            catch (Exception e) { Log.LogError($"{c.GetType().Name}.OnCollisionEnter2D failed: {e}"); }
            // Once one behaviour destroys the object, the remaining ones are not told of the
            // contact.
            if (target.IsDestroyed) break;
        }
    }

    private void ResumeRoutines(bool endOfFrame)
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            // An inactive owner ends the routine for good; enabling the owner again does not
            // resume it.
            if (r.Owner is { } o && !o.IsActiveAndEnabled) { r.Stop(); continue; }
            if (r.IsDue(this, endOfFrame)) r.Step(this);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private void RunDelayedCalls()
    {
        if (_delayed.Count == 0) return;
        var n = _delayed.Count;
        for (var i = 0; i < n; i++)
        {
            var d = _delayed[i];
            if (d.IsDone) continue;
            if (d.Owner is { IsDestroyed: true }) { d.IsDone = true; continue; }
            var now = d.Realtime ? Clock.UnscaledTime : Clock.Time;
            if (now + 1e-7 < d.DueAt) continue;
            d.IsDone = true;
            try { d.Action(); }
            catch (Exception e) { Log.LogError($"Delayed call failed: {e}"); }
        }
        // In place, keeping the order; the records of fire-and-forget calls go back for reuse.
        var kept = 0;
        for (var i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (!d.IsDone) { _delayed[kept++] = d; continue; }
            if (d.Reusable) { d.Reset(0, NoAction, null, false); _spareCalls.Push(d); }
        }
        _delayed.RemoveRange(kept, _delayed.Count - kept);
    }

    private void Compact()
    {
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
    }

    private static readonly Action NoAction = static () => { };

    private void ProcessDestroys()
    {
        if (_timedDestroy.Count > 0)
        {
            for (var i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (Clock.Time + 1e-7 < _timedDestroy[i].At) continue;
                Destroy(_timedDestroy[i].Go);
                _timedDestroy.RemoveAt(i);
            }
        }
        if (_toDestroy.Count > 0)
        {
            // Objects destroyed by these removals wait for the next frame, in the other list.
            (_toDestroy, _destroying) = (_destroying, _toDestroy);
            foreach (var go in _destroying)
            {
                if (go.Tree is not null) Park(go);
                else Remove(go);
            }
            _destroying.Clear();
        }
        if (_needsCompaction)
        {
            Compact();
            _needsCompaction = false;
        }
    }
    private void Call(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Failed(b, e); }
    }

    private void Failed(Behaviour b, Exception e) => Log.LogError($"{b.GetType().Name} on '{b.GameObjectOrNull?.Name}' failed: {e}");

    // ---------- scenes ----------

    internal void UnloadSceneObjects()
    {
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent is null && !go.DontDestroyOnLoad) DestroyImmediate(go);
        foreach (var d in _delayed) if (d.Owner is { IsDestroyed: true }) d.IsDone = true;
        _timedDestroy.RemoveAll(t => t.Go.IsDestroyed);
        _pools.Clear();
        _parkedObjects = _parkedBehaviours = 0;
        Compact();
        Physics.ResetIfEmpty();
    }

    internal void BuildScene(SceneInfo scene)
    {
        // Raised before building, so the new objects carry this scene's number while those kept
        // from earlier scenes keep theirs.
        _sceneHandle++;
        BeginConstruction();
        // If the builder throws, whatever it had made so far still goes live in EndConstruction.
        try { scene.Build(this); }
        catch (Exception e) { Log.LogError($"Scene '{scene.Name}' failed to build: {e}"); }
        finally { EndConstruction(); }
    }
}
