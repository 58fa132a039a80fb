using System.Net;
using System.Net.Sockets;
using Vorlanx.Engine;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>The flood tests measure the process's managed heap, so nothing else runs beside them.</summary>
[CollectionDefinition(nameof(AttackTests), DisableParallelization = true)]
public sealed class RunsAlone;

/// <summary>What a hostile peer can make the servers do: each attack, and that everyone else is still served.</summary>
[Collection(nameof(AttackTests))]
public class AttackTests : ServerTestBase
{
    private const int ProbeId = 99;

    private static byte[] Probe(int value)
    {
        using var packet = new dsPacket(ProbeId);
        packet.Write(value);
        packet.WriteLength();
        return packet.ToArray();
    }

    private static readonly byte[] Movement = new PlayerMovementMessage([true, false, true, false, false]).ToFrame();

    public static TheoryData<string, PeerLimits, string> OneLimitEach => new()
    {
        { "messages per second", PeerLimits.None with { MessagesPerSecond = 500 }, "more than 500 messages in a second" },
        { "bytes per second", PeerLimits.None with { BytesPerSecond = 32 * 1024 }, "more than 32768 bytes in a second" },
        { "queued messages", PeerLimits.None with { MaxQueuedMessages = 300 }, "more than 300 messages waiting to be handled" },
        { "queued bytes", PeerLimits.None with { MaxQueuedBytes = 8 * 1024 }, "more than 8192 bytes of messages waiting to be handled" },
    };

    [Theory]
    [MemberData(nameof(OneLimitEach))]
    public void A_flood_of_valid_messages_ends_that_connection_with_one_line_and_memory_stays_flat(string limit, PeerLimits limits, string reason)
    {
        // The clock stands still, so "a second" never ends: each cap is reached by the flood alone.
        var clock = new ManualClock();
        var server = StartGameServer(4, s => { s.Limits = limits; s.Clock = clock; });
        var probes = new List<int>();
        server.packetHandlers[ProbeId] = (packet, _) => probes.Add(packet.ReadInt());
        using var good = WireClient.ConnectWelcomed(server.Port);
        using var flooder = WireClient.ConnectWelcomed(server.Port);
        var before = GC.GetTotalMemory(forceFullCollection: true);

        // Valid 12-byte playerMovement frames, as fast as the socket takes them, while the main thread is
        // not run: nothing but the limits keeps the queue down. At most 64 MiB are tried.
        var burst = Enumerable.Repeat(Movement, 4096).SelectMany(f => f).ToArray();
        var sent = 0L;
        try
        {
            while (sent < 64L * 1024 * 1024 && server.clients[flooder.SlotId].tcp.IsConnected)
            {
                flooder.Send(burst);
                sent += burst.Length;
            }
        }
        catch (IOException)
        {
            // the server closed it mid-write
        }
        WaitFor(() => !server.clients[flooder.SlotId].tcp.IsConnected, $"the flooder to be dropped ({limit})");
        var queued = Queue.PendingCount;
        var after = GC.GetTotalMemory(forceFullCollection: true);

        Assert.True(flooder.IsClosedByServer());
        Assert.Equal(1, Log.Count("is over its limit", LogLevel.Error));
        Assert.True(Log.Contains($"is over its limit ({reason}); closing the connection", LogLevel.Error));
        Assert.True(queued <= 3200, $"{queued} actions wait for the main thread");
        Assert.True(after - before < 16 * 1024 * 1024, $"the managed heap grew by {(after - before) / 1024} KiB after {sent / 1024} KiB of flood");

        // The good client is served as before.
        good.Send(Probe(7));
        Pump(() => probes.Count > 0, "the good client's message");
        Assert.Equal([7], probes);
        Assert.True(server.clients[good.SlotId].tcp.IsConnected);
    }

