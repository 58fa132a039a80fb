using Vorlanx.Services.Database;

namespace Vorlanx.Domain;

/// <summary>
/// The one path of every change to a profile: each change is one atomic update of the profile, of its
/// grants node (<see cref="ProfileGrants"/>) and of any other node it names (a purchase record), decided
/// from what is stored at that moment, so two changes landing together (an advert credit while a case
/// opens, an equip while a purchase is credited) can never erase each other. Changes and reads are
/// carried out one at a time, in the order they were asked for. The decision runs on the database's
/// worker thread and must be pure; its outcome reaches the main thread through the job queue.
/// </summary>
internal sealed class EconomyQueue(Func<IRealtimeDatabase?> database, Func<MainThreadJobs?> jobs)
{
    /// <summary>A decision: from the stored profile, its grants and the extra nodes' JSON, the step to write, or null to refuse.</summary>
    public delegate EconomyStep? Decide(User profile, ProfileGrants grants, IReadOnlyList<string> extras);

    private enum Kind { Change, Read, Create }

    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;
    private int _pending;

    /// <summary>Changes asked for and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Completes when every change asked for so far has finished.</summary>
    public Task Drained
    {
        get
        {
            lock (_gate) return _last;
        }
    }

    /// <summary>
    /// Queues a change of the profile of <paramref name="userId"/>. <paramref name="done"/> runs on the
    /// main thread once the change is stored, refused or failed; the task completes, on a worker, just
    /// before that, and before the next change is decided.
    /// </summary>
    public Task<EconomyResult> Change(string userId, IReadOnlyList<string> extraPaths, Decide decide, Action<EconomyResult>? done)
    {
        ArgumentNullException.ThrowIfNull(decide);
        return Enqueue(Kind.Change, userId, extraPaths, decide, null, done);
    }

    /// <summary>Reads the profile and its grants, in turn with the changes asked for before.</summary>
    public Task<EconomyResult> Read(string userId, Action<EconomyResult>? done) => Enqueue(Kind.Read, userId, [], null, null, done);

    /// <summary>Stores <paramref name="account"/> as the profile unless one is stored already (then <see cref="EconomyOutcome.Unchanged"/> with that one).</summary>
    public Task<EconomyResult> Create(string userId, User account, Action<EconomyResult>? done)
    {
        ArgumentNullException.ThrowIfNull(account);
        return Enqueue(Kind.Create, userId, [], null, account, done);
    }

    private Task<EconomyResult> Enqueue(Kind kind, string userId, IReadOnlyList<string> extraPaths, Decide? decide, User? account, Action<EconomyResult>? done)
    {
        var paths = new string[extraPaths.Count + 2];
        paths[0] = User.PathOf(userId);
        paths[1] = ProfileGrants.PathOf(userId);
        for (var i = 0; i < extraPaths.Count; i++) paths[i + 2] = extraPaths[i];
        var finished = new TaskCompletionSource<EconomyResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Looked up here, on the caller's thread, never on a worker.
        var mainThread = done is null ? null : jobs();
        Interlocked.Increment(ref _pending);
        lock (_gate)
        {
            _last = _last.ContinueWith(async _ =>
            {
                EconomyResult outcome;
                try
                {
                    outcome = await Run(kind, paths, decide, account).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    outcome = new EconomyResult(EconomyOutcome.Failed, null, e.Message);
                }
                Interlocked.Decrement(ref _pending);
                finished.TrySetResult(outcome);
                mainThread?.AddJob(() => done!(outcome));
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default).Unwrap();
        }
        return finished.Task;
    }

    // A read takes no write lock: it waits only for the changes queued before it.
    private static async Task<EconomyResult> ReadBoth(IRealtimeDatabase db, string[] paths)
    {
        var profile = await db.GetValueAsync(paths[0]).ConfigureAwait(false);
        if (!profile.IsSucceeded) return new EconomyResult(EconomyOutcome.Failed, null, profile.Error);
        if (!profile.Exists) return new EconomyResult(EconomyOutcome.Missing, null, "there is no profile");
        if (!User.TryParse(profile.Json, out var read, out var error))
            return new EconomyResult(EconomyOutcome.Failed, null, $"The profile cannot be read: {error}");
        var grants = await db.GetValueAsync(paths[1]).ConfigureAwait(false);
        // Grants that cannot be read show as none; a change that writes them refuses to overwrite them.
        var known = grants.IsSucceeded && ProfileGrants.TryParse(grants.Json, out var parsed, out _) ? parsed : ProfileGrants.None;
        return new EconomyResult(EconomyOutcome.Unchanged, read, "", known);
    }

    private async Task<EconomyResult> Run(Kind kind, string[] paths, Decide? decide, User? account)
    {
        if (database() is not { } db) return new EconomyResult(EconomyOutcome.Failed, null, "there is no database");
        if (kind == Kind.Read) return await ReadBoth(db, paths).ConfigureAwait(false);
        User? read = null;
        User? written = null;
        var grantsRead = ProfileGrants.None;
        ProfileGrants? grantsWritten = null;
        EconomyOutcome? settled = null;
        var problem = "";
        var result = await db.UpdateAsync(paths, before =>
        {
            var grantsOk = ProfileGrants.TryParse(before[1], out grantsRead, out var grantsError);
            if (before[0] == DbResult.NoValue)
            {
                if (kind != Kind.Create)
                {
                    settled = EconomyOutcome.Missing;
                    problem = "there is no profile";
                    return null;
                }
                written = account!;
                settled = EconomyOutcome.Stored;
                return [account!.ToJson(), null];
            }
            if (!User.TryParse(before[0], out var profile, out var error))
            {
                settled = EconomyOutcome.Failed;
                problem = $"The profile cannot be read: {error}";
                return null;
            }
            read = profile;
            if (kind != Kind.Change)
            {
                settled = EconomyOutcome.Unchanged;
                return null;
            }
            var step = decide!(profile, grantsRead, before.Skip(2).ToArray());
            if (step is null)
            {
                settled = EconomyOutcome.Refused;
                return null;
            }
            if (step.Extras.Count != paths.Length - 2)
                throw new InvalidOperationException($"the change gave {step.Extras.Count} extra values for {paths.Length - 2} nodes");
            if (step.Grants is not null && !grantsOk)
            {
                settled = EconomyOutcome.Failed;
                problem = $"The grants at {paths[1]} cannot be read ({grantsError}); they are left as they are.";
                return null;
            }
            written = step.Profile;
            grantsWritten = step.Grants;
            settled = EconomyOutcome.Stored;
            var after = new string?[paths.Length];
            after[0] = step.Profile.ToJson();
            after[1] = step.Grants?.ToJson();
            for (var i = 2; i < paths.Length; i++) after[i] = step.Extras[i - 2];
            return after;
        }).ConfigureAwait(false);

        if (!result.IsSucceeded) return new EconomyResult(EconomyOutcome.Failed, read, result.Error, grantsRead);
        return settled switch
        {
            EconomyOutcome.Stored => new EconomyResult(EconomyOutcome.Stored, written, "", grantsWritten ?? grantsRead),
            EconomyOutcome.Refused or EconomyOutcome.Unchanged => new EconomyResult(settled.Value, read, "", grantsRead),
            _ => new EconomyResult(settled ?? EconomyOutcome.Failed, read, problem, grantsRead),
        };
    }
}
