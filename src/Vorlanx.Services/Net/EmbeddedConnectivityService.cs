namespace Vorlanx.Services.Net;

/// <summary>
/// The offline default: the backend in use is the embedded database on this machine, so every
/// region is reachable, and there are no ping targets, so nothing is ever pinged. There is nothing to
/// wait for, so every answer is ready at once: a busy machine can never make the embedded backend look lost.
/// </summary>
public sealed class EmbeddedConnectivityService : IConnectivityService
{
    public Task<ReachResult> CheckAsync(string region, CancellationToken cancellationToken = default) =>
        Task.FromResult(cancellationToken.IsCancellationRequested ? ReachResult.Cancelled()
            : RegionCodes.IsRegion(region) ? ReachResult.Reached() : ReachResult.Failed($"Unknown region '{region}'."));

    public Task<PingResult> PingAsync(string region, CancellationToken cancellationToken = default) =>
        Task.FromResult(cancellationToken.IsCancellationRequested ? PingResult.Cancelled()
            : RegionCodes.IsRegion(region) ? PingResult.NotSent() : PingResult.NoAnswer($"Unknown region '{region}'."));
}
