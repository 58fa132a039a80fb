namespace Vorlanx.Server.Tests;

/// <summary>A seat's input steps: each applied at most once and in order, held or let go when none is there.</summary>
public class SeatInputTests
{
    private const byte F = SeatInput.Forward, L = SeatInput.TurnLeft, Fire = SeatInput.Fire;
    private const double Step = 0.02;

    [Fact]
    public void Repeated_and_reordered_steps_are_applied_once_in_order_and_a_missing_step_holds_the_drive_without_fire()
    {
        var input = new SeatInput();
        var applied = new List<int>();
        input.Applied += applied.Add;
        // Steps 1–3, then a datagram carrying 2–5 (repeats), then an old one with 1–2 again.
        input.Receive(3, [F, F | Fire, F], 0);
        input.Receive(5, [F | Fire, F, L, L | Fire], 0);
        input.Receive(2, [0, 0], 0);
        var pressed = Enumerable.Range(1, 7).Select(i => input.Step(i * Step)).ToList();
        // Step 2's fire is applied once; with nothing after step 5 the tank keeps turning, and fires no more.
        Assert.Equal([F, F | Fire, F, L, L | Fire, L, L], pressed.Select(b => (int)b));
        Assert.Equal([1, 2, 3, 4, 5], applied);
        Assert.Equal((5, 5), (input.LastApplied, input.LastReceived));
        // Steps already applied never come back.
        input.Receive(5, [Fire, Fire, Fire, Fire, Fire], 0.15);
        Assert.Equal(L, input.Step(0.16));
        Assert.Equal([1, 2, 3, 4, 5], applied);
    }

    [Fact]
    public void Half_a_second_of_silence_lets_go_of_every_button()
    {
        var input = new SeatInput();
        input.Receive(1, [F | L], 0);
        Assert.Equal(F | L, input.Step(0.02));
        Assert.Equal(F | L, input.Step(0.5));
        Assert.Equal(0, input.Step(0.52));
        // A late step still counts once the seat is heard again.
        input.Receive(2, [F | L, F], 0.6);
        Assert.Equal(F, input.Step(0.62));
    }

    [Fact]
    public void A_backlog_loses_its_oldest_steps_and_a_step_far_ahead_is_not_believed()
    {
        var input = new SeatInput();
        var applied = new List<int>();
        input.Applied += applied.Add;
        for (var step = 1; step <= 20; step++) input.Receive(step, [(byte)step], 0);
        while (input.LastApplied < input.LastReceived) input.Step(0.01);
        // The oldest were dropped, never applied: what is left is the newest few, in order, up to the last.
        Assert.InRange(applied.Count, 1, SeatInput.MaxBacklog);
        Assert.Equal(Enumerable.Range(21 - applied.Count, applied.Count), applied);
        Assert.Equal(applied[0], input.CutResumesAt);

        input.Receive(int.MaxValue, [Fire], 0.02);
        Assert.Equal(20, input.LastReceived);
        Assert.NotEqual(Fire, input.Step(0.03));
    }

    [Fact]
    public void A_seat_without_a_tank_passes_its_steps_so_none_is_applied_late()
    {
        var input = new SeatInput();
        input.Receive(3, [Fire, Fire, F], 0);
        input.Pass(0.02);
        input.Pass(0.04);
        Assert.Equal(F, input.Step(0.06));
        Assert.Equal(1, input.Applications);
    }
}
