using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.ServerLoad;

/// <summary>
/// Seeded random and mutated byte streams and datagrams against a running game server and matchmaker,
/// while a well-behaved client of each stays connected. Checks the process survives, the server ends
/// only connections it logs a reason for, and the good clients are still served afterwards.
/// </summary>
internal static class RobustnessTest
{
    private const string OverCap = "is over the limit of";
    private const string Corrupt = "sent a corrupt message";
    private const string Backlog = "bytes are waiting";
    private const string OverLimit = "is over its limit";
    private const string Disconnected = "has disconnected";
    private const string UdpError = "Error receiving UDP data";
    private const string SteadyJoined = "Steady connected to matchmaked";
    private const string Full = "Server full!";
    /// <summary>
    /// Number of stream workers, and so the most flood streams open at once. With the steady client
    /// that makes 49, below the game capacity of 64 passed to the server.
    /// </summary>
    private const int Parallel = 48;

    /// <summary>
    /// What the reader tasks have seen for one joined player. They write while Run reads, so the
    /// counters go through Interlocked and each collection is locked on itself.
    /// </summary>
    private sealed class GoodClient
    {
        public required Socket Tcp;
        public required int Slot;
        public readonly int[] TcpMessages = new int[16];
        public int TcpTotal;
        public int Positions;
        /// <summary>
        /// Set when the connection ends without the test having been cancelled; volatile because
        /// Run reads it from another thread.
        /// </summary>
        public volatile bool Closed;
        /// <summary>
        /// Value holds the slot of the player who left, not that of this client.
        /// </summary>
        public readonly List<(int Id, int Value)> Disconnects = new();
        public readonly HashSet<int> PositionIds = new();
    }

