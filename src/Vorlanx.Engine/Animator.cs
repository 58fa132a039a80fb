namespace Vorlanx.Engine;

/// <summary>Named triggers and bools that drive an object's animations.</summary>
public sealed class Animator : Behaviour
{
    // Room for a few names from the start: the first trigger of a fight then adds nothing.
    private readonly Dictionary<string, double> _triggers = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(4, StringComparer.Ordinal);

    public event Action<string>? Triggered;

    public void SetTrigger(string name)
    {
        _triggers[name] = GameObjectOrNull is null ? 0 : World.Clock.Time;
        Triggered?.Invoke(name);
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Seconds since the trigger was last set, or infinity.</summary>
    public double SinceTrigger(string name) =>
        _triggers.TryGetValue(name, out var t) ? World.Clock.Time - t : double.PositiveInfinity;

    /// <summary>Seconds since the animator was last enabled (its animations restart then).</summary>
    public double SinceEnabled => World.Clock.Time - _enabledAt;
    private double _enabledAt;

    protected internal override void OnEnable() => _enabledAt = World.Clock.Time;
}
