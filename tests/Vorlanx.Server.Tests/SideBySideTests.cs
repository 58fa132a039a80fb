/*
 * Runs two servers in one process and checks that neither sees the other's state. One test gives
 * two ServerWorlds matching joins and shots under different game modes; the other fills two
 * matchmakers with searching players. Both expect slot numbers to start afresh in each server.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>Several servers in one process, as the parallel tests run them: nothing is shared between them.</summary>
public class SideBySideTests : ServerTestBase
{
    [Fact]
    public void Two_server_worlds_keep_their_slots_tanks_game_modes_and_messages_apart()
    {
        // The second world writes to a log of its own, so that joins can be counted per world.
        var otherLog = new ServerLog(new DebugLog { Capacity = 100_000 }, TextWriter.Null);
        using var peaceful = new ServerWorld(ServerLog, gameMode: 0);
        using var fighting = new ServerWorld(otherLog, gameMode: 1);
        Assert.NotEqual(peaceful.GameServer.Port, fighting.GameServer.Port);

        using var inPeaceful = peaceful.Join("Dove");
        using var inFighting = fighting.Join("Hawk");
        Assert.Equal((1, 1), (inPeaceful.SlotId, inFighting.SlotId));
        Assert.Equal("Dove", Assert.Single(peaceful.World.FindObjectsOfType<dsPlayer>()).Nickname);
        Assert.Equal("Hawk", Assert.Single(fighting.World.FindObjectsOfType<dsPlayer>()).Nickname);
        // each world logs its own join only
        Assert.Equal(1, Log.Count("connected succesfully and is now player 1"));
        Assert.Equal(1, otherLog.Debug.Count("connected succesfully and is now player 1"));

        // The same shot in each world, clear of the joined tanks at the origin, each at an enemy (teams go by
        // id parity): only the fighting world's game mode lets it destroy the tank.
        var shooters = new[] { peaceful.AddTank(7, new Vector2(5, -3)), fighting.AddTank(8, new Vector2(5, -3)) };
        var targets = new[] { peaceful.AddTank(4, new Vector2(5, 3)), fighting.AddTank(5, new Vector2(5, 3)) };
        foreach (var shooter in shooters) shooter.SetInput([false, false, false, false, true]);
        peaceful.Step();
        fighting.Step();
        Assert.Equal(70001, inPeaceful.ReadUntil<BulletShootMessage>().BulletId);
        Assert.Equal(80001, inFighting.ReadUntil<BulletShootMessage>().BulletId);

        // Both worlds step together, so the spared tank has faced its shot for as long as the
        // destroyed one. Even all 200 steps stay below the cooldown, so each shooter fires just
        // once although fire is still held.
        for (var i = 0; i < 200 && !targets[1].GameObject.IsDestroyed; i++)
        {
            peaceful.Step();
            fighting.Step();
        }
        Assert.True(targets[1].GameObject.IsDestroyed);
        Assert.False(targets[0].GameObject.IsDestroyed);
        var kill = inFighting.ReadUntil<BulletReachedEnemyMessage>();
        Assert.Equal((80001, 5), (kill.BulletId, kill.DestroyedPlayerId));
    }

    [Fact]
    public void Two_matchmakers_fill_their_own_lobbies()
    {
        // Both matchmakers share this test's queue, so each Pump runs the work of both; only their
        // own state can keep the lobbies apart.
        var first = StartMatchmaker(4);
        var second = StartMatchmaker(4);
        using var a = WireClient.ConnectWelcomed(first.Port);
        using var b = WireClient.ConnectWelcomed(second.Port);
        using var c = WireClient.ConnectWelcomed(second.Port);
        Assert.Equal((1, 1, 2), (a.SlotId, b.SlotId, c.SlotId));

        a.Send(new JoinedSearchMessage(1, "Ann"));
        Pump(() => first.PlayerName[0] != "", "Ann's search");
        b.Send(new JoinedSearchMessage(1, "Bob"));
        // Slot n is found at index n - 1. Waiting for Bob before Cy sends settles their order,
        // which two separate connections do not guarantee.
        Pump(() => second.PlayerName[0] != "", "Bob's search");
        c.Send(new JoinedSearchMessage(2, "Cy"));
        Pump(() => second.PlayerName[1] != "", "Cy's search");

        Assert.Equal(["Ann", "", "", ""], first.PlayerName);
        Assert.Equal(["Bob", "Cy", "", ""], second.PlayerName);
        Assert.Equal([1, 0, 0, 0], first.idPlayer);
        Assert.Equal([1, 2, 0, 0], second.idPlayer);
    }
}
