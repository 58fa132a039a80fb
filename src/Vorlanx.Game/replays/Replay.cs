using Vorlanx.Battle;
using Vorlanx.Domain;

namespace Vorlanx.Replays;

/// <summary>A participant of a recorded battle, by seat (0 and 2 the player's team).</summary>
public sealed record ReplaySeat(string Nickname, int TankSkin, int TankSticker, int TankEffect, bool Bot, int AiType);

/// <summary>A change of a seat's buttons: from this battle step on, the mask holds (<see cref="TankControls.UpBit"/> and the rest).</summary>
public readonly record struct ButtonChange(long Step, int Mask);

/// <summary>A recorded battle: who played, the seed of its rules, every seat's buttons per physics step, the rounds and the score.</summary>
public sealed class Replay
{
    /// <summary>The version of the rules a recording plays back with; a recording of another one is refused.</summary>
    public const string CurrentGameVersion = "1.0";

    public string GameVersion { get; init; } = CurrentGameVersion;
    public int Map { get; init; }
    public int Seed { get; init; }
    /// <summary>When the battle ended, UTC.</summary>
    public DateTime Date { get; init; }
    public ReplaySeat[] Seats { get; init; } = new ReplaySeat[4];
    public List<ButtonChange>[] Buttons { get; init; } = [new(), new(), new(), new()];
    public List<RoundResult> Rounds { get; init; } = new();
    /// <summary>True for a battle a game server hosted (people and bots, seats as the server numbers them).</summary>
    public bool Hosted { get; init; }

    /// <summary>Hosted: the battle step the first countdown began in, once the people had come.</summary>
    public long ReadyStep { get; init; }

    /// <summary>The game mode the battle was played in (shells destroy tanks in mode 1).</summary>
    public int Mode { get; init; } = 1;
    public int Ours { get; init; }
    public int Theirs { get; init; }
    /// <summary>Battle steps from the start to the match's end.</summary>
    public long Steps { get; init; }

    /// <summary>The seat of the player the file is kept for (a hosted battle's file goes to each of its people).</summary>
    public int Viewer { get; init; }

    /// <summary>Whether the viewer's team won.</summary>
    public bool Won => Viewer % 2 == 0 ? Ours > Theirs : Theirs > Ours;

    /// <summary>The same recording, kept for the player of another seat.</summary>
    public Replay For(int viewer) => new()
    {
        GameVersion = GameVersion, Map = Map, Seed = Seed, Date = Date, Seats = Seats, Buttons = Buttons, Rounds = Rounds, Hosted = Hosted,
        ReadyStep = ReadyStep, Mode = Mode, Ours = Ours, Theirs = Theirs, Steps = Steps, Viewer = Math.Clamp(viewer, 0, 3),
    };
}
