namespace Vorlanx.Engine;

/// <summary>
/// Work handed from other threads (socket and service completions) to the main thread, which runs it
/// once a frame in the order it was added. <see cref="Add"/> may be called from any thread; the lock is
/// held only to add or take one job, never while one runs. A run takes every job waiting when it
/// begins and, after them, up to <see cref="LateJobsPerRun"/> jobs added meanwhile (the rest wait for the
/// next run), so a job that keeps queueing itself cannot hold a frame. A job that throws is reported; the
/// rest still run.
/// </summary>
public sealed class MainThreadHandoff
{
    private Queue<Action> _jobs = new();
    // A run takes the waiting jobs in one swap (so what waits meanwhile is only what was added) and
    // leaves the emptied queue here for the next run.
    private Queue<Action>? _spare = new();
    private readonly object _gate = new();
    private readonly Action<Exception> _failed;

    /// <param name="failed">Told, on the main thread, of each job that threw.</param>
    public MainThreadHandoff(Action<Exception> failed, int lateJobsPerRun = 0, int capacity = 0)
    {
        ArgumentNullException.ThrowIfNull(failed);
        _failed = failed;
        LateJobsPerRun = lateJobsPerRun;
        Capacity = capacity;
    }

    /// <summary>How many jobs added during a run may still run in it; 0 leaves them all for the next run.</summary>
    public int LateJobsPerRun { get; set; }

    /// <summary>Most jobs that may wait when one is offered through <see cref="TryAdd"/>; 0 for no limit.</summary>
    public int Capacity { get; set; }

    /// <summary>Jobs waiting for a run.</summary>
    public int Pending
    {
        get { lock (_gate) return _jobs.Count; }
    }

    public void Add(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        lock (_gate) _jobs.Enqueue(job);
    }

    /// <summary>Adds the job unless <see cref="Capacity"/> jobs already wait; false when refused.</summary>
    public bool TryAdd(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        lock (_gate)
        {
            if (Capacity > 0 && _jobs.Count >= Capacity) return false;
            _jobs.Enqueue(job);
        }
        return true;
    }

    /// <summary>Runs the jobs waiting now, then late ones up to <see cref="LateJobsPerRun"/>. Main thread only.</summary>
    public void RunPending()
    {
        Queue<Action> batch;
        lock (_gate)
        {
            if (_jobs.Count == 0) return;
            batch = _jobs;
            _jobs = _spare ?? new Queue<Action>();
            _spare = null;
        }
        while (batch.TryDequeue(out var job)) Run(job);
        lock (_gate) _spare = batch;
        for (var late = Math.Max(0, LateJobsPerRun); late > 0 && TryTake(out var job); late--) Run(job);
    }

    private void Run(Action job)
    {
        try
        {
            job();
        }
        catch (Exception e)
        {
            _failed(e);
        }
    }

    /// <summary>Drops every waiting job.</summary>
    public void Clear()
    {
        lock (_gate) _jobs.Clear();
    }

    private bool TryTake(out Action job)
    {
        lock (_gate) return _jobs.TryDequeue(out job!);
    }
}
