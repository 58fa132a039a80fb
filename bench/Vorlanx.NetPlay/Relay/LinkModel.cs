namespace Vorlanx.NetPlay.Relay;

/// <summary>What one direction of a link does to what passes: a delay, a uniform jitter of ± <see cref="JitterMs"/>
/// around it, and the chance that a datagram is lost (a stream is never lost, only delayed).</summary>
public readonly record struct LinkConditions(double DelayMs, double JitterMs, double Loss)
{
    public static LinkConditions Clean => new(0, 0, 0);

    /// <summary>Throws when a figure is out of range (negative, not finite, a loss above 1).</summary>
    public void Check()
    {
        if (!double.IsFinite(DelayMs) || DelayMs < 0) throw new ArgumentOutOfRangeException(nameof(DelayMs), DelayMs, "The delay must be 0 or more milliseconds.");
        if (!double.IsFinite(JitterMs) || JitterMs < 0) throw new ArgumentOutOfRangeException(nameof(JitterMs), JitterMs, "The jitter must be 0 or more milliseconds.");
        if (!double.IsFinite(Loss) || Loss is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(Loss), Loss, "The loss must be between 0 and 1.");
    }
}

/// <summary>
/// The seeded decisions of one direction of one link: when each piece arrives and which datagrams are lost. The same
/// seed gives the same decisions in the same order. Stream pieces never overtake each other: one is due no earlier
/// than the piece before it.
/// </summary>
public sealed class LinkModel
{
    private readonly LinkConditions _conditions;
    private readonly Random _random;
    private readonly Lock _gate = new();
    private double _lastStreamDue = double.NegativeInfinity;

    public LinkModel(LinkConditions conditions, int seed)
    {
        conditions.Check();
        _conditions = conditions;
        _random = new Random(seed);
    }

    public LinkConditions Conditions => _conditions;

    /// <summary>The fate of a datagram sent at <paramref name="nowMs"/>: lost, or due at the time given.</summary>
    public (bool Lost, double DueMs) Datagram(double nowMs)
    {
        lock (_gate)
        {
            // Both draws every time, so a loss does not shift the delays that follow.
            var lost = _random.NextDouble() < _conditions.Loss;
            return (lost, nowMs + Delay());
        }
    }

    /// <summary>When a piece of a stream read at <paramref name="nowMs"/> is due: never before the one before it.</summary>
    public double Stream(double nowMs)
    {
        lock (_gate)
        {
            var due = Math.Max(_lastStreamDue, nowMs + Delay());
            _lastStreamDue = due;
            return due;
        }
    }

    private double Delay()
    {
        var jitter = (_random.NextDouble() * 2 - 1) * _conditions.JitterMs;
        return Math.Max(0, _conditions.DelayMs + jitter);
    }

    /// <summary>The seed of one direction of one link of a relay, the same on every machine and run.</summary>
    public static int SeedOf(int relaySeed, int link, bool up) => unchecked((relaySeed * 1_000_003) ^ (link * 7919 + (up ? 1 : 2)) * 104_729);
}