    public static async Task<int> Run(int streams, int datagrams, int seed, TimeSpan limit)
    {
        using var server = new ServerProcess(
            ["--port", "0", "--max-players", "512", "--game-server", "0", "--game-capacity", "64", "--game-mode", "1", "--classic-udp"],
            OverCap, Corrupt, Backlog, OverLimit, Disconnected, UdpError, SteadyJoined, Full);
        await server.WaitStarted(game: true, TimeSpan.FromSeconds(30));
        Console.WriteLine($"server pid {server.Id}: matchmaker port {server.MatchmakerPort}, game server port {server.GamePort}, seed {seed}");
        using var cancel = new CancellationTokenSource(limit);
        var game = new IPEndPoint(IPAddress.Loopback, server.GamePort);
        var matchmaker = new IPEndPoint(IPAddress.Loopback, server.MatchmakerPort);
        var failures = new List<string>();

        // The well-behaved clients, connected throughout.
        var good = await JoinGame(game, "Steady", cancel.Token);
        using var goodUdp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        goodUdp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = ReadTcp(good, cancel.Token);
        _ = ReadUdp(good, goodUdp, cancel.Token);
        var bind = UdpFrame(good.Slot, Wire.PlayerMovement(false, false, false, false, false));
        for (var i = 0; i < 3; i++) await goodUdp.SendToAsync(bind, SocketFlags.None, game, cancel.Token);
        using var goodMatch = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await goodMatch.ConnectAsync(matchmaker, cancel.Token);
        var mmSlot = Wire.SlotOfWelcome(await Wire.ReadFrame(new NetworkStream(goodMatch, false), cancel.Token) ?? throw new IOException("no matchmaker welcome"));
        // Its handshake: a connection that never searches is closed after the handshake time.
        await goodMatch.SendAsync(Wire.JoinedSearch(mmSlot, "Steady"), SocketFlags.None, cancel.Token);
        if (!await server.WaitForCount(SteadyJoined, 1, TimeSpan.FromSeconds(15))) failures.Add("the good matchmaker client's first search was not handled");
        var mmClosed = false;
        _ = Task.Run(async () =>
        {
            var buffer = new byte[1024];
            try
            {
                while (await goodMatch.ReceiveAsync(buffer, SocketFlags.None, cancel.Token) > 0) { }
                mmClosed = !cancel.IsCancellationRequested;
            }
            catch (Exception) when (cancel.IsCancellationRequested) { }
            catch (Exception) { mmClosed = true; }
        });
        var steadyInputs = Task.Run(async () =>
        {
            var turn = UdpFrame(good.Slot, Wire.PlayerMovement(false, false, true, false, false));
            while (!cancel.IsCancellationRequested)
            {
                await goodUdp.SendToAsync(turn, SocketFlags.None, game, CancellationToken.None);
                await Task.Delay(100, CancellationToken.None);
            }
        });
        if (!await Wire.WaitUntil(() => good.Positions > 0, TimeSpan.FromSeconds(15)))
            failures.Add("the good client got no position before the flood");

        // The flood.
        var clock = Stopwatch.StartNew();
        var endedByServer = 0;
        var closedByUs = 0;
        var refused = 0;
        long bytesSent = 0;
        var next = -1;
        var workers = Enumerable.Range(0, Parallel).Select(_ => Task.Run(async () =>
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= streams || cancel.IsCancellationRequested) return;
                var rng = new Random(seed + i);
                var target = i % 2 == 0 ? game : matchmaker;
                var stream = MakeStream(rng);
                Interlocked.Add(ref bytesSent, stream.Length);
                switch (await SendStream(target, stream, rng, cancel.Token))
                {
                    case StreamEnd.ByServer: Interlocked.Increment(ref endedByServer); break;
                    case StreamEnd.Refused: Interlocked.Increment(ref refused); break;
                    default: Interlocked.Increment(ref closedByUs); break;
                }
            }
        })).ToList();
        var sentDatagrams = 0;
        workers.Add(Task.Run(async () =>
        {
            var rng = new Random(seed ^ 0x5EED);
            var senders = Enumerable.Range(0, 4).Select(_ =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                return s;
            }).ToArray();
            for (var i = 0; i < datagrams && !cancel.IsCancellationRequested; i++)
            {
                await senders[i % senders.Length].SendToAsync(MakeDatagram(rng, good.Slot), SocketFlags.None, game, cancel.Token);
                sentDatagrams++;
                if (i % 64 == 0) await Task.Delay(1, cancel.Token);
            }
            foreach (var s in senders) s.Dispose();
        }));
        var goodTcpBefore = Volatile.Read(ref good.TcpTotal);
        var positionsBefore = Volatile.Read(ref good.Positions);
        await Task.WhenAll(workers);
        var flood = clock.Elapsed;
        var positionsDuring = Volatile.Read(ref good.Positions) - positionsBefore;

        // Afterwards: the process is alive and the good clients are still served.
        var alive = !server.HasExited;
        if (!alive) failures.Add("the server process died");
        var newcomer = await JoinGame(game, "Newcomer", cancel.Token);
        var move = Wire.PlayerMovement(true, false, false, true, false);
        await newcomer.Tcp.SendAsync(move, SocketFlags.None, cancel.Token);
        var sawNewcomer = await Wire.WaitUntil(() => { lock (good.PositionIds) return good.PositionIds.Contains(newcomer.Slot); }, TimeSpan.FromSeconds(15));
        if (!sawNewcomer) failures.Add("the good client got no UDP position of a player who joined after the flood");
        newcomer.Tcp.Dispose();
        var toldLeft = await Wire.WaitUntil(() => { lock (good.Disconnects) return good.Disconnects.Any(d => d.Value == newcomer.Slot); }, TimeSpan.FromSeconds(15));
        if (!toldLeft) failures.Add("the good client was not told by TCP that the newcomer left");
        await goodMatch.SendAsync(Wire.JoinedSearch(mmSlot, "Steady"), SocketFlags.None, cancel.Token);
        if (!await server.WaitForCount(SteadyJoined, 2, TimeSpan.FromSeconds(15))) failures.Add("the good matchmaker client's search after the flood was not handled");
        if (good.Closed) failures.Add("the good game client's connection was ended");
        if (mmClosed) failures.Add("the good matchmaker client's connection was ended");

        var offences = server.Count(OverCap) + server.Count(Corrupt) + server.Count(Backlog) + server.Count(OverLimit);
        if (endedByServer > offences)
            failures.Add($"the server ended {endedByServer} connections but logged only {offences} offences");
        await cancel.CancelAsync();
        await steadyInputs;
        good.Tcp.Dispose();
        var exit = server.Stop(TimeSpan.FromSeconds(20));
        if (exit != 0) failures.Add($"the server exited with {exit?.ToString(CultureInfo.InvariantCulture) ?? "no exit (killed)"} on SIGTERM");

        Console.WriteLine($"streams sent: {streams} ({(streams + 1) / 2} to the game server, {streams / 2} to the matchmaker), {bytesSent / 1024.0 / 1024.0:F1} MiB, in {flood.TotalSeconds:F1} s");
        Console.WriteLine($"datagrams sent to the game server: {sentDatagrams}");
        Console.WriteLine($"connections ended by the server: {endedByServer} (logged: frame over the cap {server.Count(OverCap)}, corrupt count {server.Count(Corrupt)}, send backlog {server.Count(Backlog)}, over a peer limit {server.Count(OverLimit)})");
        Console.WriteLine($"connections closed by the sender after its stream: {closedByUs}; refused as full: {refused}");
        Console.WriteLine($"UDP datagrams logged as bad: {server.Count(UdpError)}; disconnect lines: {server.Count(Disconnected)}");
        Console.WriteLine($"server process alive after the flood: {alive}");
        Console.WriteLine($"good game client: connected throughout {!good.Closed}, TCP messages {good.TcpTotal} ({good.TcpTotal - goodTcpBefore} during and after the flood), UDP positions {good.Positions} ({positionsDuring} during the flood), saw the newcomer {sawNewcomer}, told it left {toldLeft}");
        Console.WriteLine($"good matchmaker client: connected throughout {!mmClosed}, searches handled before and after the flood {server.Count(SteadyJoined) == 2}");
        Console.WriteLine($"server exit code on SIGTERM: {exit?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        foreach (var f in failures) Console.WriteLine($"FAILED: {f}");
        Console.WriteLine(failures.Count == 0 ? "robustness test passed" : "robustness test failed");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Refused means that the connect itself failed. ByUs means that the connection was still open
    /// when the sender had finished its stream and its short wait.
    /// </summary>
    private enum StreamEnd { ByServer, ByUs, Refused }

    /// <summary>
    /// Sends one stream in random pieces while a second task watches for the server closing, then
    /// reports which side ended the connection. Disposing the socket on return is the sender's own
    /// close.
    /// </summary>
    private static async Task<StreamEnd> SendStream(IPEndPoint target, byte[] stream, Random rng, CancellationToken cancel)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(target, cancel);
        }
        catch (SocketException)
        {
            return StreamEnd.Refused;
        }
        // Started before the first send, so a close in the middle of the stream is noticed, and
        // what the server sends is read rather than left to fill the receive buffer.
        var closed = DrainUntilClosed(socket, cancel);
        try
        {
            for (var at = 0; at < stream.Length;)
            {
                // Pieces of 1 to 1499 bytes make frames arrive split at arbitrary points. A
                // 2000-byte stream with draws of 1200 and 900 goes out as 1200 and then 800.
                var n = Math.Min(stream.Length - at, rng.Next(1, 1500));
                await socket.SendAsync(stream.AsMemory(at, n), SocketFlags.None, cancel);
                at += n;
                // The rest is pointless once the server has closed; the WhenAny below then finds
                // the task complete and the result is ByServer.
                if (closed.IsCompleted) break;
            }
        }
        catch (SocketException)
        {
            // A send that fails after a successful connect is taken as the server having dropped
            // the connection.
            return StreamEnd.ByServer;
        }
        // Give the server a few of its frames to judge what it got.
        var ended = await Task.WhenAny(closed, Task.Delay(150, cancel)) == closed;
        return ended ? StreamEnd.ByServer : StreamEnd.ByUs;
    }

    /// <summary>
    /// Completes when the server ends the connection, whether by a clean close (0 bytes) or by a
    /// socket error. An ObjectDisposedException comes from this side's own dispose, so the task
    /// then waits for cancellation instead of completing as though the server had closed.
    /// </summary>
    private static async Task DrainUntilClosed(Socket socket, CancellationToken cancel)
    {
        var buffer = new byte[4096];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, cancel) > 0) { }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { await Task.Delay(Timeout.Infinite, cancel); }
    }

    /// <summary>
    /// Builds one stream from one of five equally likely recipes. All randomness comes from the
    /// generator passed in, which keeps the stream repeatable, so adding a draw changes every later
    /// value for the same seed.
    /// </summary>
    private static byte[] MakeStream(Random rng)
    {
        var output = new List<byte>();
        switch (rng.Next(5))
        {
            case 0: // noise
                output.AddRange(Noise(rng, rng.Next(1, 6000)));
                break;
            case 1: // valid messages with bits flipped, bytes cut and inserted
            {
                var valid = ValidMessages(rng, rng.Next(1, 12));
                // One to seven edits can land anywhere, length prefixes included, so a single edit
                // may also shift how the messages after it are read.
                Mutate(rng, valid, rng.Next(1, 8));
                output.AddRange(valid);
                break;
            }
            case 2: // a hostile length prefix or count
                output.AddRange(ValidMessages(rng, rng.Next(0, 3)));
                output.AddRange(Hostile(rng));
                // Up to two valid messages follow the bad piece, so a server that keeps the
                // connection has more to parse after it.
                output.AddRange(ValidMessages(rng, rng.Next(0, 3)));
                break;
            case 3: // valid, then a truncated frame left hanging
            {
                output.AddRange(ValidMessages(rng, rng.Next(1, 6)));
                var last = ValidMessages(rng, 1);
                // Takes between 1 and Count - 1 bytes, so the last frame is never complete: of a
                // 30-byte frame at most 29 are sent.
                output.AddRange(last.Take(rng.Next(1, last.Count)));
                break;
            }
            default: // only well-formed messages
                output.AddRange(ValidMessages(rng, rng.Next(1, 20)));
                break;
        }
        return output.ToArray();
    }

    /// <summary>
    /// Joins complete frames whose form is right but whose values need not be. Slots run to 69 for
    /// the game server and 599 for the matchmaker, past the 64 and 512 places the server is started
    /// with, and a movement carries 0 to 7 inputs where Run's own frames carry 5.
    /// </summary>
    private static List<byte> ValidMessages(Random rng, int count)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < count; i++)
        {
            bytes.AddRange(rng.Next(3) switch
            {
                0 => Wire.WelcomeReceived(rng.Next(0, 70), RandomName(rng), rng.Next(0, 5000), rng.Next(0, 2100), rng.Next(0, 6000)),
                1 => Wire.JoinedSearch(rng.Next(0, 600), RandomName(rng)),
                _ => Wire.PlayerMovement(Enumerable.Range(0, rng.Next(0, 8)).Select(_ => rng.Next(2) == 0).ToArray()),
            });
        }
        return bytes;
    }

    /// <summary>
    /// Returns one malformed or oversized piece. Cases 0 and 1 write a bad length directly as the
    /// first int; the others finish an inner packet with WriteLength, so the frame length is right
    /// and the trouble lies inside the body.
    /// </summary>
    private static byte[] Hostile(Random rng)
    {
        using var p = new dsPacket();
        switch (rng.Next(6))
        {
            case 0: // frame far over the cap
                // The smallest draw is 1,048,577, one more than 1 << 20.
                p.Write(rng.Next((1 << 20) + 1, int.MaxValue));
                p.Write(Noise(rng, rng.Next(0, 64)));
                break;
            case 1: // negative or zero length
                // Ranges from 0 down to -2,147,483,646; as int.MaxValue is excluded and the draw
                // is never negative, the negation cannot overflow.
                p.Write(-rng.Next(0, int.MaxValue));
                p.Write(Noise(rng, rng.Next(0, 64)));
                break;
            case 2: // string count far beyond the frame
            {
                // The upper bound is exclusive, so the message id is 1 or 2.
                using var body = new dsPacket(rng.Next(1, 3));
                body.Write(1);
                // The count is at least 64 while at most 15 bytes follow it, so the frame can
                // never satisfy it.
                body.Write(rng.Next(64, int.MaxValue));
                body.Write(Noise(rng, rng.Next(0, 16)));
                body.WriteLength();
                p.Write(body.ToArray());
                break;
            }
            case 3: // negative string count
            {
                using var body = new dsPacket((int)ClientPackets.joinedSearch);
                body.Write(1);
                // Starts at 1 so that the count is strictly negative; 0 would be a legal empty
                // string.
                body.Write(-rng.Next(1, int.MaxValue));
                body.WriteLength();
                p.Write(body.ToArray());
                break;
            }
            case 4: // input count far beyond the frame
            {
                using var body = new dsPacket((int)ClientPackets.playerMovement);
                // At least 16 inputs are announced with at most 15 bytes behind them.
                body.Write(rng.Next(16, int.MaxValue));
                body.Write(Noise(rng, rng.Next(0, 16)));
                body.WriteLength();
                p.Write(body.ToArray());
                break;
            }
            default: // a large but legal frame of an unknown message
            {
                using var body = new dsPacket(rng.Next(4, 1000));
                // At most 199,999 bytes of noise, well below the 1 << 20 that case 0 starts above,
                // so the size alone is no reason to drop the connection.
                body.Write(Noise(rng, rng.Next(4096, 200_000)));
                body.WriteLength();
                p.Write(body.ToArray());
                break;
            }
        }
        return p.ToArray();
    }

    /// <summary>
    /// A quarter of the datagrams are noise, a quarter claim the steady client's slot, and the
    /// other half, which covers two of the four draws, are framed messages with up to three edits.
    /// </summary>
    private static byte[] MakeDatagram(Random rng, int goodSlot)
    {
        switch (rng.Next(4))
        {
            case 0:
                // The length may be 0, which sends an empty datagram.
                return Noise(rng, rng.Next(0, 1400));
            case 1: // someone else claiming the good client's slot
                // Well formed and naming a slot in use, but sent from a flood socket, so only the
                // source address differs from the real player's.
                return UdpFrame(goodSlot, Wire.PlayerMovement(true, false, false, false, true));
            default:
            {
                var frame = rng.Next(2) == 0 ? Wire.PlayerMovement(true, rng.Next(2) == 0, false, true, rng.Next(2) == 0) : Wire.JoinedSearch(rng.Next(), RandomName(rng));
                // Slots from -3 to 79 reach below zero and beyond the capacity of 64, with valid
                // ones in between.
                var bytes = new List<byte>(UdpFrame(rng.Next(-3, 80), frame));
                Mutate(rng, bytes, rng.Next(0, 4));
                return bytes.ToArray();
            }
        }
    }

    // The slot id in front of an already framed message (the frame may have been tampered with).
    private static byte[] UdpFrame(int slot, byte[] framed)
    {
        var bytes = new byte[framed.Length + 4];
        // The byte order is fixed whatever the machine: slot 5 becomes 05 00 00 00.
        BinaryPrimitives.WriteInt32LittleEndian(bytes, slot);
        framed.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Edits the list in place, so its length may grow or shrink. Cuts can empty it, and the loop
    /// then stops early because there is no position left to pick.
    /// </summary>
    private static void Mutate(Random rng, List<byte> bytes, int edits)
    {
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = rng.Next(bytes.Count);
            switch (rng.Next(4))
            {
                // Flips exactly one bit; a draw of 3 turns 0x41 into 0x49.
                case 0: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: bytes[at] = (byte)rng.Next(256); break;
                // The cut is clamped to what is left: at position 8 of 10 bytes, a draw of 5
                // removes 2.
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, rng.Next(1, 8))); break;
                default: bytes.InsertRange(at, Noise(rng, rng.Next(1, 8))); break;
            }
        }
    }

    private static byte[] Noise(Random rng, int length)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Gives 0 to 23 characters from U+0001 to U+024F. That covers the empty name, control
    /// characters and letters outside ASCII, but stays below the surrogate range, so the string is
    /// valid UTF-16.
    /// </summary>
    private static string RandomName(Random rng) =>
        new(Enumerable.Range(0, rng.Next(0, 24)).Select(_ => (char)rng.Next(1, 0x250)).ToArray());

    /// <summary>
    /// Joins as a player: the server speaks first, and its welcome carries the slot that the reply
    /// must repeat. The caller owns the returned socket and has to dispose it.
    /// </summary>
    private static async Task<GoodClient> JoinGame(IPEndPoint game, string name, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(game, cancel);
        // The stream does not own the socket, so the connection outlives it. A null frame means
        // the connection ended before the welcome.
        var welcome = await Wire.ReadFrame(new NetworkStream(socket, false), cancel) ?? throw new IOException($"{name} got no welcome");
        var slot = Wire.SlotOfWelcome(welcome);
        await socket.SendAsync(Wire.WelcomeReceived(slot, name, 4001, 2003, 5002), SocketFlags.None, cancel);
        return new GoodClient { Tcp = socket, Slot = slot };
    }

    /// <summary>
    /// Reads frames until the connection ends. A null frame or an exception marks the client closed
    /// unless the test was cancelled first.
    /// </summary>
    private static async Task ReadTcp(GoodClient client, CancellationToken cancel)
    {
        var stream = new NetworkStream(client.Tcp, false);
        try
        {
            while (await Wire.ReadFrame(stream, cancel) is { } body)
            {
                using var p = new dsPacket(body);
                // The id has to be read first, because ReadFields carries on from the position
                // after it.
                var id = p.ReadInt();
                Interlocked.Increment(ref client.TcpTotal);
                // The range check protects the 16-element array; other ids still count in
                // TcpTotal.
                if (id is >= 0 and < 16) Interlocked.Increment(ref client.TcpMessages[id]);
                if (id == PlayerDisconnectedMessage.PacketId)
                    lock (client.Disconnects) client.Disconnects.Add((id, PlayerDisconnectedMessage.ReadFields(p).PlayerId));
            }
            if (!cancel.IsCancellationRequested) client.Closed = true;
        }
        catch (Exception) when (cancel.IsCancellationRequested) { }
        catch (Exception) { client.Closed = true; }
    }

    private static async Task ReadUdp(GoodClient client, Socket udp, CancellationToken cancel)
    {
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var got = await udp.ReceiveFromAsync(buffer, SocketFlags.None, any, cancel);
                // A range on an array makes a copy, so the packet does not share the buffer that
                // the next receive overwrites.
                using var p = new dsPacket(buffer[..got.ReceivedBytes]);
                // Steps over the int in front of the message id; the frames read in ReadTcp start
                // with the id itself.
                p.ReadInt();
                if (p.ReadInt() != PlayerPositionMessage.PacketId) continue;
                var player = PlayerPositionMessage.ReadFields(p).PlayerId;
                Interlocked.Increment(ref client.Positions);
                lock (client.PositionIds) client.PositionIds.Add(player);
            }
        }
        catch (Exception) when (cancel.IsCancellationRequested) { }
    }
}
