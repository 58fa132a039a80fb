using System.Globalization;
using Vorlanx.Engine;
using Vorlanx.TestSupport;

namespace Vorlanx.Server.Tests;

/// <summary>The game server's reports to a stand-in for the Agones sidecar's REST endpoints.</summary>
public class AgonesTests : ServerTestBase
{
    /// <summary>A small HTTP/1.1 server on loopback that answers every request with 200 and "{}" (the first
    /// few with 503, as a sidecar still starting) and records what it was sent.</summary>
    private sealed class SidecarStandIn : IDisposable
    {
        private readonly HttpTestServer _server;
        private int _refuse;

        public SidecarStandIn(int refuseFirst)
        {
            _refuse = refuseFirst;
            _server = new HttpTestServer(_ => Interlocked.Decrement(ref _refuse) >= 0
                ? HttpTestAnswer.Reply(503, "Service Unavailable", "", close: false)
                : HttpTestAnswer.Reply(200, "OK", "{}", "Content-Type: application/json\r\n", close: false));
        }

        public int Port => _server.Port;

        public List<(string Method, string Path, string Body)> Requests =>
            [.. _server.Requests.Select(r => (r.Method, r.Target, r.Body))];

        public int Count(string path) => Requests.Count(r => r.Path == path);

        public void Dispose() => _server.Dispose();
    }

    [Fact]
    public void A_game_server_reports_ready_health_its_players_allocated_and_shutdown()
    {
        using var sidecar = new SidecarStandIn(refuseFirst: 1);
        var sdk = AgonesSdk.FromEnvironment(ServerLog, v => v == AgonesSdk.PortVariable ? sidecar.Port.ToString(CultureInfo.InvariantCulture) : null, "127.0.0.1")!;
        sdk.HealthInterval = TimeSpan.FromMilliseconds(20);
        sdk.RetryDelay = TimeSpan.FromMilliseconds(10);
        var server = new ServerWorld(ServerLog, agones: sdk);
        try
        {
            WaitFor(() => sidecar.Count("/health") >= 2, "two health pings");
            var requests = sidecar.Requests;
            // The refused first request is tried again; capacity and Ready come before any ping.
            Assert.Equal(("PUT", "/alpha/player/capacity", "{\"count\":\"4\"}"), requests[0]);
            Assert.Equal(requests[0], requests[1]);
            Assert.Equal(("POST", "/ready", "{}"), requests[2]);
            Assert.True(Log.Contains("Agones SDK request /alpha/player/capacity failed: 503", LogLevel.Error));

            using (var first = server.Join("First"))
            using (server.Join("Second"))
            {
                WaitFor(() => sidecar.Count("/alpha/player/connect") == 2, "both players to be reported");
                first.Dispose();
                server.PumpUntil(() => sidecar.Count("/alpha/player/disconnect") == 1, "the leaver to be reported");
            }
            var players = sidecar.Requests.Where(r => r.Path is "/allocate" or "/alpha/player/connect" or "/alpha/player/disconnect").ToList();
            Assert.Equal([
                ("POST", "/allocate", "{}"),
                ("POST", "/alpha/player/connect", "{\"playerID\":\"1\"}"),
                ("POST", "/alpha/player/connect", "{\"playerID\":\"2\"}"),
                ("POST", "/alpha/player/disconnect", "{\"playerID\":\"1\"}"),
            ], players.Take(4));
        }
        finally
        {
            server.Dispose();
        }
        // Stopping sends Shutdown, after everything else (the pings included).
        Assert.Equal(("POST", "/shutdown", "{}"), sidecar.Requests[^1]);
        Assert.Equal(1, sidecar.Count("/shutdown"));
    }

    [Theory]
    [InlineData(null, false, "")]
    [InlineData("", false, "")]
    [InlineData("9358", true, "")]
    [InlineData("70000", false, "AGONES_SDK_HTTP_PORT is not a port number ('70000')")]
    [InlineData("93\n58", false, @"AGONES_SDK_HTTP_PORT is not a port number ('93\n58')")]
    public void The_sdk_is_used_only_when_the_variable_names_a_port(string? value, bool used, string error)
    {
        using var sdk = AgonesSdk.FromEnvironment(ServerLog, _ => value);
        Assert.Equal(used, sdk is not null);
        if (used) Assert.Equal(new Uri("http://localhost:9358/"), sdk!.BaseAddress);
        Assert.Equal(error != "", Log.Contains(error == "" ? "AGONES" : error, LogLevel.Error));
    }
}
