/*
 * Exercises the pieces of online play one at a time, with no server and no running battle: seat
 * mapping, snapshot interpolation, the server clock estimate, the input window, reconciliation and
 * address parsing. Each test builds its own objects, so nothing carries over between tests. The
 * reconciliation tests need an input history too: Predicted fills one whose steps count from 1,
 * and the Reconciler compares one of its records with a server state, mostly built by At. Within a
 * test the calls build on each other, so their order matters.
 */
using System.Numerics;
using Vorlanx.Multiplayer;
using Vorlanx.Net;
using Xunit;

namespace Vorlanx.Game.Tests.Online;

public sealed class NetplayPartsTests
{
    /// <summary>
    /// The rows all fit a rotation by the own seat, (seat - own + 4) % 4: own 1 and seat 0 give 3.
    /// A rotation keeps partners two ids apart, so the teams stay together.
    /// </summary>
    [Theory]
    // own seat, seat on the wire, local id
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 3)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 3, 2)]
    [InlineData(1, 0, 3)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 0, 1)]
    public void Seats_map_to_local_ids_and_back_keeping_teams(int own, int seat, int local)
    {
        Assert.Equal(local, SeatMap.LocalId(seat, own));
        Assert.Equal(seat, SeatMap.Seat(local, own));
        // The player's side is always ids 0 and 2.
        Assert.Equal(seat % 2 == own % 2, local % 2 == 0);
    }

    /// <summary>
    /// An even own seat keeps the winning side as sent, an odd one swaps 1 and 2. The values 0 and
    /// -1 name no side to swap and pass through, as the rows for seat 3 show.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -1, -1)]
    public void The_round_winner_is_taken_from_the_players_side(int own, int wire, int local) =>
        Assert.Equal(local, SeatMap.RoundWinner(wire, own));

    [Fact]
    public void Scores_and_bullet_ids_follow_the_seat()
    {
        // The message holds the scores by side: the even seat 2 reads 5 and 2 in that order, the
        // odd seat 3 reads them swapped.
        var state = new MatchStateMessage(2, 40, 5, 2, -1);
        Assert.Equal((5, 2), SeatMap.Score(state, 2));
        Assert.Equal((2, 5), SeatMap.Score(state, 3));
        // The ids fit seat times 10000 plus a number, so the seat comes back by whole division;
        // 9999 is the largest number that still leads back to seat 0.
        Assert.Equal(30003, SeatMap.BulletId(3, 3));
        Assert.Equal(3, SeatMap.ShooterSeat(30003));
        Assert.Equal(0, SeatMap.ShooterSeat(SeatMap.BulletId(0, 9999)));
    }

    [Fact]
    public void The_buffer_draws_between_the_samples_around_the_time_and_holds_the_newest_when_it_runs_dry()
    {
        var buffer = new SnapshotBuffer();
        Assert.False(buffer.TrySample(1, out _, out _));
        buffer.Add(new TankSample(1.00, new Vector2(0, 0), 350));
        buffer.Add(new TankSample(1.04, new Vector2(4, 0), 10));
        buffer.Add(new TankSample(1.02, new Vector2(99, 99), 0)); // late: dropped
        buffer.Add(new TankSample(1.08, new Vector2(4, 8), 20));

        // 1.01 lies a quarter of the way from 1.00 to 1.04, so x is 1 and the angle is 350 plus a
        // quarter of the 20 degrees to 10.
        Assert.True(buffer.TrySample(1.01, out var p, out var a));
        Assert.Equal(new Vector2(1, 0), p);
        Assert.Equal(355, a, 3); // the short way round, not back through 180
        // Three quarters of that turn gives 365: the result is not wrapped below 360, so a caller
        // must accept angles past a full turn.
        buffer.TrySample(1.03, out _, out a);
        Assert.Equal(365, a, 3);
        buffer.TrySample(1.06, out p, out a);
        Assert.Equal(new Vector2(4, 4), p);
        Assert.Equal(15, a, 3);
        buffer.TrySample(2.5, out p, out a);
        Assert.Equal((new Vector2(4, 8), 20f), (p, a));
        buffer.TrySample(0.5, out p, out _);
        Assert.Equal(Vector2.Zero, p);
    }

    [Fact]
    public void The_buffer_keeps_only_its_capacity_of_newest_samples()
    {
        var buffer = new SnapshotBuffer();
        for (var i = 0; i < SnapshotBuffer.Capacity + 5; i++) buffer.Add(new TankSample(i, new Vector2(i, 0), 0));
        Assert.Equal(SnapshotBuffer.Capacity, buffer.Count);
        // Samples 0 to 4 have fallen out, so time 0 lies before the oldest one left and yields
        // that sample's position, x 5.
        buffer.TrySample(0, out var p, out _);
        Assert.Equal(5, p.X);
    }

    [Fact]
    public void The_server_clock_follows_the_least_delayed_snapshot_and_settles_slowly_to_a_slower_route()
    {
        var clock = new ServerClock();
        // The first observation sets the offset to 10 - 100 = -90, hence 10.5 at local time 100.5.
        clock.Observe(10.0, 100.0);
        Assert.Equal(10.5, clock.Now(100.5), 6);
        clock.Observe(10.2, 100.15); // less delayed: taken at once
        Assert.Equal(10.25, clock.Now(100.2), 6);
        // Taken before the next observation, so that both readings are for local time 101 and
        // differ only by the change in offset.
        var before = clock.Now(101);
        clock.Observe(10.3, 100.5); // 0.15 s more delayed: only a little of it
        Assert.InRange(before - clock.Now(101), 0.001, 0.01);
    }

    [Fact]
    public void The_input_window_carries_the_last_8_steps_oldest_first()
    {
        var history = new InputHistory();
        Assert.Equal(new PlayerInputsMessage(0, []), history.Window());
        for (var i = 1; i <= 3; i++) history.Begin().Buttons = (byte)i;
        Assert.Equal(new PlayerInputsMessage(3, [1, 2, 3]), history.Window());
        for (var i = 4; i <= 12; i++) history.Begin().Buttons = (byte)i;
        Assert.Equal(new PlayerInputsMessage(12, [5, 6, 7, 8, 9, 10, 11, 12]), history.Window());
        // Applied steps are forgotten, but the window still repeats what it must.
        history.DropThrough(11);
        Assert.Equal(new PlayerInputsMessage(12, [5, 6, 7, 8, 9, 10, 11, 12]), history.Window());
        Assert.Null(history.Find(4));
        // Step 13 moves the window of eight to steps 6 to 13, so dropping through 13 still leaves
        // record 6 as the oldest.
        history.Begin();
        history.DropThrough(13);
        Assert.Equal(6, history.Records[0].Step);
    }

    private static InputHistory Predicted(int steps, Func<int, TankState> state)
    {
        var history = new InputHistory();
        // Begin numbers the records itself, starting at 1, which is why state(i) lands in the
        // record of step i.
        for (var i = 1; i <= steps; i++) history.Begin().State = state(i);
        return history;
    }

    private static TankState At(float x, float angle = 0, float vx = 0) => new(new Vector2(x, 0), angle, new Vector2(vx, 0), 0);

    [Fact]
    public void A_server_state_equal_to_the_prediction_corrects_nothing()
    {
        var history = Predicted(10, i => At(i, i, 1));
        var r = new Reconciler();
        var done = r.Reconcile(history, 6, At(6, 6, 1), At(10, 10, 1))!.Value;
        Assert.Equal(0, done.Size);
        Assert.Equal(At(10, 10, 1), done.Body);
        Assert.False(r.Pending);
        Assert.Equal(7, history.Records.First(x => x.Step > 6).Step);
    }

    [Fact]
    public void A_small_offset_is_blended_in_and_moves_the_later_records_so_it_counts_once()
    {
        var history = Predicted(10, i => At(i, 0, 1));
        var r = new Reconciler();
        // The server has the tank half a unit further, turned by 4 degrees across 0, and a little faster.
        var done = r.Reconcile(history, 6, new TankState(new Vector2(6.5f, 0), 358, new Vector2(1.5f, 0), 0), At(10, 0, 1))!.Value;
        Assert.Equal(0.5f, done.Size, 4);
        Assert.Equal(new Vector2(10, 0), done.Body.Position); // not yet: blended over frames
        // The difference found at step 6 is added to the present velocity: 1 + (1.5 - 1) = 1.5.
        Assert.Equal(new Vector2(1.5f, 0), done.Body.Velocity); // at once
        // 358 against the predicted 0 is measured the short way round, giving -2 and not 358.
        Assert.Equal(-2, r.PendingAngle, 3);
        Assert.Equal(7.5f, history.Find(7)!.State!.Value.Position.X, 4);

        var moved = 0f;
        // Each call hands out a part of the pending offset and takes it off what is left; 30
        // frames use up the whole 0.5.
        for (var frame = 0; frame < 30; frame++) moved += r.TakeBlend().Position.X;
        Assert.Equal(0.5f, moved, 4);
        Assert.False(r.Pending);

        // The next snapshot agrees with the corrected record: nothing more.
        var again = r.Reconcile(history, 7, new TankState(new Vector2(7.5f, 0), 358, new Vector2(1.5f, 0), 0), At(10.5f, -2, 1.5f))!.Value;
        Assert.Equal(0, again.Size, 4);
        // A step already compared is not compared again.
        Assert.Null(r.Reconcile(history, 7, At(100), At(10.5f)));
    }

    [Fact]
    public void A_large_offset_snaps_with_what_was_still_blending()
    {
        var history = Predicted(10, i => At(i));
        var r = new Reconciler();
        r.Reconcile(history, 5, At(5.5f), At(10));
        // The first correction has moved record 6 to 6.5, so the server's 9.5 is off by 3. No
        // blend was taken in between, so its 0.5 is added together with the 3 and the body lands
        // at 13.7.
        var done = r.Reconcile(history, 6, At(6.5f + 3), At(10.2f))!.Value;
        Assert.Equal(3, done.Size, 4);
        Assert.Equal(10.2f + 0.5f + 3, done.Body.Position.X, 4);
        Assert.False(r.Pending);
    }

    [Fact]
    public void A_step_without_a_record_or_a_tank_corrects_nothing_but_is_dropped()
    {
        var history = new InputHistory();
        for (var i = 1; i <= 20; i++) history.Begin();
        var r = new Reconciler();
        Assert.Null(r.Reconcile(history, 9, At(3), At(0)));
        // The window of eight would keep only steps 13 to 20, so record 10 comes first because
        // just the steps through 9 were dropped.
        Assert.Equal(10, history.Records[0].Step);
    }

    [Theory]
    [InlineData("127.0.0.1:26910", "127.0.0.1", 26910)]
    [InlineData(" game.example:1 ", "game.example", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("[fe80::1%2]:80", "fe80::1%2", 80)]
    public void Server_addresses_are_read_with_ipv6_in_brackets(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParse(text, out var a));
        Assert.Equal(new ServerAddress(host, port), a);
        // ToString has to put the brackets back around an IPv6 host, or its own output would be
        // refused here.
        Assert.True(ServerAddress.TryParse(a.ToString(), out var again));
        Assert.Equal(a, again);
    }

    /// <summary>
    /// The port must be bare digits from 1 to 65535 and the host non-empty and without spaces. A
    /// host with colons needs brackets, since ::1:80 does not show where the address ends.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("localhost")]
    [InlineData("localhost:")]
    [InlineData("localhost:0")]
    [InlineData("localhost:65536")]
    [InlineData("localhost:+80")]
    [InlineData(":80")]
    [InlineData("::1:80")]
    [InlineData("[::1]80")]
    [InlineData("[]:80")]
    [InlineData("my host:80")]
    public void Bad_server_addresses_are_refused(string text) => Assert.False(ServerAddress.TryParse(text, out _));
}
