/*
 * A component that writes each callback it receives to one shared log and keeps a copy of each
 * contact, so that tests can compare the order of events with an expected list.
 */
using System.Numerics;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Engine.Tests;

/// <summary>Records which callbacks ran, in order.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so entries from several probes stand in one order and the tag tells them apart;
    /// tests must clear it before use.
    /// </summary>
    public static List<string> Log { get; } = new();
    public string Tag { get; set; } = "";
    /// <summary>What each contact said, copied: the description handed to a callback is reused for the next one.</summary>
    public List<Hit> Hits { get; } = new();

    public readonly record struct Hit(GameObject GameObject, Vector2 Normal, Vector2 Point, Vector2 RelativeVelocity);

    private void Note(string what) => Log.Add($"{Tag}:{what}");
    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void Start() => Note("start");
    protected override void Update() => Note("update");
    protected override void FixedUpdate() => Note("fixed");
    protected override void LateUpdate() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    /// <summary>
    /// The values are copied out at once, since the collision object will be refilled for a later
    /// contact.
    /// </summary>
    protected override void OnCollisionEnter2D(Collision2D collision) { Hits.Add(new Hit(collision.GameObject, collision.Normal, collision.Point, collision.RelativeVelocity)); Note("contact"); }
}
