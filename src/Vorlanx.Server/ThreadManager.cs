using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>
/// A server world's main-thread queue: socket completions post actions here, the frame loop runs them
/// (the engine's <see cref="MainThreadHandoff"/>, with no late actions: those queued during a run wait a frame).
/// </summary>
public sealed class ThreadManager
{
    private readonly ServerLog _log;
    private readonly MainThreadHandoff _queue;

    public ThreadManager(ServerLog log)
    {
        _log = log;
        _queue = new MainThreadHandoff(e => _log.LogError(e.Message), lateJobsPerRun: 0, capacity: 65_536);
    }

    /// <summary>Queues an action for the next frame; callable from any thread.</summary>
    public void ExecuteOnMainThread(Action? _action)
    {
        if (_action is null)
        {
            _log.Log("No action to execute on main thread!");
            return;
        }
        _queue.Add(_action);
    }

    /// <summary>Most actions from peers (<see cref="TryExecuteOnMainThread"/>) that may wait at once.</summary>
    public int Capacity
    {
        get => _queue.Capacity;
        set => _queue.Capacity = value;
    }

    /// <summary>Queues an action unless <see cref="Capacity"/> actions already wait; false when refused.
    /// For work a peer asked for; the server's own work goes through <see cref="ExecuteOnMainThread"/>.</summary>
    public bool TryExecuteOnMainThread(Action _action) => _queue.TryAdd(_action);

    /// <summary>Runs the actions queued so far, in order. Actions queued meanwhile wait for the next frame.
    /// A failing action is logged and does not stop the rest of the batch. Main thread only.</summary>
    public void UpdateMain() => _queue.RunPending();

    /// <summary>Number of actions waiting for the next frame.</summary>
    public int PendingCount => _queue.Pending;

    /// <summary>Drops every pending action.</summary>
    public void Clear() => _queue.Clear();
}
