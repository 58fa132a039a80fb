/*
 * Checks the main-thread queue by queueing actions and then calling UpdateMain, each call standing
 * for one frame.
 */
namespace Vorlanx.Server.Tests;

public class ThreadManagerTests : ServerTestBase
{
    [Fact]
    public void A_missing_action_is_logged_and_nothing_is_queued()
    {
        Queue.ExecuteOnMainThread(null);
        Assert.True(Log.Contains("No action to execute on main thread!"));
        Assert.Equal(0, Queue.PendingCount);
    }

    [Fact]
    public void Actions_run_in_order_once_and_those_queued_meanwhile_wait_a_frame()
    {
        var ran = new List<string>();
        Queue.ExecuteOnMainThread(() => ran.Add("a"));
        Queue.ExecuteOnMainThread(() =>
        {
            ran.Add("b");
            // UpdateMain runs only what was queued when it began, so this action waits for the
            // next call.
            Queue.ExecuteOnMainThread(() => ran.Add("later"));
        });
        // The exception is logged and does not keep the next action from running.
        Queue.ExecuteOnMainThread(() => throw new InvalidOperationException("broken action"));
        Queue.ExecuteOnMainThread(() => ran.Add("c"));

        Queue.UpdateMain();
        Assert.Equal(["a", "b", "c"], ran);
        Assert.True(Log.Contains("broken action", Vorlanx.Engine.LogLevel.Error));

        Queue.UpdateMain();
        Queue.UpdateMain();
        Assert.Equal(["a", "b", "c", "later"], ran);
    }

    [Fact]
    public void Actions_queued_from_many_threads_all_run()
    {
        var count = 0;
        Parallel.For(0, 8, _ =>
        {
            // The increment is not atomic; the total is exact because UpdateMain runs the actions
            // one after another on the test's thread.
            for (var i = 0; i < 1000; i++) Queue.ExecuteOnMainThread(() => count++);
        });
        Queue.UpdateMain();
        Assert.Equal(8000, count);
    }
}
