using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.ServerLoad;

/// <summary>
/// Connects N clients to a matchmaker at once on loopback (started from a few threads of their own), checks each gets its own slot in its welcome,
/// that client N+1 is refused and closed, then has every client search and waits for the server to seat
/// them all. Prints the time until all were welcomed, welcome latency percentiles and the server's peak memory.
/// </summary>
internal static class LoadTest
{
    private const string Joined = "connected to matchmaked";
    private const string MatchStarted = "Starting match!";
    private const string Full = "Server full!";
    private const double WelcomeGoalMs = 50;

    public static async Task<int> Run(int clients, int starters, TimeSpan limit)
    {
        using var server = new ServerProcess(["--port", "0", "--max-players", clients.ToString(CultureInfo.InvariantCulture)], Joined, MatchStarted, Full);
        await server.WaitStarted(game: false, TimeSpan.FromSeconds(30));
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.MatchmakerPort);
        Console.WriteLine($"server pid {server.Id}, matchmaker on port {server.MatchmakerPort}, {clients} slots");
        using var cancel = new CancellationTokenSource(limit);
        var failures = new List<string>();

        var sockets = new Socket[clients];
        var slots = new int[clients];
        var latencies = new double[clients];
        var connects = new double[clients];
        var began = new long[clients];
        async Task Client(int i)
        {
            began[i] = Stopwatch.GetTimestamp();
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            sockets[i] = socket;
            await socket.ConnectAsync(endPoint, cancel.Token);
            connects[i] = Stopwatch.GetElapsedTime(began[i]).TotalMilliseconds;
            var body = await Wire.ReadFrame(new NetworkStream(socket, ownsSocket: false), cancel.Token)
                       ?? throw new IOException("closed before the welcome");
            slots[i] = Wire.SlotOfWelcome(body);
            latencies[i] = Stopwatch.GetElapsedTime(began[i]).TotalMilliseconds;
        }

