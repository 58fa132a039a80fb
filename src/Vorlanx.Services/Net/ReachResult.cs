namespace Vorlanx.Services.Net;

/// <summary>The outcome of one reachability check of a region. Only a succeeded check means reached.</summary>
public sealed class ReachResult
{
    private ReachResult(CallStatus status, string error)
    {
        Status = status;
        Error = error;
    }

    public CallStatus Status { get; }

    /// <summary>Why the check failed or was cancelled; empty when reached.</summary>
    public string Error { get; }

    public bool IsReached => Status == CallStatus.Succeeded;

    public static ReachResult Reached() => new(CallStatus.Succeeded, "");
    public static ReachResult Failed(string error) => new(CallStatus.Failed, error);
    public static ReachResult Cancelled() => new(CallStatus.Cancelled, "The check was cancelled.");

    public override string ToString() => IsReached ? "Reached" : $"{Status}: {Error}";
}
