using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Vorlanx.Multiplayer;

/// <summary>How reaching a server ended.</summary>
internal enum ConnectOutcome
{
    Connected,
    /// <summary>Nothing answered: no route, no such host, or no answer in time.</summary>
    Unreachable,
    /// <summary>The host answered and turned the connection down.</summary>
    Refused,
}

/// <summary>
/// One TCP connection to a server, framed as the servers frame (a length, then the id and the fields). Reading and
/// writing run on worker threads: each whole frame's body goes to <c>received</c> there, and sends are queued to a
/// writer, so nothing here blocks the caller. The end of the connection is reported once through <c>closed</c>.
/// </summary>
internal sealed class TcpLink : IDisposable
{
    /// <summary>The longest frame taken from a server; a longer length means the stream is corrupt.</summary>
    public const int MaxFrameBytes = 1 << 20;

    private readonly TcpClient _client;
    private readonly Action<int, byte[]> _received;
    private readonly Action<string> _closed;
    private readonly NetStats? _stats;
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private int _closedOnce;

    private TcpLink(TcpClient client, Action<int, byte[]> received, Action<string> closed, NetStats? stats)
    {
        _client = client;
        _received = received;
        _closed = closed;
        _stats = stats;
    }

    public bool Closed => Volatile.Read(ref _closedOnce) != 0;

    /// <summary>Connects within the time limit and starts reading; runs on the caller's task, never throws.</summary>
    public static async Task<(ConnectOutcome Outcome, TcpLink? Link)> ConnectAsync(ServerAddress address, TimeSpan timeout,
        Action<int, byte[]> received, Action<string> closed, NetStats? stats = null, CancellationToken cancel = default)
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            await client.ConnectAsync(address.Host, address.Port, limit.Token).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            client.Dispose();
            return (e.SocketErrorCode == SocketError.ConnectionRefused ? ConnectOutcome.Refused : ConnectOutcome.Unreachable, null);
        }
        catch (Exception e) when (e is OperationCanceledException or ArgumentException or ObjectDisposedException)
        {
            client.Dispose();
            return (ConnectOutcome.Unreachable, null);
        }
        var link = new TcpLink(client, received, closed, stats);
        _ = Task.Run(link.ReadLoop, CancellationToken.None);
        _ = Task.Run(link.WriteLoop, CancellationToken.None);
        return (ConnectOutcome.Connected, link);
    }

    /// <summary>The remote end's address, as the socket has it.</summary>
    public System.Net.IPEndPoint? Remote => _client.Client?.RemoteEndPoint as System.Net.IPEndPoint;

    /// <summary>Queues a whole frame (length prefix included); dropped once the link is closed.</summary>
    public void Send(byte[] frame)
    {
        if (!Closed) _outbox.Writer.TryWrite(frame);
    }

    private async Task ReadLoop()
    {
        var stream = _client.GetStream();
        var head = new byte[4];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(head, _stop.Token).ConfigureAwait(false);
                var length = BinaryPrimitives.ReadInt32LittleEndian(head);
                if (length < 4 || length > MaxFrameBytes)
                {
                    Close($"the server sent a frame length of {length}");
                    return;
                }
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, _stop.Token).ConfigureAwait(false);
                _stats?.CountDown(length + 4);
                _received(BinaryPrimitives.ReadInt32LittleEndian(body), body);
            }
        }
        catch (EndOfStreamException)
        {
            Close("the server closed the connection");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(e.Message);
        }
    }

    private async Task WriteLoop()
    {
        try
        {
            var stream = _client.GetStream();
            await foreach (var frame in _outbox.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                await stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                _stats?.CountUp(frame.Length);
            }
            Close("closed by the player");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            Close(e.Message);
        }
    }

    /// <summary>Sends what is queued, then closes; a write that hangs is cut off after <see cref="CloseGraceSeconds"/>.</summary>
    public void CloseAfterSending()
    {
        // The writer closes the connection once the queue is empty.
        _outbox.Writer.TryComplete();
        _ = Task.Delay(TimeSpan.FromSeconds(CloseGraceSeconds), CancellationToken.None)
            .ContinueWith(_ => Close("closed by the player"), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public const double CloseGraceSeconds = 2;

    private void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closedOnce, 1) != 0) return;
        _outbox.Writer.TryComplete();
        _stop.Cancel();
        _client.Dispose();
        _closed(reason);
    }

    public void Dispose() => Close("closed by the player");
}
