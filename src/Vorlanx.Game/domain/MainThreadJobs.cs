using Vorlanx.Engine;

namespace Vorlanx.Domain;

/// <summary>
/// Hands work from worker threads (cloud completions) to the main thread, through the engine's
/// <see cref="MainThreadHandoff"/>: <see cref="AddJob"/> may be called from any thread; each frame the jobs
/// run in the order they were added, with jobs added while they run up to <see cref="MaxLateJobsPerFrame"/>
/// of those: a job that keeps queueing itself cannot hold a frame forever, its copies past the cap run next frame.
/// </summary>
internal sealed class MainThreadJobs : Behaviour
{
    /// <summary>The instance serving the current scene; each new instance takes this place.</summary>
    public static MainThreadJobs? wkr { get; set; }

    private readonly MainThreadHandoff _jobs;

    public const int DefaultMaxLateJobsPerFrame = 1000;

    public MainThreadJobs() => _jobs = new MainThreadHandoff(e => World.Log.LogError($"Main-thread job failed: {e}"), DefaultMaxLateJobsPerFrame);

    /// <summary>How many jobs added while the queue drains may still run in that frame; every job waiting when it began runs.</summary>
    public int MaxLateJobsPerFrame
    {
        get => _jobs.LateJobsPerRun;
        set => _jobs.LateJobsPerRun = value;
    }

    public int PendingJobs => _jobs.Pending;

    /// <summary>Builds an object carrying a queue.</summary>
    public static Template Template { get; } = new("MainThreadJobs", world =>
    {
        var go = world.CreateObject("MainThreadJobs");
        go.AddComponent<MainThreadJobs>();
        return go;
    });

    public void AddJob(Action action) => _jobs.Add(action);

    protected override void Awake() => wkr = this;

    protected override void Update() => RunJobs();

    /// <summary>
    /// Runs the jobs waiting now and, after them, jobs added meanwhile up to the cap; the rest wait for
    /// the next frame, in order. A job that throws is logged; the rest still run.
    /// </summary>
    public void RunJobs() => _jobs.RunPending();
}
