namespace Vorlanx.Services.Billing;

/// <summary>
/// Work carried out one item at a time, in the order posted, on thread-pool threads, never on the
/// poster's thread. A fault of one item is reported and the queue goes on.
/// </summary>
internal sealed class WorkerQueue(Action<string>? fault)
{
    [ThreadStatic]
    private static WorkerQueue? t_running;

    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private bool _closed;

    /// <summary>Queues the work; nothing runs once the queue is closed.</summary>
    public void Post(Action work) => Post(() => { work(); return true; }, false);

    /// <summary>Queues the work; the task gives its result, or <paramref name="fallback"/> when it faults or the queue is closed.</summary>
    public Task<T> Post<T>(Func<T> work, T fallback)
    {
        lock (_gate)
        {
            if (_closed) return Task.FromResult(fallback);
            var next = _tail.ContinueWith(_ => Run(work, fallback), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            _tail = next;
            return next;
        }
    }

    /// <summary>Takes no more work and waits up to <paramref name="wait"/> for what is queued (not when called from the work itself).</summary>
    public void Close(TimeSpan wait)
    {
        Task tail;
        lock (_gate)
        {
            _closed = true;
            tail = _tail;
        }
        if (t_running != this) tail.Wait(wait);
    }

    private T Run<T>(Func<T> work, T fallback)
    {
        t_running = this;
        try
        {
            return work();
        }
        catch (Exception e)
        {
            try { fault?.Invoke(e.ToString()); }
            catch (Exception) { /* nothing more can be done */ }
            return fallback;
        }
        finally
        {
            t_running = null;
        }
    }
}
