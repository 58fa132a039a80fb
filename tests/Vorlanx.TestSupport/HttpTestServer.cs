using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorlanx.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with an ephemeral port: every request read is recorded and handed to
/// the test's answer function, which says what goes back (see <see cref="HttpTestAnswer"/>). A connection kept
/// open is read for its next request; a silent one is held until the server is disposed.
/// </summary>
public sealed class HttpTestServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly List<HttpTestRequest> _requests = [];
    private readonly Func<HttpTestRequest, HttpTestAnswer>? _answer;
    private readonly Task _loop;

    /// <param name="answer">What to do with each request; null closes every connection as soon as it is accepted, before reading anything.</param>
    public HttpTestServer(Func<HttpTestRequest, HttpTestAnswer>? answer)
    {
        _answer = answer;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(Accept);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Base => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");

    /// <summary>The requests read so far (each counted once its head and body are read, before it is answered).</summary>
    public IReadOnlyList<HttpTestRequest> Requests
    {
        get { lock (_requests) return [.. _requests]; }
    }

    public int RequestCount
    {
        get { lock (_requests) return _requests.Count; }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (_answer is null)
            {
                client.Close();
                continue;
            }
            _ = Task.Run(() => Serve(client, _answer));
        }
    }

    private async Task Serve(TcpClient client, Func<HttpTestRequest, HttpTestAnswer> answer)
    {
        var hold = false;
        try
        {
            var stream = client.GetStream();
            while (!_stop.IsCancellationRequested)
            {
                var request = await Read(stream, _stop.Token).ConfigureAwait(false);
                if (request is null) return;
                lock (_requests) _requests.Add(request);
                var what = answer(request);
                if (what.Bytes.Length > 0) await stream.WriteAsync(what.Bytes, _stop.Token).ConfigureAwait(false);
                if (what.After == HttpTestAnswer.Afterwards.Close) return;
                if (what.After == HttpTestAnswer.Afterwards.Hold)
                {
                    hold = true;
                    lock (_held) _held.Add(client);
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            if (!hold) client.Close();
        }
    }

    /// <summary>One request: null when the connection closes before a request begins.</summary>
    private static async Task<HttpTestRequest?> Read(NetworkStream stream, CancellationToken stop)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop).ConfigureAwait(false) == 0)
            {
                if (head.Count == 0) return null;
                throw new IOException("closed before the request head ended");
            }
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var pair = line.Split(':', 2);
            if (pair.Length == 2) headers[pair[0].Trim()] = pair[1].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var l) && int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, stop).ConfigureAwait(false);
        var parts = lines[0].Split(' ');
        return new HttpTestRequest(parts[0], parts.Length > 1 ? parts[1] : "", headers, Encoding.UTF8.GetString(body));
    }
}
