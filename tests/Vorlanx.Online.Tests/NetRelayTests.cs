/*
 * Runs a NetRelay between real loopback sockets and checks what comes out on the far side: stream
 * bytes whole and in order, delay in both directions, datagrams lost at the set rate, and a
 * match-found message rewritten to lead the player to a relay port. A test opens its server
 * sockets first, builds the relay towards them, connects through the port the relay gives, and
 * compares both the bytes and the relay's counters. Listeners and relays are collected in one list
 * and closed after the test, last one first.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;
using Vorlanx.NetPlay.Relay;

namespace Vorlanx.Online.Tests;

public sealed class NetRelayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// Registers a thing for disposal and returns it, so that it can be wrapped around the
    /// constructor call.
    /// </summary>
    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    public void Dispose()
    {
        // Reverse order closes a relay before the listeners it was built on. The LINQ method is
        // called by its class name because List's own Reverse works in place and returns nothing
        // to loop over.
        foreach (var thing in Enumerable.Reverse(_owned)) thing.Dispose();
    }

    private (TcpListener Listener, IPEndPoint EndPoint) Listen()
    {
        // Port 0 lets the system choose a free port. The real number is known only after Start, so
        // the end point is read last.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _owned.Add(new Stopper(listener.Stop));
        return (listener, (IPEndPoint)listener.LocalEndpoint);
    }

    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }

    private static async Task<byte[]> ReadExactly(NetworkStream stream, int count)
    {
        var buffer = new byte[count];
        // If bytes never come, the read is cancelled after 30 seconds and the test fails instead
        // of hanging.
        using var cancel = new CancellationTokenSource(Timeout);
        await stream.ReadExactlyAsync(buffer, cancel.Token);
        return buffer;
    }

    /// <summary>
    /// Reads the four-byte length, then that many bytes, and returns both joined, so the result can
    /// be compared directly with ToFrame.
    /// </summary>
    private static async Task<byte[]> ReadFrame(NetworkStream stream)
    {
        var prefix = await ReadExactly(stream, 4);
        return prefix.Concat(await ReadExactly(stream, BinaryPrimitives.ReadInt32LittleEndian(prefix))).ToArray();
    }

    [Fact]
    public async Task AStreamArrivesWholeAndInOrderThroughJitterAndLoss()
    {
        var (listener, endPoint) = Listen();
        // Half of all datagrams would be lost under these conditions, yet the TCP stream must lose
        // nothing. Delays run from 0 to 20 ms, enough to swap pieces if each went out on its own.
        var relay = Own(new NetRelay(endPoint, new LinkConditions(10, 10, 0.5), new LinkConditions(10, 10, 0.5), seed: 4));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, relay.ForwardGameServer(endPoint));
        using var accepted = await listener.AcceptTcpClientAsync();
        // Many small writes, each a piece of its own: jitter must not reorder them and loss must not touch them.
        var frames = Enumerable.Range(0, 2000).Select(i => new MatchStateMessage(2, i, i % 7, i % 5, -1).ToFrame()).ToList();
        // Runs the same frames up and then down. All writes of a direction finish before its first
        // read, so the relay and the sockets must hold the backlog.
        foreach (var (from, to) in new[] { (client.GetStream(), accepted.GetStream()), (accepted.GetStream(), client.GetStream()) })
        {
            for (var i = 0; i < frames.Count; i++)
            {
                await from.WriteAsync(frames[i]);
                if (i % 100 == 0) await Task.Yield();
            }
            foreach (var frame in frames) Assert.Equal(frame, await ReadFrame(to));
        }
        // The counter covers bytes, not pieces: TCP may join or split the writes, so a number of
        // pieces could not be predicted.
        Assert.Equal(frames.Sum(f => f.Length), relay.Up.StreamBytes);
        Assert.Equal(frames.Sum(f => f.Length), relay.Down.StreamBytes);
    }

    [Fact]
    public async Task EachDirectionAddsItsDelay()
    {
        var (listener, endPoint) = Listen();
        var relay = Own(new NetRelay(endPoint, new LinkConditions(40, 0, 0), new LinkConditions(60, 0, 0), seed: 1));
        // Turns off Nagle's algorithm, so that a small frame is not kept waiting for more data and
        // the time measured is the relay's.
        using var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync(IPAddress.Loopback, relay.ForwardGameServer(endPoint));
        using var accepted = await listener.AcceptTcpClientAsync();
        accepted.NoDelay = true;
        // Returns exactly as many frames as the loop below sends, so the task ends by itself and
        // awaiting it brings out any error it had.
        var echo = Task.Run(async () =>
        {
            var s = accepted.GetStream();
            for (var i = 0; i < 5; i++) await s.WriteAsync(await ReadFrame(s));
        });
        var stream = client.GetStream();
        var clock = new Stopwatch();
        for (var i = 0; i < 5; i++)
        {
            var frame = new MatchStateMessage(1, i, 0, 0, -1).ToFrame();
            // Each round trip is timed alone. The delays add up to 40 + 60 = 100 ms, and the check
            // allows one millisecond less for timer rounding.
            clock.Restart();
            await stream.WriteAsync(frame);
            Assert.Equal(frame, await ReadFrame(stream));
            // The relay never passes a piece before it is due: 40 ms up and 60 ms down.
            Assert.True(clock.Elapsed.TotalMilliseconds >= 99, $"round trip {clock.Elapsed.TotalMilliseconds:F1} ms");
        }
        await echo;
    }

    [Fact]
    public async Task MatchFoundLeadsThePlayerToTheGameServerThroughTheRelayOverTcpAndUdp()
    {
        var (matchmaker, matchmakerEndPoint) = Listen();
        var (game, gameEndPoint) = Listen();
        // The UDP socket takes the number of the TCP listener's port, because the relay forwards
        // both protocols to one end point. The two have separate port spaces, so the binds do not
        // clash.
        using var gameUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, gameEndPoint.Port));
        var relay = Own(new NetRelay(matchmakerEndPoint, LinkConditions.Clean, LinkConditions.Clean, seed: 1));

        using var player = new TcpClient();
        await player.ConnectAsync(relay.MatchmakerEndPoint);
        using var matchmakerSide = await matchmaker.AcceptTcpClientAsync();
        var found = new MatchFoundMessage(3, "127.0.0.1", gameEndPoint.Port, 99);
        var status = new SearchStatusMessage(1, 4).ToFrame();
        // Both frames go out in one write, so the relay has to find the border between them,
        // change the first and leave the second alone.
        await matchmakerSide.GetStream().WriteAsync(found.ToFrame().Concat(status).ToArray());

        // The inner read takes the length prefix and the outer one the body. Message.Read gets the
        // body only, without the prefix.
        var frame = await ReadExactly(player.GetStream(), BinaryPrimitives.ReadInt32LittleEndian(await ReadExactly(player.GetStream(), 4)));
        var rewritten = Message.Read<MatchFoundMessage>(frame);
        // Borrowing the new port makes the comparison cover every other field; the next line then
        // proves that the port did change.
        Assert.Equal(found with { Port = rewritten.Port }, rewritten);
        Assert.NotEqual(gameEndPoint.Port, rewritten.Port);
        Assert.Equal(status, await ReadExactly(player.GetStream(), status.Length));

        // TCP to the named port reaches the game server.
        using var gamePlayer = new TcpClient();
        await gamePlayer.ConnectAsync(rewritten.Host, rewritten.Port);
        using var gameSide = await game.AcceptTcpClientAsync();
        await gamePlayer.GetStream().WriteAsync("hello"u8.ToArray());
        Assert.Equal("hello"u8.ToArray(), await ReadExactly(gameSide.GetStream(), 5));
        // What the game server tells the player passes unchanged, and the player's port keeps its seat and result.
        var told = new[] { new BattleWelcomeMessage(2, 1, 3).ToFrame(), new MatchStateMessage(4, 0, 7, 5, 1).ToFrame(), new MatchResultMessage(6, 2, true, 7, 5).ToFrame() };
        await gameSide.GetStream().WriteAsync(told.SelectMany(f => f).ToArray());
        foreach (var piece in told) Assert.Equal(piece, await ReadFrame(gamePlayer.GetStream()));
        // Checked after the player has read all three frames, so the relay has already handled
        // them.
        Assert.Equal([new BattleWelcomeMessage(2, 1, 3)], relay.First.Welcomes);
        Assert.Equal([new MatchResultMessage(6, 2, true, 7, 5)], relay.First.Results);

        // UDP to the same port reaches it too, and its answer comes back to the player.
        using var playerUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var cancel = new CancellationTokenSource(Timeout);
        await playerUdp.SendAsync(new byte[] { 1, 2, 3 }, new IPEndPoint(IPAddress.Loopback, rewritten.Port), cancel.Token);
        var atServer = await gameUdp.ReceiveAsync(cancel.Token);
        Assert.Equal(new byte[] { 1, 2, 3 }, atServer.Buffer);
        // The server answers the address it saw, which is the relay's and not the player's. The
        // relay must map it back to the player's socket.
        await gameUdp.SendAsync(new byte[] { 4, 5 }, atServer.RemoteEndPoint, cancel.Token);
        Assert.Equal(new byte[] { 4, 5 }, (await playerUdp.ReceiveAsync(cancel.Token)).Buffer);

        // A second player is a second address at the server: the server tells them apart as it would without the relay.
        using var otherUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        await otherUdp.SendAsync(new byte[] { 9 }, new IPEndPoint(IPAddress.Loopback, rewritten.Port), cancel.Token);
        var fromOther = await gameUdp.ReceiveAsync(cancel.Token);
        Assert.NotEqual(atServer.RemoteEndPoint, fromOther.RemoteEndPoint);
    }

    [Fact]
    public async Task DatagramsAreLostAtTheirRateAndEveryOtherOneArrives()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverEndPoint = (IPEndPoint)server.Client.LocalEndPoint!;
        // No matchmaker connection is made here, so port 1 only fills the argument. The way down
        // is clean because the test measures the way up alone.
        var relay = Own(new NetRelay(new IPEndPoint(IPAddress.Loopback, 1), new LinkConditions(5, 5, 0.1), LinkConditions.Clean, seed: 21));
        var port = relay.ForwardGameServer(serverEndPoint);
        using var player = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        const int Count = 3000;
        var received = new HashSet<int>();
        using var cancel = new CancellationTokenSource(Timeout);
        // A thread of its own reads the server's socket: on a busy machine a pooled reader can wait long enough for
        // the socket's buffer to overflow, and a datagram dropped there is not the relay's loss.
        server.Client.ReceiveTimeout = 100;
        var reader = Task.Factory.StartNew(() =>
        {
            var buffer = new byte[16];
            while (!cancel.IsCancellationRequested)
            {
                try
                {
                    // With nothing to read for 100 ms this throws TimedOut, which is swallowed so
                    // that the loop can look at the token again.
                    var n = server.Client.Receive(buffer);
                    // The set is shared with the polling loop below and HashSet is not
                    // thread-safe, so both sides lock it.
                    if (n == 4) lock (received) received.Add(BinaryPrimitives.ReadInt32LittleEndian(buffer));
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { }
            }
        }, TaskCreationOptions.LongRunning);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        for (var i = 0; i < Count; i++)
        {
            var datagram = new byte[4];
            // Each datagram carries its own number, so the set counts different datagrams and a
            // repeated one would not hide a missing one.
            BinaryPrimitives.WriteInt32LittleEndian(datagram, i);
            await player.SendAsync(datagram, to, cancel.Token);
            // Paced, so no socket buffer overflows and every loss is the relay's.
            if (i % 50 == 49) await Task.Delay(1, cancel.Token);
        }
        var clock = Stopwatch.StartNew();
        // Two things must be over: the relay has decided on all 3000 datagrams, and those it
        // passed have reached the server. The second lags behind the first because passed
        // datagrams are still delayed.
        while (relay.Up.Lost + relay.Up.Datagrams < Count || Arrived(received) < relay.Up.Datagrams)
        {
            Assert.True(clock.Elapsed < Timeout, $"{Arrived(received)} arrived, the relay passed {relay.Up.Datagrams} and lost {relay.Up.Lost}");
            // A reader that died would never add another number, so this fails at once instead of
            // after the timeout.
            Assert.False(reader.IsFaulted);
            await Task.Delay(5);
        }
        Assert.Equal(relay.Up.Datagrams, Arrived(received));
        // About 300 of 3000 should be lost, with a standard deviation near 16; the range accepts
        // 240 to 360.
        Assert.InRange(relay.Up.Lost / (double)Count, 0.08, 0.12);
        static int Arrived(HashSet<int> set)
        {
            lock (set) return set.Count;
        }
    }
}
