using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>One bot behaviour: its two switches and the ranges its reaction delay, sight and aim tolerance are drawn from.</summary>
internal sealed record BotProfile(int AiType, bool IsFollowEnemy, BotProfile.Spread OutputDelay, bool StopForAim,
    BotProfile.Spread EyeRange, BotProfile.Spread AngleAccuracy)
{
    /// <summary>The ten profiles, one row per aiType.</summary>
    public static IReadOnlyList<BotProfile> All { get; } =
    [
        new(1, true, new(0f, 0.2f), true, new(15, 20), new(2, 20)),
        new(2, false, new(0.2f, 0.7f), true, new(14, 16), new(10, 30)),
        new(3, false, new(0.1f, 0.4f), true, new(14, 20), new(5, 20)),
        new(4, false, new(0f, 0.1f), true, new(14, 20), new(1, 5)),
        new(5, false, new(0.2f, 0.4f), false, new(20, 30), new(5, 15)),
        new(6, false, new(0.1f, 0.3f), true, new(20, 30), new(2, 7)),
        new(7, false, new(0.2f, 0.5f), true, new(14, 20), new(25, 50)),
        new(8, true, new(0.2f, 0.4f), true, new(20, 30), new(5, 10)),
        new(9, true, new(0.2f, 0.5f), false, new(14, 20), new(15, 20)),
        new(10, true, new(0f, 0.1f), false, new(20, 20), new(1, 5)),
    ];

    /// <summary>Added to every bot's template range.</summary>
    public static readonly Spread AdditionalRangeBonus = new(2, 6);

    /// <summary>Added to every bot's sight range.</summary>
    public static readonly Spread EyeRangeBonus = new(0, 5);

    /// <summary>The profile of an aiType, or null for one outside the table.</summary>
    public static BotProfile? For(int aiType)
    {
        foreach (var p in All)
            if (p.AiType == aiType) return p;
        return null;
    }

    /// <summary>A range of real numbers, both ends included.</summary>
    public readonly record struct Spread(float Min, float Max)
    {
        /// <summary>A uniform value of the range; a range of one value is that value and spends no draw.</summary>
        public float Draw(Rng rng) => Min == Max ? Min : Min + rng.Value * (Max - Min);
    }
}
