using Vorlanx.Battle;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>A match's room plays the game's battle for people on the wire, the server frames stepped by the
/// test (frames of 0.1 s), so a whole match takes seconds.</summary>
public class BattleRoomTests : ServerTestBase
{
    private const float FrameSeconds = 0.1f;

    // The servers' limits are measured on the frames' time, as they would pass at the real pace.
    private readonly ManualClock _clock = new();

    private ServerWorld Server(Action<dsNetworkManager>? configure = null)
    {
        var server = new ServerWorld(ServerLog, capacity: 8, classicUdp: false, roomSize: 4, configure: m =>
        {
            m.BattleSeed = 7;
            m.Clock = _clock;
            configure?.Invoke(m);
        });
        server.Runner.FrameSeconds = FrameSeconds;
        return server;
    }

    /// <summary>Steps one server frame; then every client sends the steps the frame ran, pressing what it is
    /// told, and the server takes them in before the next frame.</summary>
    private void Frame(ServerWorld server, BattleRoom battle, params (BattleClient Client, Func<int, byte> Press)[] people)
    {
        server.Step();
        _clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        foreach (var (client, press) in people)
        {
            while (client.Step < battle.Tick) client.Send(press(client.Step + 1));
            if (battle.SeatOf(client.Tcp.SlotId) is { } seat)
                server.PumpUntil(() => seat.Input.LastReceived >= client.Step || seat.Slot == 0 || battle.Over, "the frame's inputs");
        }
    }

    private void RunUntil(ServerWorld server, BattleRoom battle, Func<bool> until, string what, double maxGameSeconds,
        params (BattleClient, Func<int, byte>)[] people)
    {
        var frames = (int)(maxGameSeconds / FrameSeconds);
        for (var i = 0; i < frames && !until(); i++) Frame(server, battle, people);
        if (!until()) server.PumpUntil(until, what);
    }

    private void Run(ServerWorld server, BattleRoom battle, double gameSeconds, params (BattleClient, Func<int, byte>)[] people)
    {
        for (var i = 0; i < (int)(gameSeconds / FrameSeconds); i++) Frame(server, battle, people);
    }

    private static readonly Func<int, byte> Nothing = _ => 0;
    // Drives forward, turns now and then, fires every second.
    private static readonly Func<int, byte> Pattern = step => (byte)(SeatInput.Forward | (step % 100 < 30 ? SeatInput.TurnLeft : 0) | (step % 50 == 0 ? SeatInput.Fire : 0));

