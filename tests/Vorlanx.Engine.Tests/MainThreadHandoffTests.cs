/*
 * Checks a queue that several threads may fill with jobs and that RunPending empties. A run takes
 * the jobs waiting when it starts, then up to the late allowance of jobs added while it runs, and
 * leaves the rest for the next run. Exceptions thrown by jobs go to the callback given at
 * construction, which here collects them in a list.
 */
using Xunit;

namespace Vorlanx.Engine.Tests;

public sealed class MainThreadHandoffTests
{
    private readonly List<Exception> _failures = [];

    private MainThreadHandoff Handoff(int late = 0, int capacity = 0) => new(_failures.Add, late, capacity);

    [Theory]
    // late jobs allowed per run → what the first and the second run give
    [InlineData(0, "a b d", "c")]
    [InlineData(1, "a b d c", "e")]
    [InlineData(1000, "a b d c e", "")]
    public void Jobs_run_in_the_order_added_and_jobs_added_during_a_run_join_it_up_to_the_late_allowance(int late, string first, string second)
    {
        // With an allowance of 1, a queues c behind b and d, so the run gives a b d and then c as
        // its one late job; the e that c queues finds the allowance spent and waits.
        var handoff = Handoff(late);
        var ran = new List<string>();
        handoff.Add(() =>
        {
            ran.Add("a");
            handoff.Add(() =>
            {
                ran.Add("c");
                handoff.Add(() => ran.Add("e"));
            });
        });
        handoff.Add(() => ran.Add("b"));
        handoff.Add(() => ran.Add("d"));

        handoff.RunPending();
        Assert.Equal(first, string.Join(' ', ran));
        ran.Clear();
        // Before the next run, only what was added meanwhile waits.
        Assert.Equal(second.Length == 0 ? 0 : 1, handoff.Pending);
        handoff.RunPending();
        Assert.Equal(second, string.Join(' ', ran));
    }

    [Fact]
    public void A_job_that_queues_itself_forever_cannot_hold_a_run()
    {
        var handoff = Handoff(late: 10);
        var loops = 0;
        void Loop()
        {
            loops++;
            handoff.Add(Loop);
        }
        handoff.Add(Loop);
        handoff.RunPending();
        // One job was waiting at the start and 10 late ones were allowed: 1 + 10 = 11, with the
        // twelfth left pending.
        Assert.Equal(11, loops);
        Assert.Equal(1, handoff.Pending);
    }

    [Fact]
    public void A_job_that_throws_is_reported_and_the_rest_still_run()
    {
        var handoff = Handoff();
        var ran = 0;
        handoff.Add(() => ran++);
        handoff.Add(() => throw new InvalidOperationException("boom"));
        handoff.Add(() => ran++);
        handoff.RunPending();
        Assert.Equal(2, ran);
        Assert.Equal("boom", Assert.Single(_failures).Message);
    }

    [Fact]
    public void Past_its_capacity_an_offered_job_is_refused_while_an_added_one_never_is()
    {
        var handoff = Handoff(capacity: 2);
        Assert.True(handoff.TryAdd(() => { }));
        Assert.True(handoff.TryAdd(() => { }));
        Assert.False(handoff.TryAdd(() => { }));
        handoff.Add(() => { });
        Assert.Equal(3, handoff.Pending);
        // A run in progress frees the places of the jobs it took.
        var refusedDuringRun = true;
        // With the queue emptied, the next two jobs fill the capacity of 2 exactly, so the offer
        // made during the run succeeds only if the jobs already taken no longer count.
        handoff.Clear();
        handoff.Add(() => refusedDuringRun = !handoff.TryAdd(() => { }));
        handoff.Add(() => { });
        handoff.RunPending();
        Assert.False(refusedDuringRun);
        // The late allowance is 0 here, so the job accepted during the run is still waiting after
        // it.
        Assert.Equal(1, handoff.Pending);
    }

    [Fact]
    public void Jobs_added_from_many_threads_all_run_in_each_threads_order_and_the_lock_is_free_while_one_runs()
    {
        var handoff = Handoff(late: 100);
        var ran = new List<(int Worker, int Index)>();
        const int workers = 8, perWorker = 500;
        var adders = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                // A for loop has one variable for all its passes, so a job capturing i itself
                // could record a later value than the one it was added with.
                var index = i;
                handoff.Add(() => ran.Add((w, index)));
            }
        })).ToList();
        adders.ForEach(t => t.Start());
        while (adders.Any(t => t.IsAlive)) handoff.RunPending();
        // A thread may add its last jobs after the loop's final run and then end, so one more run
        // is needed to collect them.
        handoff.RunPending();
        Assert.Equal(workers * perWorker, ran.Count);
        foreach (var group in ran.GroupBy(r => r.Worker))
            Assert.Equal(Enumerable.Range(0, perWorker), group.Select(r => r.Index));

        var addedMeanwhile = false;
        handoff.Add(() =>
        {
            // The timed Join turns a deadlock into a failed assertion instead of a test that
            // hangs.
            var adder = new Thread(() => handoff.Add(() => { }));
            adder.Start();
            // With the lock held during the job, the other thread could not add until the job ended.
            addedMeanwhile = adder.Join(TimeSpan.FromSeconds(30));
        });
        handoff.RunPending();
        Assert.True(addedMeanwhile);
    }
}
