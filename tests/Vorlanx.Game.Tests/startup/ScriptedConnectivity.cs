/*
 * Replaces the network in tests of code that checks or pings regions. Each call is counted, then
 * the region's entry is looked up: a delegate gives a finished task, and null gives an open one
 * that is kept in a list for the test to complete. Until a test changes them, checks succeed and
 * pings report that they were not sent.
 */
using Vorlanx.Services.Net;

namespace Vorlanx.Game.Tests.Startup;

/// <summary>
/// A connectivity service whose answers the test sets per region. A set answer is given as an
/// already finished task; no answer (null) gives a call that stays open until the test finishes it.
/// </summary>
internal sealed class ScriptedConnectivity : IConnectivityService
{
    /// <summary>
    /// Held while a call is counted, looked up and listed, so that calls from several threads lose
    /// no count and do not corrupt the lists.
    /// </summary>
    private readonly object _gate = new();

    public Dictionary<string, Func<Task<ReachResult>>?> Reach { get; } = RegionCodes.All.ToDictionary<string, string, Func<Task<ReachResult>>?>(r => r, _ => () => Task.FromResult(ReachResult.Reached()));
    public Dictionary<string, Func<Task<PingResult>>?> Pings { get; } = RegionCodes.All.ToDictionary<string, string, Func<Task<PingResult>>?>(r => r, _ => () => Task.FromResult(PingResult.NotSent()));
    public Dictionary<string, int> CheckCalls { get; } = RegionCodes.All.ToDictionary(r => r, _ => 0);
    public Dictionary<string, int> PingCalls { get; } = RegionCodes.All.ToDictionary(r => r, _ => 0);
    public List<TaskCompletionSource<ReachResult>> OpenChecks { get; } = new();
    public List<TaskCompletionSource<PingResult>> OpenPings { get; } = new();

    public void Reached(string region) => Reach[region] = () => Task.FromResult(ReachResult.Reached());
    public void Unreachable(string region) => Reach[region] = () => Task.FromResult(ReachResult.Failed("down"));
    /// <summary>
    /// This affects later calls only; a task already handed out keeps its state.
    /// </summary>
    public void HangChecks(string region) => Reach[region] = null;
    public void Answer(string region, int ms) => Pings[region] = () => Task.FromResult(PingResult.Answered(ms));
    public void Ping(string region, PingResult result) => Pings[region] = () => Task.FromResult(result);
    public void HangPings(string region) => Pings[region] = null;

    /// <summary>
    /// The token is not observed, so cancelling does not end an open call; the test has to complete
    /// it through OpenChecks.
    /// </summary>
    public Task<ReachResult> CheckAsync(string region, CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            CheckCalls[region]++;
            if (Reach[region] is { } answer) return answer();
            // Continuations are queued instead of running inside the test's SetResult call, as
            // they would not with a real network answer either.
            var open = new TaskCompletionSource<ReachResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            OpenChecks.Add(open);
            return open.Task;
        }
    }

    public Task<PingResult> PingAsync(string region, CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            PingCalls[region]++;
            if (Pings[region] is { } answer) return answer();
            var open = new TaskCompletionSource<PingResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            OpenPings.Add(open);
            return open.Task;
        }
    }
}
