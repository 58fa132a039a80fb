/*
 * Probes game regions over the network and reports every outcome as a result value. The
 * constructor sorts each configured address into a per-region slot, as either a usable target or a
 * problem text, so a bad address fails that region's calls instead of the construction. CheckAsync
 * and PingAsync move the work to the thread pool, look up the slot by region index and go to the
 * network only when it holds a target. Pings try ICMP first where the target names no port and
 * fall back to a timed TCP connect. After construction the one field that changes is the ICMP
 * flag, so concurrent calls share the rest without locks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Vorlanx.Services.Net;

/// <summary>
/// Tests regions over the network: an HTTP GET of the region's check address (reached when the
/// answer's status is below 400; the body is never read) and a ping of its target, by ICMP for a
/// bare host (a TCP connect to <see cref="FallbackPort"/> where ICMP is not allowed) or by a timed
/// TCP connect for host:port. Every call has a time limit; running out of it is a failure.
/// </summary>
public sealed class NetworkConnectivityService : IConnectivityService, IDisposable
{
    public static readonly TimeSpan DefaultCheckTimeout = TimeSpan.FromSeconds(4);
    public static readonly TimeSpan DefaultPingTimeout = TimeSpan.FromSeconds(2);
    public const int DefaultFallbackPort = 443;

    /// <summary>
    /// The four arrays share the index given by RegionCodes.IndexOf, so their length must cover
    /// every index it can return. A null target with an empty problem means no address was
    /// configured; a non-empty problem means the address was rejected. Both leave the target null,
    /// which is why callers test the problem first.
    /// </summary>
    private readonly Uri?[] _checks = new Uri?[3];
    private readonly string[] _checkProblems = ["", "", ""];
    private readonly PingTarget?[] _pings = new PingTarget?[3];
    private readonly string[] _pingProblems = ["", "", ""];
    private readonly List<string> _problems = new();
    private readonly HttpClient _http;
    /// <summary>
    /// Volatile because pings on different pool threads read and set it. Once true it is never
    /// reset, so racing writers can only store the same value.
    /// </summary>
    private volatile bool _icmpUnavailable;

    /// <param name="regions">Addresses by region code; a region left out is reachable and never pinged.</param>
    /// <param name="useIcmp">False times every ping by a TCP connect, to the target's port or <paramref name="fallbackPort"/>.</param>
    public NetworkConnectivityService(IReadOnlyDictionary<string, RegionEndpoint> regions, TimeSpan? checkTimeout = null,
        TimeSpan? pingTimeout = null, int fallbackPort = DefaultFallbackPort, bool useIcmp = true)
    {
        // All arguments are checked before the HttpClient exists, so a throwing constructor leaves
        // nothing to dispose.
        ArgumentNullException.ThrowIfNull(regions);
        ArgumentOutOfRangeException.ThrowIfLessThan(fallbackPort, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(fallbackPort, 65535);
        CheckTimeout = checkTimeout ?? DefaultCheckTimeout;
        PingTimeout = pingTimeout ?? DefaultPingTimeout;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(CheckTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(PingTimeout, TimeSpan.Zero);
        FallbackPort = fallbackPort;
        _icmpUnavailable = !useIcmp;

        foreach (var (region, endpoint) in regions)
        {
            var i = RegionCodes.IndexOf(region);
            if (i < 0)
            {
                _problems.Add($"'{region}' is not a region (as, eu, na); its addresses are ignored.");
                continue;
            }
            // A missing or blank address becomes "", which ReadCheck and ReadPing treat as not
            // configured rather than as a problem.
            ReadCheck(i, region, endpoint.CheckAddress?.Trim() ?? "");
            ReadPing(i, region, endpoint.PingTarget?.Trim() ?? "");
        }
        // Redirects are not followed, so a 302 is itself the answer and counts as reached. The
        // client's own timeout is off because Check sets the limit per call; otherwise the default
        // of 100 seconds would cut short a longer CheckTimeout. Pooled connections are replaced
        // after a minute, so a changed DNS entry is picked up.
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = CheckTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
            AllowAutoRedirect = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public TimeSpan CheckTimeout { get; }
    public TimeSpan PingTimeout { get; }
    public int FallbackPort { get; }

    /// <summary>Addresses that could not be used, one sentence each; those regions fail every call.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>
    /// The caller's token goes to Check and not to Task.Run, which would otherwise return a
    /// cancelled task, throwing when awaited, instead of a Cancelled result.
    /// </summary>
    public Task<ReachResult> CheckAsync(string region, CancellationToken cancellationToken = default) =>
        Task.Run(() => Check(region, cancellationToken), CancellationToken.None);

    public Task<PingResult> PingAsync(string region, CancellationToken cancellationToken = default) =>
        Task.Run(() => Ping(region, cancellationToken), CancellationToken.None);

    public void Dispose() => _http.Dispose();

    private void ReadCheck(int i, string region, string address)
    {
        if (address.Length == 0) return;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            _checks[i] = uri;
            return;
        }
        // The same sentence is kept twice: in the slot, to be returned by each check of this
        // region, and in Problems, for the owner to read.
        _checkProblems[i] = $"The check address of region {region}, '{address}', is not an http or https address.";
        _problems.Add(_checkProblems[i]);
    }

    private void ReadPing(int i, string region, string target)
    {
        if (target.Length == 0) return;
        if (PingTarget.TryParse(target, out var parsed, out var why))
        {
            _pings[i] = parsed;
            return;
        }
        _pingProblems[i] = $"The ping target of region {region} cannot be used: {why}.";
        _problems.Add(_pingProblems[i]);
    }

    private async Task<ReachResult> Check(string region, CancellationToken cancellationToken)
    {
        // The order decides which result wins: an unknown region or rejected address is reported
        // even when the token is already cancelled, while cancellation comes before the Reached
        // given to a region without an address.
        var i = RegionCodes.IndexOf(region);
        if (i < 0) return ReachResult.Failed($"Unknown region '{region}'.");
        if (_checkProblems[i].Length > 0) return ReachResult.Failed(_checkProblems[i]);
        if (cancellationToken.IsCancellationRequested) return ReachResult.Cancelled();
        if (_checks[i] is not { } uri) return ReachResult.Reached();

        // The linked source fires on the caller's cancellation or on the time limit. The catch
        // filters below tell them apart by looking at the caller's own token.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(CheckTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return status >= 400
                ? ReachResult.Failed(string.Format(CultureInfo.InvariantCulture, "{0} answered with status {1}.", uri, status))
                : ReachResult.Reached();
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return ReachResult.Cancelled();
        }
        catch (OperationCanceledException)
        {
            // The caller did not cancel, so the limit ran out. The default limit prints as "4 s",
            // and 2.5 seconds as "2.5 s" in any culture.
            return ReachResult.Failed(string.Format(CultureInfo.InvariantCulture, "{0} did not answer within {1:0.###} s.", uri, CheckTimeout.TotalSeconds));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return ReachResult.Failed($"{uri} could not be reached: {e.Message}");
        }
    }

    private async Task<PingResult> Ping(string region, CancellationToken cancellationToken)
    {
        var i = RegionCodes.IndexOf(region);
        if (i < 0) return PingResult.NoAnswer($"Unknown region '{region}'.");
        if (_pingProblems[i].Length > 0) return PingResult.NoAnswer(_pingProblems[i]);
        if (cancellationToken.IsCancellationRequested) return PingResult.Cancelled();
        if (_pings[i] is not { } target) return PingResult.NotSent();

        // A target with its own port skips ICMP. A bare host reaches the connect below only when
        // ICMP is unavailable, and then uses FallbackPort.
        if (target.Port is null && !_icmpUnavailable)
        {
            var icmp = await Icmp(target.Host, cancellationToken).ConfigureAwait(false);
            // A ping that timed out is a non-null NoAnswer and is returned as it is; only null
            // leads on to TCP.
            if (icmp is not null) return icmp;
        }
        return await Connect(target.Host, target.Port ?? FallbackPort, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>An ICMP echo; null when ICMP cannot be used here, which switches this service to TCP for good.</summary>
    private async Task<PingResult?> Icmp(string host, CancellationToken cancellationToken)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(host, PingTimeout, cancellationToken: cancellationToken).ConfigureAwait(false);
            return reply.Status == IPStatus.Success
                ? PingResult.Answered(reply.RoundtripTime)
                : PingResult.NoAnswer($"{host} did not answer the ping: {reply.Status}.");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return PingResult.Cancelled();
        }
        catch (PingException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain })
        {
            // A failed name lookup says nothing about ICMP support, so the flag stays unset and
            // later pings still try ICMP.
            return PingResult.NoAnswer($"{host} could not be resolved: {e.InnerException.Message}");
        }
        catch (Exception e) when (e is PingException or PlatformNotSupportedException or NotSupportedException or UnauthorizedAccessException
                                      or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _icmpUnavailable = true;
            return null;
        }
    }

    private async Task<PingResult> Connect(string host, int port, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(PingTimeout);
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // The host name is resolved inside ConnectAsync, so the measured time covers the lookup as
        // well as the TCP handshake.
        var watch = Stopwatch.StartNew();
        try
        {
            await socket.ConnectAsync(host, port, limit.Token).ConfigureAwait(false);
            var elapsed = watch.Elapsed.TotalMilliseconds;
            return PingResult.Answered(elapsed);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return PingResult.Cancelled();
        }
        catch (OperationCanceledException)
        {
            return PingResult.NoAnswer(string.Format(CultureInfo.InvariantCulture, "{0}:{1} did not answer within {2:0.###} s.", host, port, PingTimeout.TotalSeconds));
        }
        catch (SocketException e)
        {
            // A refused connection counts as no answer, even though the host replied.
            return PingResult.NoAnswer($"{host}:{port} did not accept a connection: {e.Message}");
        }
    }
}