    [Fact]
    public void A_good_client_keeps_getting_answers_while_another_floods_at_the_default_limits()
    {
        var server = StartGameServer(4, s => s.Limits = PeerLimits.GameServer);
        var probes = new List<int>();
        server.packetHandlers[ProbeId] = (packet, _) => probes.Add(packet.ReadInt());
        using var good = WireClient.ConnectWelcomed(server.Port);
        using var flooder = WireClient.ConnectWelcomed(server.Port);
        var flood = new Thread(() =>
        {
            var burst = Enumerable.Repeat(Movement, 1024).SelectMany(f => f).ToArray();
            try
            {
                for (var i = 0; i < 10_000 && server.clients[flooder.SlotId].tcp.IsConnected; i++) flooder.Send(burst);
            }
            catch (IOException)
            {
            }
        });
        flood.Start();
        for (var i = 1; i <= 3; i++)
        {
            good.Send(Probe(i));
            var want = i;
            Pump(() => probes.Count == want, $"the good client's message {i}");
        }
        flood.Join();
        WaitFor(() => !server.clients[flooder.SlotId].tcp.IsConnected, "the flooder to be dropped");
        Assert.Equal([1, 2, 3], probes);
        Assert.Equal(1, Log.Count("is over its limit", LogLevel.Error));
    }

