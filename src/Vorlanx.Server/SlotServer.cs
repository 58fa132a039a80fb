using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>
/// What the game server and the matchmaker share: numbered connection slots behind one TCP listener, the
/// handler table, start and stop, and dispatch of received bodies on the main thread. Each instance is a
/// server of its own, so several can run in one process.
/// </summary>
public abstract class SlotServer<TClient> : IDisposable where TClient : class
{
    /// <summary>How long a new connection may take to send its handshake message by default.</summary>
    public static readonly TimeSpan DefaultHandshakeTimeout = TimeSpan.FromSeconds(10);

    private TcpListener? tcpListener;
    private CancellationTokenSource? _stop;
    private Timer? _sweeper;
    private FreeSlotHint _hint = new();

    /// <summary>How long a handshaken connection may stay silent by default.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(300);

    /// <summary>How long a handshaken connection may be quiet before the operating system probes it, by default.</summary>
    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(30);

    protected SlotServer(ServerLog log, ThreadManager? queue)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Queue = queue ?? new ThreadManager(log);
        PeerLog = new PeerLog(Log, () => Clock.GetUtcNow());
    }

    public ServerLog Log { get; }

    /// <summary>Lines a peer causes, written once per interval and counted otherwise.</summary>
    public PeerLog PeerLog { get; }

    /// <summary>What one connection may send. Set before starting.</summary>
    public PeerLimits Limits { get; set; } = PeerLimits.GameServer;

    /// <summary>A handshaken connection that sends nothing this long is closed. Zero turns the limit off.
    /// Set before starting.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>Quiet time after which the operating system probes a handshaken connection (TCP keepalive), so
    /// half-open connections are found. Zero turns it off. Set before starting.</summary>
    public TimeSpan KeepAlive { get; set; } = DefaultKeepAlive;

    /// <summary>The local address both listeners bind; IPv6 "::" takes IPv4 too. Set before starting.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>The main-thread queue this server's socket work is posted to.</summary>
    public ThreadManager Queue { get; }

    public int MaxPlayers { get; private set; }

    /// <summary>The listening port (the one actually bound when started on port 0).</summary>
    public int Port { get; private set; }

    /// <summary>The slots, keys 1 to <see cref="MaxPlayers"/>; empty until started.</summary>
    public IReadOnlyDictionary<int, TClient> clients { get; private set; } = new Dictionary<int, TClient>();

    /// <summary>Client message id → handler.</summary>
    public Dictionary<int, PacketHandler> packetHandlers { get; private set; } = new();

    public bool IsRunning => tcpListener is not null;

    /// <summary>A connection that has not sent <see cref="HandshakePacketId"/> this long after its welcome is
    /// closed and its slot freed. Zero turns the limit off. Set before starting.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = DefaultHandshakeTimeout;

    /// <summary>The clock the handshake limit is measured on. Set before starting.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The client message that completes a connection's handshake.</summary>
    protected abstract ClientPackets HandshakePacketId { get; }

    protected abstract TClient CreateSlot(int id);

    protected abstract TcpSlot TcpOf(TClient client);

    /// <summary>The handler table made at each start.</summary>
    protected abstract Dictionary<int, PacketHandler> CreateHandlers();

    /// <summary>Frees the slot of that connection generation (a corrupt message ends it).</summary>
    protected abstract void DisconnectIf(TClient client, int generation);

    /// <summary>Closes the slot's connection without telling anyone (the server is stopping).</summary>
    protected abstract void CloseQuietly(TClient client);

    /// <summary>Opens the listening sockets on the port; the game server adds its UDP socket here.</summary>
    protected virtual TcpListener Bind(int port) => Listen(BindAddress, port);

    /// <summary>A started TCP listener on the address; "::" also takes IPv4 connections.</summary>
    internal static TcpListener Listen(IPAddress address, int port)
    {
        var listener = new TcpListener(address, port);
        if (address.Equals(IPAddress.IPv6Any)) listener.Server.DualMode = true;
        listener.Start();
        return listener;
    }

    /// <summary>True when the body reads whole as one of this server's handshake messages. Worker threads.</summary>
    protected abstract bool IsHandshake(byte[] body);

    /// <summary>True when the body reads whole as a <typeparamref name="T"/>.</summary>
    protected static bool ReadsWhole<T>(byte[] body) where T : IMessage<T>
    {
        try
        {
            Message.Read<T>(body);
            return true;
        }
        catch (Exception e) when (e is PacketReadException or InvalidDataException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Runs once the TCP accept loop is running; the game server starts receiving datagrams here.</summary>
    protected virtual void OnListening(CancellationToken stopping)
    {
    }

    /// <summary>Runs after the TCP listener has stopped and before the slots are closed.</summary>
    protected virtual void OnStopping()
    {
    }

    /// <summary>Makes the slots and the handler table, binds, posts the first accept, then logs the started line.</summary>
    protected void StartSlots(int maxPlayers, int port, string startedLine)
    {
        if (IsRunning) throw new InvalidOperationException($"{GetType().Name} is already running.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPlayers);
        MaxPlayers = maxPlayers;
        Port = port;
        Log.Log("Starting server...");
        InitializeServerData();

        var listener = Bind(port);
        // Set before the first connection arrives, so every accepted one starts with them.
        if (TcpSlot.ListenerOptionsCarryOver) TcpSlot.ApplyOptions(listener.Server);
        tcpListener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _stop = new CancellationTokenSource();
        SlotAcceptor.Start(listener, i => clients.TryGetValue(i, out var c) ? TcpOf(c) : null, () => MaxPlayers, _hint, Log, _stop.Token);
        OnListening(_stop.Token);
        var shortest = new[] { HandshakeTimeout, IdleTimeout }.Where(t => t > TimeSpan.Zero).DefaultIfEmpty(TimeSpan.FromSeconds(1)).Min();
        var period = TimeSpan.FromTicks(Math.Clamp(shortest.Ticks / 4, TimeSpan.FromMilliseconds(10).Ticks, TimeSpan.FromMilliseconds(250).Ticks));
        _sweeper = new Timer(_ => Sweep(), null, period, period);

        Log.Log($"{startedLine} {Port}");
    }

    /// <summary>Stops the listener and closes every slot's connection. Safe to call when not running.</summary>
    public void Stop()
    {
        _sweeper?.Dispose();
        _sweeper = null;
        _stop?.Cancel();
        tcpListener?.Stop();
        tcpListener = null;
        OnStopping();
        foreach (var client in clients.Values) CloseQuietly(client);
        _stop?.Dispose();
        _stop = null;
    }

    /// <summary>Stops the server for good.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Stop();
    }

    private void InitializeServerData()
    {
        var slots = new Dictionary<int, TClient>();
        _hint = new FreeSlotHint();
        for (var i = 1; i <= MaxPlayers; i++)
        {
            var slot = CreateSlot(i);
            var tcp = TcpOf(slot);
            tcp.Hint = _hint;
            tcp.Limits = Limits;
            tcp.KeepAliveSeconds = KeepAlive > TimeSpan.Zero ? (int)Math.Ceiling(KeepAlive.TotalSeconds) : 0;
            slots.Add(i, slot);
        }
        clients = slots;
        packetHandlers = CreateHandlers();
        Log.Log("Initialized packets");
    }

    /// <summary>Runs the handler of one received body on the main thread. Work for a connection that has
    /// since closed is dropped. With <paramref name="closeOnCorrupt"/>, a corrupt count ends the connection.</summary>
    internal void Dispatch(int fromClient, int generation, byte[] body, bool closeOnCorrupt)
    {
        if (!clients.TryGetValue(fromClient, out var client)) return;
        var tcp = TcpOf(client);
        if (tcp.Generation != generation || !tcp.IsConnected) return;
        var peer = tcp.RemoteAddress;
        try
        {
            PacketDispatch.Run(packetHandlers, fromClient, body, closeOnCorrupt, (this, client, generation),
                static s => s.Item1.DisconnectIf(s.client, s.generation), Log, PeerLog, peer);
        }
        catch (Exception e)
        {
            // The same bad message sent over and over costs one line per interval.
            PeerLog.Write(peer, PeerLog.KindOf(e.Message), e.Message, PeerLog.Kind.Error);
        }
    }

    /// <summary>Queues a received body for <see cref="Dispatch"/> on the main thread, within the connection's
    /// limits: a connection over them is closed with one line. The handshake message counts from the moment
    /// it arrives, not when the main thread gets to it, and only when it reads whole.</summary>
    internal void Post(int fromClient, int generation, byte[] body, bool viaTcp)
    {
        if (!clients.TryGetValue(fromClient, out var client)) return;
        var tcp = TcpOf(client);
        if (tcp.Current is not { } c || c.Generation != generation || c.Closed) return;
        var now = Clock.GetUtcNow();
        if (!viaTcp)
        {
            // A proven datagram: TCP counts its bytes as they are read.
            Volatile.Write(ref c.LastHeardTicks, now.UtcTicks);
            if (c.Budget.Received(body.Length, now, Limits) is { } byteReason)
            {
                tcp.OverLimit(c, byteReason);
                return;
            }
        }
        if (c.Budget.Queue(body.Length, now, Limits) is { } reason)
        {
            tcp.OverLimit(c, reason);
            return;
        }
        if (!c.Handshaken && body.Length >= 4 && IsHandshake(body))
            tcp.MarkHandshaken(generation);
        var length = body.Length;
        if (Queue.TryExecuteOnMainThread(() =>
            {
                c.Budget.Dequeued(length);
                Dispatch(fromClient, generation, body, viaTcp);
            }))
            return;
        c.Budget.Dequeued(length);
        PeerLog.Write(c.Remote, "queue full", $"The main-thread queue is full; a message from {c.Remote} was dropped", PeerLog.Kind.Error);
    }

    /// <summary>The timer's round: handshake and idle limits, and the count lines of ended log intervals.</summary>
    internal void Sweep()
    {
        SweepHandshakes();
        SweepIdle();
        PeerLog.Flush();
    }

    /// <summary>Closes every handshaken connection that has sent nothing for the idle time.</summary>
    internal void SweepIdle()
    {
        var limit = IdleTimeout;
        if (limit <= TimeSpan.Zero) return;
        var now = Clock.GetUtcNow().UtcTicks;
        foreach (var client in clients.Values)
        {
            if (TcpOf(client).Current is not { Handshaken: true, Closed: false } connection) continue;
            if (now - Volatile.Read(ref connection.LastHeardTicks) < limit.Ticks || !connection.ClaimTimeout()) continue;
            Log.Log($"{connection.Remote} sent nothing for {limit.TotalSeconds:0.###} s; closing the connection");
            DisconnectIf(client, connection.Generation);
        }
    }

    /// <summary>Closes every connection whose handshake time is up. Runs on a timer.</summary>
    internal void SweepHandshakes()
    {
        var limit = HandshakeTimeout;
        if (limit <= TimeSpan.Zero) return;
        var now = Clock.GetUtcNow();
        foreach (var client in clients.Values)
        {
            if (TcpOf(client).AwaitingHandshake is not { } connection || now - connection.ConnectedAt < limit) continue;
            // Sweeps may overlap (a late timer tick, a direct call): one of them ends the connection.
            if (!connection.ClaimTimeout()) continue;
            Log.Log($"{connection.Remote} sent no {HandshakePacketId} within {limit.TotalSeconds:0.###} s of its welcome; closing the connection");
            DisconnectIf(client, connection.Generation);
        }
    }
}
