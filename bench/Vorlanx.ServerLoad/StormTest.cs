/*
 * Measures how a game server recovers when all its players vanish together. Run fills it to its
 * exact capacity, closes the sockets in parallel and keeps connecting until a welcome arrives. The
 * log counts kept by ServerProcess then show when the slots were freed and how many send errors
 * were written. One stopwatch, started just before the closes, gives all the reported times, so
 * they share a starting point. The result is 0 on success and 1 if slots stayed taken or the
 * server did not exit with 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vorlanx.ServerLoad;

/// <summary>
/// Fills a game server with N clients, closes them all at once, and times how long the next client waits
/// for its welcome. Also counts the send-error lines the storm wrote and how long the server took to free
/// every slot.
/// </summary>
internal static class StormTest
{
    private const string Disconnected = "has disconnected";
    private const string SendError = "Error sending data";
    private const string Full = "Server full!";

    public static async Task<int> Run(int clients, TimeSpan limit)
    {
        // The capacity equals the number of clients, so once all are welcomed no slot is free and
        // the next client depends on one being released.
        using var server = new ServerProcess(
            ["--port", "0", "--max-players", "16", "--game-server", "0", "--game-capacity", clients.ToString(CultureInfo.InvariantCulture)],
            Disconnected, SendError, Full);
        await server.WaitStarted(game: true, TimeSpan.FromSeconds(30));
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.GamePort);
        Console.WriteLine($"server pid {server.Id}, game server on port {server.GamePort}, {clients} slots");
        using var cancel = new CancellationTokenSource(limit);
        var failures = new List<string>();

        var sockets = new Socket[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Each task writes only its own index, so the array needs no lock.
            sockets[i] = socket;
            await socket.ConnectAsync(endPoint, cancel.Token);
            // Waiting for the welcome makes sure that each client holds its slot before the storm
            // begins.
            _ = await Wire.ReadFrame(new NetworkStream(socket, ownsSocket: false), cancel.Token)
                ?? throw new IOException("closed before the welcome");
        })));
        Console.WriteLine($"{clients} clients welcomed; closing them all at once");

        var storm = Stopwatch.StartNew();
        Parallel.ForEach(sockets, s => s.Dispose());
        var closed = storm.Elapsed;

        // The next client: retried while the server still counts itself full.
        TimeSpan welcomed;
        var attempts = 0;
        // A null frame means the server closed without a welcome, so the loop tries again at once
        // with a new socket. The shared token bounds the retries by throwing when the limit
        // passes.
        while (true)
        {
            attempts++;
            using var next = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await next.ConnectAsync(endPoint, cancel.Token);
            var body = await Wire.ReadFrame(new NetworkStream(next, ownsSocket: false), cancel.Token);
            if (body is not null)
            {
                // Counted from the start of the closes, so refused attempts are part of the time.
                welcomed = storm.Elapsed;
                break;
            }
        }
        var freed = await server.WaitForCount(Disconnected, clients, limit);
        var allFreed = storm.Elapsed;
        // This failure is recorded and the run goes on, so the timings and the exit code are still
        // reported.
        if (!freed) failures.Add($"only {server.Count(Disconnected)} of {clients} slots were freed");
        // Let late error lines arrive before counting them.
        var errors = -1;
        // Repeats until the count has stood still for 500 ms. Starting from -1 forces at least one
        // wait: with counts of 12, 15 and 15 it waits twice and ends with 15.
        while (errors != server.Count(SendError))
        {
            errors = server.Count(SendError);
            await Task.Delay(500);
        }

        var exit = server.Stop(TimeSpan.FromSeconds(20));
        // Null, meaning no exit within 20 seconds, differs from 0 as well and is reported as
        // killed.
        if (exit != 0) failures.Add($"the server exited with {exit?.ToString(CultureInfo.InvariantCulture) ?? "no exit (killed)"} on SIGTERM");
        Console.WriteLine($"closing {clients} sockets took {closed.TotalMilliseconds:F0} ms");
        Console.WriteLine($"next client welcomed {welcomed.TotalMilliseconds:F0} ms after the closes began ({attempts} attempt(s), {attempts - 1} refused as full)");
        Console.WriteLine($"all {clients} slots freed after {allFreed.TotalMilliseconds:F0} ms");
        Console.WriteLine($"\"{SendError}\" lines: {errors}");
        Console.WriteLine($"server exit code on SIGTERM: {exit?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        foreach (var f in failures) Console.WriteLine($"FAILED: {f}");
        Console.WriteLine(failures.Count == 0 ? "storm test passed" : "storm test failed");
        return failures.Count == 0 ? 0 : 1;
    }
}
