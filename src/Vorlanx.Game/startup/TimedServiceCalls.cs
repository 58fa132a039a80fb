using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>
/// Service calls of one behaviour whose completions reach the main thread once: a call that has not completed in
/// time ends as cancelled and its late completion is dropped; nothing reaches a destroyed behaviour.
/// </summary>
internal sealed class TimedServiceCalls(Behaviour owner, MainThreadJobs jobs)
{
    private int _pending;

    /// <summary>Calls issued whose completion has not been queued yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>
    /// Hands the call's completion to the main thread; after <paramref name="timeoutSeconds"/> of real time
    /// without one, <paramref name="completed"/> gets <paramref name="cancelled"/>'s result instead.
    /// </summary>
    public void Call<T>(Task<T> task, Func<T> cancelled, Action<T> completed, float timeoutSeconds)
    {
        var settled = false;
        Interlocked.Increment(ref _pending);
        void Settle(T result)
        {
            if (settled || owner.IsDestroyed) return;
            settled = true;
            completed(result);
        }
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : cancelled();
            jobs.AddJob(() => Settle(result));
            Interlocked.Decrement(ref _pending);
        }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        owner.DelayedCall(timeoutSeconds, () =>
        {
            if (settled) return;
            owner.World.Log.LogWarning($"A service call took longer than {timeoutSeconds:0} s; it counts as cancelled.");
            Settle(cancelled());
        }, realtime: true);
    }
}
