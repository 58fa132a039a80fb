/*
 * Steps the server's simulation by hand and checks tanks, bullets and the messages they cause.
 * Tanks come either from a joined client or straight from AddTank, and bullets from a tank's fire
 * input or from AddBullet; an observer client reads what the server announces. PumpUntil waits for
 * network messages to be handled, while Step and StepUntil move the simulation on, so a test first
 * pumps its inputs in and then steps. Angles are in degrees: 0 points along +Y and positive values
 * turn counter-clockwise. A bullet's id is its shooter's id times 10000 plus the number of the
 * shot.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

public class ServerSimulationTests : ServerTestBase
{
    private const float Step = 0.02f;

    [Fact]
    public void Welcome_received_enters_the_game_and_spawns_are_exchanged_in_slot_order()
    {
        using var server = new ServerWorld(ServerLog);
        using var first = server.Join("Alpha", 4001, 2003, 5002);

        // The message is compared as a whole, so the start at the origin with no rotation is
        // checked along with the name and skins. The player's own spawn is sent to it too.
        Assert.Equal(new SpawnPlayerMessage(1, "Alpha", 4001, 2003, 5002, Vector3.Zero, Quaternion.Identity),
            first.ReadUntil<SpawnPlayerMessage>());
        Assert.True(Log.Contains("connected succesfully and is now player 1"));
        Assert.True(Log.Contains("TankSkin: 4001, TankSticker: 2003, TankEffect 5002"));

        using var second = server.Join("Bravo", 3002, 0, 0);
        // The array reads its elements from left to right, so it holds the spawns in order of
        // arrival: the player already there, then the newcomer.
        var toSecond = new[] { second.ReadUntil<SpawnPlayerMessage>(), second.ReadUntil<SpawnPlayerMessage>() };
        Assert.Equal([1, 2], toSecond.Select(p => p.PlayerId));
        // The first client has already read its own spawn, so the next one it gets must be
        // Bravo's.
        var toFirst = first.ReadUntil<SpawnPlayerMessage>();
        Assert.Equal(2, toFirst.PlayerId);
        Assert.Equal("Bravo", toFirst.Nickname);
    }

    [Fact]
    public void A_second_welcome_received_or_a_wrong_id_makes_no_second_tank()
    {
        using var server = new ServerWorld(ServerLog);
        using var client = server.Join("Solo");
        // The client holds slot 1 but claims 9. The server reports the mismatch and goes on using
        // the connection's own slot.
        client.Send(new WelcomeReceivedMessage(9, "Solo", 0, 0, 0));
        // The first count came from joining, so 2 means that the extra message has been handled;
        // checking earlier would prove nothing.
        server.PumpUntil(() => Log.Count("connected succesfully") == 2, "the second welcomeReceived");
        server.Step();
        Assert.Single(server.World.FindObjectsOfType<dsPlayer>());
        Assert.Contains("Player Solo ID: 1 has assumed the wrong ID (9)", ConsoleOut.ToString());
    }

    /// <summary>
    /// The flags are forward, backward, right, left and fire. A tank turns 2 degrees a step while
    /// it drives and 1.6 while it stands, and opposite drives cancel out and count as standing.
    /// Backing up does not reverse the steering: left stays positive.
    /// </summary>
    public static TheoryData<bool[], float> TurnCases { get; } = new()
    {
        { new[] { true, false, true, false, false }, -2f },   // forward and right
        { new[] { false, false, true, false, false }, -1.6f }, // right while standing
        { new[] { false, true, false, true, false }, 2f },    // backward and left
        { new[] { true, true, true, false, false }, -1.6f },  // both drives and right
        { new[] { false, false, false, true }, 1.6f },        // a short array: the rest not pressed
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void Player_movement_turns_the_server_tank_per_step(bool[] inputs, float degreesPerStep)
    {
        using var server = new ServerWorld(ServerLog);
        using var client = server.Join("Driver");
        var tank = server.GameServer.clients[client.SlotId].LiveTank!;

        var initial = tank.inputs;
        ServerWorld.SendInputs(client, inputs);
        // Compares array references, not contents: handling the message puts a new array in place,
        // which ends the wait even if the same flags were held before.
        server.PumpUntil(() => tank.inputs != initial, "the inputs");
        var before = tank.rb!.Rotation;
        server.Step(10);
        // The rotation is not wrapped here, so ten steps of -1.6 degrees must give exactly 16
        // degrees less than before.
        Assert.Equal(before + 10 * degreesPerStep, tank.rb.Rotation, 3);
    }

    [Fact]
    public void Turning_while_standing_adds_no_sideways_force_and_driving_moves_forward()
    {
        using var server = new ServerWorld(ServerLog);
        using var client = server.Join("Driver");
        var tank = server.GameServer.clients[client.SlotId].LiveTank!;

        ServerWorld.SendInputs(client, false, false, true, false, false);
        server.PumpUntil(() => tank.inputs[2], "turn right");
        server.Step(20);
        // Compared without a tolerance: turning on the spot must add no velocity at all, not just
        // a little.
        Assert.Equal(Vector2.Zero, tank.rb!.Velocity);
        Assert.Equal(Vector3.Zero, tank.Transform.Position);

        // Twenty steps of turning have left the tank at about -32 degrees. Facing it along +Y
        // again makes "forward" mean a growing Y and an unchanged X.
        tank.rb.Rotation = 0f;
        ServerWorld.SendInputs(client, true, false, false, false, false);
        server.PumpUntil(() => tank.inputs[0], "forward");
        server.Step(20);
        Assert.True(tank.Transform.Position.Y > 0.1f);
        Assert.Equal(0f, tank.Transform.Position.X, 3);

        // Sends an empty array, which must count as nothing pressed.
        ServerWorld.SendInputs(client);
        server.PumpUntil(() => tank.inputs.Length == 0, "no inputs");
        var rotation = tank.rb.Rotation;
        server.Step(5);
        Assert.Equal(rotation, tank.rb.Rotation);
    }

    [Fact]
    public void Fire_held_down_fires_once_per_cooldown_and_bullet_ids_count_the_shooters_shots()
    {
        // Fire is held throughout, so only the cooldown limits the shots. The first comes in step
        // 1, there is still just one after step 241, and the second has come by step 261, which
        // puts the cooldown between 241 and 260 steps.
        using var server = new ServerWorld(ServerLog);
        using var observer = server.Observer();
        // Added before tank 2 although its id is higher, so the order of the announcements can be
        // told apart from the order of the ids.
        var seventeen = server.AddTank(17, new Vector2(-5, 0));
        var two = server.AddTank(2, new Vector2(5, 0));
        seventeen.SetInput([false, false, false, false, true]);
        two.SetInput([false, false, false, false, true]);

        server.Step(1);
        Assert.Equal(1, seventeen.timesShooted);
        server.Step(240);
        Assert.Equal(1, seventeen.timesShooted);
        Assert.False(seventeen.readyToShoot);
        server.Step(20);
        Assert.Equal(2, seventeen.timesShooted);
        // Step 521 allows exactly one more shot, which shows that the cooldown starts anew after
        // each.
        server.Step(260);
        Assert.Equal(3, seventeen.timesShooted);

        var shots = new List<int>();
        while (shots.Count < 6) shots.Add(observer.ReadUntil<BulletShootMessage>().BulletId);
        // Player 17's first shot is 17 x 10000 + 1 = 170001. Both tanks fire in the same step, in
        // the order they were added, and each counts its own shots.
        Assert.Equal([170001, 20001, 170002, 20002, 170003, 20003], shots);
    }

    [Fact]
    public void Bullet_shoot_carries_the_muzzle_position_and_angle()
    {
        using var server = new ServerWorld(ServerLog);
        using var observer = server.Observer();
        var tank = server.AddTank(3, new Vector2(1, 1), rotation: 90f);
        tank.SetInput([false, false, false, false, true]);
        server.Step(1);

        var shot = observer.ReadUntil<BulletShootMessage>();
        Assert.Equal(30001, shot.BulletId);
        // Turned by 90 degrees the tank faces -X, so the muzzle lies to the left of its centre at
        // the same height.
        Assert.Equal(1f - ServerTemplates.MuzzleDistance, shot.Position.X, 3);
        Assert.Equal(1f, shot.Position.Y, 3);
        Assert.Equal(90f, shot.Angle, 3);
    }

    [Fact]
    public void A_bullet_bounces_off_the_first_wall_and_is_removed_by_the_second()
    {
        using var server = new ServerWorld(ServerLog);
        using var observer = server.Observer();
        // Each wall is 1 thick, so the faces towards the bullet lie at Y 4.5 and -4.5.
        server.Wall(new Vector2(0, 5), new Vector2(20, 1));
        server.Wall(new Vector2(0, -5), new Vector2(20, 1));
        var bullet = server.AddBullet(40001, Vector2.Zero, rotation: 0f);

        // The field times counts the bounces so far; stopping at 1 catches the bullet just after
        // it has turned back.
        StepUntil(server, () => bullet.times == 1, "the bounce");
        Assert.False(bullet.GameObject.IsDestroyed);
        Assert.Equal(0f, bullet.m_dir.X, 3);
        Assert.Equal(-1f, bullet.m_dir.Y, 3);
        // The bounce may change only the direction, so the speed must still be the full one.
        Assert.Equal(bullet.Speed, bullet.rb!.Velocity.Length(), 2);

        StepUntil(server, () => bullet.GameObject.IsDestroyed, "the second wall");
        // This message also announces a bullet that ends on a wall, with no teammate involved.
        var removed = observer.ReadUntil<BulletReachedTeammateMessage>();
        Assert.Equal(40001, removed.BulletId);
        // The reported position must be near the lower wall, where the bullet ended, and not at
        // the bounce above.
        Assert.True(removed.Position.Y < -4f);
    }

    [Fact]
    public void An_angled_bounce_reflects_about_the_contact_normal_at_full_speed()
    {
        using var server = new ServerWorld(ServerLog);
        server.Wall(new Vector2(0, 5), new Vector2(20, 1));
        // The bullet meets the top wall near X 4.5, then flies down and to the right and reaches
        // this wall's face at X 11.5 near Y -2.5, well within its height.
        server.Wall(new Vector2(12, 0), new Vector2(1, 20));
        var bullet = server.AddBullet(40002, Vector2.Zero, rotation: -45f);
        // Minus 45 degrees is a clockwise turn from +Y, so the bullet starts up and to the right
        // with equal parts, each the root of one half.
        Assert.Equal(MathF.Sqrt(0.5f), bullet.m_dir.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), bullet.m_dir.Y, 3);

        StepUntil(server, () => bullet.times == 1, "the bounce");
        Assert.Equal(MathF.Sqrt(0.5f), bullet.m_dir.X, 2);
        // The top wall's normal is vertical, so the bounce flips Y and leaves X as it was.
        Assert.Equal(-MathF.Sqrt(0.5f), bullet.m_dir.Y, 2);
        Assert.Equal(bullet.Speed, bullet.rb!.Velocity.Length(), 2);

        StepUntil(server, () => bullet.GameObject.IsDestroyed, "the second wall");
        Assert.True(bullet.Transform.Position.X > 11f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_that_reaches_a_tank_destroys_it_and_reports_whether_it_had_bounced(bool bounce)
    {
        using var server = new ServerWorld(ServerLog, gameMode: 1);
        using var observer = server.Observer();
        server.Wall(new Vector2(0, 5), new Vector2(20, 1));
        // Bullet 10001 belongs to player 1, and in game mode 1 player 2 is an enemy. Fired
        // upwards, the bullet comes back off the wall; fired downwards, it reaches the tank
        // directly.
        var target = server.AddTank(2, new Vector2(0, -3));
        var bullet = bounce
            ? server.AddBullet(10001, new Vector2(0, 1), rotation: 0f)
            : server.AddBullet(10001, new Vector2(0, 1), rotation: 180f);

        StepUntil(server, () => target.GameObject.IsDestroyed, "the kill");
        Assert.True(bullet.GameObject.IsDestroyed);
        var kill = observer.ReadUntil<BulletReachedEnemyMessage>();
        Assert.Equal(10001, kill.BulletId);
        Assert.Equal(2, kill.DestroyedPlayerId);
        // The bullet started at Y 1, so this shows that the message carries the place of the hit,
        // close to the tank at Y -3.
        Assert.True(kill.Position.Y < -1.5f);
        Assert.Equal(bounce, kill.Bounced);
    }

    [Fact]
    public void In_game_mode_0_a_bullet_leaves_the_tank_alone_and_stays()
    {
        using var server = new ServerWorld(ServerLog, gameMode: 0);
        var target = server.AddTank(3, new Vector2(0, 3));
        var bullet = server.AddBullet(10001, Vector2.Zero, rotation: 0f);

        server.Step(50);
        Assert.False(target.GameObject.IsDestroyed);
        Assert.False(bullet.GameObject.IsDestroyed);
        // The tank must not act as a wall either, so no bounce is counted.
        Assert.Equal(0, bullet.times);
        Assert.True(bullet.Transform.Position.Y > 1.5f);
    }

    [Fact]
    public void Two_bullets_that_meet_are_both_removed_each_announcing_itself()
    {
        using var server = new ServerWorld(ServerLog);
        using var observer = server.Observer();
        var up = server.AddBullet(10001, new Vector2(0, -2), rotation: 0f);
        var down = server.AddBullet(20001, new Vector2(0, 2), rotation: 180f);

        StepUntil(server, () => up.GameObject.IsDestroyed && down.GameObject.IsDestroyed, "both removals");
        var ids = new[] { observer.ReadUntil<BulletReachedTeammateMessage>().BulletId, observer.ReadUntil<BulletReachedTeammateMessage>().BulletId };
        // Which bullet announces itself first is left open, so the ids are sorted before they are
        // compared.
        Assert.Equal([10001, 20001], ids.Order());
    }

    [Fact]
    public void A_bullet_expires_after_its_lifetime_without_a_kill()
    {
        using var server = new ServerWorld(ServerLog);
        var bullet = server.AddBullet(50001, Vector2.Zero, rotation: 0f);
        // There is nothing here to hit, so only age can end the bullet. It is alive after 240
        // steps and gone after 260, which puts its lifetime between those two.
        server.Step(240);
        Assert.False(bullet.GameObject.IsDestroyed);
        server.Step(20);
        Assert.True(bullet.GameObject.IsDestroyed);
    }

    [Fact]
    public void Positions_go_by_udp_to_bound_clients_every_step()
    {
        using var server = new ServerWorld(ServerLog);
        using var client = server.Join("Eyes");
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Client.ReceiveTimeout = (int)WireClient.Timeout.TotalMilliseconds;
        var tank = server.GameServer.clients[client.SlotId].LiveTank!;
        // A negative rotation makes the wrap visible: -30 must arrive as 330.
        tank.rb!.Rotation = -30f;

        udp.Send(new PlayerMovementMessage([]).ToDatagram(client.SlotId), new IPEndPoint(IPAddress.Loopback, server.GameServer.Port));
        // Positions go only to a known endpoint, so the step has to wait until the server has seen
        // this client's datagram.
        server.PumpUntil(() => server.GameServer.clients[client.SlotId].udp.endPoint is not null, "the UDP binding");
        server.Step(1);

        IPEndPoint? from = null;
        using var datagram = new dsPacket(udp.Receive(ref from));
        Assert.Equal(datagram.Length() - 4, datagram.ReadInt());
        var position = Message.ReadWithId<PlayerPositionMessage>(datagram);
        Assert.Equal(client.SlotId, position.PlayerId);
        Assert.Equal(330f, position.Angle, 3);
        Assert.Equal(Vector3.Zero, position.Position);
        Assert.Equal(0, datagram.UnreadLength());
    }

    [Fact]
    public void A_leaving_player_loses_its_tank_and_the_others_are_told()
    {
        using var server = new ServerWorld(ServerLog);
        // Has no using, because the test closes this connection itself partway through.
        var leaving = server.Join("Gone");
        using var staying = server.Join("Here");
        // Kept from before the player leaves, so that the tank's own end can still be checked once
        // the slot has let go of it.
        var tank = server.GameServer.clients[1].LiveTank!;

        leaving.Dispose();
        Assert.Equal(1, staying.ReadUntil<PlayerDisconnectedMessage>().PlayerId);
        // The message to the others does not prove that the tank is already gone, so this is
        // waited for separately.
        server.PumpUntil(() => tank.GameObject.IsDestroyed, "the tank to be destroyed");
        server.Step();
        Assert.Null(server.GameServer.clients[1].PlayerRef);
        Assert.Single(server.World.FindObjectsOfType<dsPlayer>());
    }

    [Fact]
    public void Movement_for_a_destroyed_tank_is_dropped()
    {
        using var server = new ServerWorld(ServerLog, gameMode: 1);
        using var client = server.Join("Target");
        var tank = server.GameServer.clients[1].LiveTank!;
        server.World.Destroy(tank.GameObject);
        // Lets the destruction take full effect before any input arrives for the tank.
        server.Step();

        // Forward and fire together: if these inputs reached a tank, the steps below would show a
        // bullet.
        ServerWorld.SendInputs(client, true, false, false, false, true);
        // handled after the movement, since one connection's messages keep their order
        client.Send(new WelcomeReceivedMessage(1, "Target", 0, 0, 0));
        server.PumpUntil(() => Log.Count("connected succesfully") == 2, "the movement");
        server.Step(3);
        // The second welcomeReceived must not bring the tank back, and dropping the movement must
        // not cost the player the connection.
        Assert.Null(server.GameServer.clients[1].LiveTank);
        Assert.Empty(server.World.FindObjectsOfType<dsBullet>());
        Assert.True(server.GameServer.clients[1].tcp.IsConnected);
    }

    [Theory]
    [InlineData(1, false)] // the shooter's own shell, back off the wall
    [InlineData(3, false)] // a teammate's
    [InlineData(2, true)]  // an enemy's
    public void A_ricochet_spends_itself_on_the_shooter_and_teammates_and_kills_enemies(int targetId, bool killed)
    {
        using var server = new ServerWorld(ServerLog, gameMode: 1);
        using var observer = server.Observer();
        server.Wall(new Vector2(0, 5), new Vector2(20, 1));
        // The shooter faces straight up at the wall, so its shell returns along the same line and
        // would hit the shooter itself if nothing stood between.
        var shooter = server.AddTank(1, new Vector2(0, -3), rotation: 0f);
        // Another target waits aside and steps into the path back once the shell has bounced.
        var target = targetId == 1 ? shooter : server.AddTank(targetId, new Vector2(15, -15));
        shooter.SetInput([false, false, false, false, true]);
        server.Step();
        // Lets go of the trigger after one step, so that only this one shell is in play.
        shooter.SetInput([]);
        var bullet = Assert.Single(server.World.FindObjectsOfType<dsBullet>());
        Assert.Equal(10001, bullet.Id);
        StepUntil(server, () => bullet.times == 1, "the bounce");
        // Y -1 lies between the wall and the shooter at Y -3, so the returning shell meets the
        // target first. Placed there from the start, the target would have been hit on the way up.
        if (targetId != 1) target.rb!.Position = new Vector2(0, -1);

        StepUntil(server, () => bullet.GameObject.IsDestroyed, "the bullet's end");
        // Hitting a tank is not counted as a bounce, even when it ends the shell.
        Assert.Equal(1, bullet.times);
        Assert.Equal(killed, target.GameObject.IsDestroyed);
        Assert.False(shooter.GameObject.IsDestroyed);
        var end = ReadBulletEnd(observer, 10001);
        Assert.Equal(killed ? (int)ServerPackets.bulletReachedEnemy : (int)ServerPackets.bulletReachedTeammate, end);
    }

    // Reads until the bullet's end is announced and returns which message announced it.
    private static int ReadBulletEnd(WireClient client, int bulletId)
    {
        while (true)
        {
            var (id, body) = client.ReadMessage();
            using (body)
            {
                // Any other message is skipped; leaving the using block through continue still
                // disposes its body.
                if (id is not ((int)ServerPackets.bulletReachedEnemy or (int)ServerPackets.bulletReachedTeammate)) continue;
                Assert.Equal(bulletId, body.ReadInt());
                // In the enemy message the destroyed player's id follows the bullet's id, and it
                // must never be player 1, the shooter.
                if (id == (int)ServerPackets.bulletReachedEnemy) Assert.NotEqual(1, body.ReadInt());
                return id;
            }
        }
    }

    /// <summary>
    /// Whole turns are added or taken away until the angle is at least 0 and below 360: 725.5 - 720
    /// = 5.5 and -719.75 + 720 = 0.25. The tiny negative case matters because -1e-6 + 360 rounds to
    /// exactly 360 as a float, and that has to come out as 0.
    /// </summary>
    public static TheoryData<float, float> WireAngles => new()
    {
        { -11.2f, 348.8f },
        { 0f, 0f },
        { 360f, 0f },
        { -360f, 0f },
        { 725.5f, 5.5f },
        { -1e-6f, 0f },
        { 359.5f, 359.5f },
        { -719.75f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(WireAngles))]
    public void Angles_go_on_the_wire_in_0_to_360(float angle, float expected)
    {
        var wire = dsServerSend.WireAngle(angle);
        // The upper limit lies just under 360, so an unwrapped 360 is refused.
        Assert.InRange(wire, 0f, 359.9999f);
        Assert.Equal(expected, wire, 3);
    }

    [Fact]
    public void A_shot_from_a_tank_turned_below_0_carries_the_same_angle_as_its_position()
    {
        using var server = new ServerWorld(ServerLog);
        using var observer = server.Observer();
        var tank = server.AddTank(3, new Vector2(1, 1), rotation: -11.2f);
        tank.SetInput([false, false, false, false, true]);
        server.Step(1);

        var shot = observer.ReadUntil<BulletShootMessage>();
        Assert.Equal(348.8f, shot.Angle, 3);
        // The shot and the tank's position must agree, or a client would draw the shell leaving at
        // another angle than the barrel's.
        Assert.Equal(tank.Angle, shot.Angle, 3);
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no step, and the
    /// caller sees the state right after the step that made it true. The limit turns an event that
    /// never comes into a named failure instead of an endless loop; 1000 steps cover more than
    /// three bullet lifetimes.
    /// </summary>
    private static void StepUntil(ServerWorld server, Func<bool> until, string what, int maxSteps = 1000)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            if (until()) return;
            server.Step();
        }
        Assert.Fail($"{what} did not happen within {maxSteps} steps");
    }
}
