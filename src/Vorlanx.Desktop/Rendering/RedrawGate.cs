namespace Vorlanx.Desktop;

/// <summary>
/// Decides whether a picture kept from an earlier frame must be drawn again: when what it shows changed, or
/// when it has been kept for the idle interval (slow effects still move), or the clock went back.
/// </summary>
internal sealed class RedrawGate(double idleSeconds)
{
    private long _signature;
    private double _drawnAt = double.NegativeInfinity;

    public double IdleSeconds { get; } = idleSeconds;

    /// <summary>True when the picture of this signature must be drawn now; it then counts as drawn.</summary>
    public bool Due(long signature, double now)
    {
        if (signature == _signature && now >= _drawnAt && now - _drawnAt < IdleSeconds) return false;
        _signature = signature;
        _drawnAt = now;
        return true;
    }

    /// <summary>The next call draws whatever it is given (a new target, say).</summary>
    public void Forget() => _drawnAt = double.NegativeInfinity;
}