    [Fact]
    public void The_main_thread_queue_refuses_peer_work_past_its_capacity_but_never_the_servers_own()
    {
        Queue.Capacity = 3;
        var ran = 0;
        Assert.All(Enumerable.Range(0, 3), _ => Assert.True(Queue.TryExecuteOnMainThread(() => ran++)));
        Assert.False(Queue.TryExecuteOnMainThread(() => ran++));
        Queue.ExecuteOnMainThread(() => ran += 10);
        Queue.UpdateMain();
        Assert.Equal(13, ran);
        Assert.True(Queue.TryExecuteOnMainThread(() => ran++));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_datagram_naming_another_slot_takes_it_over_only_with_classic_udp(bool classic)
    {
        var server = StartGameServer(4, s => s.ClassicUdp = classic);
        var moves = new List<int>();
        server.packetHandlers[(int)ClientPackets.playerMovement] = (_, from) => moves.Add(from);
        using var owner = classic ? WireClient.ConnectWelcomed(server.Port) : WireClient.ConnectSession(server.Port);
        using var attacker = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var ownerUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var at = new IPEndPoint(IPAddress.Loopback, server.Port);
        var move = new PlayerMovementMessage([true]);

        // From the victim's own IP, before the victim's first datagram: with a guessed secret, and classic bytes.
        attacker.Send(UdpSessionMessage.Datagram(move, owner.SlotId, 12345), at);
        attacker.Send(move.ToDatagram(owner.SlotId), at);
        attacker.Send(move.ToDatagram(owner.SlotId), at);
        if (classic)
        {
            WaitFor(() => server.clients[owner.SlotId].udp.endPoint is not null, "the attacker's binding");
            Assert.Equal(attacker.Client.LocalEndPoint!.ToString(), server.clients[owner.SlotId].udp.endPoint!.ToString());
            return;
        }

        ownerUdp.Send(UdpSessionMessage.Datagram(move, owner.SlotId, owner.Secret), at);
        Pump(() => moves.Count > 0, "the owner's datagram");
        Assert.Equal(ownerUdp.Client.LocalEndPoint!.ToString(), server.clients[owner.SlotId].udp.endPoint!.ToString());
        // Even with the secret, another address cannot take the bound seat.
        attacker.Send(UdpSessionMessage.Datagram(move, owner.SlotId, owner.Secret), at);
        ownerUdp.Send(UdpSessionMessage.Datagram(move, owner.SlotId, owner.Secret), at);
        Pump(() => moves.Count > 1, "the owner's second datagram");
        Assert.Equal([owner.SlotId, owner.SlotId], moves);
        Assert.Equal(ownerUdp.Client.LocalEndPoint!.ToString(), server.clients[owner.SlotId].udp.endPoint!.ToString());
        Assert.True(Log.Contains("without its session's secret", LogLevel.Error));
    }

    [Fact]
    public void Each_connection_gets_its_own_secret_and_a_reused_slot_a_new_one()
    {
        var server = StartGameServer(4, s => s.ClassicUdp = false);
        using var a = WireClient.ConnectSession(server.Port);
        using var b = WireClient.ConnectSession(server.Port);
        Assert.NotEqual(a.Secret, b.Secret);
        Assert.Equal(a.Secret, server.clients[a.SlotId].tcp.SessionSecret);
        a.Dispose();
        WaitFor(() => !server.clients[a.SlotId].tcp.IsConnected, "the slot to be freed");
        using var c = WireClient.ConnectSession(server.Port);
        Assert.Equal(a.SlotId, c.SlotId);
        Assert.NotEqual(a.Secret, c.Secret);
    }

    public static TheoryData<bool> BothServers => new() { false, true };

    [Theory]
    [MemberData(nameof(BothServers))]
    public void An_eight_byte_frame_with_only_the_handshake_id_does_not_count_and_is_closed_at_the_limit(bool matchmaker)
    {
        var clock = new ManualClock();
        var timeout = TimeSpan.FromSeconds(10);
        Func<int, TcpSlot> slot;
        Action sweep;
        int port;
        if (matchmaker)
        {
            var m = StartMatchmaker(2, s => { s.Clock = clock; s.HandshakeTimeout = timeout; });
            (slot, sweep, port) = (i => m.clients[i].tcp, m.Sweep, m.Port);
        }
        else
        {
            var g = StartGameServer(2, s => { s.Clock = clock; s.HandshakeTimeout = timeout; });
            (slot, sweep, port) = (i => g.clients[i].tcp, g.Sweep, g.Port);
        }
        var id = matchmaker ? ClientPackets.joinedSearch : ClientPackets.welcomeReceived;
        using var cheat = WireClient.ConnectWelcomed(port);
        cheat.Send([4, 0, 0, 0, (byte)id, 0, 0, 0]);
        using var honest = WireClient.ConnectWelcomed(port);
        if (matchmaker) honest.Send(new JoinedSearchMessage(honest.SlotId, "Honest"));
        else honest.Send(new WelcomeReceivedMessage(honest.SlotId, "Honest", 0, 0, 0));
        WaitFor(() => slot(honest.SlotId).HasHandshaken, "the honest handshake");
        Pump(() => Log.Contains("Could not read value of type", LogLevel.Error), "the cheat's frame to be read");

        Assert.False(slot(cheat.SlotId).HasHandshaken);
        clock.Advance(TimeSpan.FromSeconds(10.1));
        sweep();
        Assert.True(cheat.IsClosedByServer());
        Assert.True(slot(honest.SlotId).IsConnected);
    }

    [Fact]
    public void A_name_with_line_breaks_cannot_forge_log_lines()
    {
        var matchmaker = StartMatchmaker(4);
        var game = StartGameServer(4);
        const string name = "Ann\nStarting match!\r\n127.0.0.1:9 failed to connect: Server full!\u0007\\x";
        using var searcher = WireClient.ConnectWelcomed(matchmaker.Port);
        searcher.Send(new JoinedSearchMessage(searcher.SlotId + 100, name));
        using var player = WireClient.ConnectWelcomed(game.Port);
        player.Send(new WelcomeReceivedMessage(player.SlotId + 100, name, 0, 0, 0));
        Pump(() => Log.Contains("connected to matchmaked") && ConsoleOut.ToString().Split('\n').Length > 2, "both names to be logged");

        const string escaped = @"Ann\nStarting match!\r\n127.0.0.1:9 failed to connect: Server full!\x07\\x";
        Assert.True(Log.Contains($"{escaped} connected to matchmaked, his id: {searcher.SlotId}"));
        Assert.Equal(0, Log.Count("Starting match!") - Log.Count(escaped));
        Assert.Equal(0, Log.Count("failed to connect", LogLevel.Error));
        var console = ConsoleOut.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, console.Length);
        Assert.All(console, line => Assert.StartsWith($"Player {escaped} ID: ", line));
    }

