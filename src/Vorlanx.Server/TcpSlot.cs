using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>
/// The TCP side of a connection slot, shared by game-server and matchmaker slots: takes an accepted
/// connection, reassembles the byte stream into message bodies, and queues sends in order.
/// </summary>
public abstract class TcpSlot
{
    /// <summary>Size of the receive buffer each read lands in.</summary>
    public const int DataBufferSize = 4096;
    /// <summary>Size of the operating system's send and receive buffers of a connection. Larger than
    /// <see cref="DataBufferSize"/>: frames are length-prefixed, so how the stream is cut into reads does
    /// not matter to either side, and a 4096-byte kernel window caps one connection's throughput.</summary>
    public const int SocketBufferSize = 64 * 1024;
    /// <summary>Most queued bytes written in one go.</summary>
    private const int BatchSize = 16 * 1024;
    /// <summary>Longest frame body accepted; a longer length prefix ends the connection. No message of the
    /// protocol comes near it, and it bounds what a half-sent frame keeps buffered.</summary>
    public const int MaxFrameLength = 64 * 1024;
    /// <summary>Most bytes that may wait to be sent to one peer; a peer that stops reading is dropped past it.</summary>
    public const int MaxSendBacklog = 1024 * 1024;

    private readonly object _gate = new();
    private Connection? _connection;
    private int _generation;
    private string _lastRemote = "";

    protected TcpSlot(int _id, ServerLog log)
    {
        id = _id;
        Log = log;
    }

    protected ServerLog Log { get; }

    /// <summary>Slot id.</summary>
    public int id { get; }

    /// <summary>The accepted connection, or null while the slot is free.</summary>
    public Socket? Socket => Volatile.Read(ref _connection)?.Socket;
    public NetworkStream? stream => Volatile.Read(ref _connection)?.Stream;
    public dsPacket? receivedData => Volatile.Read(ref _connection)?.ReceivedData;
    public byte[]? receiveBuffer => Volatile.Read(ref _connection)?.ReceiveBuffer;

    public bool IsConnected => Volatile.Read(ref _connection) is not null;

    /// <summary>The current connection, or null.</summary>
    internal Connection? Current => Volatile.Read(ref _connection);

    /// <summary>The caps on what one connection may send; set by the server before it starts.</summary>
    internal PeerLimits Limits { get; set; } = PeerLimits.None;

    /// <summary>Seconds of silence after which the operating system probes a handshaken connection; 0: never.</summary>
    internal int KeepAliveSeconds { get; set; }

    /// <summary>The secret of the current connection's session, proven by each of its datagrams; 0 while free.</summary>
    public long SessionSecret => Volatile.Read(ref _connection)?.Secret ?? 0;

    /// <summary>Remote address and port of the current (or last) connection, as text.</summary>
    public string RemoteAddress => Volatile.Read(ref _connection)?.Remote ?? _lastRemote;

    /// <summary>Remote IP of the current connection (IPv4 form where possible).</summary>
    public IPAddress? RemoteIp => Volatile.Read(ref _connection)?.RemoteIp;

    /// <summary>Changes with every connection the slot takes, so late work for an old one can be recognised.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>Takes the connection into this slot: 4096-byte buffers, the welcome, then the first read posted.</summary>
    public void Connect(Socket _socket)
    {
        if (!TryConnect(_socket))
            throw new InvalidOperationException($"Slot {id} already has a connection.");
    }

    internal bool TryConnect(Socket socket) => TryConnect(socket, Accepted.Of(socket));

    /// <summary>Takes an accepted connection whose address has been read once already; its socket options are
    /// set here unless it has them from its listener.</summary>
    internal bool TryConnect(Socket socket, Accepted accepted)
    {
        if (Volatile.Read(ref _connection) is not null) return false;
        Connection c;
        lock (_gate)
        {
            if (_connection is not null) return false;
            if (!accepted.HasOptions) ApplyOptions(socket);
            c = new Connection(socket, accepted, ++_generation, Now()) { OpeningThread = Environment.CurrentManagedThreadId };
            _lastRemote = c.Remote;
            Volatile.Write(ref _connection, c);
        }
        try
        {
            OnConnected();
        }
        finally
        {
            c.Ready = true;
            // Reading starts once the welcome is on its way: what the peer sends meanwhile waits in the
            // socket, and the welcome of a burst of connections does not wait on setting up the read.
            _ = ReceiveLoop(c);
        }
        return true;
    }

    /// <summary>The buffer sizes and no-delay every connection has.</summary>
    internal static void ApplyOptions(Socket socket)
    {
        socket.ReceiveBufferSize = SocketBufferSize;
        socket.SendBufferSize = SocketBufferSize;
        socket.NoDelay = true;
    }

    /// <summary>On Linux a connection takes these options from the listener that accepted it, so a listener
    /// given them spares three system calls per connection.</summary>
    internal static bool ListenerOptionsCarryOver => OperatingSystem.IsLinux();