    [Fact]
    public void Two_people_and_two_bots_play_a_whole_match_and_each_person_gets_the_rooms_result()
    {
        using var server = Server();
        var room = server.Manager.Reserve(5000, [111, 222]);
        var battle = room.Battle!;
        var applied = new[] { new List<int>(), new List<int>() };
        battle.Seats[0].Input.Applied += applied[0].Add;
        battle.Seats[1].Input.Applied += applied[1].Add;
        int[]? finalScore = null;
        battle.Gm.MatchFinished += () => finalScore = [.. battle.Gm.score];

        using var a = BattleClient.Join(server.GameServer.Port, 111, "  Alice  ", skin: 1001, sticker: 2003, effect: 2);
        using var b = BattleClient.Join(server.GameServer.Port, 222, "Bob-with-a-far-too-long-name", skin: 77, sticker: 5, effect: 99);
        server.PumpUntil(() => a.Has<BattleWelcomeMessage>() && b.Has<BattleWelcomeMessage>(), "both welcomes");
        Assert.Equal(new BattleWelcomeMessage(0, battle.Map, 5000), a.All<BattleWelcomeMessage>().Single());
        Assert.Equal(new BattleWelcomeMessage(1, battle.Map, 5000), b.All<BattleWelcomeMessage>().Single());
        Assert.InRange(battle.Map, 0, 4);

        RunUntil(server, battle, () => battle.Over, "the match's end", 3 * 3600, (a, Nothing), (b, Pattern));
        server.PumpUntil(() => a.Has<MatchResultMessage>() && b.Has<MatchResultMessage>(), "both results");

        // The result is the room's.
        Assert.NotNull(finalScore);
        Assert.True(finalScore[0] == 7 || finalScore[1] == 7, $"{finalScore[0]}:{finalScore[1]}");
        foreach (var (client, seat) in new[] { (a, 0), (b, 1) })
        {
            var result = client.All<MatchResultMessage>().Single();
            var entry = battle.Gm.client[seat]!;
            Assert.Equal(new MatchResultMessage(entry.Kills, entry.Deaths, finalScore[seat % 2] == 7, finalScore[0], finalScore[1]), result);
            var last = client.All<MatchStateMessage>()[^1];
            Assert.Equal((MatchStage.MatchOver, finalScore[0], finalScore[1]), (last.Stage, last.ScoreA, last.ScoreB));
            Assert.Equal(finalScore[0] == 7 ? 1 : 2, last.RoundWinner);
            // Every seat's join notice once, a person's with its checked identity.
            Assert.Equal([0, 1, 2, 3], client.All<SeatJoinedMessage>().Select(j => j.Seat).Order());
        }
        var joined = a.All<SeatJoinedMessage>();
        Assert.Equal(new SeatJoinedMessage(0, "Alice", 1001, 2003, 2), joined.Single(j => j.Seat == 0));
        Assert.Equal(new SeatJoinedMessage(1, "Bob-with-a-far-t", 0, 0, 0), joined.Single(j => j.Seat == 1));

        // Rounds: a countdown's spawns come before its state, and each round ends with its winner.
        var states = a.All<MatchStateMessage>();
        var breaks = states.Where(s => s.RoundWinner >= 0).ToList();
        Assert.Equal(finalScore[0] + finalScore[1], breaks.Count(s => s.RoundWinner != 0));
        Assert.All(states.Where(s => s.RoundWinner >= 0), s => Assert.Contains(s.Stage, new[] { MatchStage.RoundBreak, MatchStage.MatchOver }));
        var received = a.Messages.ToList();
        var firstSpawn = received.FindIndex(m => m.Id == (int)ServerPackets.spawnPlayer);
        var firstCountdown = received.FindIndex(m => m.Id == (int)ServerPackets.matchState && BitConverter.ToInt32(m.Body, 0) == MatchStage.Countdown);
        Assert.InRange(firstSpawn, 0, firstCountdown);

        // Shells: every kill is of a shell that was fired, and its id names the shooter's seat.
        var shots = a.All<BulletShootMessage>().Select(s => s.BulletId).ToHashSet();
        var kills = a.All<BulletReachedEnemyMessage>();
        Assert.NotEmpty(kills);
        Assert.All(kills, k => Assert.Contains(k.BulletId, shots));
        Assert.All(shots, id => Assert.InRange(id / 10000, 0, 3));
        Assert.Equal(battle.Gm.client.Sum(c => c!.Kills), kills.Count);

        // Inputs: each step applied at most once and in order; the pattern's fire reached the tank.
        foreach (var steps in applied)
        {
            Assert.NotEmpty(steps);
            Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First < p.Second), "steps applied out of order or twice");
        }
        Assert.Contains(shots, id => id / 10000 == 1);
        Assert.True(battle.Seats[1].Input.Applications <= b.Step);

        // Snapshots: every frame, with the receiver's own steps.
        var snapshots = b.Snapshots.ToList();
        Assert.NotEmpty(snapshots);
        Assert.Equal(0, b.BadDatagrams);
        Assert.All(snapshots, s => Assert.True(s.LastApplied <= s.LastReceived && s.LastReceived <= b.Step));
        Assert.Contains(snapshots, s => s.Tanks.Count == 4 && s.Tanks.Select(t => (int)t.Seat).Order().SequenceEqual([0, 1, 2, 3]));

        // The room is gone, and the two sit nowhere.
        Assert.DoesNotContain(room, server.Manager.Rooms);
        Assert.Null(server.GameServer.clients[a.Tcp.SlotId].Room);

        // The replay came to each in order, before the result, and plays back as the room played.
        foreach (var client in new[] { a, b })
        {
            var all = client.Messages.ToList();
            var pieces = client.All<ReplayChunkMessage>();
            Assert.NotEmpty(pieces);
            Assert.Equal(Enumerable.Range(0, pieces[0].Count), pieces.Select(p => p.Index));
            Assert.True(all.FindLastIndex(m => m.Id == (int)ServerPackets.replayChunk) < all.FindIndex(m => m.Id == (int)ServerPackets.matchResult));
            var load = Vorlanx.Replays.ReplayFile.Read(pieces.SelectMany(p => p.Data).ToArray());
            Assert.True(load.Ok, load.Error.ToString());
            var replay = load.Replay!;
            Assert.True(replay.Hosted);
            Assert.Equal((finalScore[0], finalScore[1]), (replay.Ours, replay.Theirs));
            Assert.Equal(["Alice", "Bob-with-a-far-t"], replay.Seats.Take(2).Select(s => s.Nickname));
            Assert.Equal([false, false, true, true], replay.Seats.Select(s => s.Bot));
            if (client != a) continue;
            var game = new Vorlanx.Scenes.GameHarness(seed: 2, frameSeconds: 1f / 60);
            Vorlanx.Battle.ReplayViewer.Prepare(game.World, replay);
            var played = game.StartBattle(replay.Map);
            while (played.asyncLoad is null && !played.Playback!.Drifted && game.World.Clock.Time < 3 * 3600) game.Frame();
            Assert.False(played.Playback!.Drifted);
            Assert.Equal(battle.Gm.Rounds, played.Rounds);
            Assert.Equal(battle.Gm.client.Select(c => c!.Kills), played.client.Select(c => c!.Kills));
        }
    }
    private static BattleClient Joined(ServerWorld server, long token, string nickname)
    {
        var client = BattleClient.Join(server.GameServer.Port, token, nickname);
        server.PumpUntil(() => client.Has<BattleWelcomeMessage>() || client.Closed, $"{nickname}'s welcome");
        return client;
    }

    [Fact]
    public void A_leavers_seat_goes_to_its_bot_and_back_to_its_token_within_30_s_and_no_token_takes_a_seat_twice()
    {
        using var server = Server();
        var battle = server.Manager.Reserve(5001, [111, 222]).Battle!;
        var a = Joined(server, 111, "A");
        using var b = Joined(server, 222, "B");
        RunUntil(server, battle, () => battle.Gm.Stage == MatchStage.Fighting, "the first round", 120, (a, Nothing), (b, Nothing));
        var seat = battle.Seats[0];
        var tank = battle.Gm.tanks[0]!;
        var bot = tank.GetComponent<TankBot>()!;
        Assert.Same(seat.Input, tank.Buttons);
        Assert.False(bot.Enabled);

        // The token in use admits nobody else.
        using (var twice = Joined(server, 111, "Twice"))
        {
            server.PumpUntil(() => twice.Closed, "the second connection to be refused");
            Assert.False(twice.Has<BattleWelcomeMessage>());
        }
        Assert.True(Log.Contains("its token is in use by the player of seat 0"));
        Assert.Equal(a.Tcp.SlotId, seat.Slot);

        // A leaves: its bot drives at once, and B hears of it.
        var entry = battle.Gm.client[0]!;
        a.Dispose();
        server.PumpUntil(() => seat.Slot == 0, "A's leave");
        Assert.Null(tank.Buttons);
        Assert.True(bot.Enabled);
        server.PumpUntil(() => b.Has<PlayerDisconnectedMessage>(), "B to hear of it");
        Assert.Equal(new PlayerDisconnectedMessage(0), b.All<PlayerDisconnectedMessage>().Single());

        // Back 20 s later: the same seat, identity and score.
        Run(server, battle, 20, (b, Nothing));
        var kills = entry.Kills;
        using (var back = Joined(server, 111, "Someone else"))
        {
            // The backlog follows the welcome on the connection; its match state comes last.
            server.PumpUntil(() => back.Has<MatchStateMessage>(), "the newcomer's backlog");
            Assert.Equal(0, back.All<BattleWelcomeMessage>().Single().Seat);
            Assert.Same(entry, battle.Gm.client[0]);
            Assert.Equal(("A", kills), (entry.Nickname, entry.Kills));
            Assert.Contains(back.All<SeatJoinedMessage>(), j => j.Seat == 0 && j.Nickname == "A");
            if (battle.Gm.tanks[0] is { } again) Assert.Same(seat.Input, again.Buttons);
            Assert.Equal(new MatchStateMessage(battle.Gm.Stage, Math.Max(0, battle.Gm.time), battle.Gm.score[0], battle.Gm.score[1], -1), back.All<MatchStateMessage>()[0]);
        }
        server.PumpUntil(() => seat.Slot == 0, "the second leave");

        // Gone for more than 30 s: the token has lapsed.
        Run(server, battle, 31, (b, Nothing));
        using var late = Joined(server, 111, "A");
        server.PumpUntil(() => late.Closed, "the late one to be refused");
        Assert.True(Log.Contains("its token lapsed 30 s after it left"));
        Assert.Equal(0, seat.Slot);
    }

    [Fact]
    public void Fifty_inputs_a_second_and_TCP_are_taken_while_a_flood_or_a_datagram_for_another_seat_drives_nothing()
    {
        using var server = Server();
        var battle = server.Manager.Reserve(5002, [111, 222]).Battle!;
        using var a = Joined(server, 111, "A");
        using var b = Joined(server, 222, "B");

        // Another seat's slot, with A's secret or a made-up one: dropped before anything reads it.
        a.SendRaw(new PlayerInputsMessage(5, [16, 16, 16, 16, 16]), slot: b.Tcp.SlotId);
        a.SendRaw(new PlayerInputsMessage(5, [16, 16, 16, 16, 16]), slot: b.Tcp.SlotId, secret: 12345);
        a.SendRaw(new PlayerInputsMessage(5, [16, 16, 16, 16, 16]), secret: a.Tcp.Secret ^ 1);
        a.Send(0);
        server.PumpUntil(() => battle.Seats[0].Input.LastReceived == 1, "A's own step");
        Assert.Equal(0, battle.Seats[1].Input.LastReceived);
        Assert.True(Log.Contains($"datagram for slot {b.Tcp.SlotId} without its session's secret"));

        // Three seconds at the game's pace, with a keep-alive by TCP twice a second.
        for (var step = 2; step <= 150; step++)
        {
            a.Send(0);
            if (step % 25 == 0) a.Tcp.Send(new KeepAliveMessage());
            if (step % 10 != 0) continue;
            server.PumpUntil(() => battle.Seats[0].Input.LastReceived == step, "the step");
            _clock.Advance(TimeSpan.FromSeconds(0.2));
        }
        Assert.Equal(a.Tcp.SlotId, battle.Seats[0].Slot);
        Assert.False(Log.Contains("is over its limit"));

        // A flood is cut off.
        for (var i = 0; i < 400; i++) a.Send(0);
        server.PumpUntil(() => a.Closed, "the flood to be cut off");
        Assert.True(Log.Contains("is over its limit (more than 120 messages in a second)"));
        server.PumpUntil(() => battle.Seats[0].Slot == 0, "A's seat to go to its bot");
        Assert.Equal(b.Tcp.SlotId, battle.Seats[1].Slot);
    }
}
