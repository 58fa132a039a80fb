using System.Collections;
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>A routine of a bot's brain that can be ended before it has run out, going back to its pool.</summary>
internal interface IBotRoutine : IEnumerator
{
    /// <summary>Ends the routine; it will not be resumed.</summary>
    void Abandon();
}

/// <summary>
/// Runs a bot's routines inside the physics steps: each resumes in the step its wait ends in, a realtime wait
/// in real seconds, any other in game seconds. Flights are kept in the order they were started.
/// </summary>
internal sealed class BotRoutineRunner
{
    private const double Eps = 1e-7;

    private struct Flight
    {
        public IEnumerator? Routine;
        public double DueAt;
        public bool Realtime;
    }

    // A reaction wait of up to 0.7 s keeps some 36 decisions in flight at the normal time scale; a turn cut
    // short, the turn after it and one asked for meanwhile make three turns.
    private readonly List<Flight> _flights = new(64);

    /// <summary>Game time of the physics step being run (the frame's end outside physics).</summary>
    public static double GameNow(GameClock c) => c.InFixedStep ? c.Time - c.FixedAccumulator : c.Time;

    /// <summary>Real time of the physics step being run (the frame's end outside physics).</summary>
    public static double RealNow(GameClock c) =>
        c.InFixedStep && c.TimeScale > 0 ? c.UnscaledTime - c.FixedAccumulator / c.TimeScale : c.UnscaledTime;

    /// <summary>Runs a routine to its first wait now; if it waits, it resumes in the physics step that wait ends in.</summary>
    public void Run(IEnumerator routine, GameClock clock)
    {
        if (routine.MoveNext()) _flights.Add(Due(routine, clock));
    }

    private static Flight Due(IEnumerator routine, GameClock clock) => routine.Current switch
    {
        WaitForSecondsRealtime w => new Flight { Routine = routine, DueAt = RealNow(clock) + w.Seconds, Realtime = true },
        WaitForSeconds w => new Flight { Routine = routine, DueAt = GameNow(clock) + w.Seconds },
        _ => new Flight { Routine = routine, DueAt = GameNow(clock) + Eps * 10 },
    };

    /// <summary>Resumes every routine whose wait has ended.</summary>
    public void Resume(GameClock clock)
    {
        var game = GameNow(clock);
        var real = RealNow(clock);
        var done = 0;
        // Routines started while resuming join the end of the list and are looked at in the same pass.
        for (var i = 0; i < _flights.Count; i++)
        {
            var f = _flights[i];
            if (f.Routine is not { } routine) { done++; continue; }
            if ((f.Realtime ? real : game) + Eps < f.DueAt) continue;
            if (routine.MoveNext()) _flights[i] = Due(routine, clock);
            else
            {
                _flights[i] = default;
                done++;
            }
        }
        if (done > 0) _flights.RemoveAll(static f => f.Routine is null);
    }

    /// <summary>Ends every routine in flight; nothing resumes them now.</summary>
    public void AbandonAll()
    {
        foreach (var f in _flights)
            if (f.Routine is IBotRoutine routine) routine.Abandon();
        _flights.Clear();
    }
}
