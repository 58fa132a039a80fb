/*
 * Runs a matchmaker or game server against real client connections and checks which slots stay
 * connected, which are freed and what gets logged. The mass-close tests dispose clients in
 * parallel, then count the log lines or messages that result. The handshake tests go through
 * Start, which builds either server on a ManualClock and wraps it in a SlotServerProbe, so that
 * one body can serve both. The clock moves only when a test advances it, but connects, closes and
 * messages still take real time, hence the WaitFor calls.
 */
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>Connections that go away all at once, or never say anything.</summary>
public class ConnectionLimitTests : ServerTestBase
{
    [Fact]
    public void A_storm_of_closes_ends_each_connection_once_and_the_next_client_is_welcomed()
    {
        // Also the server's capacity, so the clients fill it and the newcomer below gets in only
        // through a freed slot.
        const int players = 200;
        var server = StartGameServer(players);
        var clients = Enumerable.Range(0, players).Select(_ => WireClient.ConnectWelcomed(server.Port)).ToList();
        Assert.Equal(players, clients.Select(c => c.SlotId).Distinct().Count());

        Parallel.ForEach(clients, c => c.Dispose());
        WaitFor(() => Log.Count("has disconnected") == players, "every slot to be freed");
        using var next = WireClient.ConnectWelcomed(server.Port);
        Assert.InRange(next.SlotId, 1, players);

        // A send to a peer that has gone ends that connection with one line; nothing is logged per message.
        var sendErrors = Log.Entries.Where(e => e.Message.StartsWith("Error sending data to player", StringComparison.Ordinal)).ToList();
        Assert.True(sendErrors.Count <= players, $"{sendErrors.Count} send-error lines for {players} connections");
        var perSlot = sendErrors.GroupBy(e => e.Message.Split(' ')[4]).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(perSlot);
        // Counted again after the newcomer's welcome: the wait above ends as soon as the count is
        // 200, so a second line for some slot that came later would show here as 201 or more. The
        // newcomer is still connected and adds none.
        Assert.Equal(players, Log.Count("has disconnected"));
    }

    [Fact]
    public void Closes_that_come_together_reach_the_remaining_player_as_one_message_each()
    {
        var server = StartGameServer(6);
        using var staying = WireClient.ConnectWelcomed(server.Port);
        var leaving = Enumerable.Range(0, 5).Select(_ => WireClient.ConnectWelcomed(server.Port)).ToList();
        var expected = leaving.Select(c => c.SlotId).ToHashSet();

        Parallel.ForEach(leaving, c => c.Dispose());
        var told = new HashSet<int>();
        // Add returns false for an id already in the set, so a repeat fails at once. The loop ends
        // after five different ids, and the comparison below then rules out any that was not a
        // leaver's.
        while (told.Count < expected.Count)
            Assert.True(told.Add(staying.ReadUntil<PlayerDisconnectedMessage>().PlayerId), "a player was announced twice");
        Assert.Equal(expected, told);
        Assert.True(server.clients[staying.SlotId].tcp.IsConnected);
    }

