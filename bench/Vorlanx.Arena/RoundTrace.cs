/*
 * Records the course of a fight in memory and writes it out only if the fight times out. The stage
 * event drives it: Fighting starts with an emptied buffer, and RoundBreak or MatchOver either
 * writes the buffer or leaves it for the next fight to clear. In between, Observe has to be called
 * after each frame to add samples through Note.
 */
using System.Globalization;
using System.Text;
using Vorlanx.Battle;
using Vorlanx.Engine;

namespace Vorlanx.Arena;

/// <summary>
/// Notes every living tank of the round's fight every <see cref="EverySeconds"/> game seconds: where it is,
/// which way it faces, the buttons it holds and the rule its brain follows; a fight that runs to the time-out
/// is written out whole.
/// </summary>
internal sealed class RoundTrace
{
    public const double EverySeconds = 2;

    private readonly GameManager _gm;
    private readonly GameClock _clock;
    private readonly TextWriter _output;
    private readonly string _match;
    private readonly StringBuilder _lines = new();
    /// <summary>
    /// NaN means no fight is running; Observe then does nothing, and a MatchOver that follows a
    /// RoundBreak does not report the same fight twice.
    /// </summary>
    private double _fightStart = double.NaN;
    private double _next;
    private int _scoreAtStart;
    private int _round;

    public RoundTrace(GameManager gm, GameClock clock, TextWriter output, string match)
    {
        _gm = gm;
        _clock = clock;
        _output = output;
        _match = match;
        gm.StageChanged += OnStage;
    }

    private void OnStage(int stage)
    {
        switch (stage)
        {
            case MatchStage.Countdown:
                _round++;
                break;
            case MatchStage.Fighting:
                _fightStart = _clock.Time;
                _next = _clock.Time;
                _scoreAtStart = _gm.score[0] + _gm.score[1];
                _lines.Clear();
                break;
            case MatchStage.RoundBreak or MatchStage.MatchOver when !double.IsNaN(_fightStart):
                // An unchanged total score is what marks a time-out. The extra Note records the
                // state at the end, whatever the sampling interval.
                if (_gm.score[0] + _gm.score[1] == _scoreAtStart)
                {
                    Note();
                    _output.WriteLine($"{_match} round {_round} timed out:");
                    _output.Write(_lines);
                    _output.WriteLine();
                }
                _fightStart = double.NaN;
                break;
        }
    }

    /// <summary>Called after every frame.</summary>
    public void Observe()
    {
        // The small tolerance absorbs rounding in the clock. The next sample is stepped from the
        // planned time, not the current one, so a late frame does not shift the later samples.
        if (double.IsNaN(_fightStart) || _clock.Time + 1e-9 < _next) return;
        _next += EverySeconds;
        Note();
    }

    private void Note()
    {
        var inv = CultureInfo.InvariantCulture;
        _lines.Append(inv, $"  {_clock.Time - _fightStart,5:F1} s");
        for (var i = 0; i < 4; i++)
        {
            if (_gm.tanks[i] is not { } t || !t.GameObject.Exists) continue;
            var p = t.Transform.Position;
            var keys = $"{(t.btUp ? 'U' : '-')}{(t.btDown ? 'D' : '-')}{(t.btLeft ? 'L' : '-')}{(t.btRight ? 'R' : '-')}";
            // The double remainder brings negative headings into the 0 to 360 range: -90 becomes
            // 270.
            _lines.Append(inv, $"  | p{i} ({p.X,6:F1},{p.Y,6:F1}) {((t.Transform.Rotation % 360) + 360) % 360,3:F0}° {keys}");
            if (t.GetComponent<TankBot>() is { } bot)
                _lines.Append(inv, $" {bot.Rule,-14} d {bot.distance,4:F1}/{bot.eyeRange + bot.additionalRange,4:F1} a {bot.thisAngle,4:F0}{(bot.stopForAim ? " hold" : "")}");
        }
        _lines.AppendLine();
    }
}
