using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Game.Tests.Online;

/// <summary>A loopback listener of the test that speaks the servers' framing to one client at a time.</summary>
internal sealed class FakeServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;
    private NetworkStream? _stream;

    public FakeServer(bool withUdp = false)
    {
        _listener.Start();
        if (withUdp) Udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, Port));
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public UdpClient? Udp { get; }

    public void Accept()
    {
        _client = _listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        _client.ReceiveTimeout = 10_000;
        _stream = _client.GetStream();
    }

    /// <summary>True when the client has sent something not yet read.</summary>
    public bool HasData => _client is { Available: > 0 };

    public void Send<T>(T message) where T : IMessage<T> => _stream!.Write(message.ToFrame());

    /// <summary>The next frame's message past any keep-alive, which must be a <typeparamref name="T"/>.</summary>
    public T Read<T>() where T : IMessage<T>
    {
        while (true)
        {
            var head = new byte[4];
            _stream!.ReadExactly(head);
            var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
            _stream.ReadExactly(body);
            // A quiet client's keep-alive may come at any time the test's frames run long.
            if (body.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(body) == KeepAliveMessage.PacketId && T.PacketId != KeepAliveMessage.PacketId) continue;
            return Message.Read<T>(body);
        }
    }

    /// <summary>True when the client has closed its end (a read finds the end of the stream).</summary>
    public bool ClientClosed()
    {
        try
        {
            return _stream!.Read(new byte[64]) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
        Udp?.Dispose();
    }
}
