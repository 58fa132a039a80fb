namespace Vorlanx.Services.Net;

/// <summary>
/// The offline default: the backend in use is the embedded database on this machine, so every
/// region is reachable, and there are no ping targets, so nothing is ever pinged.
/// </summary>
public sealed class EmbeddedConnectivityService : IConnectivityService
{
    public Task<ReachResult> CheckAsync(string region, CancellationToken cancellationToken = default) =>
        Task.Run(() =>
        {
            if (cancellationToken.IsCancellationRequested) return ReachResult.Cancelled();
            return RegionCodes.IsRegion(region) ? ReachResult.Reached() : ReachResult.Failed($"Unknown region '{region}'.");
        }, CancellationToken.None);

    public Task<PingResult> PingAsync(string region, CancellationToken cancellationToken = default) =>
        Task.Run(() =>
        {
            if (cancellationToken.IsCancellationRequested) return PingResult.Cancelled();
            return RegionCodes.IsRegion(region) ? PingResult.NotSent() : PingResult.NoAnswer($"Unknown region '{region}'.");
        }, CancellationToken.None);
}
