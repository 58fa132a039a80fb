namespace Vorlanx.Services.Database;

/// <summary>
/// The outcome of one database call. A succeeded read carries the JSON text of the node,
/// "null" when the path holds no value; a failed call carries an error message.
/// </summary>
public sealed class DbResult
{
    public const string NoValue = "null";

    private DbResult(CallStatus status, string json, string error)
    {
        Status = status;
        Json = json;
        Error = error;
    }

    public CallStatus Status { get; }

    /// <summary>The JSON text read or written; "null" for no value and for calls that did not succeed.</summary>
    public string Json { get; }

    /// <summary>Why the call failed or was cancelled; empty on success.</summary>
    public string Error { get; }

    public bool IsFaulted => Status == CallStatus.Failed;
    public bool IsCanceled => Status == CallStatus.Cancelled;
    public bool IsSucceeded => Status == CallStatus.Succeeded;

    /// <summary>True when a succeeded read found a value at the path.</summary>
    public bool Exists => IsSucceeded && Json != NoValue;

    public static DbResult Succeeded(string json) => new(CallStatus.Succeeded, json, "");
    public static DbResult Failed(string error) => new(CallStatus.Failed, NoValue, error);
    public static DbResult Cancelled() => new(CallStatus.Cancelled, NoValue, "The call was cancelled.");

    public override string ToString() => Status switch
    {
        CallStatus.Succeeded => $"Succeeded: {Json}",
        _ => $"{Status}: {Error}",
    };
}
