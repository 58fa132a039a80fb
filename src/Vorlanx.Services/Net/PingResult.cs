namespace Vorlanx.Services.Net;

/// <summary>The outcome of one ping. An answered ping takes at least 1 ms; every other outcome reports -1.</summary>
public sealed class PingResult
{
    public const int NoTime = -1;

    private PingResult(PingOutcome outcome, int milliseconds, string error)
    {
        Outcome = outcome;
        Milliseconds = milliseconds;
        Error = error;
    }

    public PingOutcome Outcome { get; }

    /// <summary>Round trip in whole milliseconds, at least 1, when answered; otherwise -1.</summary>
    public int Milliseconds { get; }

    /// <summary>Why there was no answer; empty when answered or not sent.</summary>
    public string Error { get; }

    public bool IsAnswered => Outcome == PingOutcome.Answered;

    public static PingResult NotSent() => new(PingOutcome.NotSent, NoTime, "");
    public static PingResult NoAnswer(string error) => new(PingOutcome.NoAnswer, NoTime, error);
    public static PingResult Cancelled() => new(PingOutcome.Cancelled, NoTime, "The ping was cancelled.");

    /// <summary>An answer; a round trip under a millisecond counts as 1 ms, so an answer never reads as none.</summary>
    public static PingResult Answered(double milliseconds) =>
        new(PingOutcome.Answered, (int)Math.Clamp(Math.Round(milliseconds), 1, int.MaxValue), "");

    public override string ToString() => IsAnswered ? $"Answered: {Milliseconds} ms" : $"{Outcome}: {Error}";
}
