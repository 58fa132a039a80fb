namespace Vorlanx.Services.Time;

/// <summary>A reading of a <see cref="INetworkClock"/>: the UTC time and where it came from, or why there is none.</summary>
public sealed class ClockResult
{
    private ClockResult(CallStatus status, DateTime utc, ClockSource source, string error)
    {
        Status = status;
        Utc = utc;
        Source = source;
        Error = error;
    }

    public CallStatus Status { get; }

    /// <summary>The time read, of kind UTC; <see cref="DateTime.MinValue"/> when the call did not succeed.</summary>
    public DateTime Utc { get; }

    public ClockSource Source { get; }

    /// <summary>Why there is no time; empty on success.</summary>
    public string Error { get; }

    public bool IsSucceeded => Status == CallStatus.Succeeded;

    public static ClockResult Read(DateTime utc, ClockSource source) =>
        new(CallStatus.Succeeded, DateTime.SpecifyKind(utc, DateTimeKind.Utc), source, "");

    public static ClockResult Failed(string error) => new(CallStatus.Failed, DateTime.MinValue, ClockSource.None, error);

    public static ClockResult Cancelled() => new(CallStatus.Cancelled, DateTime.MinValue, ClockSource.None, "The clock read was cancelled.");

    public override string ToString() => IsSucceeded ? $"{Utc:O} ({Source})" : $"{Status}: {Error}";
}
