using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>One TCP connection between the matchmaker and a game server of its fleet: length-prefixed frames
/// both ways, sends queued and written by a task of their own, each received body handed to a callback on
/// the reading thread.</summary>
internal sealed class FleetLink : IDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly Channel<byte[]> _sends = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(4096) { SingleReader = true });
    private readonly Action<byte[]> _onBody;
    private readonly Action _onClosed;
    private int _closed;

    public FleetLink(Socket socket, Action<byte[]> onBody, Action onClosed)
    {
        _socket = socket;
        socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _onBody = onBody;
        _onClosed = onClosed;
        Remote = socket.RemoteEndPoint as IPEndPoint;
    }

    public IPEndPoint? Remote { get; }

    public bool Closed => Volatile.Read(ref _closed) != 0;

    /// <summary>Starts reading and writing.</summary>
    public void Start()
    {
        _ = Read();
        _ = Write();
    }

    /// <summary>Queues one message; a link that cannot keep up (4096 waiting) is closed.</summary>
    public void Send<T>(T message) where T : IMessage<T>
    {
        if (Closed) return;
        if (!_sends.Writer.TryWrite(message.ToFrame())) Close();
    }

    private async Task Read()
    {
        var buffer = new byte[TcpSlot.DataBufferSize];
        using var data = new dsPacket();
        try
        {
            while (true)
            {
                var n = await _stream.ReadAsync(buffer).ConfigureAwait(false);
                if (n <= 0) break;
                FrameCutter.Cut(data, buffer.AsSpan(0, n), _onBody);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidDataException or SocketException)
        {
        }
        Close();
    }

    private async Task Write()
    {
        try
        {
            await foreach (var frame in _sends.Reader.ReadAllAsync().ConfigureAwait(false))
                await _stream.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        Close();
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _sends.Writer.TryComplete();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _stream.Dispose();
        _onClosed();
    }

    public void Dispose() => Close();
}
