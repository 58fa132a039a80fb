namespace Vorlanx.Services.Net;

/// <summary>How a ping ended.</summary>
public enum PingOutcome
{
    /// <summary>The region has no ping target: nothing was sent.</summary>
    NotSent,
    /// <summary>Sent, but no answer came within the time limit, or the target refused.</summary>
    NoAnswer,
    /// <summary>Stopped by the caller.</summary>
    Cancelled,
    Answered,
}
