namespace Vorlanx.Battle;

/// <summary>The values of <see cref="GameManager.Stage"/>.</summary>
public static class MatchStage
{
    /// <summary>Waiting for players: the panel is shown and the bots are announced.</summary>
    public const int Waiting = 0;
    /// <summary>Pre-round countdown: tanks spawned, not yet allowed to play.</summary>
    public const int Countdown = 1;
    public const int Fighting = 2;
    /// <summary>The break after a decided or drawn round.</summary>
    public const int RoundBreak = 3;
    /// <summary>A team has seven wins.</summary>
    public const int MatchOver = 4;
}
