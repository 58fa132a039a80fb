namespace Vorlanx.Net;

/// <summary>What a party request came to, in <see cref="PartyStatusMessage"/>.</summary>
public enum PartyResult
{
    /// <summary>The party as it stands now (made, joined, or changed by someone else).</summary>
    InParty = 0,
    /// <summary>No party has that code.</summary>
    WrongCode = 1,
    /// <summary>The code's time is over.</summary>
    Expired = 2,
    /// <summary>The party has no free place.</summary>
    Full = 3,
    /// <summary>The receiver is in no party now (it left, or the party ended).</summary>
    Left = 4,
}
