/*
 * Gives time tests an HTTP source whose Date header they control. The constructor binds a free
 * port and starts an accept loop, and each connection is handled by its own task, which reads the
 * request head, counts it, then answers or holds the connection open. The date may be changed
 * between requests, while the hanging behaviour is fixed at construction. Dispose stops the loop
 * and closes the held connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorlanx.Services.Tests.Time;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with the date header the test sets (or none),
/// or, when told to hang, reads the request and never answers.
/// </summary>
public sealed class DateHeaderServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();
    private readonly Task _loop;
    private readonly bool _hang;
    private int _requests;
    /// <summary>
    /// Written by the test and read by handler tasks on other threads, hence the volatile access in
    /// Date.
    /// </summary>
    private string? _date;

    public DateHeaderServer(string? date, bool hang = false)
    {
        _date = date;
        _hang = hang;
        // The listener must be started before the address is built, since the real port is known
        // only then.
        _listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _loop = Task.Run(Serve);
    }

    public string Address { get; }

    /// <summary>The value of the date header of the next answers; null sends none.</summary>
    public string? Date
    {
        get => Volatile.Read(ref _date);
        set => Volatile.Write(ref _date, value);
    }

    /// <summary>Requests whose head was read so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve()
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
            // Left running on its own, so a hanging connection does not block later ones.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var seen = new StringBuilder();
            var buffer = new byte[1024];
            // A head may arrive in several pieces, so reading goes on until the blank line that
            // ends it has been seen.
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) throw new IOException("closed before the request head ended");
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            Interlocked.Increment(ref _requests);
            if (_hang)
            {
                // Keeping the client in the list leaves its socket open until Dispose, so the
                // caller sees silence and not a closed connection.
                lock (_held) _held.Add(client);
                return;
            }
            // Read once for each answer, after the request is in, so a new Date applies from the
            // next answer. The text is sent unchecked, which lets a test send a malformed date,
            // and null drops the whole header line.
            var date = Date is { } d ? $"Date: {d}\r\n" : "";
            var answer = $"HTTP/1.1 200 OK\r\n{date}Content-Length: 2\r\nConnection: close\r\n\r\nok";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            client.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Close();
        // The wait is bounded and its errors are swallowed, so cleaning up cannot hang or fail a
        // test.
        try { _loop.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
