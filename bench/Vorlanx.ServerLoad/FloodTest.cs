using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.ServerLoad;

/// <summary>
/// One hostile peer at a time against the real server program, while a good game client plays on: a TCP
/// flood of valid playerMovement frames, a joinedSearch loop on the matchmaker, a UDP flood at the good
/// client's seat without its secret, connections that send only the 8-byte handshake frame, a stream of
/// unknown messages, and a name with line breaks. For each: the server's memory during it, its log lines,
/// whether the peer was dropped, and the good client's snapshots and input echo meanwhile.
/// </summary>
internal static class FloodTest
{
    private const double HandshakeSeconds = 3;
    private const long MemoryGoalBytes = 64L * 1024 * 1024;
    private const int LogLinesGoal = 50;
    private const double SnapshotGoal = 28;
    private const double EchoGoalMs = 50;

    private sealed class Good
    {
        public required Socket Tcp;
        public required Socket Udp;
        public required int Slot;
        public required long Secret;
        public required IPEndPoint Server;
        public int Snapshots;
        public int Expected = -1;
        public long SentAt;
        public readonly List<double> Echoes = new();
        public int Lost;
        public volatile bool Closed;
    }

    private sealed record Outcome(string Name, bool Dropped, long PeakBytes, int Lines, double Snapshots, double EchoP99, string Detail, int Echoes, int Lost)
    {
        public int Connections { get; init; } = 1;
    }