    /// <summary>What is known of an accepted socket before it takes a slot: its remote address, read once.</summary>
    internal readonly record struct Accepted(IPEndPoint? RemoteEndPoint, string Remote, bool HasOptions)
    {
        public static Accepted Of(Socket socket, bool hasOptions = false)
        {
            var remote = socket.RemoteEndPoint as IPEndPoint;
            return new(remote, remote?.ToString() ?? "unknown", hasOptions);
        }
    }

    /// <summary>Posts the packet's bytes on the stream without waiting; nothing when the slot is free.</summary>
    public void SendData(dsPacket _packet)
    {
        SendBytes(_packet.ToArray());
    }

    /// <summary>Closes the connection and frees the slot.</summary>
    public void Disconnect()
    {
        Detach(null)?.Close();
    }

    /// <summary>Detaches the current connection if it is the given one (any, when null); the caller closes it.</summary>
    internal Connection? Detach(int? generation)
    {
        lock (_gate)
        {
            var c = _connection;
            if (c is null || (generation is { } g && c.Generation != g)) return null;
            Volatile.Write(ref _connection, null);
            Hint?.Freed(id);
            return c;
        }
    }

    /// <summary>The server's lowest-free-slot hint, told when this slot is freed.</summary>
    internal FreeSlotHint? Hint { get; set; }

    /// <summary>When the current connection was taken, on the server's clock; null while free.</summary>
    internal DateTimeOffset? ConnectedAt => Volatile.Read(ref _connection)?.ConnectedAt;

    /// <summary>True once the current connection has sent its handshake message.</summary>
    public bool HasHandshaken => Volatile.Read(ref _connection) is { Handshaken: true };

    /// <summary>Records that the connection of that generation has sent its handshake message.</summary>
    internal void MarkHandshaken(int generation)
    {
        if (Volatile.Read(ref _connection) is not { } c || c.Generation != generation || c.Handshaken) return;
        // Probing is on before anyone can see the connection as handshaken.
        if (KeepAliveSeconds > 0) EnableKeepAlive(c.Socket, KeepAliveSeconds);
        c.Handshaken = true;
    }

