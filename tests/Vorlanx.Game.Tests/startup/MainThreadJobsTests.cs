/*
 * Checks the queue that carries work from other threads to the main thread. Jobs go in through
 * AddJob from any thread and run when the test steps a frame, so the thread that calls world.Frame
 * plays the main thread. The tests cover order, failing jobs, adding while a job runs, and the
 * full path from a database callback to game state. Most build a fresh world through NewWorld and
 * use the queue instance it returns.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Database;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class MainThreadJobsTests
{
    private static (World World, MainThreadJobs Jobs) NewWorld()
    {
        var world = new World();
        var jobs = world.Instantiate(MainThreadJobs.Template).GetComponent<MainThreadJobs>()!;
        world.Frame(0.02f);
        return (world, jobs);
    }

    [Fact]
    public void Jobs_run_in_order_and_jobs_added_while_draining_run_in_the_same_frame()
    {
        var (world, jobs) = NewWorld();
        var ran = new List<string>();
        jobs.AddJob(() =>
        {
            // While this job runs, b and d already wait, so c lands behind them and e behind c.
            // That gives a, b, d, c, e in one frame.
            ran.Add("a");
            jobs.AddJob(() =>
            {
                ran.Add("c");
                jobs.AddJob(() => ran.Add("e"));
            });
        });
        jobs.AddJob(() => ran.Add("b"));
        jobs.AddJob(() => ran.Add("d"));
        Assert.Empty(ran);

        world.Frame(0.02f);
        Assert.Equal(["a", "b", "d", "c", "e"], ran);
        Assert.Equal(0, jobs.PendingJobs);
    }

    [Fact]
    public void Jobs_added_from_many_threads_all_run_on_the_main_thread_in_each_threads_order()
    {
        var (world, jobs) = NewWorld();
        var main = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough, because jobs add to it only while the main thread
        // drains the queue.
        var ran = new List<(int Worker, int Index, int Thread)>();
        const int workers = 8, perWorker = 500;
        var adders = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                var index = i;
                jobs.AddJob(() => ran.Add((w, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        adders.ForEach(t => t.Start());
        // Frames run while the workers add, as they would in the game.
        while (adders.Any(t => t.IsAlive)) world.Frame(0.02f);
        // Picks up jobs added after the last frame in the loop had drained the queue but before
        // the last worker ended.
        world.Frame(0.02f);

        Assert.Equal(workers * perWorker, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        // GroupBy keeps the order of its source, so each group shows the order in which that
        // worker's jobs ran. Order between workers is left open.
        foreach (var group in ran.GroupBy(r => r.Worker))
            Assert.Equal(Enumerable.Range(0, perWorker), group.Select(r => r.Index));
    }

    [Fact]
    public void A_failing_job_is_logged_and_the_others_still_run()
    {
        var (world, jobs) = NewWorld();
        var ran = 0;
        jobs.AddJob(() => ran++);
        // Stands between two counting jobs, so a count of 2 proves that the drain went on after
        // the exception. The exception's message must reach the log as an error.
        jobs.AddJob(() => throw new InvalidOperationException("boom"));
        jobs.AddJob(() => ran++);
        world.Frame(0.02f);
        Assert.Equal(2, ran);
        Assert.True(world.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void The_queue_is_not_locked_while_a_job_runs()
    {
        var (world, jobs) = NewWorld();
        var addedMeanwhile = false;
        var secondRan = false;
        jobs.AddJob(() =>
        {
            var adder = new Thread(() => jobs.AddJob(() => secondRan = true));
            adder.Start();
            // With the lock held during the job, the other thread could not add until the job ended.
            addedMeanwhile = adder.Join(TimeSpan.FromSeconds(30));
        });
        world.Frame(0.02f);
        Assert.True(addedMeanwhile);
        Assert.True(secondRan);
    }

    [Fact]
    public void Each_new_instance_serves_as_the_queue()
    {
        var (world, first) = NewWorld();
        Assert.Same(first, MainThreadJobs.wkr);
        // The static wkr moves to the newest instance, so code that reads it adds to the second
        // queue from here on.
        var second = world.Instantiate(MainThreadJobs.Template).GetComponent<MainThreadJobs>();
        Assert.Same(second, MainThreadJobs.wkr);
    }

    [Fact]
    public async Task A_database_completion_reaches_game_state_only_through_the_queue()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlanx-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed on leaving the try block, thus before the finally block deletes the folder.
            using var db = new EmbeddedRealtimeDatabase(folder);
            await db.SetRawJsonValueAsync("User/u1", ProfileWrites.NewAccount("PLAYER-10001", " ").ToJson());

            var (world, jobs) = NewWorld();
            // Read after the await, because the test may resume there on another thread. Nothing
            // is awaited below, so the frame runs on this same thread.
            var main = Environment.CurrentManagedThreadId;
            string? shownNickname = null;
            int? completionThread = null, appliedThread = null;
            db.GetValue("User/u1", result =>
            {
                completionThread = Environment.CurrentManagedThreadId;
                jobs.AddJob(() =>
                {
                    appliedThread = Environment.CurrentManagedThreadId;
                    shownNickname = User.TryParse(result.Json, out var user, out _) ? user.nickname : User.GettingFailed;
                });
            });

            // Waits without stepping a frame: the callback has queued its job by now, but the
            // nickname must still be unset.
            Assert.True(SpinWait.SpinUntil(() => jobs.PendingJobs > 0, TimeSpan.FromSeconds(30)));
            Assert.Null(shownNickname);
            Assert.NotEqual(main, completionThread);

            world.Frame(0.02f);
            Assert.Equal("PLAYER-10001", shownNickname);
            Assert.Equal(main, appliedThread);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
