/*
 * Steps frames by hand to pin down how MaxLateJobsPerFrame limits one drain of the job queue. Jobs
 * already waiting when a frame begins run in full; the cap counts those added during the drain.
 * Jobs left over go first on the next frame, so the cap never reorders the queue.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class MainThreadJobsCapTests
{
    [Fact]
    public void A_job_that_queues_itself_forever_cannot_hold_a_frame_and_the_queue_keeps_its_order()
    {
        var world = new World();
        var jobs = world.Instantiate(MainThreadJobs.Template).GetComponent<MainThreadJobs>()!;
        world.Frame(0.02f);
        jobs.MaxLateJobsPerFrame = 10;
        var ran = new List<string>();
        var loops = 0;
        void Loop()
        {
            loops++;
            jobs.AddJob(Loop);
        }
        jobs.AddJob(Loop);
        jobs.AddJob(() => ran.Add("waiting"));

        world.Frame(0.02f); // returns: with no cap this frame would never end
        // Both jobs waiting at the start ran, then ten of the jobs added meanwhile.
        Assert.Equal(11, loops);
        Assert.Equal(["waiting"], ran);
        Assert.Equal(1, jobs.PendingJobs);

        // One Loop is left over, so this job queues behind it. Both run as waiting jobs, then ten
        // more Loops: 11 + 1 + 10 = 22.
        jobs.AddJob(() => ran.Add("later"));
        world.Frame(0.02f);
        Assert.Equal(22, loops);
        Assert.Equal(["waiting", "later"], ran);
    }

    [Fact]
    public void Jobs_past_the_cap_run_on_the_next_frame_in_the_order_they_were_added()
    {
        var world = new World();
        var jobs = world.Instantiate(MainThreadJobs.Template).GetComponent<MainThreadJobs>()!;
        world.Frame(0.02f);
        jobs.MaxLateJobsPerFrame = 2;
        var ran = new List<int>();
        jobs.AddJob(() =>
        {
            ran.Add(0);
            for (var i = 1; i <= 5; i++)
            {
                // A copy for each pass; closures over i itself would all add 6.
                var n = i;
                jobs.AddJob(() => ran.Add(n));
            }
        });
        world.Frame(0.02f);
        Assert.Equal([0, 1, 2], ran);
        // 3, 4 and 5 now wait at the start of the frame, so the cap of 2 does not split them.
        world.Frame(0.02f);
        Assert.Equal([0, 1, 2, 3, 4, 5], ran);
        Assert.Equal(0, jobs.PendingJobs);
    }
}
