namespace Vorlanx.Server;

/// <summary>A server world's main-thread queue: socket completions post actions here, the frame loop runs them.</summary>
public sealed class ThreadManager
{
    private readonly ServerLog _log;
    private readonly List<Action> executeOnMainThread = new();
    private readonly List<Action> executeCopiedOnMainThread = new();
    private bool actionToExecuteOnMainThread;

    public ThreadManager(ServerLog log)
    {
        _log = log;
    }

    /// <summary>Queues an action for the next frame; callable from any thread.</summary>
    public void ExecuteOnMainThread(Action? _action)
    {
        if (_action is null)
        {
            _log.Log("No action to execute on main thread!");
            return;
        }
        lock (executeOnMainThread)
        {
            executeOnMainThread.Add(_action);
            actionToExecuteOnMainThread = true;
        }
    }

    /// <summary>Most actions from peers (<see cref="TryExecuteOnMainThread"/>) that may wait at once.</summary>
    public int Capacity { get; set; } = 65_536;

    /// <summary>Queues an action unless <see cref="Capacity"/> actions already wait; false when refused.
    /// For work a peer asked for; the server's own work goes through <see cref="ExecuteOnMainThread"/>.</summary>
    public bool TryExecuteOnMainThread(Action _action)
    {
        ArgumentNullException.ThrowIfNull(_action);
        lock (executeOnMainThread)
        {
            if (Capacity > 0 && executeOnMainThread.Count >= Capacity) return false;
            executeOnMainThread.Add(_action);
            actionToExecuteOnMainThread = true;
        }
        return true;
    }

    /// <summary>Runs the actions queued so far, in order. Actions queued meanwhile wait for the next frame.
    /// A failing action is logged and does not stop the rest of the batch. Main thread only.</summary>
    public void UpdateMain()
    {
        if (!Volatile.Read(ref actionToExecuteOnMainThread)) return;
        executeCopiedOnMainThread.Clear();
        lock (executeOnMainThread)
        {
            executeCopiedOnMainThread.AddRange(executeOnMainThread);
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }
        foreach (var action in executeCopiedOnMainThread)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _log.LogError(e.Message);
            }
        }
        executeCopiedOnMainThread.Clear();
    }

    /// <summary>Number of actions waiting for the next frame.</summary>
    public int PendingCount
    {
        get { lock (executeOnMainThread) return executeOnMainThread.Count; }
    }

    /// <summary>Drops every pending action.</summary>
    public void Clear()
    {
        lock (executeOnMainThread)
        {
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }
    }
}
