/*
 * Feeds FrameStats made-up frame times and checks the medians, the 99th percentile and the report
 * text. Each test calls Record with a running clock, then Finish, and reads the results after
 * that.
 */
namespace Vorlanx.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Median_and_p99_leave_out_the_warm_up_and_see_the_slow_frames()
    {
        // The ten slow frames below end at about 1 s, inside the warm-up. Counted in, they would
        // lift the p99 to 100 ms.
        var stats = new FrameStats(warmUpSeconds: 1);
        var now = 0.0;
        // Slow frames during the warm-up do not count.
        for (var i = 0; i < 10; i++) stats.Record(now += 0.1, 0.1);
        // 200 frames: 196 of 4 ms, 4 of 20 ms (2 %), each with 1 ms of drawing and 2 ms ending the frame.
        for (var i = 0; i < 200; i++)
        {
            // True for i = 49, 99, 149 and 199. Four of 200 is more than 1 %, so the p99 lands on
            // 20 ms while the median stays at 4 ms, or 250 fps.
            var frame = i % 50 == 49 ? 0.020 : 0.004;
            stats.Record(now += frame, frame, drawSeconds: 0.001, presentSeconds: 0.002);
        }
        stats.Finish();

        Assert.InRange(stats.MedianFrameSeconds, 0.0039, 0.0041);
        Assert.InRange(stats.MedianFps, 249, 251);
        Assert.InRange(stats.P99FrameSeconds, 0.0199, 0.0201);
        Assert.InRange(stats.MedianDrawSeconds, 0.00099, 0.00101);
        Assert.InRange(stats.MedianPresentSeconds, 0.00199, 0.00201);
        var report = stats.Report();
        Assert.Contains("median fps: 250.0 (over", report);
        Assert.Contains("after the first 1 s", report);
        Assert.Contains("frame time: median 4.00 ms, p99 20.00 ms", report);
    }

    [Fact]
    public void A_run_shorter_than_the_warm_up_says_so()
    {
        var stats = new FrameStats(warmUpSeconds: 30);
        // The clock only gets to 10 s, so no frame passes the 30 s warm-up.
        for (var i = 1; i <= 100; i++) stats.Record(i * 0.1, 0.1);
        stats.Finish();
        var report = stats.Report();
        Assert.Contains("median fps: n/a (the run was shorter than the 30 s warm-up)", report);
        Assert.Contains("frame time: n/a", report);
    }
}
