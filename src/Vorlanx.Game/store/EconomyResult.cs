using Vorlanx.Hangar;

namespace Vorlanx.Store;

public enum EconomyOutcome
{
    /// <summary>The change was stored; <see cref="EconomyResult.Profile"/> is the record as stored.</summary>
    Stored,
    /// <summary>The change was refused (not enough gold, already done); nothing was written. <see cref="EconomyResult.Profile"/> is the record read.</summary>
    Refused,
    /// <summary>The profile could not be read or written; nothing was changed.</summary>
    Failed,
}

/// <summary>How one economy change ended, handed to the main thread.</summary>
public sealed record EconomyResult(EconomyOutcome Outcome, User? Profile, string Error)
{
    public bool IsStored => Outcome == EconomyOutcome.Stored;
}
