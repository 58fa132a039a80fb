using System.Numerics;

namespace Vorlanx.Battle;

/// <summary>
/// How long a tank has stayed in one place: the time since it last left a circle of <see cref="Reach"/> units
/// around where it settled. Turning on the spot does not count as moving; a tank rocking left and right in
/// front of a wall is going nowhere.
/// </summary>
internal sealed class StillnessWatch(float reach = StillnessWatch.SpotReach)
{
    /// <summary>The reach of "one spot": a tank must get this far from where it settled to count as moving.</summary>
    public const float SpotReach = 0.75f;

    /// <summary>How far a tank must get from where it settled to count as moving.</summary>
    public float Reach { get; } = reach;

    private Vector2 _anchor;
    private double _since;
    private bool _settled;

    /// <summary>Forgets the spot; the next observation settles afresh.</summary>
    public void Reset() => _settled = false;

    /// <summary>Seconds the position has stayed within reach of its spot, as of <paramref name="now"/>.</summary>
    public double Observe(Vector2 position, double now)
    {
        if (!_settled || Vector2.DistanceSquared(position, _anchor) > Reach * Reach)
        {
            _anchor = position;
            _since = now;
            _settled = true;
        }
        return now - _since;
    }
}
