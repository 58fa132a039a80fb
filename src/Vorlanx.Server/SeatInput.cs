using Vorlanx.Battle;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>
/// A person's buttons for its seat's tank, from its numbered input steps. Each step is applied at most once, in
/// order, one per physics step of the tank; a few steps may wait (the jitter buffer). With no step there the
/// driving buttons are held (never fire); after <see cref="SilenceSeconds"/> without a message all are let go.
/// A backlog beyond <see cref="MaxBacklog"/> steps loses its oldest. Main thread only.
/// </summary>
public sealed class SeatInput : ITankButtons
{
    /// <summary>Steps remembered; far more than may ever wait.</summary>
    private const int Capacity = 64;
    /// <summary>Steps that may wait to be applied before the oldest are dropped.</summary>
    public const int MaxBacklog = 10;
    /// <summary>Steps left waiting when a backlog is cut.</summary>
    public const int KeptAfterCut = 3;
    /// <summary>Steps beyond the last applied one a message may name; later ones are not believed.</summary>
    public const int MaxAhead = 50 * 60;
    public const float SilenceSeconds = 0.5f;

    public const byte Forward = 1, Backward = 2, TurnRight = 4, TurnLeft = 8, Fire = 16;
    private const byte Driving = Forward | Backward | TurnRight | TurnLeft;

    private readonly int[] _stepOf = new int[Capacity];
    private readonly byte[] _buttons = new byte[Capacity];
    private double _heardAt = double.NegativeInfinity;

    /// <summary>The last step applied to the tank or passed over (0: none yet).</summary>
    public int LastApplied { get; private set; }

    /// <summary>The first step left waiting by the last cut of a backlog (0: never cut).</summary>
    public int CutResumesAt { get; private set; }

    /// <summary>The newest step received.</summary>
    public int LastReceived { get; private set; }

    /// <summary>The buttons of the latest physics step.</summary>
    public byte Current { get; private set; }

    /// <summary>Steps applied to a tank so far.</summary>
    public long Applications { get; private set; }

    /// <summary>Each step as it is applied (for checks of the order).</summary>
    public event Action<int>? Applied;

    /// <summary>Takes a message of the steps <paramref name="lastStep"/> − count + 1 to <paramref name="lastStep"/>,
    /// received at <paramref name="now"/> (the room's game time). Steps already applied or held are ignored.</summary>
    public void Receive(int lastStep, ReadOnlySpan<byte> buttons, double now)
    {
        _heardAt = now;
        if (buttons.Length == 0 || lastStep <= LastApplied || lastStep > LastApplied + MaxAhead) return;
        var first = lastStep - buttons.Length + 1;
        for (var step = Math.Max(first, LastApplied + 1); step <= lastStep; step++)
        {
            var at = step % Capacity;
            if (_stepOf[at] == step) continue;
            _stepOf[at] = step;
            _buttons[at] = buttons[step - first];
        }
        if (lastStep > LastReceived) LastReceived = lastStep;
        if (LastReceived - LastApplied > MaxBacklog)
        {
            LastApplied = LastReceived - KeptAfterCut;
            CutResumesAt = LastApplied + 1;
        }
    }

    /// <summary>A new connection of the same person: its steps count from 1 again.</summary>
    public void Restart(double now)
    {
        Array.Clear(_stepOf);
        LastApplied = LastReceived = CutResumesAt = 0;
        Current = 0;
        _heardAt = now;
    }

    /// <summary>One physics step of the seat's tank.</summary>
    public void Press(TankControls tank)
    {
        Step(StepNow(tank.World.Clock));
        tank.Press(Current);
    }

    /// <summary>One physics step of the seat's tank at <paramref name="now"/>: the buttons it drives with.</summary>
    public byte Step(double now) => Current = Next(now, Current);

    /// <summary>One physics step of a seat that has no tank: a waiting step is passed over, never applied later.</summary>
    public void Pass(double now) => Current = Next(now, Current, apply: false);

    private byte Next(double now, byte held, bool apply = true)
    {
        if (now - _heardAt > SilenceSeconds) return 0;
        for (var step = LastApplied + 1; step <= LastReceived; step++)
        {
            var at = step % Capacity;
            if (_stepOf[at] != step) continue; // lost for good: every later message carries only newer steps
            LastApplied = step;
            if (!apply) return 0;
            Applications++;
            Applied?.Invoke(step);
            return _buttons[at];
        }
        return (byte)(held & Driving);
    }

    private static double StepNow(GameClock c) => c.InFixedStep ? c.Time - c.FixedAccumulator : c.Time;
}
