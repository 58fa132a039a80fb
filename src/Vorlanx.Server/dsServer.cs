using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>The game server: TCP and UDP on one port, a fixed number of slots, and the handler table.</summary>
public static class dsServer
{
    public static int MaxPlayers { get; private set; }
    /// <summary>TCP and UDP port (the one actually bound when started on port 0).</summary>
    public static int Port { get; private set; }
    public static Dictionary<int, dsClient> clients = new();
    public static Dictionary<int, PacketHandler> packetHandlers = new();

    private static TcpListener? tcpListener;
    private static Socket? udpListener;
    private static CancellationTokenSource? _stop;

    public static bool IsRunning => tcpListener is not null;

    /// <summary>Starts listening on all local addresses. Port 0 picks a free port for both TCP and UDP.</summary>
    public static void Start(int _maxPlayers, int _port)
    {
        if (IsRunning) throw new InvalidOperationException("The game server is already running.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(_maxPlayers);
        MaxPlayers = _maxPlayers;
        Port = _port;
        ServerLog.Log("Starting server...");
        InitializeServerData();

        (tcpListener, udpListener) = Bind(_port);
        Port = ((IPEndPoint)tcpListener.LocalEndpoint).Port;
        _stop = new CancellationTokenSource();
        _ = SlotAcceptor.Run(tcpListener, i => clients.TryGetValue(i, out var c) ? c.tcp : null, () => MaxPlayers, _stop.Token);
        _ = ReceiveUdp(udpListener, _stop.Token);

        ServerLog.Log($"Server started on port {Port}");
    }

    /// <summary>Stops the TCP listener, closes the UDP socket and closes every slot's connection.</summary>
    public static void Stop()
    {
        _stop?.Cancel();
        tcpListener?.Stop();
        tcpListener = null;
        udpListener?.Dispose();
        udpListener = null;
        foreach (var client in clients.Values) client.CloseQuietly();
        _stop?.Dispose();
        _stop = null;
    }

    private static void InitializeServerData()
    {
        var slots = new Dictionary<int, dsClient>();
        for (var i = 1; i <= MaxPlayers; i++) slots.Add(i, new dsClient(i));
        clients = slots;
        packetHandlers = new Dictionary<int, PacketHandler>
        {
            { (int)ClientPackets.welcomeReceived, dsServerHandler.WelcomeReceived },
            { (int)ClientPackets.playerMovement, dsServerHandler.PlayerMovement },
            { (int)ClientPackets.joinedSearch, dsServerHandler.JoinedSearch },
        };
        ServerLog.Log("Initialized packets");
    }

    private static (TcpListener, Socket) Bind(int port)
    {
        for (var attempt = 0; ; attempt++)
        {
            var tcp = new TcpListener(IPAddress.Any, port);
            tcp.Start();
            var bound = ((IPEndPoint)tcp.LocalEndpoint).Port;
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(IPAddress.Any, bound));
                return (tcp, udp);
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

    /// <summary>Sends the packet's bytes as one datagram; nothing when there is no address.</summary>
    public static void SendUDPData(dsPacket _packet, IPEndPoint? _clientEndPoint)
    {
        if (_clientEndPoint is null) return;
        SendUDPBytes(_packet.ToArray(), _clientEndPoint);
    }

    internal static void SendUDPBytes(byte[] bytes, IPEndPoint endPoint)
    {
        var socket = udpListener;
        if (socket is null) return;
        try
        {
            var send = socket.SendToAsync(bytes.AsMemory(), SocketFlags.None, endPoint, CancellationToken.None);
            if (!send.IsCompletedSuccessfully) _ = ObserveSend(send, endPoint);
        }
        catch (Exception e)
        {
            ServerLog.LogError($"Error sending UDP data to {endPoint} via UDP: {e.Message}");
        }
    }

    private static async Task ObserveSend(ValueTask<int> send, IPEndPoint endPoint)
    {
        try
        {
            await send.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ServerLog.LogError($"Error sending UDP data to {endPoint} via UDP: {e.Message}");
        }
    }

    private static async Task ReceiveUdp(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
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
                ServerLog.LogError($"Error receiving UDP data: {e.Message}");
                continue;
            }
            try
            {
                HandleDatagram(buffer.AsSpan(0, received.ReceivedBytes), (IPEndPoint)received.RemoteEndPoint);
            }
            catch (Exception e)
            {
                ServerLog.LogError($"Error receiving UDP data: {e.Message}");
            }
        }
    }

    internal static void HandleDatagram(ReadOnlySpan<byte> datagram, IPEndPoint sender)
    {
        if (datagram.Length < 4) return;
        using var packet = new dsPacket();
        packet.SetBytes(datagram);
        var clientId = packet.ReadInt();
        if (clientId == 0) return;
        if (clientId < 1 || clientId > MaxPlayers || !clients.TryGetValue(clientId, out var client))
            throw new InvalidDataException($"slot id {clientId} is outside 1 to {MaxPlayers}");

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

    /// <summary>Runs the handler of one received body on the main thread. Work for a connection that has
    /// since closed is dropped. A corrupt count in a TCP message ends that connection.</summary>
    internal static void Dispatch(int fromClient, int generation, byte[] body, bool viaTcp)
    {
        if (!clients.TryGetValue(fromClient, out var client) || client.tcp.Generation != generation || !client.tcp.IsConnected)
            return;
        PacketDispatch.Run(packetHandlers, fromClient, body, viaTcp, (client, generation), static s => s.client.DisconnectIf(s.generation));
    }
}
