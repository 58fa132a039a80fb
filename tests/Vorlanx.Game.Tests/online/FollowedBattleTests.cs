/*
 * Plays scripted server messages into a battle and checks what the following client makes of them.
 * Followed builds the battle, and its Send queues messages in the session's Inbox and runs one
 * frame, so a message's effect can be asserted as soon as Send returns. Most tests first call
 * StartRound, which takes the match through joining, spawning, countdown and fighting in that
 * order. The server counts in seats while the client counts in local ids with the player as 0, so
 * expectations go through SeatMap or name the seat beside the id. What the client sends or closes
 * is read back from the RecordingLink.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine.Physics;
using Vorlanx.Game.Tests.Reporting;
using Vorlanx.Multiplayer;
using Vorlanx.Net;
using Xunit;

namespace Vorlanx.Game.Tests.Online;

/// <summary>A battle followed from scripted server messages, no sockets: the player sits in seat 1 (team B).</summary>
public sealed class FollowedBattleTests
{
    /// <summary>
    /// Slot and Secret go into the session and are used again to pick the recorded inputs out of
    /// the link.
    /// </summary>
    private const int OwnSeat = 1, Slot = 3;
    private const long Secret = 0x1234_5678_9abcL;

    /// <summary>
    /// Indexed by the server's seat, not by local id. Seats 0 and 2 (team A) stand at x = -10,
    /// seats 1 and 3 (team B) at x = 10.
    /// </summary>
    private static readonly Vector3[] Pads = [new(-10, -8, 0), new(10, 8, 0), new(-10, 8, 0), new(10, -8, 0)];

    private sealed class Followed : IDisposable
    {
        /// <summary>
        /// The order matters: the profile, the Follower plan and the session are in place before
        /// StartBattle, so the battle finds them when it starts. OnlineBattle gets its Session
        /// before the closing frame runs.
        /// </summary>
        public Followed(User? profile = null)
        {
            F = new ReportingFixture(7);
            Assert.True(F.Installed);
            if (profile is not null) F.Store(profile);
            F.World.Services.Set(new SeatPlan { Authority = MatchAuthority.Follower });
            Session = new OnlineSession(OwnSeat, 0, 1, Slot, Secret, Link);
            F.World.Services.Set(Session);
            Gm = F.StartBattle(0);
            Battle = F.World.CreateObject("OnlineBattle").AddComponent<OnlineBattle>();
            Battle.Session = Session;
            F.Game.Frame();
        }

        public ReportingFixture F { get; }
        public RecordingLink Link { get; } = new();
        public OnlineSession Session { get; }
        public GameManager Gm { get; }
        public OnlineBattle Battle { get; }

        /// <summary>
        /// Messages given in one call wait in the Inbox together for the same frame. Use separate
        /// calls when a test needs a frame between two messages.
        /// </summary>
        public void Send(params object[] messages)
        {
            foreach (var m in messages) Session.Inbox.Enqueue(m);
            F.Game.Frame();
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The angle is given in degrees and turned into radians for the quaternion about Z, so 90
    /// becomes pi/2. The place comes from the seat's pad.
    /// </summary>
    private static SpawnPlayerMessage Spawn(int seat, float angle = 0) =>
        new(seat, $"seat{seat}", 0, 0, 0, Pads[seat], Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180));

    /// <summary>
    /// The scores are in the server's order, team A then team B. For the winner these tests pass 1
    /// for team A, 2 for team B and -1 when nobody has won yet.
    /// </summary>
    private static MatchStateMessage State(int stage, int time, int a = 0, int b = 0, int winner = -1) => new(stage, time, a, b, winner);

    /// <summary>
    /// Leaves the battle in a running round at 96 on the clock, with the own tank turned to 90
    /// degrees. The spawns must come before the countdown, because that is when the tanks are
    /// placed.
    /// </summary>
    private static void StartRound(Followed f)
    {
        f.Send(new SeatJoinedMessage(0, "alpha", 0, 0, 0), new SeatJoinedMessage(1, "me", 0, 0, 0),
            new SeatJoinedMessage(2, "gamma", 0, 0, 0), new SeatJoinedMessage(3, "delta", 0, 0, 0));
        f.Send(Spawn(0), Spawn(1, 90), Spawn(2), Spawn(3));
        f.Send(State(MatchStage.Countdown, 5));
        f.Send(State(MatchStage.Fighting, 96));
        // Runs past the start of the fight until the tanks may be driven; the first test checks
        // canPlay after this same 1.1 seconds.
        f.F.Game.Run(1.1f);
    }

    [Fact]
    public void Seats_countdown_places_and_the_fight_follow_the_server_with_the_own_seat_as_id_0()
    {
        using var f = new Followed();
        f.Send(new SeatJoinedMessage(0, "alpha", 1001, 0, 0), new SeatJoinedMessage(1, "me", 3000, 2001, 1),
            new SeatJoinedMessage(2, "gamma", 0, 0, 0), new SeatJoinedMessage(3, "delta", 0, 0, 0), State(MatchStage.Waiting, 12));
        // Local ids count on from the own seat and wrap round: seats 1, 2, 3, 0 become ids 0, 1,
        // 2, 3, so alpha in seat 0 comes last.
        Assert.Equal(["me", "gamma", "delta", "alpha"], f.Gm.client.Select(c => c?.Nickname));
        Assert.Equal(3000, f.Gm.client[0]!.TankSkin);
        Assert.Equal(12, f.Gm.time);

        f.Send(Spawn(0), Spawn(1, 90), Spawn(2), Spawn(3));
        Assert.Null(f.Gm.tanks[0]); // the places wait for the countdown
        f.Send(State(MatchStage.Countdown, 5));
        Assert.Equal(MatchStage.Countdown, f.Gm.Stage);
        // Walks the server's seats and looks up each tank by its local id, so a tank placed by the
        // wrong numbering lands on another pad and fails.
        for (var seat = 0; seat < 4; seat++)
        {
            var tank = f.Gm.tanks[SeatMap.LocalId(seat, OwnSeat)]!;
            Assert.Equal(Pads[seat].X, tank.Transform.Position.X, 3);
            Assert.Equal(Pads[seat].Y, tank.Transform.Position.Y, 3);
        }
        Assert.Equal(90, f.Gm.tanks[0]!.Transform.Rotation, 2);
        Assert.True(f.Gm.tanks[0]!.isLocalPlayer);
        Assert.IsType<OwnTankButtons>(f.Gm.tanks[0]!.Buttons);
        // The other three tanks are moved by the server's data, so their bots are off and their
        // bodies kinematic. PlayerManager.Id keeps the server's seat although the tank is stored
        // under its local id: the tank at index 1 has Id 2.
        foreach (var id in new[] { 1, 2, 3 })
        {
            var remote = f.Gm.tanks[id]!;
            Assert.False(remote.GetComponent<TankBot>()!.Enabled);
            Assert.Equal(RigidbodyType2D.Kinematic, remote.GetComponent<Rigidbody2D>()!.BodyType);
            Assert.Equal(SeatMap.Seat(id, OwnSeat), remote.GetComponent<PlayerManager>()!.Id);
        }

        f.Send(State(MatchStage.Fighting, 96));
        Assert.Equal(MatchStage.Fighting, f.Gm.Stage);
        f.F.Game.Run(1.1f);
        Assert.All(f.Gm.tanks, t => Assert.True(t!.canPlay));
    }

    [Fact]
    public void A_person_leaving_is_told_in_the_feed_and_the_seats_tank_drives_on()
    {
        using var f = new Followed();
        StartRound(f);
        // Counts the notices in the world. The test compares with the count before the message, so
        // notices already there do not matter.
        int Notices() => f.F.World.FindObjectsOfType<Vorlanx.Battle.ConnectDisconnect>().Count;
        var before = Notices();
        // Seat 3 is the own teammate (seat 1's), shown as id 2.
        f.Send(new PlayerDisconnectedMessage(3));
        Assert.Equal(before + 1, Notices());
        var notice = f.F.World.FindObjectsOfType<Vorlanx.Battle.ConnectDisconnect>().Last();
        Assert.Equal("delta", notice.nicknameOut!.Text);
        // Seat 3 is on the player's side, so its name must not have the enemy colour.
        Assert.NotEqual(Vorlanx.Battle.TankControls.EnemyTeamColor, notice.nicknameOut.Color);
        Assert.NotNull(f.Gm.tanks[2]);
        // Nothing for the player's own seat or a seat that does not exist.
        f.Send(new PlayerDisconnectedMessage(1), new PlayerDisconnectedMessage(9));
        // Both messages were handled in the one frame of Send, and the count has not moved since
        // delta's notice.
        Assert.Equal(before + 1, Notices());
    }

    [Fact]
    public void Inputs_go_out_every_step_numbered_from_1_with_the_last_8_steps()
    {
        using var f = new Followed();
        StartRound(f);
        // Presses forward and holds it for the five frames that follow, which gives five steps
        // with the button down.
        f.Gm.tanks[0]!.OnBtDown_Up();
        f.F.Game.Frames(5);
        var inputs = f.Link.Inputs(Slot, Secret);
        // One datagram per step, each one step later, from step 1.
        Assert.Equal(Enumerable.Range(1, inputs.Count), inputs.Select(i => i.LastStep));
        // The early datagrams hold fewer steps because fewer exist: step 3 carries 3 entries, step
        // 8 and later ones carry 8.
        Assert.All(inputs, i => Assert.Equal(Math.Min(8, i.LastStep), i.Buttons.Length));
        var last = inputs[^1];
        // Buttons run from the oldest step to the newest. Five steps were pressed, so entries ^5
        // to ^1 hold Forward and ^6 is the step just before the press.
        Assert.Equal(OwnTankButtons.Forward, last.Buttons[^1]);
        Assert.Equal(0, last.Buttons[^6]);
        // The player's tank reacts in the step of the press.
        Assert.Equal([0], f.Session.Stats.Reactions);
    }

    [Fact]
    public void A_kill_removes_the_shell_and_tank_and_a_round_end_takes_the_servers_score_from_the_own_side()
    {
        using var f = new Followed();
        StartRound(f);
        // The bullet's id is built from the server's seat and the shot's number, so the shoot and
        // hit messages name the same shell.
        var bulletId = SeatMap.BulletId(0, 1); // alpha's first shot
        f.Send(new BulletShootMessage(bulletId, new Vector3(-10, -6, 0), 0));
        var shell = f.Battle.Shell(bulletId)!;
        Assert.Equal(3, shell.Id); // alpha is local 3
        Assert.Equal(RigidbodyType2D.Kinematic, shell.GetComponent<Rigidbody2D>()!.BodyType);

        // Taken before the hit, because the place in Gm.tanks is null afterwards and the object
        // could no longer be checked.
        var teammate = f.Gm.tanks[2]!; // delta, seat 3
        // The 3 is the server's seat of the tank that was hit, which is local id 2. The kill goes
        // to the shell's owner, alpha, at local id 3.
        f.Send(new BulletReachedEnemyMessage(bulletId, 3, new Vector3(10, -8, 0), true));
        Assert.Null(f.Battle.Shell(bulletId));
        Assert.True(shell.IsDestroyed || !shell.GameObject.Exists);
        Assert.Null(f.Gm.tanks[2]);
        Assert.False(teammate.GameObject.Exists);
        Assert.Equal(1, f.Gm.client[3]!.Kills);
        Assert.Equal(1, f.Gm.client[2]!.Deaths);

        // Team A (seats 0 and 2) wins the round: the other side for the player in seat 1.
        f.Send(State(MatchStage.RoundBreak, 5, 1, 0, 1));
        Assert.Equal(MatchStage.RoundBreak, f.Gm.Stage);
        // The server sent 1 to 0 for team A. The client puts its own side first, so team B's
        // player sees 0 to 1.
        Assert.Equal([0, 1], f.Gm.score);
    }

    [Fact]
    public void The_match_result_is_stored_through_the_profile_session_like_a_bot_battle()
    {
        var before = new User("TANKER", 75, 3, 1000, "1000", "0|0|1000", 40, 30, 5, 4, 1, " ");
        using var f = new Followed(before);
        // Lets the work begun by the battle's start finish first, so that it does not mix with
        // storing the result.
        Assert.True(f.F.Settle(() => f.F.Leaved == 1 && f.F.Idle));
        StartRound(f);
        // No shell was fired in this test, so the 6 kills and 2 deaths can come from the result
        // message alone. The server's 3 to 7 is a win for team B.
        f.Send(State(MatchStage.MatchOver, 5, 3, 7, 2), new MatchResultMessage(6, 2, true, 3, 7));
        Assert.Equal(MatchStage.MatchOver, f.Gm.Stage);
        Assert.Equal([7, 3], f.Gm.score);
        Assert.True(f.Battle.Ended);
        Assert.True(f.Link.Closed);
        Assert.True(f.F.Settle(() => f.F.LobbyButtonShown));
        // The result is added to the stored figures: kills 40 + 6, deaths 30 + 2, wins 5 + 1,
        // while loses stays at 4.
        Assert.Equal(before with { valueXP = 1570, kills = 46, deaths = 32, wins = 6, loses = 4 }, f.F.ReadProfile());
    }

    [Fact]
    public void Silence_from_the_server_for_more_than_10_seconds_ends_the_battle_with_a_notice()
    {
        using var f = new Followed();
        StartRound(f);
        // StartRound has already run 1.1 seconds since its last message, so this makes about 9.6
        // seconds of silence, just under the limit.
        f.F.Game.Run(8.5f);
        Assert.False(f.Battle.Ended);
        // Any wait that did not start again here would be over long before the next 9.5 seconds
        // have run.
        f.Send(State(MatchStage.Fighting, 80));
        f.F.Game.Run(9.5f);
        Assert.False(f.Battle.Ended);
        var frames = 0;
        while (!f.Battle.Ended && frames++ < 60) f.F.Game.Frame();
        Assert.True(f.Battle.Ended);
        // The upper bound shows that the battle ends soon after the limit. If it never ended, the
        // loop would stop with frames at 61.
        Assert.InRange(frames, 1, 50);
        Assert.True(f.Link.Closed);
        Assert.Equal(OnlineLobby.ConnectionLostKey, f.F.World.Services.Get<Vorlanx.Startup.LoginNotice>()?.TextKey);
        f.F.Game.Frame();
        Assert.Equal(SceneCatalog.Login, f.F.World.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// The applied step fills both step fields. Tests of the own tank pass a step from the battle's
    /// History, and the test of the other tanks passes 0.
    /// </summary>
    private static BattleSnapshotMessage Snapshot(int tick, int applied, params BattleSnapshotMessage.Tank[] tanks) =>
        new(tick, applied, applied, 0, 0, 0, tanks, []);

    [Fact]
    public void Other_tanks_are_drawn_a_tenth_of_a_second_behind_the_server_between_its_samples()
    {
        using var f = new Followed();
        StartRound(f);
        var enemy = f.Gm.tanks[SeatMap.LocalId(2, OwnSeat)]!;
        // Seat 2 drives along x, 0.1 units a tick, and turns through 0 degrees.
        for (var tick = 100; tick <= 130; tick++)
            f.Send(Snapshot(tick, 0, new BattleSnapshotMessage.Tank(2, (350 + (tick - 100)) % 360, (tick - 100) * 0.1f, 8, 0)));
        // Drawn for tick 125: five ticks (0.1 s) behind the newest.
        Assert.Equal(2.5f, enemy.Transform.Position.X, 2);
        // Tick 125 has the angle (350 + 25) % 360 = 15. DeltaAngle compares across the turn, so
        // 375 would match 15 as well.
        Assert.Equal(0, Vorlanx.Engine.Mathx.DeltaAngle(15, enemy.Transform.Rotation), 1);
        // Assert.All passes on an empty list, so this makes sure that something was drawn and
        // measured.
        Assert.NotEmpty(f.Session.Stats.Drawn);
        Assert.All(f.Session.Stats.DrawErrors, e => Assert.True(e < 1e-3f));

        // No more samples: it holds the newest.
        f.F.Game.Frames(20);
        // The newest sample is tick 130, at (130 - 100) * 0.1 = 3; the tank does not run on beyond
        // it.
        Assert.Equal(3f, enemy.Transform.Position.X, 2);
    }

    [Fact]
    public void The_own_tank_is_put_right_from_the_snapshots_blended_when_near_and_snapped_when_far()
    {
        using var f = new Followed();
        StartRound(f);
        var own = f.Gm.tanks[0]!;
        var rb = own.GetComponent<Rigidbody2D>()!;
        var start = rb.Position;
        // A step already predicted, whose state is still in the History. The server's answer is
        // compared with the place predicted for that step, not with the current one.
        var step = f.Battle.History.LastStep - 2;
        var server = f.Battle.History.Find(step)!.State!.Value;

        // The server reports the tank 0.5 units from the prediction in x, near enough to be
        // blended in over several frames.
        f.Send(Snapshot(200, step, new BattleSnapshotMessage.Tank(OwnSeat, server.Angle, server.Position.X + 0.5f, server.Position.Y, 0)));
        Assert.InRange(rb.Position.X - start.X, 0.05f, 0.45f); // part of it this frame
        f.F.Game.Frames(30);
        Assert.Equal(start.X + 0.5f, rb.Position.X, 2);
        Assert.Equal(start.Y, rb.Position.Y, 2);

        step = f.Battle.History.LastStep - 1;
        server = f.Battle.History.Find(step)!.State!.Value;
        // An error of 3 units is too far to blend, so the tank stands at the server's place after
        // the one frame of Send.
        f.Send(Snapshot(210, step, new BattleSnapshotMessage.Tank(OwnSeat, server.Angle, server.Position.X, server.Position.Y + 3, 0)));
        Assert.Equal(start.Y + 3, rb.Position.Y, 2); // at once
        // One entry per snapshot with the size of its error, although the first took many frames
        // to blend in.
        Assert.Equal([0.5f, 3f], f.Session.Stats.Corrections.Select(c => MathF.Round(c, 3)));
    }

    [Fact]
    public void Steps_predicted_for_last_rounds_tank_do_not_move_the_new_one()
    {
        using var f = new Followed();
        StartRound(f);
        // Step and place are kept from the old tank before the round ends, to be used once the new
        // tank stands on its pad.
        var oldStep = f.Battle.History.LastStep;
        var oldPlace = f.Battle.History.Find(oldStep)!.State!.Value;
        f.Send(State(MatchStage.RoundBreak, 5, 0, 1, 2));
        f.Send(Spawn(0), Spawn(1), Spawn(2), Spawn(3));
        f.Send(State(MatchStage.Countdown, 5, 0, 1));
        var rb = f.Gm.tanks[0]!.GetComponent<Rigidbody2D>()!;
        var pad = rb.Position;
        // A late snapshot still names a step of the old tank, 5 units from where it was predicted then.
        f.Send(Snapshot(500, oldStep, new BattleSnapshotMessage.Tank(OwnSeat, oldPlace.Angle, oldPlace.Position.X + 5, oldPlace.Position.Y, 0)));
        f.F.Game.Frames(10);
        Assert.Equal(pad, rb.Position);
        // Had the old step been matched, the 5 units would have been recorded here. Entries of
        // almost no size are allowed.
        Assert.DoesNotContain(f.Session.Stats.Corrections, c => c > 0.01f);
    }

    /// <summary>
    /// Builds a replay file with 4 x 12000 button changes. The fixed seed gives the same bytes on
    /// each call, and the steps rise by 1 to 299, so they stay in order.
    /// </summary>
    private static byte[] LargeReplay()
    {
        // Enough button changes to take several pieces.
        var random = new Random(5);
        var buttons = new List<Vorlanx.Replays.ButtonChange>[4];
        for (var seat = 0; seat < 4; seat++)
        {
            buttons[seat] = new();
            long step = 0;
            for (var i = 0; i < 12000; i++) buttons[seat].Add(new Vorlanx.Replays.ButtonChange(step += random.Next(1, 300), random.Next(32)));
        }
        return Vorlanx.Replays.ReplayFile.Write(new Vorlanx.Replays.Replay
        {
            Map = 0, Seed = 9, Hosted = true, Ours = 3, Theirs = 7, Date = new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc), Buttons = buttons,
            Seats = [new("alpha", 0, 0, 0, false, 5), new("me", 0, 0, 0, false, 5), new("gamma", 0, 0, 0, true, 3), new("delta", 0, 0, 0, true, 4)],
        });
    }

    public static TheoryData<string> ReplayDeliveries() => new() { "in order", "a piece missing", "a piece twice", "a byte changed" };

    [Theory]
    [MemberData(nameof(ReplayDeliveries))]
    public void The_matchs_replay_comes_in_pieces_and_is_kept_for_the_own_seat_only_when_whole(string delivery)
    {
        using var f = new Followed();
        StartRound(f);
        var file = LargeReplay();
        var pieces = ReplayChunkMessage.Split(file);
        // With three or more pieces, Index 1 lies in the middle, so leaving it out makes a gap and
        // not a short end.
        Assert.True(pieces.Count >= 3, $"{file.Length} bytes in {pieces.Count} pieces");
        // The changed byte is the last one of the last piece with its lowest bit flipped, so piece
        // count and length are right and just the content is wrong.
        var sent = delivery switch
        {
            "a piece missing" => pieces.Where(p => p.Index != 1).ToList(),
            "a piece twice" => [pieces[0], pieces[0], .. pieces.Skip(1)],
            "a byte changed" => [.. pieces.SkipLast(1), pieces[^1] with { Data = [.. pieces[^1].Data[..^1], (byte)(pieces[^1].Data[^1] ^ 1)] }],
            _ => pieces,
        };
        // The pieces come a frame before the result, so the replay is complete or rejected by the
        // time the match is over.
        f.Send([.. sent.Cast<object>()]);
        f.Send(new MatchResultMessage(2, 3, true, 3, 7));
        var kept = Vorlanx.Replays.ReplayLibrary.Of(f.F.World)!.List();
        // A damaged delivery leaves nothing in the library and no received replay, even though the
        // result itself arrived.
        if (delivery != "in order")
        {
            Assert.Empty(kept);
            Assert.Null(f.Gm.ReceivedReplay);
            return;
        }
        var entry = Assert.Single(kept);
        // Seat 1 is team B's, which won 7 to 3.
        Assert.True(entry.Won);
        // The viewer is the server's seat. The file's Ours and Theirs are 3 and 7, yet the entry
        // counts as won because it is judged from seat 1.
        Assert.Equal(1, f.Gm.ReceivedReplay!.Viewer);
        // The buttons keep the server's seat order; they are not moved round to local ids.
        Assert.Equal(Vorlanx.Replays.ReplayFile.Read(file).Replay!.Buttons[3], f.Gm.ReceivedReplay.Buttons[3]);
    }
}

