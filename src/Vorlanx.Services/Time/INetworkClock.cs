namespace Vorlanx.Services.Time;

/// <summary>
/// The current time for the economy (the free case, the sale): read once when asked, never earlier
/// than a time this clock gave before. Completes on a worker thread; the task never faults.
/// </summary>
public interface INetworkClock
{
    Task<ClockResult> NowAsync(CancellationToken cancellationToken = default);
}
