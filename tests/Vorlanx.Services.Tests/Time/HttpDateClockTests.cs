/*
 * Checks how HttpDateClock turns the Date header of an HTTP reply into a UTC time, and how it
 * reports failure. The tests run a local DateHeaderServer, read through NowAsync and judge the
 * returned result, so failures and cancellation are expected as a status rather than an exception.
 * The temp folder is shared by the clocks of one test, which lets a second clock stand for a
 * restart.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Vorlanx.Services.Time;

namespace Vorlanx.Services.Tests.Time;

public sealed class HttpDateClockTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees times kept by
    /// another.
    /// </summary>
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private HttpDateClock Clock(string address, TimeSpan? limit = null, TimeProvider? time = null) =>
        new(address, _folder.Path, limit ?? TimeSpan.FromSeconds(20), time: time);

    [Theory]
    [InlineData("Thu, 24 Dec 2026 02:01:25 GMT", "2026-12-24T02:01:25Z")]
    [InlineData("Tue, 29 Feb 2028 23:59:59 GMT", "2028-02-29T23:59:59Z")]
    [InlineData("Mon, 01 Jan 2024 00:00:00 GMT", "2024-01-01T00:00:00Z")]
    public async Task A_good_date_header_is_the_time_in_utc(string header, string expected)
    {
        using var server = new DateHeaderServer(header);
        using var clock = Clock(server.Address);
        var result = await clock.NowAsync();
        Assert.True(result.IsSucceeded, result.ToString());
        Assert.Equal(ClockSource.Network, result.Source);
        // AdjustToUniversal keeps the parsed value in UTC instead of converting it to local time.
        // DateTime equality compares ticks and ignores Kind, hence the separate check below.
        Assert.Equal(DateTime.Parse(expected, null, System.Globalization.DateTimeStyles.AdjustToUniversal), result.Utc);
        Assert.Equal(DateTimeKind.Utc, result.Utc.Kind);
    }

    /// <summary>
    /// Each row breaks one thing: 24 Dec 2026 is a Thursday, so "Fri" contradicts its own date, and
    /// hour 25 is out of range. Null stands for a reply with no date header.
    /// </summary>
    [Theory]
    [InlineData(null, "without a date header")]
    [InlineData("yesterday", "cannot be read")]
    [InlineData("Thu, 24 Dec 2026 02:01:25 +0000", "cannot be read")]
    [InlineData("Fri, 24 Dec 2026 02:01:25 GMT", "cannot be read")]
    [InlineData("Thu, 24 Dez 2026 02:01:25 GMT", "cannot be read")]
    [InlineData("Thu, 24 Dec 2026 25:01:25 GMT", "cannot be read")]
    [InlineData("Thursday, 24-Dec-26 02:01:25 GMT", "cannot be read")]
    public async Task A_missing_or_malformed_date_header_fails_with_the_reason(string? header, string reason)
    {
        using var server = new DateHeaderServer(header);
        using var clock = Clock(server.Address);
        var result = await clock.NowAsync();
        Assert.Equal(CallStatus.Failed, result.Status);
        Assert.Contains(reason, result.Error);
        Assert.Contains("127.0.0.1", result.Error);
    }

    [Fact]
    public async Task A_server_whose_clock_went_back_reads_the_latest_time_given_also_after_a_restart()
    {
        using var server = new DateHeaderServer("Thu, 24 Dec 2026 12:00:00 GMT");
        var noon = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        using (var clock = Clock(server.Address))
        {
            Assert.Equal(noon, (await clock.NowAsync()).Utc);
            server.Date = "Thu, 24 Dec 2026 11:00:00 GMT";
            Assert.Equal(noon, (await clock.NowAsync()).Utc);
        }
        using (var restarted = Clock(server.Address))
        {
            // The server still says 11:00 here, so noon can only come from what outlived the first
            // clock. The later 12:00:07 must then move the time on again.
            Assert.Equal(noon, (await restarted.NowAsync()).Utc);
            server.Date = "Thu, 24 Dec 2026 12:00:07 GMT";
            Assert.Equal(noon.AddSeconds(7), (await restarted.NowAsync()).Utc);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_fails_the_read_at_the_time_limit()
    {
        using var server = new DateHeaderServer(null, hang: true);
        var time = new FakeTimeProvider();
        using var clock = Clock(server.Address, TimeSpan.FromSeconds(5), time);
        var pending = clock.NowAsync();
        // Fake time stands still until advanced, so wait for the request to arrive first. The two
        // steps, 4.9 s and 0.1 s, then land exactly on the 5 s limit.
        Assert.True(SpinWait.SpinUntil(() => server.Requests > 0, TimeSpan.FromSeconds(20)));
        time.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(pending.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(0.1));
        // This wait runs on real time, so a limit that never fires fails the test instead of
        // hanging it.
        var result = await pending.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(CallStatus.Failed, result.Status);
        Assert.Contains("did not answer within 5 s", result.Error);
    }

    [Fact]
    public async Task An_unreachable_or_unusable_address_fails_and_a_cancelled_read_is_cancelled()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 let the system pick a free port; read it while the listener is bound, then stop
        // listening so that connections are refused.
        var closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using (var refused = Clock($"http://127.0.0.1:{closedPort}/"))
        {
            var result = await refused.NowAsync();
            Assert.Equal(CallStatus.Failed, result.Status);
            Assert.Contains("could not be reached", result.Error);
        }

        foreach (var bad in new[] { "", "not an address", "ftp://127.0.0.1/", "/relative" })
        {
            // A bad address must not throw on construction; it is kept in Problem and returned as
            // the error of the read.
            using var clock = Clock(bad);
            Assert.NotEmpty(clock.Problem);
            var result = await clock.NowAsync();
            Assert.Equal(CallStatus.Failed, result.Status);
            Assert.Equal(clock.Problem, result.Error);
        }

        using var server = new DateHeaderServer(null, hang: true);
        // The 60 s limit outlasts the 20 s wait for the request, so the cancellation ends the
        // read, not the limit.
        using var waiting = Clock(server.Address, TimeSpan.FromSeconds(60));
        using var cancel = new CancellationTokenSource();
        var pending = waiting.NowAsync(cancel.Token);
        Assert.True(SpinWait.SpinUntil(() => server.Requests > 0, TimeSpan.FromSeconds(20)));
        cancel.Cancel();
        Assert.Equal(CallStatus.Cancelled, (await pending).Status);
    }
}
