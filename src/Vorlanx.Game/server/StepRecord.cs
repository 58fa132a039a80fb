namespace Vorlanx.Multiplayer;

/// <summary>One numbered physics step of the player: the buttons it ran with, the predicted tank after it, and when it was sent.</summary>
public sealed class StepRecord
{
    public StepRecord(int step) => Step = step;

    public int Step { get; }

    /// <summary>Bit 0 forward, 1 backward, 2 turn right, 3 turn left, 4 fire.</summary>
    public byte Buttons { get; set; }

    /// <summary>The predicted own tank after the step; null when the player had no tank.</summary>
    public TankState? State { get; set; }

    /// <summary>Unscaled game time when the step went out; NaN until then.</summary>
    public double SentAt { get; set; } = double.NaN;
}
