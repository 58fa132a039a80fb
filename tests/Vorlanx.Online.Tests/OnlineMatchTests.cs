using Vorlanx.Multiplayer;
using Vorlanx.NetPlay;
using Vorlanx.NetPlay.Relay;

namespace Vorlanx.Online.Tests;

/// <summary>Whole online matches over loopback: the server program's objects in the process, headless players with
/// the game's own lobby and battle code on autopilot, everything at several times real time.</summary>
[Collection(OnlineMatches.Name)]
public sealed class OnlineMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private Xunit.Abstractions.ITestOutputHelper Output { get; } = output;

    private const double Speed = 8;

    /// <summary>Plays the players' first match to its end and returns the server's battle of it.</summary>
    private static ServerBattle PlayOneMatch(OnlineRig rig)
    {
        foreach (var p in rig.Players) p.WantsMatches = true;
        rig.RunUntil(() => rig.Players.All(p => p.Phase == PlayerPhase.Playing), "both players in the battle", 60);
        foreach (var p in rig.Players) p.WantsMatches = false;
        rig.RunUntil(() => rig.Players.All(p => p.Matches.Count == 1 && p.Phase == PlayerPhase.Hangar), "the end of the match and the way back to the hangar");
        var rooms = rig.Players.Select(p => p.Matches[0].Room).Distinct().ToList();
        Assert.Single(rooms);
        return rig.Battles[rooms[0]];
    }

    /// <summary>Each player's table (score, every seat's kills and deaths) is the server's, and its profile got the result.</summary>
    private static void AssertTablesAreTheServers(OnlineRig rig, ServerBattle battle)
    {
        var gm = battle.Battle.Gm;
        Assert.True(gm.score[0] == 7 || gm.score[1] == 7, $"the server's score {gm.score[0]}:{gm.score[1]}");
        var kills = Enumerable.Range(0, 4).Select(s => gm.client[s]!.Kills).ToArray();
        var deaths = Enumerable.Range(0, 4).Select(s => gm.client[s]!.Deaths).ToArray();
        foreach (var p in rig.Players)
        {
            var m = p.Matches[0];
            Assert.True(m.Ended, $"{p.Name}'s match did not come to its end");
            Assert.Equal((gm.score[0], gm.score[1]), m.Score);
            Assert.Equal(kills, m.Kills);
            Assert.Equal(deaths, m.Deaths);
            var won = gm.score[m.Seat % 2] == 7;
            var before = p.ProfileBefore!.Value;
            var after = m.Profile!.Value;
            Assert.Equal(new ProfileTally(kills[m.Seat], deaths[m.Seat], won ? 1 : 0, won ? 0 : 1),
                new ProfileTally(after.Kills - before.Kills, after.Deaths - before.Deaths, after.Wins - before.Wins, after.Losses - before.Losses));
        }
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void TwoPlayersAndTwoServerBotsPlayAWholeMatchAndEveryTableIsTheServers()
    {
        using var rig = new OnlineRig(Speed);
        rig.AddPlayer();
        rig.AddPlayer();
        var battle = PlayOneMatch(rig);
        Assert.Equal(2, battle.Battle.Seats.Count(s => s.IsPerson));
        AssertTablesAreTheServers(rig, battle);
        // The autopilot drove: the people's tanks fired.
        Assert.All(rig.Players, p => Assert.True(p.Matches[0].Stats.BytesUp > 0));
    }

    [Fact]
    public void TwoPlayersJoinedByAPartyCodeSitOnOneTeam()
    {
        using var rig = new OnlineRig(Speed);
        var leader = rig.AddPlayer();
        var friend = rig.AddPlayer();
        // A third player alone, so the matchmaker has a choice of seats to make.
        var stranger = rig.AddPlayer();
        leader.Lobby.MakeParty();
        rig.RunUntil(() => leader.Lobby.Party.Code.Length > 0, "the party's code");
        friend.Lobby.JoinParty(leader.Lobby.Party.Code);
        rig.RunUntil(() => leader.Lobby.Party.Members == 2 && friend.Lobby.Party.Members == 2, "both in the party");
        Assert.Equal(leader.Lobby.Party.Code, friend.Lobby.Party.Code);

        stranger.Search();
        leader.Search();
        // Only the leader searches: the party comes along.
        rig.RunUntil(() => friend.Lobby.State is OnlineSearchState.Searching or OnlineSearchState.Joining || friend.Phase == PlayerPhase.Playing,
            "the party member's lobby to take part in the leader's search", 30);
        rig.RunUntil(() => rig.Players.All(p => p.Phase == PlayerPhase.Playing), "all three in a battle", 60);
        Assert.Equal(leader.Session!.Room, friend.Session!.Room);
        Assert.Equal(leader.Session.Room, stranger.Session!.Room);
        Assert.Equal(leader.Session.Seat % 2, friend.Session.Seat % 2);
        Assert.NotEqual(leader.Session.Seat % 2, stranger.Session.Seat % 2);
        // The battles agree: the friend is the leader's teammate on both screens.
        var friendNick = friend.Nickname;
        rig.RunUntil(() => leader.Game.Gm?.client[2] is not null && friend.Game.Gm?.client[2] is not null, "the teammates' join notices");
        Assert.Equal(friendNick, leader.Game.Gm!.client[2]!.Nickname);
        Assert.Equal(leader.Nickname, friend.Game.Gm!.client[2]!.Nickname);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void ThroughABadNetworkTheMatchEndsAndEveryInputStepIsAppliedOnceInOrderWithNoneLost()
    {
        // 100 ms round trip, ±20 ms each way, 2% of datagrams lost, seeded.
        using var rig = new OnlineRig(Speed, new LinkConditions(50, 20, 0.02), seed: 5);
        rig.AddPlayer();
        rig.AddPlayer();
        var battle = PlayOneMatch(rig);
        AssertTablesAreTheServers(rig, battle);

        var relay = rig.Relay!;
        Assert.InRange(relay.Up.Lost / (double)(relay.Up.Lost + relay.Up.Datagrams), 0.01, 0.03);
        Assert.InRange(relay.Down.Lost / (double)(relay.Down.Lost + relay.Down.Datagrams), 0.01, 0.03);
        foreach (var (seat, steps) in battle.Applied)
        {
            Assert.True(steps.Count > 1000, $"seat {seat}: only {steps.Count} steps applied");
            // Never twice, never out of order.
            for (var i = 1; i < steps.Count; i++) Assert.True(steps[i] > steps[i - 1], $"seat {seat}: step {steps[i]} applied after {steps[i - 1]}");
            // A lost datagram's steps come in the next ones: no step of a living tank is ever passed over.
            Assert.Empty(battle.Skipped[seat]);
        }

        // The other tanks are drawn where the server had them at the time they stand for (about 100 ms back).
        var errors = rig.Players.SelectMany(p => p.Matches[0].Stats.Drawn).Select(battle.ErrorOf).OfType<float>().Order().ToList();
        Assert.True(errors.Count > 1000, $"only {errors.Count} drawn samples could be compared");
        var p99 = errors[(int)(errors.Count * 0.99)];
        Output.WriteLine($"remote tank error against the server's path: p50 {errors[errors.Count / 2]:F3}, p99 {p99:F3}, max {errors[^1]:F3} world units over {errors.Count} samples");
        Assert.True(p99 < 0.5, $"remote tanks drawn {p99:F3} units (p99) from the server's path");
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineMatches
{
    public const string Name = "online matches";
}
