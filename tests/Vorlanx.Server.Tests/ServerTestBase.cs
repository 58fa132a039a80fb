using System.Diagnostics;
using Vorlanx.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vorlanx.Server.Tests;

/// <summary>Fresh logs and queues for every test; stops whatever the test started.</summary>
public abstract class ServerTestBase : IDisposable
{
    private readonly TextWriter _previousConsole;

    protected ServerTestBase()
    {
        Log = new DebugLog { Capacity = 100_000 };
        ServerLog.Debug = Log;
        ConsoleOut = new StringWriter();
        _previousConsole = ServerLog.Console;
        ServerLog.Console = TextWriter.Synchronized(ConsoleOut);
        ThreadManager.Clear();
    }

    protected DebugLog Log { get; }
    protected StringWriter ConsoleOut { get; }

    /// <summary>Runs the main-thread queue until the condition holds (waiting on real socket I/O).</summary>
    protected static void Pump(Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            ThreadManager.UpdateMain();
            if (until()) return;
            if (clock.Elapsed > WireClient.Timeout) throw new TimeoutException($"Timed out waiting for {what}.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without running the queue (so queued work can be inspected first).</summary>
    protected static void WaitFor(Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed > WireClient.Timeout) throw new TimeoutException($"Timed out waiting for {what}.");
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        dsServer.Stop();
        dsMatchmaker.Stop();
        ThreadManager.Clear();
        ServerLog.Console = _previousConsole;
        GC.SuppressFinalize(this);
    }
}
