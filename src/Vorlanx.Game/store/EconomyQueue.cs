using Vorlanx.Hangar;
using Vorlanx.Services.Database;
using Vorlanx.Startup;

namespace Vorlanx.Store;

/// <summary>
/// The one path of every change to gold and items: each change is one atomic update of the profile
/// (and of any other node it names, such as a purchase record), computed from the record as it is
/// stored at that moment, so two changes landing together (an advert credit while a case opens) can
/// never erase each other. Changes are carried out one at a time, in the order they were asked for.
/// The decision runs on the database's worker thread and must be pure; its outcome reaches the main
/// thread through the job queue.
/// </summary>
public sealed class EconomyQueue(IRealtimeDatabase database, MainThreadJobs jobs)
{
    /// <summary>A decision: from the profile and the extra nodes' JSON, the step to write, or null to refuse.</summary>
    public delegate EconomyStep? Decide(User profile, IReadOnlyList<string> extras);

    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;

    /// <summary>Changes asked for and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _pending);
    private int _pending;

    /// <summary>
    /// Queues a change of the profile at <paramref name="profilePath"/>. <paramref name="done"/> runs on
    /// the main thread once the change is stored, refused or failed.
    /// </summary>
    public void Change(string profilePath, IReadOnlyList<string> extraPaths, Decide decide, Action<EconomyResult> done)
    {
        ArgumentNullException.ThrowIfNull(decide);
        ArgumentNullException.ThrowIfNull(done);
        var paths = new string[extraPaths.Count + 1];
        paths[0] = profilePath;
        for (var i = 0; i < extraPaths.Count; i++) paths[i + 1] = extraPaths[i];
        Interlocked.Increment(ref _pending);
        lock (_gate)
        {
            _last = _last.ContinueWith(_ => Run(paths, decide, done), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes when every change asked for so far has finished.</summary>
    public Task Drained
    {
        get
        {
            lock (_gate) return _last;
        }
    }

    private async Task Run(string[] paths, Decide decide, Action<EconomyResult> done)
    {
        User? read = null;
        User? written = null;
        var refused = false;
        var unreadable = "";
        var result = await database.UpdateAsync(paths, before =>
        {
            if (!User.TryParse(before[0], out var profile, out var error))
            {
                unreadable = before[0] == DbResult.NoValue ? "there is no profile" : error;
                return null;
            }
            read = profile;
            var step = decide(profile, before.Skip(1).ToArray());
            if (step is null)
            {
                refused = true;
                return null;
            }
            if (step.Extras.Count != paths.Length - 1)
                throw new InvalidOperationException($"the change gave {step.Extras.Count} extra values for {paths.Length - 1} nodes");
            written = step.Profile;
            var after = new string?[paths.Length];
            after[0] = step.Profile.ToJson();
            for (var i = 1; i < paths.Length; i++) after[i] = step.Extras[i - 1];
            return after;
        }).ConfigureAwait(false);

        var outcome = !result.IsSucceeded || unreadable.Length > 0
            ? new EconomyResult(EconomyOutcome.Failed, read, result.IsSucceeded ? $"The profile cannot be read: {unreadable}" : result.Error)
            : refused
                ? new EconomyResult(EconomyOutcome.Refused, read, "")
                : new EconomyResult(EconomyOutcome.Stored, written, "");
        Interlocked.Decrement(ref _pending);
        jobs.AddJob(() => done(outcome));
    }
}
