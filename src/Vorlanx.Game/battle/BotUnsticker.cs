using System.Numerics;

namespace Vorlanx.Battle;

/// <summary>
/// When a fighting bot counts as stuck (on one spot for <see cref="TankBot.StuckSeconds"/>, or in one place for
/// <see cref="TankBot.AreaSeconds"/>) and how long it backs off then; what the bot does meanwhile is its own.
/// </summary>
internal sealed class BotUnsticker
{
    private const double Eps = 1e-7;

    private readonly StillnessWatch _still = new();
    private readonly StillnessWatch _area = new(TankBot.AreaReach);
    private double _backOffUntil = double.NegativeInfinity;

    /// <summary>True while a stuck bot backs off.</summary>
    public bool BackingOff { get; private set; }

    /// <summary>How many back-offs have begun.</summary>
    public int BackOffs { get; private set; }

    /// <summary>Forgets where the tank settled; the watch starts afresh.</summary>
    public void Forget()
    {
        _still.Reset();
        _area.Reset();
    }

    /// <summary>Ends a back-off whose time is up by <paramref name="now"/>; false while it still runs.</summary>
    public bool TryFinish(double now)
    {
        if (now + Eps < _backOffUntil) return false;
        BackingOff = false;
        Forget();
        return true;
    }

    /// <summary>Watches the tank at <paramref name="at"/>; true once it has stayed on one spot or in one place too long.</summary>
    public bool IsStuck(Vector2 at, double now)
    {
        // Both watches see every position.
        var onSpot = _still.Observe(at, now) >= TankBot.StuckSeconds;
        var inPlace = _area.Observe(at, now) >= TankBot.AreaSeconds;
        return onSpot || inPlace;
    }

    /// <summary>Starts a back-off of <see cref="TankBot.BackOffSeconds"/> from <paramref name="now"/>.</summary>
    public void Begin(double now)
    {
        BackOffs++;
        BackingOff = true;
        _backOffUntil = now + TankBot.BackOffSeconds;
    }

    /// <summary>Stops any back-off and forgets where the tank settled.</summary>
    public void Stop()
    {
        BackingOff = false;
        _backOffUntil = double.NegativeInfinity;
        Forget();
    }
}
