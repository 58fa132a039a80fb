/*
 * Serves connections on a port chosen by the system, so that HTTP clients can be tested against
 * fixed good and bad behaviour. The constructor starts the listener and an accept loop, which
 * hands each connection to a handler task of its own. A handler reads the request head, counts it
 * and then acts by mode; Close skips the reading and the counting. Connections left open are kept
 * in a list shared by the handlers until Dispose closes them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorlanx.Services.Tests.Net;

/// <summary>
/// A one-behaviour HTTP server on 127.0.0.1: every connection gets the same treatment (an answer
/// with a status, headers with a body that never comes, an immediate close, or silence).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public enum Mode { Status, HeadersThenSilence, Close, Silence }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by a lock on itself, since handlers run in parallel. The list also keeps the clients
    /// referenced, so their sockets are not finalized and closed while a test expects silence.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly Task _loop;
    private int _requests;

    public LocalHttpServer(Mode mode, int status = 200)
    {
        // Start has to come first: it binds the socket, and until then the endpoint still shows
        // port 0.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(() => Serve(mode, status));
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/health";

    /// <summary>Requests whose head was read so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve(Mode mode, int status)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a slow or silent connection does not hold up the next accept.
            _ = Task.Run(() => Handle(client, mode, status));
        }
    }

    private async Task Handle(TcpClient client, Mode mode, int status)
    {
        try
        {
            var stream = client.GetStream();
            if (mode == Mode.Close)
            {
                client.Close();
                return;
            }
            await ReadHead(stream);
            // Counted before anything is sent, so a client that has its answer always finds its
            // request in the count.
            Interlocked.Increment(ref _requests);
            switch (mode)
            {
                case Mode.Status:
                    var answer = $"HTTP/1.1 {status} Whatever\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
                    client.Close();
                    break;
                case Mode.HeadersThenSilence:
                    var head = $"HTTP/1.1 {status} Whatever\r\nContent-Length: 1000000\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    Hold(client);
                    break;
                default:
                    // Silence ends up here, because Close has already returned above.
                    Hold(client);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            client.Close();
        }
    }

    private void Hold(TcpClient client)
    {
        lock (_held) _held.Add(client);
    }

    private async Task ReadHead(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var buffer = new byte[1024];
        // The whole text so far is searched, because the blank line that ends the head may be
        // split between two reads.
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            // Zero bytes mean that the client closed its side. Without this the loop would spin
            // forever; Handle catches the exception and closes the client.
            if (n == 0) throw new IOException("closed before the request head ended");
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and reads. The token source is disposed last, after
        // the wait for the loop, which uses its token.
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
