using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>A game server: TCP and UDP on one port, a fixed number of slots, and the handler table.</summary>
public sealed class dsServer : SlotServer<dsClient>
{
    private Socket? udpListener;
    private readonly ConcurrentQueue<(int Slot, GameRoom? Room)> _leaving = new();
    private int _announcing;

    /// <param name="log">Where its lines go.</param>
    /// <param name="queue">The main-thread queue; its own when none is given.</param>
    /// <param name="networkManager">The program object that makes the tanks of players who enter the game.</param>
    public dsServer(ServerLog log, ThreadManager? queue = null, dsNetworkManager? networkManager = null) : base(log, queue)
    {
        NetworkManager = networkManager;
        Send = new dsServerSend(this);
    }

    /// <summary>The program object that makes tanks; none for a server that only carries messages.</summary>
    public dsNetworkManager? NetworkManager { get; }

    /// <summary>The matchmaker whose lobby a joinedSearch sent here enters; none when there is no matchmaker.</summary>
    public dsMatchmaker? Matchmaker { get; set; }

    /// <summary>This server's message writers.</summary>
    public dsServerSend Send { get; }

    /// <summary>The classic datagrams: no session secret (the first datagram naming a slot from the IP of its
    /// TCP connection binds it) and one datagram per tank and bullet per step. Off by default: each
    /// connection gets a secret after its welcome, every datagram must prove it, and each client gets its
    /// room's snapshot once per tick. Set before starting.</summary>
    public bool ClassicUdp { get; set; }

    /// <summary>A player has entered the game (its slot id). Main thread.</summary>
    public event Action<int>? PlayerEntered;

    /// <summary>A player who had entered the game has left it (its slot id). Main thread.</summary>
    public event Action<int>? PlayerLeft;

    internal void OnPlayerEntered(int slot) => PlayerEntered?.Invoke(slot);

    internal void OnPlayerLeft(int slot) => PlayerLeft?.Invoke(slot);

    /// <summary>True when players sit in rooms of their own: a tank's state goes only to its room.</summary>
    internal bool RoomsApart => NetworkManager is { RoomSize: > 0 };

    /// <summary>Starts listening on all local addresses. Port 0 picks a free port for both TCP and UDP.</summary>
    public void Start(int _maxPlayers, int _port) => StartSlots(_maxPlayers, _port, "Server started on port");

    protected override dsClient CreateSlot(int id) => new(this, id);

    protected override ClientPackets HandshakePacketId => ClientPackets.welcomeReceived;

    protected override bool IsHandshake(byte[] body) => ReadsWhole<WelcomeReceivedMessage>(body);

    protected override TcpSlot TcpOf(dsClient client) => client.tcp;

    protected override Dictionary<int, PacketHandler> CreateHandlers() => new()
    {
        { (int)ClientPackets.welcomeReceived, (packet, from) => dsServerHandler.WelcomeReceived(this, packet, from) },
        { (int)ClientPackets.playerMovement, (packet, from) => dsServerHandler.PlayerMovement(this, packet, from) },
        { (int)ClientPackets.joinedSearch, (packet, from) => dsServerHandler.JoinedSearch(Log, Matchmaker, packet, from) },
        { (int)ClientPackets.keepAlive, static (_, _) => { } },
        { (int)ClientPackets.joinMatch, (packet, from) => dsServerHandler.JoinMatch(this, packet, from) },
        { (int)ClientPackets.playerInputs, (packet, from) => dsServerHandler.PlayerInputs(this, packet, from) },
    };

    protected override void DisconnectIf(dsClient client, int generation) => client.DisconnectIf(generation);

    protected override void CloseQuietly(dsClient client) => client.CloseQuietly();

    protected override TcpListener Bind(int port)
    {
        for (var attempt = 0; ; attempt++)
        {
            var tcp = Listen(BindAddress, port);
            var bound = ((IPEndPoint)tcp.LocalEndpoint).Port;
            var udp = new Socket(BindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                if (BindAddress.Equals(IPAddress.IPv6Any)) udp.DualMode = true;
                udp.Bind(new IPEndPoint(BindAddress, bound));
                // Room for a burst of datagrams while the receive loop catches up (the system may give less).
                udp.ReceiveBufferSize = UdpReceiveBufferSize;
                udpListener = udp;
                return tcp;
            }
            catch (SocketException) when (port == 0 && attempt < 20)
            {
                // the TCP port we were given is taken for UDP; try another
                udp.Dispose();
                tcp.Stop();
            }
            catch
            {
                udp.Dispose();
                tcp.Stop();
                throw;
            }
        }
    }

    protected override void OnListening(CancellationToken stopping)
    {
        if (udpListener is { } udp) _ = ReceiveUdp(udp, stopping);
    }