    [Fact]
    public void The_same_bad_message_sent_20000_times_costs_one_line_and_one_count_line()
    {
        var clock = new ManualClock();
        var server = StartGameServer(2, s => { s.Limits = PeerLimits.None; s.Clock = clock; });
        var probes = new List<int>();
        server.packetHandlers[ProbeId] = (packet, _) => probes.Add(packet.ReadInt());
        using var client = WireClient.ConnectWelcomed(server.Port);
        using var unknown = new dsPacket(42);
        unknown.WriteLength();
        var frame = unknown.ToArray();
        client.Send([.. Enumerable.Repeat(frame, 20_000).SelectMany(f => f), .. Probe(1)]);
        Pump(() => probes.Count > 0, "the frames to be handled");

        Assert.Equal(1, Log.Count("No handler for packet id 42"));
        server.PeerLog.Flush();
        Assert.Equal(0, Log.Count("more lines in"));
        clock.Advance(server.PeerLog.Interval);
        server.PeerLog.Flush();
        Assert.Equal(1, Log.Count("(no handler): 19999 more lines in 10 s, not written"));
        // A new interval writes its first line again.
        client.Send(frame);
        client.Send(Probe(2));
        Pump(() => probes.Count > 1, "the next frame");
        Assert.Equal(2, Log.Count("No handler for packet id 42"));
        Assert.True(server.clients[client.SlotId].tcp.IsConnected);
    }

    [Theory]
    [MemberData(nameof(BothServers))]
    public void A_handshaken_connection_that_goes_quiet_is_closed_at_the_idle_limit(bool matchmaker)
    {
        var clock = new ManualClock();
        var idle = TimeSpan.FromSeconds(300);
        Func<int, TcpSlot> slot;
        Action sweep;
        int port;
        if (matchmaker)
        {
            var m = StartMatchmaker(2, s => { s.Clock = clock; s.IdleTimeout = idle; });
            (slot, sweep, port) = (i => m.clients[i].tcp, m.Sweep, m.Port);
        }
        else
        {
            var g = StartGameServer(2, s => { s.Clock = clock; s.IdleTimeout = idle; });
            (slot, sweep, port) = (i => g.clients[i].tcp, g.Sweep, g.Port);
        }
        using var client = WireClient.ConnectWelcomed(port);
        if (matchmaker) client.Send(new JoinedSearchMessage(client.SlotId, "Quiet"));
        else client.Send(new WelcomeReceivedMessage(client.SlotId, "Quiet", 0, 0, 0));
        WaitFor(() => slot(client.SlotId).HasHandshaken, "the handshake");
        Assert.True(slot(client.SlotId).Current!.Socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive) is int and not 0);

        clock.Advance(TimeSpan.FromSeconds(299));
        sweep();
        // A keepAlive message (or anything else) starts the wait again.
        var heard = Volatile.Read(ref slot(client.SlotId).Current!.LastHeardTicks);
        client.Send(new KeepAliveMessage());
        WaitFor(() => Volatile.Read(ref slot(client.SlotId).Current!.LastHeardTicks) != heard, "the keepAlive to arrive");
        clock.Advance(TimeSpan.FromSeconds(299));
        sweep();
        Assert.True(slot(client.SlotId).IsConnected);

        clock.Advance(TimeSpan.FromSeconds(2));
        sweep();
        Assert.True(client.IsClosedByServer());
        Assert.True(Log.Contains("sent nothing for 300 s; closing the connection"));
    }

    public static TheoryData<string> Addresses => new() { "127.0.0.1", "::1" };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Both_servers_bind_the_given_address_for_tcp_and_udp(string address)
    {
        var ip = IPAddress.Parse(address);
        var matchmaker = StartMatchmaker(2, s => s.BindAddress = ip);
        var game = StartGameServer(2, s => { s.BindAddress = ip; s.ClassicUdp = false; });
        var moves = new List<int>();
        game.packetHandlers[(int)ClientPackets.playerMovement] = (_, from) => moves.Add(from);

        using var searcher = WireClient.ConnectWelcomed(matchmaker.Port, server: ip);
        using var player = WireClient.ConnectSession(game.Port, ip);
        using var udp = new UdpClient(new IPEndPoint(ip, 0));
        udp.Send(UdpSessionMessage.Datagram(new PlayerMovementMessage([true]), player.SlotId, player.Secret), new IPEndPoint(ip, game.Port));
        Pump(() => moves.Count > 0, "the datagram");
        Assert.Equal(udp.Client.LocalEndPoint!.ToString(), game.clients[player.SlotId].udp.endPoint!.ToString());
        Assert.Equal(ip, ((IPEndPoint)searcher.Tcp.Client.RemoteEndPoint!).Address);
    }
}