    /// <summary>Lets the operating system probe a quiet connection, so a peer that vanished without a close
    /// (a half-open connection) is found and its slot freed.</summary>
    internal static void EnableKeepAlive(Socket socket, int seconds)
    {
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, seconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, Math.Max(1, Math.Min(seconds, 5)));
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 3);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or PlatformNotSupportedException)
        {
            // closed meanwhile, or the system lacks one of the knobs: the idle limit still holds
        }
    }

    /// <summary>Ends the connection once for going over its limits, with one line.</summary>
    internal void OverLimit(Connection c, string reason)
    {
        if (c.Closed || !c.ClaimOverLimit()) return;
        Log.LogError($"{c.Remote} is over its limit ({reason}); closing the connection");
        OnConnectionLost(c.Generation);
    }

    /// <summary>The connection of that generation has been heard from (a read, a proven datagram).</summary>
    internal void Touch(Connection c) => Volatile.Write(ref c.LastHeardTicks, Now().UtcTicks);

    /// <summary>The current connection if it is still waiting for its handshake.</summary>
    internal Connection? AwaitingHandshake => Volatile.Read(ref _connection) is { Handshaken: false, Closed: false } c ? c : null;

    /// <summary>The clock that stamps connections.</summary>
    protected abstract DateTimeOffset Now();

    internal void SendBytes(byte[] bytes)
    {
        var c = Volatile.Read(ref _connection);
        if (c is null || c.Closed) return;
        // The welcome goes first: a broadcast from another thread while the connection is being opened
        // is for the players who were there before it.
        if (!c.Ready && c.OpeningThread != Environment.CurrentManagedThreadId) return;
        if (Interlocked.Add(ref c.PendingBytes, bytes.Length) > MaxSendBacklog)
        {
            Interlocked.Add(ref c.PendingBytes, -bytes.Length);
            if (!c.Closed)
            {
                Log.LogError($"Error sending data to player {id} via TCP: more than {MaxSendBacklog} bytes are waiting; the peer is not reading");
                OnConnectionLost(c.Generation);
            }
            return;
        }
        c.Queue.Enqueue(bytes);
        // Open to everyone once the welcome is queued, before it can reach the peer.
        c.Ready = true;
        if (Interlocked.CompareExchange(ref c.Sending, 1, 0) == 0) _ = Pump(c);
    }

    /// <summary>Sends the welcome of this kind of server.</summary>
    protected abstract void OnConnected();

    /// <summary>Queues one received message body for dispatch on the main thread.</summary>
    protected abstract void OnPacket(int generation, byte[] body);

    /// <summary>The connection of that generation closed or failed: free the slot.</summary>
    protected abstract void OnConnectionLost(int generation);

    // One writer per connection drains its queue; messages queued meanwhile go out together.
    private async Task Pump(Connection c)
    {
        byte[]? batch = null;
        try
        {
            while (true)
            {
                while (c.Queue.TryDequeue(out var bytes))
                {
                    if (c.Closed)
                    {
                        Interlocked.Add(ref c.PendingBytes, -bytes.Length);
                        continue;
                    }
                    if (bytes.Length >= BatchSize || !c.Queue.TryPeek(out var next) || bytes.Length + next.Length > BatchSize)
                    {
                        await c.Stream.WriteAsync(bytes).ConfigureAwait(false);
                        Interlocked.Add(ref c.PendingBytes, -bytes.Length);
                        continue;
                    }
                    batch ??= ArrayPool<byte>.Shared.Rent(BatchSize);
                    bytes.CopyTo(batch, 0);
                    var length = bytes.Length;
                    while (c.Queue.TryPeek(out next) && length + next.Length <= BatchSize && c.Queue.TryDequeue(out next))
                    {
                        next.CopyTo(batch, length);
                        length += next.Length;
                    }
                    await c.Stream.WriteAsync(batch.AsMemory(0, length)).ConfigureAwait(false);
                    Interlocked.Add(ref c.PendingBytes, -length);
                }
                Volatile.Write(ref c.Sending, 0);
                if (c.Queue.IsEmpty || Interlocked.CompareExchange(ref c.Sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e)
        {
            while (c.Queue.TryDequeue(out var lost)) Interlocked.Add(ref c.PendingBytes, -lost.Length);
            Volatile.Write(ref c.Sending, 0);
            // The peer is gone or broken: end the connection once, with one line, instead of failing
            // every message still to come.
            if (!c.Closed && Interlocked.Exchange(ref c.SendFailed, 1) == 0)
            {
                Log.LogError($"Error sending data to player {id} via TCP: {e.Message}; closing the connection");
                OnConnectionLost(c.Generation);
            }
        }
        finally
        {
            if (batch is not null) ArrayPool<byte>.Shared.Return(batch);
        }
    }

    private async Task ReceiveLoop(Connection c)
    {
        try
        {
            while (true)
            {
                var n = await c.Stream.ReadAsync(c.ReceiveBuffer.AsMemory(0, DataBufferSize)).ConfigureAwait(false);
                if (n <= 0)
                {
                    if (!c.Closed) OnConnectionLost(c.Generation);
                    return;
                }
                var now = Now();
                Volatile.Write(ref c.LastHeardTicks, now.UtcTicks);
                if (c.Budget.Received(n, now, Limits) is { } reason)
                {
                    OverLimit(c, reason);
                    return;
                }
                Reassemble(c, n);
            }
        }
        catch (Exception e)
        {
            if (!c.Closed)
            {
                Log.LogError($"Error receiving TCP data: {e.Message}");
                OnConnectionLost(c.Generation);
            }
        }
        finally
        {
            c.ReceivedData.Dispose();
        }
    }

    private void Reassemble(Connection c, int received)
    {
        var generation = c.Generation;
        FrameCutter.Cut(c.ReceivedData, c.ReceiveBuffer.AsSpan(0, received), body => OnPacket(generation, body));
    }

    internal sealed class Connection
    {
        public Connection(Socket socket, Accepted accepted, int generation, DateTimeOffset connectedAt)
        {
            Socket = socket;
            Generation = generation;
            ConnectedAt = connectedAt;
            LastHeardTicks = connectedAt.UtcTicks;
            Span<byte> secret = stackalloc byte[8];
            do RandomNumberGenerator.Fill(secret);
            while (BitConverter.ToInt64(secret) == 0);
            Secret = BitConverter.ToInt64(secret);
            Stream = new NetworkStream(socket, ownsSocket: true);
            ReceivedData = new dsPacket();
            ReceiveBuffer = new byte[DataBufferSize];
            Remote = accepted.Remote;
            RemoteIp = accepted.RemoteEndPoint is { } remote ? Normalize(remote.Address) : null;
        }

        public Socket Socket { get; }
        public int Generation { get; }
        public NetworkStream Stream { get; }
        public dsPacket ReceivedData { get; }
        public byte[] ReceiveBuffer { get; }
        public string Remote { get; }
        public IPAddress? RemoteIp { get; }
        public readonly ConcurrentQueue<byte[]> Queue = new();
        public DateTimeOffset ConnectedAt { get; }
        public readonly PeerBudget Budget = new();
        /// <summary>The session's secret: handed to the peer over this connection, proven by its datagrams.</summary>
        public long Secret { get; }
        public long LastHeardTicks;
        public volatile bool Handshaken;
        public volatile bool Ready;
        public int OpeningThread;
        public int PendingBytes;
        public int Sending;
        public int SendFailed;
        private int _closed;

        public bool Closed => Volatile.Read(ref _closed) != 0;

        /// <summary>True for the one caller that gets to end this connection for its missing handshake.</summary>
        public bool ClaimTimeout() => Interlocked.Exchange(ref _timedOut, 1) == 0;
        private int _timedOut;

        /// <summary>True for the one caller that gets to end this connection for going over its limits.</summary>
        public bool ClaimOverLimit() => Interlocked.Exchange(ref _overLimit, 1) == 0;
        private int _overLimit;

        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // already reset by the peer
            }
            Stream.Dispose();
        }
    }

    internal static IPAddress Normalize(IPAddress address) =>
        address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
