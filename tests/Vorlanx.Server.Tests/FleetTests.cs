using System.Globalization;
using System.Net;
using Vorlanx.Engine;
using Vorlanx.Net;
using Vorlanx.TestSupport;

namespace Vorlanx.Server.Tests;

/// <summary>The fleet: game servers register with the matchmaker, matches go to the least loaded, a silent one
/// is noticed and its players told, and a game server seats a match's players by their tokens.</summary>
public class FleetTests : ServerTestBase
{
    // Each search is handled before the next is sent, so the lobby fills in this order.
    private List<WireClient> Search(dsMatchmaker matchmaker, int count)
    {
        var players = new List<WireClient>();
        for (var i = 0; i < count; i++)
        {
            var p = WireClient.ConnectWelcomed(matchmaker.Port);
            var before = Log.Count("connected to matchmaked");
            p.Send(new JoinedSearchMessage(p.SlotId, $"P{i}"));
            Pump(() => Log.Count("connected to matchmaked") > before, $"search {i}");
            players.Add(p);
        }
        return players;
    }

    [Fact]
    public void A_match_goes_to_the_least_loaded_game_server_and_a_silent_one_is_noticed_and_its_players_told()
    {
        var clock = new ManualClock();
        var matchmaker = StartMatchmaker(16, s => s.Clock = clock);
        using var hub = new FleetHub(matchmaker, "fleet-key") { Timeout = TimeSpan.FromSeconds(3) };
        hub.Start(IPAddress.Loopback, 0);

        using var busy = WireClient.Connect(hub.Port);
        using var quiet = WireClient.Connect(hub.Port);
        using var stranger = WireClient.Connect(hub.Port);
        busy.Send(new FleetRegisterMessage("fleet-key", 40001, 100));
        quiet.Send(new FleetRegisterMessage("fleet-key", 40002, 100));
        stranger.Send(new FleetRegisterMessage("guess", 40003, 100));
        busy.Send(new FleetLoadMessage(50));
        quiet.Send(new FleetLoadMessage(10));
        Pump(() => hub.Members.Count(m => m.Registered) == 2 && hub.Members.Sum(m => m.Players) == 60, "two game servers and their loads");
        Pump(() => Log.Contains("refused: no registration with the fleet key", LogLevel.Error), "the stranger to be refused");
        Assert.True(stranger.IsClosedByServer());

        // Five searches start a match of the first four; the less loaded game server gets its room.
        var players = Search(matchmaker, 5);
        Pump(() => Log.Contains("Match 5000 plays on game server 127.0.0.1:40002"), "the match to be placed");
        var allocate = quiet.ReadUntil<FleetAllocateMessage>();
        Assert.Equal(dsMatchmaker.FirstRoom, allocate.Room);
        Assert.Equal(4, allocate.Tokens.Count);
        Assert.Equal(4, allocate.Tokens.Distinct().Count());
        // The four searches reach the lobby in whatever order their connections are read: each of the four
        // gets one of the tokens.
        var found = players.Take(4).Select(p => p.ReadUntil<MatchFoundMessage>()).ToList();
        Assert.All(found, f => Assert.Equal((allocate.Room, "127.0.0.1", 40002), (f.Room, f.Host, f.Port)));
        Assert.Equal(allocate.Tokens.Order(), found.Select(f => f.Token).Order());
        Pump(() => matchmaker.rooms.GetValueOrDefault(allocate.Room), "the room to be marked in use");

        // The busy one keeps reporting; the quiet one falls silent past the limit.
        clock.Advance(TimeSpan.FromSeconds(2));
        busy.Send(new FleetLoadMessage(51));
        Pump(() => hub.Members.Any(m => m.Players == 51), "the busy server's report");
        clock.Advance(TimeSpan.FromSeconds(1.5));
        hub.Sweep();
        Assert.Single(hub.Members);
        Assert.Equal(40001, hub.Members[0].GamePort);
        for (var i = 0; i < 4; i++) Assert.Equal(allocate.Room, players[i].ReadUntil<MatchLostMessage>().Room);
        Assert.False(matchmaker.rooms.GetValueOrDefault(allocate.Room));
        Assert.True(quiet.IsClosedByServer());
        Assert.True(Log.Contains("Game server 127.0.0.1:40002 left the fleet (it sent nothing for 3 s); 1 rooms lost", LogLevel.Error));

        // The next match goes to the one that is left; when its room empties, the number is free again.
        players.AddRange(Search(matchmaker, 4));
        Pump(() => Log.Contains("Match 5000 plays on game server 127.0.0.1:40001"), "the next match to be placed");
        var next = busy.ReadUntil<FleetAllocateMessage>();
        Assert.Equal(dsMatchmaker.FirstRoom, next.Room);
        busy.Send(new FleetRoomEndedMessage(next.Room));
        Pump(() => !matchmaker.rooms.GetValueOrDefault(next.Room), "the ended room to be freed");
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public void Without_a_game_server_with_room_a_match_is_only_logged()
    {
        var matchmaker = StartMatchmaker(16);
        using var hub = new FleetHub(matchmaker, "k");
        hub.Start(IPAddress.Loopback, 0);
        var players = Search(matchmaker, 5);
        Pump(() => Log.Contains("No game server has room for match 5000", LogLevel.Error), "the match");
        Assert.Empty(matchmaker.rooms);
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public void A_player_who_comes_before_the_game_server_is_given_the_match_waits_for_it()
    {
        // The matchmaker tells the player and the game server at once; on a busy machine the player arrives first.
        using var fakeHub = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        fakeHub.Start();
        var hubPort = ((IPEndPoint)fakeHub.LocalEndpoint).Port;
        using var server = new ServerWorld(ServerLog, capacity: 8, classicUdp: false, roomSize: 4,
            configure: m => { m.FleetMatchmaker = ("127.0.0.1", hubPort); m.FleetKey = "k"; m.MatchWaitSeconds = 0.5; });
        using var link = new WireClientOver(fakeHub.AcceptTcpClient());
        link.Client.Read<FleetRegisterMessage>();
        var clients = server.GameServer.clients;

        using var early = WireClient.ConnectSession(server.GameServer.Port);
        early.Send(new JoinMatchMessage(111));
        early.Send(new WelcomeReceivedMessage(early.SlotId, "Early", 0, 0, 0));
        server.PumpUntil(() => Log.Contains("has not been given yet; waiting for it"), "the early player to wait");
        Assert.Null(clients[early.SlotId].Room);
        link.Client.Send(new FleetAllocateMessage(5001, [111, 222]));
        server.PumpUntil(() => clients[early.SlotId].Room is not null, "the early player to be seated");
        Assert.Equal(5001, clients[early.SlotId].Room!.Match);

        // A token whose match never comes: after the wait its player is seated as one without a token.
        using var stray = WireClient.ConnectSession(server.GameServer.Port);
        stray.Send(new JoinMatchMessage(999));
        stray.Send(new WelcomeReceivedMessage(stray.SlotId, "Stray", 0, 0, 0));
        server.PumpUntil(() => Log.Count("has not been given yet; waiting for it") == 2, "the stray player to wait");
        server.Runner.Run(0.4f);
        Assert.Null(clients[stray.SlotId].Room);
        server.Runner.Run(0.2f);
        Assert.NotNull(clients[stray.SlotId].Room);
        Assert.Null(clients[stray.SlotId].Room!.Match);
    }

    [Fact]
    public void A_game_server_registers_reports_its_players_seats_a_match_by_its_tokens_and_says_when_the_room_empties()
    {
        using var fakeHub = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        fakeHub.Start();
        var hubPort = ((IPEndPoint)fakeHub.LocalEndpoint).Port;
        using var server = new ServerWorld(ServerLog, capacity: 8, classicUdp: false, roomSize: 4,
            // A token no match holds is seated at once here (the wait for a late match has its own test).
            configure: m => { m.FleetMatchmaker = ("127.0.0.1", hubPort); m.FleetKey = "k"; m.HoldSeconds = 0.5; m.ReconnectSeconds = 0.5; m.MatchWaitSeconds = 0; });
        using var link = new WireClientOver(fakeHub.AcceptTcpClient());
        Assert.Equal(new FleetRegisterMessage("k", server.GameServer.Port, 8), link.Client.Read<FleetRegisterMessage>());

        link.Client.Send(new FleetAllocateMessage(5000, [111, 222]));
        using var early = server.JoinSession("Early");
        server.PumpUntil(() => Log.Contains("is held for match 5000"), "the room to be held");
        using var a = WireClient.ConnectSession(server.GameServer.Port);
        a.Send(new JoinMatchMessage(111));
        using var b = WireClient.ConnectSession(server.GameServer.Port);
        b.Send(new JoinMatchMessage(222));
        using var late = WireClient.ConnectSession(server.GameServer.Port);
        late.Send(new JoinMatchMessage(999));
        foreach (var (c, name) in new[] { (a, "A"), (b, "B"), (late, "Late") })
        {
            c.Send(new WelcomeReceivedMessage(c.SlotId, name, 0, 0, 0));
            server.PumpUntil(() => server.GameServer.clients[c.SlotId].Room is not null, $"{name} to be seated");
        }
        var clients = server.GameServer.clients;
        var match = clients[a.SlotId].Room!;
        Assert.Equal(5000, match.Match);
        Assert.Same(match, clients[b.SlotId].Room);
        Assert.Null(clients[early.SlotId].Room!.Match);
        Assert.Same(clients[early.SlotId].Room, clients[late.SlotId].Room);

        // What the game server tells the matchmaker, read beside the main thread that makes it.
        var told = new System.Collections.Concurrent.ConcurrentQueue<(int Id, int Value)>();
        var reader = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var (id, body) = link.Client.ReadMessage();
                    using (body) told.Enqueue((id, body.ReadInt()));
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };
        reader.Start();
        // Reports come every second: one says all four players.
        server.PumpUntil(() => told.Contains(((int)ClientPackets.fleetLoad, 4)), "a report of four players");

        // A match nobody comes to: its seat counts as taken until the hold lapses, then the room is free.
        link.Client.Send(new FleetAllocateMessage(5001, [333]));
        server.PumpUntil(() => Log.Contains("is held for match 5001"), "the second room to be held");
        server.PumpUntil(() => told.Contains(((int)ClientPackets.fleetLoad, 5)), "the held seat to be reported");
        server.Step(30);
        server.PumpUntil(() => told.Contains(((int)ClientPackets.fleetRoomEnded, 5001)), "the unused hold to lapse");
        Assert.Equal(5000, match.Match);
        Assert.Equal(0, server.Manager.HeldSeats);

        // Once both have left and their time to come back is over, the battle ends.
        a.Dispose();
        b.Dispose();
        server.PumpUntil(() => told.Contains(((int)ClientPackets.fleetRoomEnded, 5000)) || Step(server), "the room's end to be told");
        Assert.Empty(match.Seats);
        Assert.Null(match.Match);
    }

    private static bool Step(ServerWorld server)
    {
        server.Step();
        return false;
    }

    /// <summary>A wire client over a connection the test accepted.</summary>
    private sealed class WireClientOver(System.Net.Sockets.TcpClient tcp) : IDisposable
    {
        public WireClient Client { get; } = WireClient.Over(tcp);

        public void Dispose() => Client.Dispose();
    }

    [Fact]
    public async Task The_program_runs_its_game_servers_and_a_match_is_played_on_one_of_them()
    {
        const string joinedAt = "Game server 127.0.0.1:";
        static bool Joined(string line) => line.StartsWith(joinedAt, StringComparison.Ordinal) && line.EndsWith(" joined the fleet (8 players)", StringComparison.Ordinal);
        using var program = ChildProcess.Start(typeof(dsServer).Assembly.Location,
            ["--port", "0", "--max-players", "8", "--game-servers", "2", "--game-capacity", "8"]);
        await program.WaitForLines(lines => lines.Count(Joined) >= 2, WireClient.Timeout * 2);
        var lines = program.Lines;
        var matchmakerPort = lines.FirstOrDefault(l => l.StartsWith("Matchmaker started on port ", StringComparison.Ordinal)) is { } started
            ? int.Parse(started["Matchmaker started on port ".Length..], CultureInfo.InvariantCulture)
            : 0;
        var joined = lines.Where(Joined).Select(l => int.Parse(l[joinedAt.Length..l.IndexOf(' ', 12)], CultureInfo.InvariantCulture)).ToList();
        try
        {
            Assert.True(joined.Count == 2 && matchmakerPort > 0, string.Join('\n', lines));

            // One connection searches four times and another once: whatever order they are read in, the
            // match holds at least one of the first one's places.
            var players = new List<WireClient> { WireClient.ConnectWelcomed(matchmakerPort), WireClient.ConnectWelcomed(matchmakerPort) };
            for (var i = 0; i < 4; i++) players[0].Send(new JoinedSearchMessage(players[0].SlotId, "P0"));
            players[1].Send(new JoinedSearchMessage(players[1].SlotId, "P1"));
            var found = players[0].ReadUntil<MatchFoundMessage>();
            Assert.Contains(found.Port, joined);
            using var game = WireClient.ConnectSession(found.Port, IPAddress.Parse(found.Host));
            game.Send(new JoinMatchMessage(found.Token));
            game.Send(new WelcomeReceivedMessage(game.SlotId, "P0", 0, 0, 0));
            // A fresh game-server process builds its first battle room (and compiles the battle's code) for this
            // match: on a busy machine that takes longer than a message's usual wait.
            game.Stream.ReadTimeout = (int)(WireClient.Timeout * 4).TotalMilliseconds;
            var welcome = game.ReadUntil<BattleWelcomeMessage>();
            Assert.Equal(found.Room, welcome.Room);
            Assert.InRange(welcome.Seat, 0, 3);
            foreach (var p in players) p.Dispose();
        }
        finally
        {
            Assert.True(program.Terminate());
            Assert.True(await program.WaitForExit(WireClient.Timeout));
        }
        Assert.Equal(0, program.ExitCode);
        // Its game servers stopped with it.
        using (var gone = new System.Net.Sockets.TcpClient())
            Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => gone.Connect(IPAddress.Loopback, joined[0]));
    }
}