    protected override void OnStopping()
    {
        udpListener?.Dispose();
        udpListener = null;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) Send.Dispose();
    }

    /// <summary>Tells everyone the slot's player has left. Disconnects that come together (a storm of closes)
    /// go out as one write per remaining player, so the cost grows with the players, not their square.</summary>
    internal void AnnounceDisconnect(int slotId, GameRoom? room = null)
    {
        _leaving.Enqueue((slotId, room));
        if (Interlocked.CompareExchange(ref _announcing, 1, 0) == 0) _ = FlushDisconnects();
    }

    private async Task FlushDisconnects()
    {
        var ids = new List<(int Slot, GameRoom? Room)>();
        while (true)
        {
            try
            {
                // A moment's pause gathers the other closes of a storm.
                await Task.Delay(1).ConfigureAwait(false);
                ids.Clear();
                while (_leaving.TryDequeue(out var id)) ids.Add(id);
                if (ids.Count > 0) Send.PlayerDisconnect(ids, RoomsApart);
            }
            catch (Exception e)
            {
                Log.LogError($"Error announcing disconnects: {e.Message}");
            }
            Volatile.Write(ref _announcing, 0);
            if (_leaving.IsEmpty || Interlocked.CompareExchange(ref _announcing, 1, 0) != 0) return;
        }
    }

    /// <summary>Sends the packet's bytes as one datagram; nothing when there is no address.</summary>
    public void SendUDPData(dsPacket _packet, IPEndPoint? _clientEndPoint)
    {
        if (_clientEndPoint is null) return;
        SendUDPBytes(_packet.ToArray(), _clientEndPoint);
    }

    /// <summary>Size asked of the system for the UDP socket's receive buffer.</summary>
    public const int UdpReceiveBufferSize = 4 * 1024 * 1024;

    /// <summary>Datagrams sent so far.</summary>
    public long DatagramsSent => Interlocked.Read(ref _datagramsSent);
    private long _datagramsSent;

    internal void SendUDPBytes(byte[] bytes, IPEndPoint endPoint)
    {
        var socket = udpListener;
        if (socket is null) return;
        Interlocked.Increment(ref _datagramsSent);
        try
        {
            var send = socket.SendToAsync(bytes.AsMemory(), SocketFlags.None, endPoint, CancellationToken.None);
            if (!send.IsCompletedSuccessfully) _ = ObserveSend(send, endPoint);
        }
        catch (Exception e)
        {
            Log.LogError($"Error sending UDP data to {endPoint} via UDP: {e.Message}");
        }
    }

    private async Task ObserveSend(ValueTask<int> send, IPEndPoint endPoint)
    {
        try
        {
            await send.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.LogError($"Error sending UDP data to {endPoint} via UDP: {e.Message}");
        }
    }

    private async Task ReceiveUdp(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            catch (SocketException e)
            {
                // e.g. a port-unreachable report for an earlier send: keep receiving
                if (stop.IsCancellationRequested) return;
                PeerLog.Write("udp", "receive", $"Error receiving UDP data: {e.Message}", PeerLog.Kind.Error);
                continue;
            }
            var sender = (IPEndPoint)received.RemoteEndPoint;
            try
            {
                HandleDatagram(buffer.AsSpan(0, received.ReceivedBytes), sender);
            }
            catch (Exception e)
            {
                // One line per sender per interval, however many bad datagrams it sends.
                PeerLog.Write(sender.ToString(), PeerLog.KindOf(e.Message), $"Error receiving UDP data: {e.Message}", PeerLog.Kind.Error);
            }
        }
    }

    internal void HandleDatagram(ReadOnlySpan<byte> datagram, IPEndPoint sender)
    {
        if (datagram.Length < 4) return;
        // The session's secret is checked before anything is made for the datagram, so a flood of
        // unproven ones costs a few comparisons each.
        if (!ClassicUdp && !Proven(datagram, sender)) return;
        using var packet = new dsPacket();
        packet.SetBytes(datagram);
        var clientId = packet.ReadInt();
        if (clientId == 0) return;
        if (clientId < 1 || clientId > MaxPlayers || !clients.TryGetValue(clientId, out var client))
            throw new InvalidDataException($"slot id {clientId} is outside 1 to {MaxPlayers}");

        if (!ClassicUdp)
        {
            HandleSessionDatagram(packet, client, sender);
            return;
        }
        var recorded = client.udp.endPoint;
        if (recorded is null)
        {
            // Only the machine that holds the slot's TCP connection may claim its UDP address.
            if (client.tcp.RemoteIp is { } ip && ip.Equals(TcpSlot.Normalize(sender.Address)))
                client.udp.Connect(sender);
            return;
        }
        if (recorded.ToString() == sender.ToString()) client.udp.HandleData(packet);
    }

    // A session datagram: slot id, the session's secret, then the frame. Only a datagram that proves the
    // secret is looked at; the first one binds the slot's address and is handled too.
    private static void HandleSessionDatagram(dsPacket packet, dsClient client, IPEndPoint sender)
    {
        var secret = packet.ReadLong();
        if (client.tcp.Current is not { Closed: false } connection || (secret ^ connection.Secret) != 0) return;
        var recorded = client.udp.endPoint;
        if (recorded is null) client.udp.Connect(sender);
        else if (!recorded.Equals(sender))
            throw new InvalidDataException($"datagram for slot {client.Id} from an address other than its own; dropped");
        client.udp.HandleData(packet, connection.Generation);
    }

    // True when the datagram names a slot in range and carries that slot's current secret; the rest are
    // dropped here with one line per sender per interval.
    private bool Proven(ReadOnlySpan<byte> datagram, IPEndPoint sender)
    {
        var slot = BinaryPrimitives.ReadInt32LittleEndian(datagram);
        if (slot == 0 || slot < 1 || slot > MaxPlayers) return true; // the full check below says what is wrong
        if (datagram.Length < 12)
        {
            PeerLog.Write(sender.ToString(), "short datagram", "Error receiving UDP data: datagram too short for a session secret", PeerLog.Kind.Error);
            return false;
        }
        var secret = BinaryPrimitives.ReadInt64LittleEndian(datagram[4..]);
        if (clients.TryGetValue(slot, out var client) && client.tcp.Current is { Closed: false } connection && (secret ^ connection.Secret) == 0)
            return true;
        PeerLog.Write(sender.ToString(), "no secret", $"Error receiving UDP data: datagram for slot {slot} without its session's secret; dropped", PeerLog.Kind.Error);
        return false;
    }
}