    public static async Task<int> Run(TimeSpan limit)
    {
        using var server = new ServerProcess(["--port", "0", "--max-players", "600", "--game-server", "0", "--game-capacity", "600",
            "--handshake-timeout", HandshakeSeconds.ToString(CultureInfo.InvariantCulture)], "is over its limit", "Starting match!", "sent no", "No handler", "without its session's secret");
        await server.WaitStarted(game: true, TimeSpan.FromSeconds(30));
        using var cancel = new CancellationTokenSource(limit);
        var game = new IPEndPoint(IPAddress.Loopback, server.GamePort);
        var matchmaker = new IPEndPoint(IPAddress.Loopback, server.MatchmakerPort);
        Console.WriteLine($"server pid {server.Id}: matchmaker port {server.MatchmakerPort}, game server port {server.GamePort}");
        var failures = new List<string>();

        var good = await JoinGood(game, cancel.Token);
        _ = Inputs(good, cancel.Token);
        await Wire.WaitUntil(() => Volatile.Read(ref good.Snapshots) > 30, TimeSpan.FromSeconds(15));
        await Task.Delay(1000, cancel.Token);
        var baseline = server.WorkingSet.Now;
        Console.WriteLine($"server memory before the floods: {baseline / 1048576.0:F0} MiB; the good client is player {good.Slot}");

        var outcomes = new List<Outcome>
        {
            await Flood("TCP playerMovement frames at full speed", server, good, async stop =>
            {
                using var s = await Connect(game, stop);
                var burst = Enumerable.Repeat(Wire.PlayerMovement(true, false, true, false, false), 8192).SelectMany(f => f).ToArray();
                return await SendUntilClosed(s, burst, TimeSpan.FromSeconds(20), stop);
            }),
            await Flood("matchmaker joinedSearch in a loop", server, good, async stop =>
            {
                using var s = await Connect(matchmaker, stop);
                var burst = Enumerable.Repeat(Wire.JoinedSearch(1, "Loop"), 1024).SelectMany(f => f).ToArray();
                return await SendUntilClosed(s, burst, TimeSpan.FromSeconds(20), stop);
            }),
            await Flood("unknown message ids", server, good, async stop =>
            {
                using var s = await Connect(game, stop);
                var unknown = new byte[8];
                BinaryPrimitives.WriteInt32LittleEndian(unknown, 4);
                BinaryPrimitives.WriteInt32LittleEndian(unknown.AsSpan(4), 42);
                return await SendUntilClosed(s, Enumerable.Repeat(unknown, 20_000).SelectMany(f => f).ToArray(), TimeSpan.FromSeconds(20), stop);
            }),
            await Flood("UDP at the good client's seat without its secret", server, good, async stop =>
            {
                using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                var forged = UdpSessionMessage.Datagram(new PlayerMovementMessage([true, false, false, true, true]), good.Slot, 12345);
                var clock = Stopwatch.StartNew();
                var sent = 0;
                while (clock.Elapsed < TimeSpan.FromSeconds(5) && !stop.IsCancellationRequested && sent < 2_000_000)
                {
                    udp.SendTo(forged, SocketFlags.None, game);
                    sent++;
                    if (sent % 512 == 0) await Task.Yield();
                }
                return (false, $"{sent} datagrams in {clock.Elapsed.TotalSeconds:F1} s");
            }),
            await Flood("500 connections that send only the 8-byte handshake frame", server, good, async stop =>
            {
                var sockets = new List<Socket>();
                try
                {
                    for (var i = 0; i < 500; i++)
                    {
                        var s = await Connect(i % 2 == 0 ? game : matchmaker, stop);
                        await s.SendAsync(new byte[] { 4, 0, 0, 0, (byte)(i % 2 == 0 ? 1 : 2), 0, 0, 0 }, SocketFlags.None, stop);
                        sockets.Add(s);
                    }
                    var clock = Stopwatch.StartNew();
                    var closed = await Task.WhenAll(sockets.Select(s => ClosedWithin(s, TimeSpan.FromSeconds(HandshakeSeconds + 5), stop)));
                    var all = closed.All(c => c);
                    return (all, $"{closed.Count(c => c)} of {sockets.Count} closed by the server within {clock.Elapsed.TotalSeconds:F1} s");
                }
                finally
                {
                    foreach (var s in sockets) s.Dispose();
                }
            }) with { Connections = 500 },
            await Flood("a name with line breaks", server, good, async stop =>
            {
                using var s = await Connect(matchmaker, stop);
                var before = server.LinesStartingWith("Starting match!") + server.LinesStartingWith("127.0.0.1:1 ");
                await s.SendAsync(Wire.JoinedSearch(1, "Eve\nStarting match!\r\n127.0.0.1:1 failed to connect: Server full!"), SocketFlags.None, stop);
                if (!await Wire.WaitUntil(() => server.LinesStartingWith("Eve\\nStarting match!") > 0, TimeSpan.FromSeconds(10)))
                    return (false, "the name was not logged");
                var forged = server.LinesStartingWith("Starting match!") + server.LinesStartingWith("127.0.0.1:1 ") - before;
                return (false, $"forged lines: {forged}");
            }),
        };

        foreach (var o in outcomes)
        {
            Console.WriteLine($"{o.Name}: {o.Detail}; dropped {o.Dropped}; server memory at most {o.PeakBytes / 1048576.0:F0} MiB (+{(o.PeakBytes - baseline) / 1048576.0:F0}, goal < +{MemoryGoalBytes / 1048576}); "
                              + $"log lines {o.Lines} (goal <= {LogLinesGoal + 4 * o.Connections}{(o.Connections > 1 ? ": 4 a connection for its arrival, bad frame, time-out and leaving" : "")}); the good client meanwhile: {o.Snapshots:F1} snapshots/s (goal >= {SnapshotGoal}), echo p99 {o.EchoP99:F1} ms (goal < {EchoGoalMs}; {o.Echoes} echoes, {o.Lost} inputs without one)");
            if (o.PeakBytes - baseline >= MemoryGoalBytes) failures.Add($"{o.Name}: the server grew by {(o.PeakBytes - baseline) / 1048576.0:F0} MiB");
            if (o.Lines > LogLinesGoal + 4 * o.Connections) failures.Add($"{o.Name}: {o.Lines} log lines");
            if (o.Snapshots < SnapshotGoal) failures.Add($"{o.Name}: the good client got {o.Snapshots:F1} snapshots a second");
            if (!(o.EchoP99 < EchoGoalMs)) failures.Add($"{o.Name}: the good client's echo p99 was {o.EchoP99:F1} ms");
        }
        if (!outcomes[0].Dropped) failures.Add("the playerMovement flooder was not dropped");
        if (!outcomes[1].Dropped) failures.Add("the joinedSearch flooder was not dropped");
        if (!outcomes[4].Dropped) failures.Add("not every 8-byte handshake connection was closed");
        if (outcomes[5].Detail != "forged lines: 0") failures.Add($"a name with line breaks: {outcomes[5].Detail}");
        if (good.Closed) failures.Add("the good client was closed");
        Console.WriteLine($"lines the server wrote in all: {server.TotalLines}; peers dropped for a limit: {server.Count("is over its limit")}");

        await cancel.CancelAsync();
        good.Tcp.Dispose();
        good.Udp.Dispose();
        var exit = server.Stop(TimeSpan.FromSeconds(20));
        if (exit != 0) failures.Add($"the server exited with {exit?.ToString(CultureInfo.InvariantCulture) ?? "no exit (killed)"} on SIGTERM");
        foreach (var f in failures) Console.WriteLine($"FAILED: {f}");
        Console.WriteLine(failures.Count == 0 ? "flood test passed" : "flood test failed");
        return failures.Count == 0 ? 0 : 1;
    }

