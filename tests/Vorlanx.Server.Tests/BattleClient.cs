using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>
/// A person in a battle room, speaking the raw protocol: a session connection that sends its token and
/// welcome, a UDP socket for its input steps and the snapshots, and readers that collect what arrives.
/// </summary>
internal sealed class BattleClient : IDisposable
{
    private readonly UdpClient _udp;
    private readonly IPEndPoint _server;
    private readonly Thread _tcpReader;
    private readonly Thread _udpReader;
    private readonly List<byte> _sent = new();

    private BattleClient(WireClient tcp, int port)
    {
        Tcp = tcp;
        _server = new IPEndPoint(IPAddress.Loopback, port);
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        _tcpReader = new Thread(ReadTcp) { IsBackground = true };
        _udpReader = new Thread(ReadUdp) { IsBackground = true };
        _tcpReader.Start();
        _udpReader.Start();
    }

    public WireClient Tcp { get; }

    /// <summary>Every TCP message in order of arrival: its id and its fields after the id.</summary>
    public ConcurrentQueue<(int Id, byte[] Body)> Messages { get; } = new();

    public ConcurrentQueue<BattleSnapshotMessage> Snapshots { get; } = new();

    /// <summary>Datagrams that were not a whole snapshot.</summary>
    public int BadDatagrams => Volatile.Read(ref _badDatagrams);
    private int _badDatagrams;

    /// <summary>True once the server has closed the connection.</summary>
    public bool Closed { get; private set; }

    /// <summary>Steps sent so far (the last one's number).</summary>
    public int Step => _sent.Count;

    /// <summary>Connects, sends the token and the welcome, and (once the server has answered) nothing more.</summary>
    public static BattleClient Join(int port, long token, string nickname, int skin = 0, int sticker = 0, int effect = 0)
    {
        var tcp = WireClient.ConnectSession(port);
        tcp.Stream.ReadTimeout = Timeout.Infinite;
        tcp.Send(new JoinMatchMessage(token));
        tcp.Send(new WelcomeReceivedMessage(tcp.SlotId, nickname, skin, sticker, effect));
        return new BattleClient(tcp, port);
    }

    /// <summary>The messages of one kind received so far.</summary>
    public List<T> All<T>() where T : IMessage<T> =>
        Messages.Where(m => m.Id == T.PacketId).Select(m => Fields<T>(m.Body)).ToList();

    private static T Fields<T>(byte[] body) where T : IMessage<T>
    {
        using var packet = new dsPacket(body);
        var message = T.ReadFields(packet);
        Assert.Equal(0, packet.UnreadLength());
        return message;
    }

    public bool Has<T>() where T : IMessage<T> => Messages.Any(m => m.Id == T.PacketId);

    /// <summary>The next step's buttons, sent with the seven before it, as the game does.</summary>
    public void Send(byte buttons)
    {
        _sent.Add(buttons);
        var count = Math.Min(8, _sent.Count);
        SendRaw(new PlayerInputsMessage(_sent.Count, _sent.GetRange(_sent.Count - count, count).ToArray()));
    }

    /// <summary>A datagram as this slot with its secret, or as told.</summary>
    public void SendRaw<T>(T message, int? slot = null, long? secret = null) where T : IMessage<T> =>
        _udp.Send(UdpSessionMessage.Datagram(message, slot ?? Tcp.SlotId, secret ?? Tcp.Secret), _server);

    private void ReadTcp()
    {
        try
        {
            while (true)
            {
                var frame = Tcp.ReadRawFrame();
                var id = BitConverter.ToInt32(frame, 4);
                Messages.Enqueue((id, frame[8..]));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
            Closed = true;
        }
    }

    private void ReadUdp()
    {
        // The socket itself, read once: the client's wrapper forgets it when disposed, and its Receive then throws
        // a null reference on this thread instead of saying the socket closed.
        var socket = _udp.Client;
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                var datagram = buffer.AsSpan(0, socket.ReceiveFrom(buffer, ref from)).ToArray();
                // A socket closed under the receive hands back nothing.
                if (datagram.Length == 0) continue;
                try
                {
                    using var packet = new dsPacket(datagram);
                    if (packet.ReadInt() != datagram.Length - 4) throw new PacketReadException("frame length");
                    Snapshots.Enqueue(Message.ReadWithId<BattleSnapshotMessage>(packet));
                }
                catch (PacketReadException)
                {
                    Interlocked.Increment(ref _badDatagrams);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Tcp.Dispose();
        _udp.Dispose();
    }
}

/// <summary>A matchmaker connection whose messages are collected as they come.</summary>
internal sealed class Inbox : IDisposable
{
    private readonly Thread _reader;

    public Inbox(int port)
    {
        Tcp = WireClient.ConnectWelcomed(port);
        Tcp.Stream.ReadTimeout = Timeout.Infinite;
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
    }

    public WireClient Tcp { get; }
    public int SlotId => Tcp.SlotId;
    public ConcurrentQueue<(int Id, byte[] Body)> Messages { get; } = new();

    public void Send<T>(T message) where T : IMessage<T> => Tcp.Send(message);

    public List<T> All<T>() where T : IMessage<T> =>
        Messages.Where(m => m.Id == T.PacketId).Select(m =>
        {
            using var packet = new dsPacket(m.Body);
            var message = T.ReadFields(packet);
            Assert.Equal(0, packet.UnreadLength());
            return message;
        }).ToList();

    public T? Last<T>() where T : struct, IMessage<T> => All<T>() is { Count: > 0 } all ? all[^1] : null;

    private void Read()
    {
        try
        {
            while (true)
            {
                var frame = Tcp.ReadRawFrame();
                Messages.Enqueue((BitConverter.ToInt32(frame, 4), frame[8..]));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
        }
    }

    public void Dispose() => Tcp.Dispose();
}
