namespace Vorlanx.Server;

/// <summary>The server's main-thread queue: socket completions post actions here, the frame loop runs them.</summary>
public static class ThreadManager
{
    private static readonly List<Action> executeOnMainThread = new();
    private static readonly List<Action> executeCopiedOnMainThread = new();
    private static bool actionToExecuteOnMainThread;

    /// <summary>Queues an action for the next frame; callable from any thread.</summary>
    public static void ExecuteOnMainThread(Action? _action)
    {
        if (_action is null)
        {
            ServerLog.Log("No action to execute on main thread!");
            return;
        }
        lock (executeOnMainThread)
        {
            executeOnMainThread.Add(_action);
            actionToExecuteOnMainThread = true;
        }
    }

    /// <summary>Runs the actions queued so far, in order. Actions queued meanwhile wait for the next frame.
    /// A failing action is logged and does not stop the rest of the batch.</summary>
    public static void UpdateMain()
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
                ServerLog.LogError(e.Message);
            }
        }
        executeCopiedOnMainThread.Clear();
    }

    /// <summary>Number of actions waiting for the next frame.</summary>
    public static int PendingCount
    {
        get { lock (executeOnMainThread) return executeOnMainThread.Count; }
    }

    /// <summary>Drops every pending action (used when the servers stop).</summary>
    public static void Clear()
    {
        lock (executeOnMainThread)
        {
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }
    }
}
