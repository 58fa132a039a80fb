/*
 * Exchanges length-prefixed frames with one server over a UDP socket. The constructor binds the
 * socket and starts ReceiveLoop, which checks each datagram and calls the callback on a worker
 * thread, one frame at a time. Send passes the datagram on unchanged, adding no length prefix, and
 * leaves a send still in progress to Observe. Both directions share one cancellation token, which
 * Dispose cancels to end them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Vorlanx.Multiplayer;

/// <summary>
/// The datagram side of a game-server session: sends without waiting, receives on a worker thread and hands each
/// whole frame's body (id and fields) to <c>received</c>. Datagrams from any other address, or cut short, are dropped.
/// </summary>
internal sealed class UdpLink : IDisposable
{
    private readonly Socket _socket;
    private readonly IPEndPoint _server;
    private readonly Action<int, byte[]> _received;
    private readonly NetStats? _stats;
    private readonly CancellationTokenSource _stop = new();

    public UdpLink(IPEndPoint server, Action<int, byte[]> received, NetStats? stats = null)
    {
        _server = server;
        _received = received;
        _stats = stats;
        _socket = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free local port; the socket must be bound before the loop
        // can receive.
        _socket.Bind(new IPEndPoint(server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        _ = Task.Run(ReceiveLoop);
    }

    public void Send(byte[] datagram)
    {
        if (_stop.IsCancellationRequested) return;
        try
        {
            var send = _socket.SendToAsync(datagram.AsMemory(), SocketFlags.None, _server, _stop.Token);
            // A send that finished at once is counted here, any other by Observe, so no datagram
            // is counted twice.
            if (send.IsCompletedSuccessfully) _stats?.CountUp(datagram.Length);
            else _ = Observe(send, datagram.Length);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // A lost datagram costs nothing: the next one repeats it.
        }
    }

    private async Task Observe(ValueTask<int> send, int bytes)
    {
        try
        {
            await send.ConfigureAwait(false);
            _stats?.CountUp(bytes);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private async Task ReceiveLoop()
    {
        // Larger than any UDP payload, so a datagram is never truncated by the buffer.
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(_server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                // e.g. an unreachable report for an earlier send: keep listening
                continue;
            }
            if (got.RemoteEndPoint is not IPEndPoint from || !SameHost(from) || from.Port != _server.Port) continue;
            var n = got.ReceivedBytes;
            // The least a frame can be: 4 bytes of length and 4 of id.
            if (n < 8) continue;
            var length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
            // The length leaves out its own 4 bytes: a 20-byte datagram may state 4 to 16, and
            // bytes beyond the stated length are ignored.
            if (length < 4 || length > n - 4) continue;
            _stats?.CountDown(n);
            // The body is copied because the next receive overwrites the buffer.
            _received(BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(4)), buffer.AsSpan(4, length).ToArray());
        }
    }

    private bool SameHost(IPEndPoint from)
    {
        var a = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        var b = _server.Address.IsIPv4MappedToIPv6 ? _server.Address.MapToIPv4() : _server.Address;
        return a.Equals(b);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
    }
}
