using System.Diagnostics;
using Vorlanx.Engine;

namespace Vorlanx.Server.Tests;

/// <summary>A fresh log, console and main-thread queue for every test; stops whatever servers the test started.</summary>
public abstract class ServerTestBase : IDisposable
{
    private readonly List<Action> _stops = new();

    protected ServerTestBase()
    {
        Log = new DebugLog { Capacity = 100_000 };
        ConsoleOut = new StringWriter();
        ServerLog = new ServerLog(Log, TextWriter.Synchronized(ConsoleOut));
        Queue = new ThreadManager(ServerLog);
    }

    protected DebugLog Log { get; }
    protected StringWriter ConsoleOut { get; }
    protected ServerLog ServerLog { get; }
    protected ThreadManager Queue { get; }

    /// <summary>A game server on an ephemeral port, on this test's log and queue.</summary>
    protected dsServer StartGameServer(int slots, Action<dsServer>? configure = null)
    {
        // No handshake or idle limit unless the test sets one: its clients' pace must not depend on the
        // machine's. The classic datagrams unless the test asks for sessions, so a welcome comes alone.
        var server = new dsServer(ServerLog, Queue) { HandshakeTimeout = TimeSpan.Zero, IdleTimeout = TimeSpan.Zero, ClassicUdp = true };
        configure?.Invoke(server);
        _stops.Add(server.Dispose);
        server.Start(slots, 0);
        return server;
    }

    /// <summary>A matchmaker on an ephemeral port, on this test's log and queue.</summary>
    protected dsMatchmaker StartMatchmaker(int slots, Action<dsMatchmaker>? configure = null)
    {
        var matchmaker = new dsMatchmaker(ServerLog, Queue) { HandshakeTimeout = TimeSpan.Zero, IdleTimeout = TimeSpan.Zero };
        configure?.Invoke(matchmaker);
        _stops.Add(matchmaker.Dispose);
        matchmaker.Start(slots, 0, 0);
        return matchmaker;
    }

    /// <summary>Runs the main-thread queue until the condition holds (waiting on real socket I/O).</summary>
    protected void Pump(Func<bool> until, string what) => PumpQueue(Queue, until, what);

    internal static void PumpQueue(ThreadManager queue, Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            queue.UpdateMain();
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
        foreach (var stop in _stops) stop();
        Queue.Clear();
        GC.SuppressFinalize(this);
    }
}
