namespace Vorlanx.Battle;

/// <summary>Which of the bot's rules its last decision followed.</summary>
public enum BotRule
{
    /// <summary>No decision has finished yet, or the last enemy died.</summary>
    None,
    /// <summary>Wall avoidance, then the aim.</summary>
    Moving,
    /// <summary>An enemy in attack range: the aim alone, the driving buttons left as they were.</summary>
    HoldToAim,
    /// <summary>An enemy close by: the aim alone, once, until the hold may run again.</summary>
    CloseRangeHold,
    /// <summary>Stuck: backing off while it aims.</summary>
    BackingOff,
    /// <summary>The round is over and the bot is no chaser.</summary>
    Celebrating,
}
