namespace Vorlanx.Services.Net;

/// <summary>
/// Reachability of the game's backend per region and the round trip to each region. Calls
/// complete on a worker thread, never on the caller's; the returned tasks never fault. Region
/// codes are those of <see cref="RegionCodes"/>; any other code fails the call.
/// </summary>
public interface IConnectivityService
{
    /// <summary>Whether the region's backend answers, within the service's time limit.</summary>
    Task<ReachResult> CheckAsync(string region, CancellationToken cancellationToken = default);

    /// <summary>The round trip to the region's ping target, within the service's time limit.</summary>
    Task<PingResult> PingAsync(string region, CancellationToken cancellationToken = default);
}
