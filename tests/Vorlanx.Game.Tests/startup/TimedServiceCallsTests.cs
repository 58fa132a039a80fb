/*
 * Checks the wrapper that gives a service task a time limit and hands its outcome to the main
 * thread. Call takes a task, a function that makes the cancelled result, a receiver and a limit in
 * seconds. A completion travels through the job queue, while the limit runs on frame time, and
 * whichever comes first is the only one delivered. Nothing is delivered once the owner is
 * destroyed.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class TimedServiceCallsTests
{
    /// <summary>
    /// An empty behaviour whose only role is to be the owner whose lifetime bounds the calls.
    /// </summary>
    private sealed class Owner : Behaviour;

    private static (World World, Owner Owner, TimedServiceCalls Calls) NewCalls()
    {
        var world = new World();
        var jobs = world.Instantiate(MainThreadJobs.Template).GetComponent<MainThreadJobs>()!;
        var owner = world.CreateObject("Login").AddComponent<Owner>();
        world.Frame(0.02f);
        return (world, owner, new TimedServiceCalls(owner, jobs));
    }

    /// <summary>
    /// Waits in real time until no task is outstanding, by when the completion's job is in the
    /// queue and the next frame can deliver it.
    /// </summary>
    private static void Queued(TimedServiceCalls calls) =>
        Assert.True(SpinWait.SpinUntil(() => calls.Pending == 0, TimeSpan.FromSeconds(20)), "a completion was never queued");

    [Theory]
    [InlineData("succeeds", "answer")]
    [InlineData("fails", "cancelled")]
    public void A_completion_reaches_the_main_thread_once_and_the_timeout_then_does_nothing(string how, string expected)
    {
        var (world, _, calls) = NewCalls();
        var got = new List<string>();
        var task = how == "succeeds" ? Task.FromResult("answer") : Task.FromException<string>(new InvalidOperationException("no route"));
        calls.Call(task, () => "cancelled", got.Add, 5f);
        Queued(calls);
        // Even a task that was complete before the call delivers nothing until a frame runs. A
        // failed task gives the cancelled result, not an exception.
        Assert.Empty(got);
        world.Frame(0.02f);
        Assert.Equal([expected], got);
        // 400 frames are 8 s, well past the limit of 5 s, so a timeout still running would show up
        // as a second result or a warning.
        for (var i = 0; i < 400; i++) world.Frame(0.02f);
        Assert.Equal([expected], got);
        Assert.False(world.Log.Contains("counts as cancelled", LogLevel.Warning));
    }

    [Fact]
    public void A_call_past_its_time_ends_as_cancelled_and_its_late_completion_is_dropped()
    {
        var (world, _, calls) = NewCalls();
        var got = new List<string>();
        var late = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        calls.Call(late.Task, () => "cancelled", got.Add, 5f);
        Assert.Equal(1, calls.Pending);
        // 240 frames are 4.8 s, just short of the limit; the next 20 bring it to 5.2 s.
        for (var i = 0; i < 240; i++) world.Frame(0.02f);
        Assert.Empty(got);
        for (var i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.Equal(["cancelled"], got);
        Assert.True(world.Log.Contains("counts as cancelled", LogLevel.Warning));

        late.SetResult("answer");
        // The timed-out call stays in Pending until its task really ends, so this waits for the
        // late completion before checking that it is dropped.
        Queued(calls);
        world.Frame(0.02f);
        Assert.Equal(["cancelled"], got);
    }

    [Fact]
    public void Nothing_reaches_a_destroyed_owner()
    {
        var (world, owner, calls) = NewCalls();
        var got = new List<string>();
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        calls.Call(answer.Task, () => "cancelled", got.Add, 5f);
        // This task never completes, so only its timeout could reach the receiver.
        calls.Call(new TaskCompletionSource<string>().Task, () => "cancelled", got.Add, 5f);
        world.Destroy(owner.GameObject);
        world.Frame(0.02f);
        answer.SetResult("answer");
        // One of the two calls has completed; the other keeps Pending at 1.
        Assert.True(SpinWait.SpinUntil(() => calls.Pending == 1, TimeSpan.FromSeconds(20)));
        // 6 s of frames cover both the queued answer and the 5 s limit of the other call.
        for (var i = 0; i < 300; i++) world.Frame(0.02f);
        Assert.Empty(got);
    }
}