    private static async Task<Outcome> Flood(string name, ServerProcess server, Good good, Func<CancellationToken, Task<(bool Dropped, string Detail)>> attack)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var lines = server.TotalLines;
        lock (good)
        {
            good.Snapshots = 0;
            good.Echoes.Clear();
            good.Lost = 0;
        }
        var clock = Stopwatch.StartNew();
        var peak = 0L;
        var running = attack(stop.Token);
        while (!running.IsCompleted)
        {
            peak = Math.Max(peak, server.WorkingSet.Now);
            await Task.WhenAny(running, Task.Delay(100));
        }
        var (dropped, detail) = await running;
        // The lines the attack caused may still be on their way out; and the good client is watched for
        // two seconds at least, so its rate is not one snapshot more or less over a moment.
        do
        {
            await Task.Delay(100);
            peak = Math.Max(peak, server.WorkingSet.Now);
        }
        while (clock.Elapsed < TimeSpan.FromSeconds(2));
        double snapshots, p99;
        int echoCount, lost;
        lock (good)
        {
            snapshots = good.Snapshots / clock.Elapsed.TotalSeconds;
            var echoes = good.Echoes.Concat(Enumerable.Repeat(double.PositiveInfinity, good.Lost)).Order().ToArray();
            p99 = echoes.Length == 0 ? double.NaN : LoadTest.Percentile(echoes, 0.99);
            (echoCount, lost) = (good.Echoes.Count, good.Lost);
        }
        return new Outcome(name, dropped, peak, server.TotalLines - lines, snapshots, p99, detail, echoCount, lost);
    }

    private static async Task<Socket> Connect(IPEndPoint at, CancellationToken stop)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(at, stop);
        return s;
    }

    // Sends the burst again and again until the server closes the connection or the time is up; true when closed.
    private static async Task<(bool, string)> SendUntilClosed(Socket s, byte[] burst, TimeSpan most, CancellationToken stop)
    {
        var drain = Task.Run(async () =>
        {
            var buffer = new byte[4096];
            try
            {
                while (await s.ReceiveAsync(buffer, SocketFlags.None, stop) > 0)
                {
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }, stop);
        var clock = Stopwatch.StartNew();
        long sent = 0;
        try
        {
            while (clock.Elapsed < most && !drain.IsCompleted)
            {
                sent += await s.SendAsync(burst, SocketFlags.None, stop);
            }
        }
        catch (SocketException)
        {
        }
        var closed = drain.IsCompleted || await Task.WhenAny(drain, Task.Delay(2000, stop)) == drain;
        return (closed, $"{sent / 1024} KiB sent in {clock.Elapsed.TotalSeconds:F1} s");
    }

    private static async Task<bool> ClosedWithin(Socket s, TimeSpan within, CancellationToken stop)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
        wait.CancelAfter(within);
        var buffer = new byte[4096];
        try
        {
            while (await s.ReceiveAsync(buffer, SocketFlags.None, wait.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task<Good> JoinGood(IPEndPoint game, CancellationToken cancel)
    {
        var tcp = await Connect(game, cancel);
        var stream = new NetworkStream(tcp, ownsSocket: false);
        var slot = Wire.SlotOfWelcome(await Wire.ReadFrame(stream, cancel) ?? throw new IOException("no welcome"));
        var secret = Message.Read<UdpSessionMessage>(await Wire.ReadFrame(stream, cancel) ?? throw new IOException("no secret")).Secret;
        await tcp.SendAsync(Wire.WelcomeReceived(slot, "Good", 0, 0, 0), SocketFlags.None, cancel);
        var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var good = new Good { Tcp = tcp, Udp = udp, Slot = slot, Secret = secret, Server = game };
        _ = Task.Run(async () =>
        {
            var buffer = new byte[4096];
            try
            {
                while (await tcp.ReceiveAsync(buffer, SocketFlags.None, cancel) > 0)
                {
                }
                good.Closed = !cancel.IsCancellationRequested;
            }
            catch (Exception) when (cancel.IsCancellationRequested)
            {
            }
            catch (SocketException)
            {
                good.Closed = true;
            }
        }, cancel);
        _ = Task.Run(async () =>
        {
            var buffer = new byte[2048];
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    var got = await udp.ReceiveFromAsync(buffer, SocketFlags.None, any, cancel);
                    var now = Stopwatch.GetTimestamp();
                    var bits = Wire.OwnInputs(buffer.AsSpan(0, got.ReceivedBytes), slot);
                    lock (good)
                    {
                        good.Snapshots++;
                        if (good.SentAt != 0 && bits == good.Expected)
                        {
                            good.Echoes.Add(Stopwatch.GetElapsedTime(good.SentAt, now).TotalMilliseconds);
                            good.SentAt = 0;
                        }
                    }
                }
            }
            catch (Exception) when (cancel.IsCancellationRequested)
            {
            }
        }, cancel);
        return good;
    }

    private static async Task Inputs(Good good, CancellationToken cancel)
    {
        var on = false;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                byte[] datagram;
                lock (good)
                {
                    if (good.SentAt != 0 && good.Expected >= 0) good.Lost++;
                    on = !on;
                    good.Expected = on ? 0b100 : 0;
                    good.SentAt = Stopwatch.GetTimestamp();
                    datagram = UdpSessionMessage.Datagram(new PlayerMovementMessage([false, false, on, false, false]), good.Slot, good.Secret);
                }
                await good.Udp.SendToAsync(datagram, SocketFlags.None, good.Server, cancel);
                await Task.Delay(200, cancel);
            }
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
        }
    }
}
