namespace Vorlanx.Services;

/// <summary>How a service call ended. Callers examine the outcomes in this order.</summary>
public enum CallStatus
{
    Failed,
    Cancelled,
    Succeeded,
}
