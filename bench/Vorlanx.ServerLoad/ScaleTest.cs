/*
 * Puts load on real server child processes and turns what it sees into printed figures and an exit
 * code. Run starts the processes, connects the clients, lets them Enter, starts DriveInputs,
 * samples the window, then cancels, reports and stops the servers. With a fleet, Search and Found
 * lead each client through the matchmaker before the same Connect and Enter path. DriveInputs and
 * ReadSnapshots work together through the Client under its lock: one notes the expected bits and
 * the send time, the other matches them. Missed goals are collected so the run still reaches its
 * report, while a start-up timeout throws.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.ServerLoad;

/// <summary>
/// Players in rooms on several game-server processes, all on loopback. Every client connects at once (the
/// welcome is timed), enters the game, binds its UDP with the session secret and then changes its inputs
/// five times a second. Measured over a window: each client's snapshots per second, the time from an
/// input's datagram to the first snapshot that shows it applied, the servers' processor time per 1000
/// players and their memory. Each figure with a goal is printed with it; a miss exits 1.
/// </summary>
internal static class ScaleTest
{
    /// <summary>
    /// A lower bound that the slowest client must reach, while the two latency goals below are
    /// strict upper bounds on the 99th percentile.
    /// </summary>
    private const double SnapshotGoal = 28;
    private const double EchoGoalMs = 50;
    private const double WelcomeGoalMs = 50;
    private static readonly TimeSpan InputPeriod = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// One simulated player. The snapshot reader, the input driver and Run touch it at the same
    /// time, so the echo state and counters are changed under a lock on the object itself.
    /// </summary>
    private sealed class Client
    {
        public required int Index;
        /// <summary>
        /// Where the client connects next: with a fleet it is the matchmaker until Found replaces
        /// it with the match's game server.
        /// </summary>
        public required IPEndPoint Server { get; set; }
        public Socket? Search;
        public long Token;
        public Socket? Tcp;
        public Socket? Udp;
        /// <summary>
        /// Zero until a welcome has been read; later steps take a slot above zero to mean a
        /// connected client and skip the others.
        /// </summary>
        public int Slot;
        public long Secret;
        public double WelcomeMs;
        public int Snapshots;
        // The input bits last sent and when; zero time once the echo has come.
        public int Expected = -1;
        public long SentAt;
        public bool Bits;
        public int Lost;
        public readonly List<double> Echoes = new();
        /// <summary>
        /// Volatile because DrainTcp sets it and Run reads it without the lock.
        /// </summary>
        public volatile bool Closed;
    }

    public static async Task<int> Run(int clients, int servers, int roomSize, int seconds, bool fleet, TimeSpan limit)
    {
        Console.WriteLine($"{clients} clients in rooms of {roomSize} on {servers} game-server processes, measured for {seconds} s"
                          + (fleet ? "; they search on the matchmaker, which starts the game servers and places each match on the least loaded" : ""));
        // Rounded up so the capacities together hold every client: 1000 clients on 3 servers give
        // (1000 + 2) / 3 = 334 each.
        var perServer = (clients + servers - 1) / servers;
        var processes = new List<ServerProcess>();
        var failures = new List<string>();
        // The limit counts from here, so it covers server start-up too, and its token reaches the
        // connects, the sends and the waits of the window.
        using var cancel = new CancellationTokenSource(limit);
        var text = (int v) => v.ToString(CultureInfo.InvariantCulture);
        try
        {
            ServerProcess? matchmaker = null;
            var measured = new List<Func<(TimeSpan Cpu, long Memory)>>();
            if (fleet)
            {
                // One more client than the players makes the last lobby start its match.
                matchmaker = new ServerProcess(["--port", "0", "--max-players", text(clients + 16), "--game-servers", text(servers),
                    "--game-capacity", text(perServer), "--room-size", text(roomSize)], "joined the fleet");
                processes.Add(matchmaker);
                await matchmaker.WaitStarted(game: false, TimeSpan.FromSeconds(30));
                // The text must equal the one given to the constructor, because ServerProcess
                // counts only the lines that contain a watched text.
                if (!await matchmaker.WaitForCount("joined the fleet", servers, TimeSpan.FromSeconds(60))) throw new TimeoutException("the game servers did not join the fleet");
                var pids = matchmaker.FleetProcesses;
                Console.WriteLine($"matchmaker pid {matchmaker.Id} port {matchmaker.MatchmakerPort}; game servers: pids {string.Join(", ", pids)}");
                measured.Add(() => (matchmaker.ProcessorTime, matchmaker.WorkingSet.Now));
                foreach (var pid in pids)
                {
                    var child = System.Diagnostics.Process.GetProcessById(pid);
                    // Process caches its figures, so Refresh must come before each read. An exited
                    // child reports zero instead of throwing.
                    measured.Add(() =>
                    {
                        child.Refresh();
                        return child.HasExited ? (TimeSpan.Zero, 0) : (child.TotalProcessorTime, child.WorkingSet64);
                    });
                }
            }
            else
            {
                for (var s = 0; s < servers; s++)
                {
                    processes.Add(new ServerProcess(["--port", "0", "--max-players", "16", "--game-server", "0",
                        "--game-capacity", text(perServer), "--room-size", text(roomSize)]));
                }
                // Waiting begins only after all the processes have been launched, so they start up
                // side by side.
                foreach (var p in processes) await p.WaitStarted(game: true, TimeSpan.FromSeconds(30));
                Console.WriteLine($"game servers: {string.Join(", ", processes.Select(p => $"pid {p.Id} port {p.GamePort}"))}");
                foreach (var p in processes) measured.Add(() => (p.ProcessorTime, p.WorkingSet.Now));
            }
            // Taken before any client connects, as the baseline for the memory figures.
            var memoryIdle = measured.Sum(m => m().Memory);

            // Without a fleet the clients go round the servers in turn, which never exceeds
            // perServer: 10 clients on 3 servers put 4, 3 and 3 on them, and perServer is 4.
            var all = Enumerable.Range(0, clients).Select(i => new Client
            {
                Index = i,
                Server = fleet ? new IPEndPoint(IPAddress.Loopback, matchmaker!.MatchmakerPort) : new IPEndPoint(IPAddress.Loopback, processes[i % servers].GamePort),
            }).ToArray();

            // 1. Everyone connects at once (to the matchmaker with a fleet, else to the game servers); the
            // welcome is timed from the connect's start.
            await LoadTest.WarmUp(cancel.Token);
            var connecting = new Task[clients];
            const int starters = 4;
            // Four threads share the starting work. Thread s takes clients s, s + 4, s + 8 and so
            // on, so each array entry is written by one thread only.
            var threads = Enumerable.Range(0, starters).Select(s => new Thread(() =>
            {
                for (var i = s; i < clients; i += starters) connecting[i] = fleet ? Search(all[i], cancel.Token) : Connect(all[i], cancel.Token);
            })).ToArray();
            var burst = Stopwatch.StartNew();
            foreach (var t in threads) t.Start();
            // The joins guarantee that every entry of connecting holds a task before WhenAll reads
            // them; a null entry would make it throw.
            foreach (var t in threads) t.Join();
            try
            {
                await Task.WhenAll(connecting);
            }
            catch (Exception e)
            {
                // A failed connect does not end the run; it is recorded, and the clients that have
                // a slot go on.
                failures.Add($"not every client was welcomed: {connecting.Count(t => t.IsFaulted)} failed, first: {e.Message}");
            }
            var allWelcomed = burst.Elapsed;
            if (fleet)
            {
                // 1b. Everyone searches (and one more), and goes where its matchFound says.
                using var extra = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    foreach (var c in all.Where(c => c.Slot > 0))
                        await c.Search!.SendAsync(Wire.JoinedSearch(c.Slot, $"Load{c.Index}"), SocketFlags.None, cancel.Token);
                    // The extra client must connect before Found runs, since all[0].Server still
                    // names the matchmaker only until then.
                    await extra.ConnectAsync(all[0].Server, cancel.Token);
                    var slot = Wire.SlotOfWelcome(await Wire.ReadFrame(new NetworkStream(extra, false), cancel.Token) ?? throw new IOException("no welcome"));
                    await extra.SendAsync(Wire.JoinedSearch(slot, "Last"), SocketFlags.None, cancel.Token);
                    await Task.WhenAll(all.Where(c => c.Slot > 0).Select(c => Found(c, cancel.Token)));
                }
                catch (Exception e)
                {
                    failures.Add($"not every client found its match: {e.Message}");
                }
            }

            // 2. Enter the game, bind UDP, and keep reading both.
            foreach (var c in all.Where(c => c.Slot > 0)) await Enter(c, cancel.Token);
            // A client without a slot counts as done, otherwise one failed connect would hold this
            // wait for the full 60 seconds.
            var entered = await Wire.WaitUntil(() => all.All(c => c.Slot == 0 || Volatile.Read(ref c.Snapshots) > 0), TimeSpan.FromSeconds(60));
            if (!entered) failures.Add($"{all.Count(c => c.Slot > 0 && Volatile.Read(ref c.Snapshots) == 0)} clients got no snapshot");
            var inputs = Task.Run(() => DriveInputs(all, cancel.Token));

            // 3. The window.
            await Task.Delay(TimeSpan.FromSeconds(2), cancel.Token);
            // Drops what was counted during entry and the two settling seconds. SentAt stays, so
            // an input still waiting for its echo is settled inside the window.
            foreach (var c in all)
            {
                lock (c)
                {
                    c.Snapshots = 0;
                    c.Echoes.Clear();
                    c.Lost = 0;
                }
            }
            var cpuBefore = measured.Select(m => m().Cpu).ToArray();
            var window = Stopwatch.StartNew();
            var peakDuring = 0L;
            while (window.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                await Task.Delay(250, cancel.Token);
                // Sums all processes at one moment and keeps the largest sum, so the figure is a
                // shared peak seen at 250 ms steps, not a total of separate peaks.
                peakDuring = Math.Max(peakDuring, measured.Sum(m => m().Memory));
            }
            // The loop can overrun the requested seconds by a delay step, so rates divide by the
            // real time: 300 snapshots in 10.2 s are 29.4 a second.
            var elapsed = window.Elapsed.TotalSeconds;
            var cpu = measured.Select((m, i) => (m().Cpu - cpuBefore[i]).TotalSeconds).ToArray();
            // Sorted ascending, so rates[0] is the slowest client; one that was welcomed but got
            // nothing in the window counts as 0.
            var rates = all.Where(c => c.Slot > 0).Select(c => { lock (c) return c.Snapshots / elapsed; }).Order().ToArray();
            var echoes = all.SelectMany(c => { lock (c) return c.Echoes.ToArray(); }).Order().ToArray();
            var lost = all.Sum(c => { lock (c) return c.Lost; });
            // DriveInputs loops until the token is cancelled, so awaiting it first would hang
            // until the limit. Cancelling also tells DrainTcp that a later close is not the
            // server's doing.
            await cancel.CancelAsync();
            await inputs;
            var memoryEnd = measured.Select(m => m().Memory).ToArray();

            // 4. The figures.
            var welcomes = all.Where(c => c.WelcomeMs > 0).Select(c => c.WelcomeMs).Order().ToArray();
            var players = rates.Length;
            Console.WriteLine($"clients welcomed: {welcomes.Length} of {clients}, all within {allWelcomed.TotalMilliseconds:F0} ms");
            if (welcomes.Length > 0)
            {
                var p99 = LoadTest.Percentile(welcomes, 0.99);
                Console.WriteLine($"welcome latency for {clients} at once{(fleet ? " (matchmaker)" : "")}: p50 {LoadTest.Percentile(welcomes, 0.5):F1} ms, p99 {p99:F1} ms (goal p99 < {WelcomeGoalMs} ms), max {welcomes[^1]:F1} ms");
                if (p99 >= WelcomeGoalMs) failures.Add($"welcome p99 {p99:F1} ms is not below {WelcomeGoalMs} ms");
            }
            if (rates.Length > 0)
            {
                Console.WriteLine($"snapshots per second per client: min {rates[0]:F1}, p1 {LoadTest.Percentile(rates, 0.01):F1}, median {LoadTest.Percentile(rates, 0.5):F1} of 30 (goal: every client >= {SnapshotGoal})");
                if (rates[0] < SnapshotGoal) failures.Add($"{rates.Count(r => r < SnapshotGoal)} clients got fewer than {SnapshotGoal} snapshots a second (lowest {rates[0]:F1})");
            }
            if (echoes.Length > 0)
            {
                // An input whose echo never came counts as slower than any that did.
                var withLost = echoes.Concat(Enumerable.Repeat(double.PositiveInfinity, lost)).ToArray();
                // The infinities go at the end, so the array stays sorted. With 980 echoes and 20
                // lost inputs the 99th percentile lands among them and the goal is missed.
                var p99 = LoadTest.Percentile(withLost, 0.99);
                Console.WriteLine($"input to echo: {echoes.Length} echoes, {lost} inputs without one; p50 {LoadTest.Percentile(withLost, 0.5):F1} ms, p99 {p99:F1} ms (goal p99 < {EchoGoalMs} ms), max seen {echoes[^1]:F1} ms");
                // Written as a negation so that a NaN fails as well; p99 >= EchoGoalMs would let
                // it pass.
                if (!(p99 < EchoGoalMs)) failures.Add($"input-to-echo p99 {p99:F1} ms is not below {EchoGoalMs} ms");
            }
            else
            {
                failures.Add("no input was echoed");
            }
            // Processor seconds per second of window: 12 s used in 10 s are 1.2 cores, which for
            // 600 players makes 2 cores per 1000.
            var cores = cpu.Sum() / elapsed;
            Console.WriteLine($"server processor time: {cores:F2} cores for {players} players, {cores / players * 1000:F2} cores ({cores / players * 1000 * 1000:F0} ms per second) per 1000 players; per process {string.Join(", ", cpu.Select(c => (c / elapsed).ToString("F2", CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"server memory (working sets, all {measured.Count} processes): idle {memoryIdle / 1048576.0:F0} MiB, highest during the window {peakDuring / 1048576.0:F0} MiB, per process at the end {string.Join(", ", memoryEnd.Select(m => $"{m / 1048576.0:F0} MiB"))}");
            var closed = all.Count(c => c.Closed);
            if (closed > 0) failures.Add($"{closed} clients were closed by a server");
            // Error lines up to here; the resets of the clients closing below are expected.
            var errors = processes.Select(p => (p.Id, Lines: p.SomeErrors.ToList())).ToList();

            foreach (var c in all)
            {
                c.Tcp?.Dispose();
                c.Udp?.Dispose();
                c.Search?.Dispose();
            }
            foreach (var p in processes)
            {
                // Null means the server did not stop in time. It differs from 0, so it is reported
                // as a failure, and the Dispose below does the killing.
                var exit = p.Stop(TimeSpan.FromSeconds(20));
                if (exit != 0) failures.Add($"server {p.Id} exited with {exit?.ToString(CultureInfo.InvariantCulture) ?? "no exit (killed)"} on SIGTERM");
            }
            foreach (var (id, lines) in errors)
                foreach (var e in lines) Console.WriteLine($"server {id} error line: {e}");
        }
        finally
        {
            // Runs after an exception too, and kills the whole process tree of a server that is
            // still alive, so fleet children started by the matchmaker go with it.
            foreach (var p in processes) p.Dispose();
        }
        foreach (var f in failures) Console.WriteLine($"FAILED: {f}");
        Console.WriteLine(failures.Count == 0 ? "scale test passed" : "scale test failed");
        return failures.Count == 0 ? 0 : 1;
    }

    private static async Task Connect(Client c, CancellationToken cancel)
    {
        var began = Stopwatch.GetTimestamp();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Stored before connecting, so the clean-up in Run can dispose the socket even when the
        // connect or a read fails.
        c.Tcp = socket;
        await socket.ConnectAsync(c.Server, cancel);
        var stream = new NetworkStream(socket, ownsSocket: false);
        var welcome = await Wire.ReadFrame(stream, cancel) ?? throw new IOException("closed before the welcome");
        // Stopped between the two frames, so the wait for the session secret is not part of the
        // welcome time.
        c.WelcomeMs = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        c.Slot = Wire.SlotOfWelcome(welcome);
        var session = await Wire.ReadFrame(stream, cancel) ?? throw new IOException("closed before the session secret");
        c.Secret = Message.Read<UdpSessionMessage>(session).Secret;
    }

    // The matchmaker's welcome, timed like the game server's.
    private static async Task Search(Client c, CancellationToken cancel)
    {
        var began = Stopwatch.GetTimestamp();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        c.Search = socket;
        await socket.ConnectAsync(c.Server, cancel);
        var welcome = await Wire.ReadFrame(new NetworkStream(socket, ownsSocket: false), cancel) ?? throw new IOException("closed before the welcome");
        c.WelcomeMs = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        // This is the matchmaker's slot, used for the search request; Connect later overwrites it
        // with the game server's.
        c.Slot = Wire.SlotOfWelcome(welcome);
    }

    // Waits for matchFound, then connects to that game server with the token.
    private static async Task Found(Client c, CancellationToken cancel)
    {
        var stream = new NetworkStream(c.Search!, ownsSocket: false);
        MatchFoundMessage found;
        while (true)
        {
            var body = await Wire.ReadFrame(stream, cancel) ?? throw new IOException("the matchmaker closed");
            // A frame body starts with its packet id as a little-endian 32-bit integer; other
            // packets that arrive before the match are skipped.
            if (BinaryPrimitives.ReadInt32LittleEndian(body) != (int)ServerPackets.matchFound) continue;
            found = Message.Read<MatchFoundMessage>(body);
            break;
        }
        c.Server = new IPEndPoint(IPAddress.Parse(found.Host), found.Port);
        c.Token = found.Token;
        // Connect overwrites WelcomeMs, so the matchmaker's time is kept aside and put back; the
        // report shows that one for a fleet.
        var welcomeMs = c.WelcomeMs;
        await Connect(c, cancel);
        c.WelcomeMs = welcomeMs;
        await c.Tcp!.SendAsync(new JoinMatchMessage(found.Token).ToFrame(), SocketFlags.None, cancel);
    }

    private static async Task Enter(Client c, CancellationToken cancel)
    {
        await c.Tcp!.SendAsync(Wire.WelcomeReceived(c.Slot, $"Load{c.Index}", 0, 0, 0), SocketFlags.None, cancel);
        c.Udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The bind must come before ReadSnapshots starts,
        // as receiving needs a bound socket.
        c.Udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = DrainTcp(c, cancel);
        _ = ReadSnapshots(c, cancel);
        // The binding datagram; it carries no input. Sent again until snapshots come, datagrams may be lost.
        _ = Task.Run(async () =>
        {
            var bind = UdpSessionMessage.Datagram(new PlayerMovementMessage([]), c.Slot, c.Secret);
            // At most 50 tries 200 ms apart, so about 10 seconds, ending early at the first
            // snapshot.
            for (var i = 0; i < 50 && Volatile.Read(ref c.Snapshots) == 0 && !cancel.IsCancellationRequested; i++)
            {
                await c.Udp.SendToAsync(bind, SocketFlags.None, c.Server, cancel);
                await Task.Delay(200, cancel);
            }
        }, cancel);
    }

    private static async Task DrainTcp(Client c, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        try
        {
            // The content is thrown away; reading keeps the receive buffer from filling up. Zero
            // bytes mean the server closed its side.
            while (await c.Tcp!.ReceiveAsync(buffer, SocketFlags.None, cancel) > 0)
            {
            }
            if (!cancel.IsCancellationRequested) c.Closed = true;
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
        }
        catch (SocketException)
        {
            c.Closed = true;
        }
    }

    private static async Task ReadSnapshots(Client c, CancellationToken cancel)
    {
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var got = await c.Udp!.ReceiveFromAsync(buffer, SocketFlags.None, any, cancel);
                // Taken before parsing and before waiting for the lock, so neither adds to the
                // echo time.
                var now = Stopwatch.GetTimestamp();
                var bits = Wire.OwnInputs(buffer.AsSpan(0, got.ReceivedBytes), c.Slot);
                lock (c)
                {
                    c.Snapshots++;
                    // Each input flips the bit, so a snapshot still showing the previous input
                    // does not match. Clearing SentAt makes only the first match count.
                    if (c.SentAt != 0 && bits == c.Expected)
                    {
                        c.Echoes.Add(Stopwatch.GetElapsedTime(c.SentAt, now).TotalMilliseconds);
                        c.SentAt = 0;
                    }
                }
            }
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
        }
        catch (SocketException)
        {
        }
    }

    // Every client turns right, then stops, then turns again, each change one datagram, five times a second;
    // the clients are spread over the period so the sends come evenly.
    private static async Task DriveInputs(Client[] all, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        // First send times are spread over one period: with 1000 clients, client 500 starts at 100
        // ms.
        var next = all.Select(c => TimeSpan.FromTicks(InputPeriod.Ticks * c.Index / all.Length)).ToArray();
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var now = clock.Elapsed;
                for (var i = 0; i < all.Length; i++)
                {
                    var c = all[i];
                    if (c.Udp is null || next[i] > now) continue;
                    // Advances from the due time and not from now, so a late pass does not shift
                    // the client's rhythm.
                    next[i] += InputPeriod;
                    byte[] datagram;
                    lock (c)
                    {
                        // A send time still set means no echo came before the next input, so an
                        // echo slower than about one period counts as lost.
                        if (c.SentAt != 0) c.Lost++;
                        c.Bits = !c.Bits;
                        // Bit 2 matches the third flag of the movement message below; the two must
                        // change together or no echo is recognised.
                        c.Expected = c.Bits ? 0b100 : 0;
                        c.SentAt = Stopwatch.GetTimestamp();
                        datagram = UdpSessionMessage.Datagram(new PlayerMovementMessage([false, false, c.Bits, false, false]), c.Slot, c.Secret);
                    }
                    // Sent after the expected bits and time are stored, so even the quickest echo
                    // finds them, and outside the lock so the reader is not held up by the send.
                    c.Udp.SendTo(datagram, SocketFlags.None, c.Server);
                }
                await Task.Delay(2, cancel);
            }
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
        }
    }
}
