using Vorlanx.Domain;
using Vorlanx.Replays;

namespace Vorlanx.Battle;

/// <summary>
/// Plays a recording back in a battle whose rules run from the recorded seed: every tank presses the recorded buttons (no
/// bot thinks), and each decided round and the final score are checked against the recording.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly GameManager _gm;
    private readonly SeatButtons[] _seats = new SeatButtons[4];
    private int _roundsChecked;

    public ReplayPlayback(GameManager gm, Replay replay)
    {
        _gm = gm;
        Replay = replay;
        for (var i = 0; i < 4; i++) _seats[i] = new SeatButtons(gm, replay.Buttons[i]);
        gm.TankSpawned += OnSpawned;
        gm.RoundDecided += OnRound;
        gm.MatchOver += _ => OnMatchOver();
        if (gm.Plan?.StartAtRound is > 1 and var round) JumpTo(round);
    }

    /// <summary>The round (1 the first) whose countdown a jump made at the start runs to, headless; 0 for none.</summary>
    public int JumpTarget { get; private set; }

    /// <summary>Runs the battle ahead without drawing it, to the countdown of the round (1 the first), or to the match's end.</summary>
    private void JumpTo(int round)
    {
        JumpTarget = round;
        _gm.World.FastForwardUntil = () => Over || (_gm.Rounds.Count >= round - 1 && _gm.Stage == MatchStage.Countdown);
    }

    public Replay Replay { get; }

    /// <summary>True once the battle played back differs from the recording (a round or the final score).</summary>
    public bool Drifted { get; private set; }

    /// <summary>True once the match played back is over.</summary>
    public bool Over { get; private set; }

    /// <summary>Raised once when the playback is found to differ from the recording.</summary>
    public event Action? DriftFound;

    private void OnSpawned(TankControls tank)
    {
        if (tank.Id is < 0 or >= 4) return;
        tank.DriveWith(_seats[tank.Id]);
        var bot = tank.GetComponent<TankBot>();
        if (bot is not null) bot.Enabled = false;
    }

    private void OnRound(RoundResult round)
    {
        var i = _roundsChecked++;
        if (i >= Replay.Rounds.Count || Replay.Rounds[i] != round) Drift();
    }

    private void OnMatchOver()
    {
        Over = true;
        if (_roundsChecked != Replay.Rounds.Count || _gm.score[0] != Replay.Ours || _gm.score[1] != Replay.Theirs) Drift();
    }

    private void Drift()
    {
        if (Drifted) return;
        Drifted = true;
        _gm.World.Log.LogWarning("The replay no longer matches the battle it recorded.");
        DriftFound?.Invoke();
    }

    /// <summary>A seat's recorded buttons, pressed at the battle step they were recorded in.</summary>
    private sealed class SeatButtons(GameManager gm, List<ButtonChange> changes) : ITankButtons
    {
        private int _next;
        private int _mask;

        public void Press(TankControls tank)
        {
            var now = gm.Step;
            while (_next < changes.Count && changes[_next].Step <= now) _mask = changes[_next++].Mask;
            tank.Press(_mask);
        }
    }
}
