/*
 * Logs engine callbacks as "tag:callback" strings so that tests can assert the order they ran in;
 * a contact also stores its collision on the instance that received it.
 */
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Engine.Tests;

/// <summary>Records which callbacks ran, in order.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so entries from different probes interleave in one list and outlast any single
    /// world; a test that needs a fresh sequence must clear it first.
    /// </summary>
    public static List<string> Log { get; } = new();
    public string Tag { get; set; } = "";
    public List<Collision2D> Hits { get; } = new();

    private void Note(string what) => Log.Add($"{Tag}:{what}");
    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void Start() => Note("start");
    protected override void Update() => Note("update");
    protected override void FixedUpdate() => Note("fixed");
    protected override void LateUpdate() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnCollisionEnter2D(Collision2D collision) { Hits.Add(collision); Note("contact"); }
}
