
namespace Vorlanx.Domain;

internal enum EconomyOutcome
{
    /// <summary>The change was stored; <see cref="EconomyResult.Profile"/> is the record as stored.</summary>
    Stored,
    /// <summary>The change was refused (not enough gold, already done); nothing was written. <see cref="EconomyResult.Profile"/> is the record read.</summary>
    Refused,
    /// <summary>The profile could not be read or written; nothing was changed.</summary>
    Failed,
    /// <summary>A read, or an account that existed already: nothing was to be written. <see cref="EconomyResult.Profile"/> is the record as stored.</summary>
    Unchanged,
    /// <summary>There is no profile stored for the user.</summary>
    Missing,
}

/// <summary>How one profile change or read ended, handed to the main thread.</summary>
internal sealed record EconomyResult(EconomyOutcome Outcome, User? Profile, string Error, ProfileGrants? Grants = null)
{
    public bool IsStored => Outcome == EconomyOutcome.Stored;
}
