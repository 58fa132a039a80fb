namespace Vorlanx.Multiplayer;

/// <summary>
/// The client's estimate of the server's time from the snapshots' ticks: the offset of the least delayed snapshot,
/// let down slowly so that a route that has got slower is followed.
/// </summary>
internal sealed class ServerClock
{
    /// <summary>How much of the gap to a later (more delayed) snapshot the estimate takes, per snapshot.</summary>
    public const double Settle = 0.02;

    private double _offset;

    public bool Known { get; private set; }

    public void Observe(double serverTime, double localTime)
    {
        var offset = serverTime - localTime;
        if (!Known || offset > _offset) _offset = offset;
        else _offset += (offset - _offset) * Settle;
        Known = true;
    }

    public double Now(double localTime) => localTime + _offset;
}