    [Fact]
    public void The_welcome_is_the_first_message_even_while_broadcasts_go_out()
    {
        const int players = 100;
        var server = StartGameServer(players);
        using var stop = new CancellationTokenSource();
        var broadcasts = 0;
        var broadcaster = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // 999 lies above the 100 slots, so this notice can't be mistaken for one about a
                // real client.
                server.Send.PlayerDisconnect(999);
                Interlocked.Increment(ref broadcasts);
            }
        });
        broadcaster.Start();
        var clients = new List<WireClient>();
        try
        {
            // Without this wait the first clients could connect before anything had been
            // broadcast, and the overlap would go untested.
            WaitFor(() => Volatile.Read(ref broadcasts) > 0, "the broadcasts to start");
            // ConnectWelcomed checks the first message is the welcome, with this slot's id.
            for (var i = 0; i < players; i++) clients.Add(WireClient.ConnectWelcomed(server.Port));
            Assert.Equal(players, clients.Select(c => c.SlotId).Distinct().Count());
            // and the broadcasts after it do arrive
            Assert.Equal(999, clients[^1].Read<PlayerDisconnectedMessage>().PlayerId);
        }
        finally
        {
            // The broadcaster is a foreground thread and would keep the process alive if a failed
            // assertion left it running. It is joined before the clients are disposed, so no
            // broadcast runs into their closing.
            stop.Cancel();
            broadcaster.Join();
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// False runs a theory on the game server, true on the matchmaker.
    /// </summary>
    public static TheoryData<bool> BothServers => new() { false, true };

    /// <summary>
    /// The servers take different messages as the handshake: joinedSearch on the matchmaker,
    /// welcomeReceived on the game server. The returned clock is the one given to the server, so
    /// advancing it moves the server's time.
    /// </summary>
    private (SlotServerProbe Server, ManualClock Clock) Start(bool matchmaker, int slots, TimeSpan timeout)
    {
        var clock = new ManualClock();
        if (matchmaker)
        {
            var m = StartMatchmaker(slots, s => { s.Clock = clock; s.HandshakeTimeout = timeout; });
            return (new SlotServerProbe(m.Port, i => m.clients[i].tcp, m.SweepHandshakes,
                c => c.Send(new JoinedSearchMessage(c.SlotId, "Talker")), "joinedSearch"), clock);
        }
        var g = StartGameServer(slots, s => { s.Clock = clock; s.HandshakeTimeout = timeout; });
        return (new SlotServerProbe(g.Port, i => g.clients[i].tcp, g.SweepHandshakes,
            c => c.Send(new WelcomeReceivedMessage(c.SlotId, "Talker", 0, 0, 0)), "welcomeReceived"), clock);
    }

    internal sealed record SlotServerProbe(int Port, Func<int, TcpSlot> Slot, Action Sweep, Action<WireClient> Handshake, string HandshakeName);

    [Theory]
    [MemberData(nameof(BothServers))]
    public void Silent_connections_are_closed_after_the_handshake_time_and_their_slots_reused(bool matchmaker)
    {
        var (server, clock) = Start(matchmaker, 4, TimeSpan.FromSeconds(10));
        using var talker = WireClient.ConnectWelcomed(server.Port);
        server.Handshake(talker);
        WaitFor(() => server.Slot(talker.SlotId).HasHandshaken, "the handshake to arrive");
        var silent = Enumerable.Range(0, 3).Select(_ => WireClient.ConnectWelcomed(server.Port)).ToList();
        try
        {
            // Just short of the limit nothing happens.
            clock.Advance(TimeSpan.FromSeconds(9.9));
            server.Sweep();
            Assert.All(silent, c => Assert.True(server.Slot(c.SlotId).IsConnected));
            // The talker and the three silent clients hold all four slots, so a fifth connection
            // is turned away.
            using (var refused = WireClient.Connect(server.Port))
                Assert.True(refused.IsClosedByServer());

            // Now 10.1 s have passed since the welcomes, over the limit of 10. The test calls no
            // Sweep here, so the closing has to come from the server itself.
            clock.Advance(TimeSpan.FromSeconds(0.2));
            foreach (var c in silent)
            {
                Assert.True(c.IsClosedByServer());
                WaitFor(() => !server.Slot(c.SlotId).IsConnected, $"slot {c.SlotId} to be freed");
            }
            Assert.Equal(3, Log.Count($"sent no {server.HandshakeName} within 10 s of its welcome"));

            // The one that did its handshake may stay idle for as long as it likes.
            clock.Advance(TimeSpan.FromHours(1));
            server.Sweep();
            Assert.True(server.Slot(talker.SlotId).IsConnected);
            using var newcomer = WireClient.ConnectWelcomed(server.Port);
            // The talker still holds its slot, so only the three that the silent clients left are
            // free.
            Assert.Contains(newcomer.SlotId, silent.Select(c => c.SlotId));
        }
        finally
        {
            foreach (var c in silent) c.Dispose();
        }
    }

    [Fact]
    public void Overlapping_sweeps_end_each_silent_connection_once()
    {
        var (server, clock) = Start(matchmaker: false, 6, TimeSpan.FromSeconds(10));
        var silent = Enumerable.Range(0, 6).Select(_ => WireClient.ConnectWelcomed(server.Port)).ToList();
        try
        {
            clock.Advance(TimeSpan.FromSeconds(11));
            // The sixteen sweeps all find the clock at 11 s, past the limit for all six slots, so
            // several may try to end the same connection. The counts below stay at six only if one
            // sweep wins per slot.
            Parallel.For(0, 16, _ => server.Sweep());
            foreach (var c in silent) WaitFor(() => !server.Slot(c.SlotId).IsConnected, $"slot {c.SlotId} to be freed");
            Assert.Equal(6, Log.Count("sent no welcomeReceived within 10 s"));
            Assert.Equal(6, Log.Count("has disconnected"));
        }
        finally
        {
            foreach (var c in silent) c.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(BothServers))]
    public void A_zero_handshake_time_keeps_silent_connections(bool matchmaker)
    {
        // Zero turns the limit off; taken as a length, it would have run out long before the day
        // is over.
        var (server, clock) = Start(matchmaker, 2, TimeSpan.Zero);
        using var silent = WireClient.ConnectWelcomed(server.Port);
        clock.Advance(TimeSpan.FromDays(1));
        server.Sweep();
        Assert.True(server.Slot(silent.SlotId).IsConnected);
        // Both servers' lines contain these words, whichever handshake they name.
        Assert.False(Log.Contains("sent no"));
    }

    [Fact]
    public void A_handshake_that_arrives_before_the_main_thread_runs_still_counts()
    {
        // The queue is never run here: the arrival itself is what counts.
        var (server, clock) = Start(matchmaker: false, 2, TimeSpan.FromSeconds(10));
        using var client = WireClient.ConnectWelcomed(server.Port);
        server.Handshake(client);
        WaitFor(() => server.Slot(client.SlotId).HasHandshaken, "the handshake to arrive");
        clock.Advance(TimeSpan.FromSeconds(30));
        server.Sweep();
        Assert.True(server.Slot(client.SlotId).IsConnected);
        // Work still waits in the queue, which confirms that the main thread had not emptied it
        // before the sweep.
        Assert.True(Queue.PendingCount > 0);
    }

    [Fact]
    public void The_handshake_option_reaches_both_servers()
    {
        var host = new ServerHost(ServerOptions.Parse(["--port", "0", "--game-server", "0", "--handshake-timeout", "2.5"]), Log);
        try
        {
            host.RunFrame(0f);
            Assert.Equal(TimeSpan.FromSeconds(2.5), host.Manager.Matchmaker!.HandshakeTimeout);
            Assert.Equal(TimeSpan.FromSeconds(2.5), host.Manager.GameServer!.HandshakeTimeout);
            // and the defaults of the other limits: sessions, rooms of four, the idle limit
            Assert.False(host.Manager.GameServer.ClassicUdp);
            Assert.Equal(4, host.Manager.RoomSize);
            Assert.Equal(TimeSpan.FromSeconds(300), host.Manager.Matchmaker.IdleTimeout);
            Assert.Equal(PeerLimits.Matchmaker, host.Manager.Matchmaker.Limits);
            Assert.Equal(PeerLimits.GameServer, host.Manager.GameServer.Limits);
        }
        finally
        {
            host.Manager.OnApplicationQuit();
            host.World.DestroyImmediate(host.Manager.GameObject);
        }
    }
}
