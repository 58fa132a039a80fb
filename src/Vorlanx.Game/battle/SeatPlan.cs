using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>
/// How the next battle of a world is seated, for a battle that is not the player against bots. Put in the
/// world's services before the battle scene loads; the battle's match controller takes it (and removes it, so
/// the battle after is a bot battle again unless a new plan is put in).
/// </summary>
public sealed class SeatPlan
{
    public MatchAuthority Authority { get; init; } = MatchAuthority.Host;

    /// <summary>Host: the people of the match by seat (0 and 2 one team, 1 and 3 the other); null: a bot.</summary>
    public SeatPerson?[] People { get; init; } = new SeatPerson?[4];

    /// <summary>Host: true once every person has come; the countdown waits for it, at most <see cref="WaitSeconds"/>.</summary>
    public Func<bool> Ready { get; init; } = static () => true;

    /// <summary>Host: the longest the first countdown waits for people after the join notices.</summary>
    public float WaitSeconds { get; init; } = 15;

    /// <summary>The seed of the battle's rules; null: drawn from the world's generator.</summary>
    public int? Seed { get; init; }

    /// <summary>Replay: the recording played back.</summary>
    public Replays.Replay? Replay { get; init; }

    /// <summary>Replay: the round (1 the first) whose countdown the playback jumps to; 0 plays from the start.</summary>
    public int StartAtRound { get; init; }

    /// <summary>Takes the world's plan, if one is there.</summary>
    public static SeatPlan? Take(World world)
    {
        var plan = world.Services.Get<SeatPlan>();
        if (plan is not null) world.Services.Remove(plan);
        return plan;
    }
}

/// <summary>A person's identity in a seat: nickname and equipped items.</summary>
public readonly record struct SeatPerson(string Nickname, int TankSkin, int TankSticker, int TankEffect);
