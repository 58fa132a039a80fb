using System.Net;
using System.Net.Sockets;
using Vorlanx.Services.Net;

namespace Vorlanx.Services.Tests.Net;

public sealed class ConnectivityServiceTests
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Configures EU alone, so a test using this helper has to ask for RegionCodes.EU to meet its
    /// addresses. The one limit fills both limit parameters of the constructor, and null leaves
    /// both to the service.
    /// </summary>
    private static NetworkConnectivityService Service(string check = "", string ping = "", TimeSpan? limit = null, int fallbackPort = 443, bool icmp = false) =>
        new(new Dictionary<string, RegionEndpoint> { [RegionCodes.EU] = new(check, ping) }, limit, limit, fallbackPort, icmp);

    /// <summary>A port on 127.0.0.1 where nobody listens.</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Asking for port 0 makes the system pick a free port. It has to be read while the
        // listener is active, because a stopped listener reports the requested endpoint again,
        // with port 0.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public async Task The_embedded_backend_is_reachable_in_every_region_and_nothing_is_pinged()
    {
        var service = new EmbeddedConnectivityService();
        foreach (var region in RegionCodes.All)
        {
            Assert.True((await service.CheckAsync(region)).IsReached);
            var ping = await service.PingAsync(region);
            // A ping that measured nothing carries -1, so it cannot be mistaken for a very fast
            // answer.
            Assert.Equal((PingOutcome.NotSent, -1), (ping.Outcome, ping.Milliseconds));
        }
        // The literal "EU" must count as an unknown region. The test therefore relies on
        // RegionCodes.EU being a different string and on the service not mapping one to the other.
        var unknown = await service.CheckAsync("EU");
        Assert.Equal(CallStatus.Failed, unknown.Status);
        // A token that is cancelled before the call wins over the success this region would
        // otherwise give, and it comes back as a status.
        Assert.Equal(CallStatus.Cancelled, (await service.CheckAsync(RegionCodes.EU, new CancellationToken(true))).Status);
    }

    /// <summary>
    /// The boundary is the status code: 399 still counts as reached and 400 does not, and a 302
    /// counts as it stands. Close and Silence never send a status, so their 0 is a filler.
    /// </summary>
    [Theory]
    [InlineData(LocalHttpServer.Mode.Status, 200, CallStatus.Succeeded)]
    [InlineData(LocalHttpServer.Mode.Status, 204, CallStatus.Succeeded)]
    [InlineData(LocalHttpServer.Mode.Status, 302, CallStatus.Succeeded)]
    [InlineData(LocalHttpServer.Mode.Status, 399, CallStatus.Succeeded)]
    [InlineData(LocalHttpServer.Mode.Status, 400, CallStatus.Failed)]
    [InlineData(LocalHttpServer.Mode.Status, 404, CallStatus.Failed)]
    [InlineData(LocalHttpServer.Mode.Status, 503, CallStatus.Failed)]
    [InlineData(LocalHttpServer.Mode.HeadersThenSilence, 200, CallStatus.Succeeded)]
    [InlineData(LocalHttpServer.Mode.HeadersThenSilence, 500, CallStatus.Failed)]
    [InlineData(LocalHttpServer.Mode.Close, 0, CallStatus.Failed)]
    [InlineData(LocalHttpServer.Mode.Silence, 0, CallStatus.Failed)]
    public async Task The_http_check_reaches_only_an_answer_below_400_and_never_waits_for_the_body(LocalHttpServer.Mode mode, int status, CallStatus expected)
    {
        using var server = new LocalHttpServer(mode, status);
        // Silence can end only through the time limit, so it gets 0.3 seconds. HeadersThenSilence
        // gets 20 seconds and promises a body that never arrives, so a check that waited for the
        // body would time out and fail the 200 case.
        using var service = Service(check: server.Address, limit: TimeSpan.FromSeconds(mode == LocalHttpServer.Mode.Silence ? 0.3 : 20));
        var result = await service.CheckAsync(RegionCodes.EU);
        Assert.Equal(expected, result.Status);
        Assert.Equal(expected == CallStatus.Succeeded, result.IsReached);
        // The reason has to name the address, so that a failure can be traced to the endpoint.
        if (!result.IsReached) Assert.Contains("127.0.0.1", result.Error);
    }

    [Fact]
    public async Task A_refused_connection_fails_the_check_and_a_cancelled_one_is_not_reached()
    {
        using var refused = Service(check: $"http://127.0.0.1:{ClosedPort()}/", limit: TimeSpan.FromSeconds(20));
        Assert.Equal(CallStatus.Failed, (await refused.CheckAsync(RegionCodes.EU)).Status);

        using var server = new LocalHttpServer(LocalHttpServer.Mode.Silence);
        // The limit of 60 seconds exceeds the 20 seconds allowed below for the request to arrive,
        // so a time-out cannot end the call before the cancellation does.
        using var service = Service(check: server.Address, limit: TimeSpan.FromSeconds(60));
        using var cancel = new CancellationTokenSource();
        var pending = service.CheckAsync(RegionCodes.EU, cancel.Token);
        // The server counts a request after reading its head, so waiting for the count proves that
        // the call is in flight when it is cancelled.
        Assert.True(SpinWait.SpinUntil(() => server.Requests > 0, TimeSpan.FromSeconds(20)));
        Assert.False(pending.IsCompleted);
        cancel.Cancel();
        var result = await pending;
        Assert.Equal(CallStatus.Cancelled, result.Status);
        Assert.False(result.IsReached);
    }

    [Fact]
    public async Task A_region_without_a_check_address_is_reachable_and_a_bad_address_fails_with_its_reason()
    {
        // Three entries are unusable: the ftp check address, the port 99999 and the region "mars".
        // The two empty strings of EU are valid and mean that nothing is configured, which is why
        // Problems must hold exactly three items.
        using var service = new NetworkConnectivityService(new Dictionary<string, RegionEndpoint>
        {
            [RegionCodes.AS] = new("ftp://example.invalid/", "host:99999"),
            [RegionCodes.EU] = new("", ""),
            ["mars"] = new("http://127.0.0.1/", ""),
        });
        Assert.True((await service.CheckAsync(RegionCodes.EU)).IsReached);
        // NA is missing from the table altogether and must behave like a region whose check
        // address is empty.
        Assert.True((await service.CheckAsync(RegionCodes.NA)).IsReached);
        Assert.Equal(PingOutcome.NotSent, (await service.PingAsync(RegionCodes.EU)).Outcome);

        var bad = await service.CheckAsync(RegionCodes.AS);
        Assert.Equal(CallStatus.Failed, bad.Status);
        Assert.Contains("ftp://example.invalid/", bad.Error);
        var badPing = await service.PingAsync(RegionCodes.AS);
        Assert.Equal(PingOutcome.NoAnswer, badPing.Outcome);
        // The reason names the highest valid port, 65535, which 99999 exceeds.
        Assert.Contains("65535", badPing.Error);
        Assert.Equal(3, service.Problems.Count);
        Assert.Contains(service.Problems, p => p.Contains("'mars'"));
    }

    [Fact]
    public async Task A_tcp_ping_answers_with_at_least_a_millisecond_and_a_closed_port_gives_no_answer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // Nothing here accepts the connection. The system completes the handshake for a
            // listening socket, and that is enough for a ping by connect.
            using var service = Service(ping: $"127.0.0.1:{port}", limit: TimeSpan.FromSeconds(20));
            var answered = await service.PingAsync(RegionCodes.EU);
            Assert.Equal(PingOutcome.Answered, answered.Outcome);
            // A loopback connect often takes less than a millisecond, so an answered ping must be
            // reported as 1 at the least and not as 0.
            Assert.True(answered.Milliseconds >= 1);

            using var closed = Service(ping: $"127.0.0.1:{ClosedPort()}", limit: TimeSpan.FromSeconds(20));
            var none = await closed.PingAsync(RegionCodes.EU);
            Assert.Equal((PingOutcome.NoAnswer, -1), (none.Outcome, none.Milliseconds));

            Assert.Equal(PingOutcome.Cancelled, (await service.PingAsync(RegionCodes.EU, new CancellationToken(true))).Outcome);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task A_bare_host_is_pinged_by_icmp_or_where_that_is_not_allowed_by_a_connect_to_the_fallback_port()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The target has no port, so ICMP is tried. The fallback port is that of the listener,
            // so the ping is answered by either route and the test passes whether or not the
            // machine allows ICMP.
            using var service = Service(ping: "127.0.0.1", limit: TimeSpan.FromSeconds(20), fallbackPort: port, icmp: true);
            var result = await service.PingAsync(RegionCodes.EU);
            Assert.Equal(PingOutcome.Answered, result.Outcome);
            Assert.True(result.Milliseconds >= 1);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Outer spaces are dropped. Several colons without brackets make an IPv6 address with no port,
    /// so "::1" stays whole, while "[::1]:80" gives host "::1" and port 80 with the brackets
    /// removed.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5", null)]
    [InlineData(" ping.example.com:7777 ", "ping.example.com", 7777)]
    [InlineData("::1", "::1", null)]
    [InlineData("[::1]:80", "::1", 80)]
    [InlineData("[fe80::1]", "fe80::1", null)]
    public void Ping_targets_read_as_a_host_and_an_optional_port(string text, string host, int? port)
    {
        Assert.True(PingTarget.TryParse(text, out var target, out var problem), problem);
        // Relies on PingTarget comparing by value.
        Assert.Equal(new PingTarget(host, port), target);
    }

    /// <summary>
    /// Ports 0 and 70000 lie outside 1 to 65535. "+80" is listed because ordinary integer parsing
    /// would accept the sign.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:+80")]
    [InlineData(":80")]
    [InlineData("[::1")]
    [InlineData("[::1]80")]
    [InlineData("http://host/")]
    [InlineData("two words")]
    public void Unusable_ping_targets_are_refused_with_a_reason(string text)
    {
        Assert.False(PingTarget.TryParse(text, out _, out var problem));
        Assert.NotEmpty(problem);
    }
}
