using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;

namespace Vorlanx.Server;

/// <summary>
/// Tells the Agones sidecar about this game server through its REST endpoints on localhost (the port is in
/// <c>AGONES_SDK_HTTP_PORT</c>): Ready, Health every few seconds, the player capacity and each player in and
/// out, Allocated when the first player enters, and Shutdown. Requests go out in order from a task of their
/// own, so the frame loop never waits on the sidecar; a failed request is logged, once until one succeeds.
/// </summary>
public sealed class AgonesSdk : IDisposable
{
    public const string PortVariable = "AGONES_SDK_HTTP_PORT";

    private readonly HttpClient _http;
    private readonly ServerLog _log;
    private readonly Channel<(HttpMethod Method, string Path, string Body)> _requests =
        Channel.CreateBounded<(HttpMethod, string, string)>(new BoundedChannelOptions(1024) { SingleReader = true, FullMode = BoundedChannelFullMode.DropOldest });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sender;
    private Timer? _health;
    private readonly object _gate = new();
    private bool _closing;
    private bool _failing;
    private int _allocated;

    public AgonesSdk(Uri baseAddress, ServerLog log)
    {
        _http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(5) };
        _log = log;
        BaseAddress = baseAddress;
        _sender = Task.Run(SendAll);
    }

    /// <summary>The SDK of the sidecar named by the environment, or null when <see cref="PortVariable"/> is not set.</summary>
    public static AgonesSdk? FromEnvironment(ServerLog log, Func<string, string?>? variable = null, string host = "localhost")
    {
        var text = (variable ?? Environment.GetEnvironmentVariable)(PortVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            log.LogError($"{PortVariable} is not a port number ('{LogText.Peer(text)}'); not talking to Agones");
            return null;
        }
        return new AgonesSdk(new Uri($"http://{host}:{port}/"), log);
    }

    public Uri BaseAddress { get; }

    /// <summary>How often Health is sent once Ready.</summary>
    public TimeSpan HealthInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How often a request is tried while the sidecar does not answer (it may start after us).</summary>
    public int Attempts { get; set; } = 30;

    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Sets the player capacity, marks the server Ready and starts the health pings.</summary>
    public void Ready(int capacity)
    {
        Post(HttpMethod.Put, "alpha/player/capacity", $"{{\"count\":\"{capacity}\"}}");
        Post(HttpMethod.Post, "ready", "{}");
        _health ??= new Timer(_ => Ping(), null, HealthInterval, HealthInterval);
    }

    private void Ping()
    {
        // Nothing after Shutdown, not even a ping whose timer fired meanwhile.
        lock (_gate)
            if (!_closing) Post(HttpMethod.Post, "health", "{}");
    }

    /// <summary>A player has entered: counted, and the first one marks the server Allocated.</summary>
    public void PlayerConnected(int playerId)
    {
        if (Interlocked.Exchange(ref _allocated, 1) == 0) Post(HttpMethod.Post, "allocate", "{}");
        Post(HttpMethod.Post, "alpha/player/connect", PlayerBody(playerId));
    }

    public void PlayerDisconnected(int playerId) => Post(HttpMethod.Post, "alpha/player/disconnect", PlayerBody(playerId));

    /// <summary>Stops the health pings, sends Shutdown and waits (at most the timeout) for everything queued to go.</summary>
    public void Shutdown(TimeSpan wait)
    {
        _health?.Dispose();
        _health = null;
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            Post(HttpMethod.Post, "shutdown", "{}");
            _requests.Writer.TryComplete();
        }
        if (!_sender.Wait(wait)) _stop.Cancel();
    }

    private static string PlayerBody(int playerId) => $"{{\"playerID\":\"{playerId}\"}}";

    private void Post(HttpMethod method, string path, string body) => _requests.Writer.TryWrite((method, path, body));

    private async Task SendAll()
    {
        var reader = _requests.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var request))
                {
                    // A health ping is not worth retrying: the next one comes soon.
                    var attempts = request.Path == "health" ? 1 : Math.Max(1, Attempts);
                    for (var attempt = 1; attempt <= attempts; attempt++)
                    {
                        if (await Send(request.Method, request.Path, request.Body).ConfigureAwait(false)) break;
                        if (attempt < attempts) await Task.Delay(RetryDelay, _stop.Token).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<bool> Send(HttpMethod method, string path, string body)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await _http.SendAsync(request, _stop.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Failed($"{(int)response.StatusCode} {response.ReasonPhrase}", path);
            if (_failing)
            {
                _failing = false;
                _log.Log($"Agones SDK answers again at {BaseAddress}");
            }
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !_stop.IsCancellationRequested)
        {
            return Failed(e.Message, path);
        }
    }

    private bool Failed(string why, string path)
    {
        if (!_failing) _log.LogError($"Agones SDK request /{path} failed: {why}");
        _failing = true;
        return false;
    }

    public void Dispose()
    {
        _health?.Dispose();
        _requests.Writer.TryComplete();
        _stop.Cancel();
        try
        {
            _sender.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
        _http.Dispose();
    }
}
