using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>
/// Hands work from worker threads (cloud completions) to the main thread. <see cref="AddJob"/> may be
/// called from any thread; each frame the queue is drained in the order jobs were added, including
/// jobs added while it drains, up to <see cref="MaxLateJobsPerFrame"/> of those: a job that keeps
/// queueing itself cannot hold a frame forever, its copies past the cap run next frame. The lock is
/// held only to add or take one job, never while one runs.
/// </summary>
public sealed class MainThreadJobs : Behaviour
{
    /// <summary>The instance serving the current scene; each new instance takes this place.</summary>
    public static MainThreadJobs? wkr;

    private readonly Queue<Action> _jobs = new();
    private readonly object _gate = new();

    public const int DefaultMaxLateJobsPerFrame = 1000;

    /// <summary>How many jobs added while the queue drains may still run in that frame; every job waiting when it began runs.</summary>
    public int MaxLateJobsPerFrame { get; set; } = DefaultMaxLateJobsPerFrame;

    public int PendingJobs
    {
        get { lock (_gate) return _jobs.Count; }
    }

    /// <summary>Builds an object carrying a queue.</summary>
    public static Template Template { get; } = new("MainThreadJobs", world =>
    {
        var go = world.CreateObject("MainThreadJobs");
        go.AddComponent<MainThreadJobs>();
        return go;
    });

    public void AddJob(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _jobs.Enqueue(action);
    }

    protected override void Awake() => wkr = this;

    protected override void Update() => RunJobs();

    /// <summary>
    /// Runs the jobs waiting now and, after them, jobs added meanwhile up to the cap; the rest wait for
    /// the next frame, in order. A job that throws is logged; the rest still run.
    /// </summary>
    public void RunJobs()
    {
        long budget;
        lock (_gate) budget = _jobs.Count;
        budget += Math.Max(0, MaxLateJobsPerFrame);
        while (budget-- > 0 && TryTake(out var job))
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                World.Log.LogError($"Main-thread job failed: {e}");
            }
        }
    }

    private bool TryTake(out Action job)
    {
        lock (_gate) return _jobs.TryDequeue(out job!);
    }
}
