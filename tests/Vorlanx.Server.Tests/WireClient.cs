using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>A plain protocol client over a real loopback socket, for driving the servers in tests.</summary>
internal sealed class WireClient : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private WireClient(TcpClient tcp)
    {
        Tcp = tcp;
        Stream = tcp.GetStream();
        Stream.ReadTimeout = (int)Timeout.TotalMilliseconds;
    }

    public TcpClient Tcp { get; }
    public NetworkStream Stream { get; }
    public int SlotId { get; private set; }

    public static WireClient Connect(int port, IPAddress? localAddress = null, IPAddress? server = null)
    {
        server ??= IPAddress.Loopback;
        var tcp = localAddress is null ? new TcpClient(server.AddressFamily) : new TcpClient(new IPEndPoint(localAddress, 0));
        tcp.NoDelay = true;
        tcp.Connect(server, port);
        return new WireClient(tcp);
    }

    /// <summary>A wire client over a connection accepted elsewhere (a stand-in server's side).</summary>
    public static WireClient Over(TcpClient tcp) => new(tcp);

    /// <summary>The session secret a game server sent after the welcome (0 for classic servers).</summary>
    public long Secret { get; private set; }

    /// <summary>Connects to a game server that hands out session secrets: reads the welcome, then the secret.</summary>
    public static WireClient ConnectSession(int port, IPAddress? server = null)
    {
        var client = Connect(port, server: server);
        client.SlotId = client.Read<WelcomeMessage>().SlotId;
        client.Secret = client.Read<UdpSessionMessage>().Secret;
        return client;
    }

    /// <summary>Connects and reads the welcome; returns the client with its slot id.</summary>
    public static WireClient ConnectWelcomed(int port, IPAddress? localAddress = null, IPAddress? server = null)
    {
        var client = Connect(port, localAddress, server);
        client.SlotId = client.Read<WelcomeMessage>().SlotId;
        return client;
    }

    public void Send(byte[] bytes) => Stream.Write(bytes);

    /// <summary>Frames and sends a message.</summary>
    public void Send(dsPacket packet)
    {
        packet.WriteLength();
        Send(packet.ToArray());
        packet.Dispose();
    }

    /// <summary>Frames and sends one message.</summary>
    public void Send<T>(T message) where T : IMessage<T> => Send(message.ToFrame());

    public byte[] ReadExact(int count)
    {
        var bytes = new byte[count];
        Stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Reads one frame and returns its whole bytes, length prefix included.</summary>
    public byte[] ReadRawFrame()
    {
        var prefix = ReadExact(4);
        var length = BitConverter.ToInt32(prefix);
        return [.. prefix, .. ReadExact(length)];
    }

    /// <summary>Reads one message: its id and a packet positioned after the id.</summary>
    public (int Id, dsPacket Body) ReadMessage()
    {
        var frame = ReadRawFrame();
        var packet = new dsPacket(frame[4..]);
        return (packet.ReadInt(), packet);
    }

    /// <summary>Reads messages until one with the id arrives; the others are skipped.</summary>
    public dsPacket ReadUntil(ServerPackets id)
    {
        while (true)
        {
            var (got, body) = ReadMessage();
            if (got == (int)id) return body;
            body.Dispose();
        }
    }

    /// <summary>Reads the next message, which must be a <typeparamref name="T"/>, and checks nothing is left over.</summary>
    public T Read<T>() where T : IMessage<T>
    {
        using var packet = new dsPacket(ReadRawFrame()[4..]);
        var message = Message.ReadWithId<T>(packet);
        Assert.Equal(0, packet.UnreadLength());
        return message;
    }

    /// <summary>Reads messages until a <typeparamref name="T"/> arrives; the others are skipped.</summary>
    public T ReadUntil<T>() where T : IMessage<T>
    {
        using var packet = ReadUntil((ServerPackets)T.PacketId);
        var message = T.ReadFields(packet);
        Assert.Equal(0, packet.UnreadLength());
        return message;
    }

    /// <summary>True once the server has closed the connection (reads end or fail).</summary>
    public bool IsClosedByServer()
    {
        try
        {
            var buffer = new byte[4096];
            while (true)
            {
                if (Stream.Read(buffer) == 0) return true;
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: not SocketError.TimedOut })
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose() => Tcp.Dispose();
}
