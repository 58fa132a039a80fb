/*
 * Runs a server inside the test process and checks, over loopback sockets, which clients hear
 * about which tanks. Players join by TCP through ServerWorld; those that need datagrams also send
 * one movement by UDP, and the test waits until the server has noted where it came from. Only then
 * does it step the simulation, compare DatagramsSent before and after, and read the datagrams
 * back. The small room sizes make every expected count and room number easy to work out by hand.
 */
using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>Rooms: a tank's state reaches only its room, as one snapshot datagram per client per tick.</summary>
public class RoomTests : ServerTestBase
{
    private static readonly string[] FiveNames = ["A", "B", "C", "D", "E"];
    private static readonly string[] ThreeNames = ["A", "B", "C"];

    /// <summary>
    /// Ties one client's two sockets together so that one Dispose closes both; whoever calls Bound
    /// owns the result.
    /// </summary>
    private sealed class Player : IDisposable
    {
        public required WireClient Tcp;
        public required UdpClient Udp;
        public void Dispose()
        {
            Tcp.Dispose();
            Udp.Dispose();
        }
    }

    /// <summary>
    /// Returns only once the server knows the player's UDP endpoint. A step taken before that would
    /// have nowhere to send this player's snapshot, and the datagram counts would fall short.
    /// </summary>
    private static Player Bound(ServerWorld server, string name)
    {
        var tcp = server.JoinSession(name);
        var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Receive would otherwise block forever; with the timeout a missing datagram fails the
        // test.
        udp.Client.ReceiveTimeout = (int)WireClient.Timeout.TotalMilliseconds;
        udp.Send(UdpSessionMessage.Datagram(new PlayerMovementMessage([]), tcp.SlotId, tcp.Secret), new IPEndPoint(IPAddress.Loopback, server.GameServer.Port));
        server.PumpUntil(() => server.GameServer.clients[tcp.SlotId].udp.endPoint is not null, $"{name}'s UDP binding");
        return new Player { Tcp = tcp, Udp = udp };
    }

    private static RoomSnapshotMessage Snapshot(UdpClient udp)
    {
        IPEndPoint? from = null;
        using var datagram = new dsPacket(udp.Receive(ref from));
        // The leading int counts the bytes after itself, so a 40-byte datagram has to begin with
        // 36.
        Assert.Equal(datagram.Length() - 4, datagram.ReadInt());
        var snapshot = Message.ReadWithId<RoomSnapshotMessage>(datagram);
        // Nothing may follow the one message, which shows that the snapshot is the whole datagram.
        Assert.Equal(0, datagram.UnreadLength());
        return snapshot;
    }

    [Fact]
    public void Players_fill_rooms_in_turn_and_spawns_shots_and_leaves_stay_in_their_room()
    {
        // Four slots in rooms of two make exactly two rooms, both full once D has joined.
        using var server = new ServerWorld(ServerLog, capacity: 4, classicUdp: false, roomSize: 2);
        using var a = server.JoinSession("A");
        using var b = server.JoinSession("B");
        using var c = server.JoinSession("C");
        using var d = server.JoinSession("D");
        var clients = server.GameServer.clients;
        Assert.Equal([1, 1, 2, 2], new[] { a, b, c, d }.Select(p => clients[p.SlotId].room));
        Assert.Same(server.World, clients[a.SlotId].LiveTank!.World);
        Assert.NotSame(server.World, clients[c.SlotId].LiveTank!.World);
        Assert.Same(clients[c.SlotId].LiveTank!.World, clients[d.SlotId].LiveTank!.World);

        // Each player's spawns are its own room's.
        Assert.Equal([a.SlotId, b.SlotId], new[] { a.ReadUntil<SpawnPlayerMessage>(), a.ReadUntil<SpawnPlayerMessage>() }.Select(s => s.PlayerId));
        Assert.Equal([c.SlotId, d.SlotId], new[] { d.ReadUntil<SpawnPlayerMessage>(), d.ReadUntil<SpawnPlayerMessage>() }.Select(s => s.PlayerId));

        // C fires in room 2: D hears of it; then B leaves room 1, and that is the next thing A hears.
        ServerWorld.SendInputs(c, false, false, false, false, true);
        // The left side is tested first, so each failed check runs one more simulation step and
        // the shot is noticed on the next check.
        server.PumpUntil(() => clients[c.SlotId].LiveTank!.timesShooted > 0 || Step(server), "C's shot");
        Assert.Equal(dsServerSend.BulletId(c.SlotId, 1), d.ReadUntil<BulletShootMessage>().BulletId);
        b.Dispose();
        // Read skips nothing, so a shot leaked from room 2 would turn up here first and fail the
        // test.
        Assert.Equal(b.SlotId, a.Read<PlayerDisconnectedMessage>().PlayerId);
        // Room 2 is full, so E needs B's seat; joining before it is freed would race with the
        // server's cleanup.
        server.PumpUntil(() => clients[a.SlotId].Room!.Seats.Count == 1, "B's seat to be freed");

        // The freed seat is the next player's.
        using var e = server.JoinSession("E");
        Assert.Equal(1, clients[e.SlotId].room);
        Assert.Equal(e.SlotId, a.ReadUntil<SpawnPlayerMessage>().PlayerId);
    }

