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
        Assert.All(snapshots, s => Assert.True(s.LastApplied <= s.LastReceived && s.LastReceived <= b.Step));
        Assert.Contains(snapshots, s => s.Tanks.Count == 4 && s.Tanks.Select(t => (int)t.Seat).Order().SequenceEqual([0, 1, 2, 3]));

        // The room is gone, and the two sit nowhere.
        Assert.DoesNotContain(room, server.Manager.Rooms);
        Assert.Null(server.GameServer.clients[a.Tcp.SlotId].Room);
    }
}
