using Vorlanx.Domain;
using Vorlanx.Replays;

namespace Vorlanx.Battle;

/// <summary>Records a battle as it is played: every seat's button changes per battle step, then the participants, rounds
/// and score when the match is over; the finished recording goes to the world's <see cref="ReplayLibrary"/>.</summary>
public sealed class ReplayRecorder
{
    private readonly GameManager _gm;
    // Room for a long match's changes from the start, so recording makes nothing while rounds are fought.
    private const int ChangesPerSeat = 4_096;
    private readonly List<ButtonChange>[] _changes = [new(ChangesPerSeat), new(ChangesPerSeat), new(ChangesPerSeat), new(ChangesPerSeat)];
    private readonly int[] _last = new int[4];

    public ReplayRecorder(GameManager gm)
    {
        _gm = gm;
        gm.MatchOver += _ => Finish();
    }

    /// <summary>The finished recording, once the match is over.</summary>
    public Replay? Finished { get; private set; }

    /// <summary>Where the finished recording was stored; null until then, or when it could not be.</summary>
    public string? StoredAt { get; private set; }

    /// <summary>A seat's buttons in this battle step.</summary>
    public void Press(int seat, int mask)
    {
        if (seat < 0 || seat >= 4 || Finished is not null || mask == _last[seat]) return;
        _last[seat] = mask;
        _changes[seat].Add(new ButtonChange(_gm.Step, mask));
    }

    private void Finish()
    {
        if (Finished is not null) return;
        var seats = new ReplaySeat[4];
        for (var i = 0; i < 4; i++)
        {
            var c = _gm.client[i];
            // Seat 0 of a bot battle is the player, on autopilot or not; a hosted battle's people are named by its plan.
            var person = _gm.Plan is { } plan ? plan.People[i] is not null : i == 0;
            seats[i] = new ReplaySeat(c?.Nickname ?? "", c?.TankSkin ?? 0, c?.TankSticker ?? 0, c?.TankEffect ?? 0, !person, c?.aiType ?? -1);
        }
        Finished = new Replay
        {
            Map = Math.Max(0, SceneCatalog.MapOf(_gm.World.Scenes.ActiveBuildIndex)),
            Seed = _gm.Seed,
            Mode = _gm.Gamemode,
            Hosted = _gm.Authority == MatchAuthority.Host,
            ReadyStep = Math.Max(0, _gm.FirstCountdownStep),
            Date = DateTime.UtcNow,
            Seats = seats,
            Buttons = _changes,
            Rounds = _gm.Rounds.ToList(),
            Ours = _gm.score[0],
            Theirs = _gm.score[1],
            Steps = _gm.Step,
        };
        if (_gm.Authority == MatchAuthority.Local) StoredAt = ReplayLibrary.Of(_gm.World)?.Add(Finished);
    }
}