    /// <summary>
    /// Returns false whatever happens, so it can stand after || in a PumpUntil condition without
    /// ending the wait.
    /// </summary>
    private static bool Step(ServerWorld server)
    {
        server.Step();
        return false;
    }

    [Fact]
    public void Each_client_gets_one_snapshot_of_its_own_room_per_tick_with_the_inputs_applied()
    {
        using var server = new ServerWorld(ServerLog, capacity: 6, classicUdp: false, roomSize: 2);
        // ToList makes the joins happen once, now and in order; a lazy query would join again at
        // each enumeration.
        var players = FiveNames.Select(n => Bound(server, n)).ToList();
        try
        {
            var ids = players.Select(p => p.Tcp.SlotId).ToArray();
            ServerWorld.SendInputs(players[2].Tcp, false, false, true, false, false);
            server.PumpUntil(() => server.GameServer.clients[ids[2]].LiveTank!.inputs.Length > 0, "C's inputs");

            var sentBefore = server.GameServer.DatagramsSent;
            server.Step();
            // Five clients, five datagrams: one each, however many tanks their rooms hold.
            Assert.Equal(5, server.GameServer.DatagramsSent - sentBefore);

            // Indexed by client: entry i lists the tanks that client i must see. The fifth player
            // sits alone in room 3.
            var rooms = new[] { new[] { ids[0], ids[1] }, [ids[0], ids[1]], [ids[2], ids[3]], [ids[2], ids[3]], [ids[4]] };
            for (var i = 0; i < players.Count; i++)
            {
                var snapshot = Snapshot(players[i].Udp);
                Assert.Equal(rooms[i], snapshot.Tanks.Select(t => t.PlayerId));
                Assert.Equal(1, snapshot.Tick);
            }
            server.Step();
            // The loop has already read this client's first snapshot, so the next one waiting is
            // tick 2.
            var second = Snapshot(players[3].Udp);
            Assert.Equal(2, second.Tick);
            var turning = second.Tanks.Single(t => t.PlayerId == ids[2]);
            // Bit 2 is the third flag C sent, the right turn.
            Assert.Equal(0b100, turning.Inputs);
            // Turning right lowers the angle, and it is sent wrapped: one step of -1.6 degrees
            // would read 358.4.
            Assert.True(turning.Angle is > 300f and < 360f, $"C's angle {turning.Angle}");
            Assert.Equal(0f, second.Tanks.Single(t => t.PlayerId == ids[3]).Angle);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public void With_classic_datagrams_a_tanks_position_goes_only_to_its_room()
    {
        using var server = new ServerWorld(ServerLog, capacity: 4, classicUdp: true, roomSize: 2);
        var players = new List<(WireClient Tcp, UdpClient Udp)>();
        try
        {
            foreach (var name in ThreeNames)
            {
                var tcp = server.Join(name);
                var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                udp.Client.ReceiveTimeout = (int)WireClient.Timeout.TotalMilliseconds;
                udp.Send(new PlayerMovementMessage([]).ToDatagram(tcp.SlotId), new IPEndPoint(IPAddress.Loopback, server.GameServer.Port));
                server.PumpUntil(() => server.GameServer.clients[tcp.SlotId].udp.endPoint is not null, $"{name}'s binding");
                players.Add((tcp, udp));
            }
            var sentBefore = server.GameServer.DatagramsSent;
            // Sending each tank to everybody would make 3 x 3 = 9 datagrams instead of 2 x 2 + 1 x
            // 1.
            server.Step();
            // Room 1: two tanks to two players; room 2: one tank to one player.
            Assert.Equal(5, server.GameServer.DatagramsSent - sentBefore);
            IPEndPoint? from = null;
            using var datagram = new dsPacket(players[2].Udp.Receive(ref from));
            // Steps over the length prefix to reach the message id.
            datagram.ReadInt();
            Assert.Equal(players[2].Tcp.SlotId, Message.ReadWithId<PlayerPositionMessage>(datagram).PlayerId);
        }
        finally
        {
            foreach (var (tcp, udp) in players)
            {
                tcp.Dispose();
                udp.Dispose();
            }
        }
    }
}
