using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorlanx.Engine;

namespace Vorlanx.Server.Tests;

/// <summary>The game server's reports to a stand-in for the Agones sidecar's REST endpoints.</summary>
public class AgonesTests : ServerTestBase
{
    /// <summary>A small HTTP/1.1 server on loopback that answers every request with 200 and "{}" (the first
    /// few with 503, as a sidecar still starting) and records what it was sent.</summary>
    private sealed class SidecarStandIn : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<(string Method, string Path, string Body)> _requests = new();
        private readonly CancellationTokenSource _stop = new();
        private int _refuse;

        public SidecarStandIn(int refuseFirst)
        {
            _refuse = refuseFirst;
            _listener.Start();
            _ = Accept();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public List<(string Method, string Path, string Body)> Requests
        {
            get { lock (_requests) return [.. _requests]; }
        }

        public int Count(string path) => Requests.Count(r => r.Path == path);

        private async Task Accept()
        {
            try
            {
                while (!_stop.IsCancellationRequested) _ = Serve(await _listener.AcceptTcpClientAsync(_stop.Token));
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
        }

        private async Task Serve(TcpClient client)
        {
            using var _ = client;
            var stream = client.GetStream();
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var start = await ReadLine(stream);
                    if (start is null) return;
                    var length = 0;
                    for (var header = await ReadLine(stream); !string.IsNullOrEmpty(header); header = await ReadLine(stream))
                    {
                        if (header.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                            length = int.Parse(header["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
                    }
                    var body = new byte[length];
                    await stream.ReadExactlyAsync(body, _stop.Token);
                    var parts = start.Split(' ');
                    lock (_requests) _requests.Add((parts[0], parts[1], Encoding.UTF8.GetString(body)));
                    var refuse = Interlocked.Decrement(ref _refuse) >= 0;
                    var reply = refuse
                        ? "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\n\r\n"
                        : "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n{}";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or EndOfStreamException)
            {
            }
        }

        private async Task<string?> ReadLine(NetworkStream stream)
        {
            var line = new StringBuilder();
            var one = new byte[1];
            while (true)
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
                if (one[0] == '\n') return line.ToString().TrimEnd('\r');
                line.Append((char)one[0]);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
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