        await WarmUp(cancel.Token);
        var cpuBefore = server.CpuTime;
        var start = Stopwatch.GetTimestamp();
        var tasks = new Task[clients];
        if (starters == 0)
        {
            // Every client queued on the thread pool: a connect's completion then waits in the same queue
            // behind the clients not yet started, so the client's own backlog shows in the latencies.
            for (var i = 0; i < clients; i++)
            {
                var at = i;
                tasks[i] = Task.Run(() => Client(at));
            }
        }
        else
        {
            // A few threads of their own start the connects, so the pool only runs completions and the
            // latencies are the server's (plus one hop on this side).
            var threads = Enumerable.Range(0, starters).Select(s => new Thread(() =>
            {
                for (var i = s; i < clients; i += starters) tasks[i] = Client(i);
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }
        var allStarted = Stopwatch.GetElapsedTime(start);

        try
        {
            await Task.WhenAll(tasks);
        }
        catch (Exception e)
        {
            failures.Add($"not every client was welcomed: {tasks.Count(t => t.IsFaulted)} failed, first: {e.Message}");
        }
        var allWelcomed = Stopwatch.GetElapsedTime(start);
        var serverCpu = server.CpuTime - cpuBefore;
        var peakAfterConnect = server.PeakRssKb;

        var distinct = slots.Where(s => s > 0).Distinct().Count();
        if (distinct != clients || slots.Min() != 1 || slots.Max() != clients)
            failures.Add($"slot ids are not 1..{clients} each once ({distinct} distinct)");

        // One more than the server holds: refused, closed at once, sent nothing.
        var refusedClosed = false;
        using (var extra = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            await extra.ConnectAsync(endPoint, cancel.Token);
            try
            {
                var buffer = new byte[64];
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
                wait.CancelAfter(TimeSpan.FromSeconds(10));
                refusedClosed = await extra.ReceiveAsync(buffer, SocketFlags.None, wait.Token) == 0;
            }
            catch (SocketException)
            {
                refusedClosed = true;
            }
            catch (OperationCanceledException)
            {
                refusedClosed = false;
            }
        }
        if (!refusedClosed) failures.Add($"client {clients + 1} was not closed by the server");
        if (!await server.WaitForCount(Full, 1, TimeSpan.FromSeconds(10))) failures.Add("no \"Server full!\" line");

        // Everyone searches.
        var searchStart = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            if (slots[i] == 0) return;
            await sockets[i].SendAsync(Wire.JoinedSearch(slots[i], $"Load{slots[i]}"), SocketFlags.None, cancel.Token);
        })));
        var seated = await server.WaitForCount(Joined, clients, limit);
        var allSearched = Stopwatch.GetElapsedTime(searchStart);
        if (!seated) failures.Add($"the server handled {server.Count(Joined)} of {clients} searches");
        // Every search that finds the lobby full starts a match and opens the next lobby: searches 5, 9, 13, ...
        var expectedMatches = Math.Max(0, (clients - 1) / 4);
        if (!await server.WaitForCount(MatchStarted, expectedMatches, TimeSpan.FromSeconds(10)) || server.Count(MatchStarted) != expectedMatches)
            failures.Add($"{server.Count(MatchStarted)} match starts, expected {expectedMatches}");

        var peak = server.PeakRssKb;
        foreach (var s in sockets) s?.Dispose();
        var exit = server.Stop(TimeSpan.FromSeconds(20));
        if (exit != 0) failures.Add($"the server exited with {exit?.ToString(CultureInfo.InvariantCulture) ?? "no exit (killed)"} on SIGTERM");

        var sorted = latencies.Where(l => l > 0).Order().ToArray();
        Console.WriteLine($"clients welcomed: {sorted.Length} of {clients}, each with its own slot id: {distinct == clients}");
        Console.WriteLine($"time until all {clients} welcomed: {allWelcomed.TotalMilliseconds:F0} ms (server CPU meanwhile: {serverCpu.TotalMilliseconds:F0} ms); "
                          + (starters == 0 ? $"clients queued on the thread pool in {allStarted.TotalMilliseconds:F0} ms"
                              : $"{starters} threads started the connects within {allStarted.TotalMilliseconds:F0} ms"));
        if (sorted.Length > 0)
        {
            var p99 = Percentile(sorted, 0.99);
            Console.WriteLine($"welcome latency: p50 {Percentile(sorted, 0.50):F1} ms, p99 {p99:F1} ms (goal p99 < {WelcomeGoalMs} ms), max {sorted[^1]:F1} ms");
            if (p99 >= WelcomeGoalMs) failures.Add($"welcome p99 {p99:F1} ms is not below {WelcomeGoalMs} ms");
        }
        var connected = connects.Where(l => l > 0).Order().ToArray();
        if (connected.Length > 0)
            Console.WriteLine($"of which the TCP connect: p50 {Percentile(connected, 0.50):F1} ms, p99 {Percentile(connected, 0.99):F1} ms");
        Console.WriteLine($"client {clients + 1}: refused and closed: {refusedClosed}");
        Console.WriteLine($"joinedSearch handled for all {clients}: {seated} in {allSearched.TotalMilliseconds:F0} ms; match starts: {server.Count(MatchStarted)}");
        Console.WriteLine($"server peak memory (VmHWM): {peak / 1024.0:F1} MiB (after connects: {peakAfterConnect / 1024.0:F1} MiB)");
        Console.WriteLine($"server exit code on SIGTERM: {exit?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        foreach (var f in failures) Console.WriteLine($"FAILED: {f}");
        foreach (var e in server.SomeErrors.Where(e => !e.Contains(Full))) Console.WriteLine($"server error line: {e}");
        Console.WriteLine(failures.Count == 0 ? "load test passed" : "load test failed");
        return failures.Count == 0 ? 0 : 1;
    }

    // One connection to a listener of this process, so the connect and read paths are compiled before the
    // burst and the first clients do not wait on the JIT here.
    internal static async Task WarmUp(CancellationToken cancel)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var accepting = listener.AcceptSocketAsync(cancel);
        await client.ConnectAsync((IPEndPoint)listener.LocalEndpoint, cancel);
        using var accepted = await accepting;
        var welcome = new WelcomeMessage("warm-up", 1).ToFrame();
        await accepted.SendAsync(welcome, SocketFlags.None, cancel);
        var body = await Wire.ReadFrame(new NetworkStream(client, ownsSocket: false), cancel) ?? throw new IOException("the warm-up listener closed");
        _ = Wire.SlotOfWelcome(body);
    }

    internal static double Percentile(double[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
