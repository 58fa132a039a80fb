using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vorlanx.Engine;

/// <summary>
/// A behaviour attached to an object. Override the callbacks it needs: created (Awake), starts (Start),
/// each frame (Update), each physics step (FixedUpdate), after updates (LateUpdate), enabled, disabled,
/// destroyed, and contact (OnCollisionEnter2D).
/// </summary>
public abstract class Behaviour
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal GameObject? GameObjectOrNull => _gameObject;
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal BehaviourHooks Hooks = null!;
    public bool IsDestroyed { get; internal set; }

    internal void Bind(GameObject go)
    {
        _gameObject = go;
        Hooks = BehaviourHooks.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null) return;
            if (value) World.OnComponentActivated(this);
            else World.OnComponentDeactivated(this);
        }
    }

    /// <summary>Sets the enabled flag without callbacks, for a parked tree about to wake.</summary>
    internal void RestoreEnabled(bool value) => _enabled = value;

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter2D(Physics.Collision2D collision) { }
    /// <summary>A pooled tree was built asleep: make ahead what waking will need.</summary>
    protected internal virtual void OnPrepared() { }
    /// <summary>The object went back to its pool (after OnDisable): let go of what lives in the world.</summary>
    internal virtual void OnParked() { }

    public Routine StartCoroutine(IEnumerator routine) => World.StartRoutine(routine, this);
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Behaviour API beside StartCoroutine, called on a behaviour.")]
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => World.StopRoutines(this);

    /// <summary>Calls the action after a delay of scaled (or real) seconds; cancelled when this behaviour is destroyed.</summary>
    public DelayedCall DelayedCall(float seconds, Action action, bool realtime = false) => World.DelayedCall(seconds, action, this, realtime);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();
}
