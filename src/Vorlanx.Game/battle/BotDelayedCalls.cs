namespace Vorlanx.Battle;

/// <summary>
/// A bot's delayed calls, in game seconds: the resets of its turning time (one per moving decision, due in the
/// order they were queued), the return of its close-range hold and the end of a soft turn.
/// </summary>
internal sealed class BotDelayedCalls
{
    private const double Eps = 1e-7;

    // A decision every physics step, each queueing a reset up to 3.5 s on: some 175 at the slowest reaction.
    private double[] _aimResets = new double[256];
    private int _aimResetHead, _aimResetCount;
    private double _allowShootAt = double.NaN;
    private double _endTurnAt = double.NaN;

    /// <summary>Resets of the turning time not yet due.</summary>
    public int PendingAimResets => _aimResetCount;

    /// <summary>Queues a reset of the turning time at <paramref name="at"/>; resets are queued in time order.</summary>
    public void QueueAimReset(double at)
    {
        if (_aimResetCount == _aimResets.Length)
        {
            var grown = new double[_aimResets.Length * 2];
            for (var i = 0; i < _aimResetCount; i++) grown[i] = _aimResets[(_aimResetHead + i) % _aimResets.Length];
            _aimResets = grown;
            _aimResetHead = 0;
        }
        _aimResets[(_aimResetHead + _aimResetCount) % _aimResets.Length] = at;
        _aimResetCount++;
    }

    /// <summary>Lets the close-range hold go at <paramref name="at"/>.</summary>
    public void AllowShootAt(double at) => _allowShootAt = at;

    /// <summary>Ends the soft turn at <paramref name="at"/>.</summary>
    public void EndTurnAt(double at) => _endTurnAt = at;

    /// <summary>Drops a pending end of a soft turn.</summary>
    public void CancelEndTurn() => _endTurnAt = double.NaN;

    /// <summary>Takes the resets of the turning time due by <paramref name="now"/>; true when there was one.</summary>
    public bool TakeAimResets(double now)
    {
        var any = false;
        while (_aimResetCount > 0 && now + Eps >= _aimResets[_aimResetHead])
        {
            any = true;
            _aimResetHead = (_aimResetHead + 1) % _aimResets.Length;
            _aimResetCount--;
        }
        return any;
    }

    /// <summary>True once, when the close-range hold is due to let go by <paramref name="now"/>.</summary>
    public bool TakeAllowShoot(double now) => Take(ref _allowShootAt, now);

    /// <summary>True once, when the soft turn is due to end by <paramref name="now"/>.</summary>
    public bool TakeEndTurn(double now) => Take(ref _endTurnAt, now);

    private static bool Take(ref double at, double now)
    {
        if (!(now + Eps >= at)) return false;
        at = double.NaN;
        return true;
    }
}
