/*
 * Holds sends until their due time and runs them on one background thread. At queues from any
 * thread and wakes the worker, which sleeps until the earliest entry is due; Dispose stops it and
 * drops what is left.
 */
using System.Diagnostics;

namespace Vorlanx.NetPlay.Relay;

/// <summary>One thread that runs each queued send when it is due (earliest first; equal times in the order queued).</summary>
internal sealed class DelayLine : IDisposable
{
    /// <summary>
    /// The order number breaks ties, because PriorityQueue does not keep equal priorities in
    /// insertion order.
    /// </summary>
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    /// <summary>
    /// Guards the queue, the order counter and the stop flag, and carries the wake-up signal.
    /// </summary>
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread _thread;
    private long _order;
    private bool _stopped;

    public DelayLine()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "relay delay line" };
        _thread.Start();
    }

    /// <summary>Milliseconds since the line started, the clock every due time is on.</summary>
    public double NowMs => _clock.Elapsed.TotalMilliseconds;

    public void At(double dueMs, Action send)
    {
        lock (_gate)
        {
            if (_stopped) return;
            _queue.Enqueue(send, (dueMs, _order++));
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        var wait = key.Due - NowMs;
                        if (wait <= 0)
                        {
                            next = _queue.Dequeue();
                            break;
                        }
                        // Rounded up, so 2.2 ms waits 3. A pulse ends the wait early, and the loop
                        // peeks again in case an earlier send arrived.
                        Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Ceiling(wait)));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }
            }
            // Runs outside the lock, so a slow send does not block callers of At.
            next();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.Pulse(_gate);
        }
        // Waits for a send in progress, so a queued send must not call Dispose itself.
        _thread.Join();
    }
}
