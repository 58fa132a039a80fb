using System.Globalization;
using Vorlanx.Net;

namespace Vorlanx.NetPlay;

/// <summary>The figures of a run against their goals, and the checks of each match against the server's results.</summary>
public static class RunReport
{
    public const double SnapshotsGoal = 28;
    public const double CorrectionGoal = 0.5;
    public const int ResponseGoalFrames = 1;
    public const double DownGoalBps = 8192;
    public const double UpGoalBps = 2048;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>One room's match as its players saw it.</summary>
    public sealed record RoomMatch(int Number, int Room, IReadOnlyList<(string Player, PlayedMatch Match, MatchResultMessage? Server)> Players);

    /// <summary>The line of a match: its score, then each player's kills and deaths.</summary>
    public static string Line(RoomMatch m)
    {
        var (a, b) = m.Players[0].Match.Score;
        var players = string.Join("  ", m.Players.Select(p =>
            string.Create(Inv, $"{p.Player}[seat {p.Match.Seat}] kills {p.Match.Kills[p.Match.Seat]} deaths {p.Match.Deaths[p.Match.Seat]}")));
        return string.Create(Inv, $"match {m.Number} score {a}-{b}  {players}");
    }

    /// <summary>What is wrong with a match: it did not end, or a player's table disagrees with the server's result or
    /// with the other players'. Empty when nothing is.</summary>
    public static List<string> Faults(RoomMatch m)
    {
        var faults = new List<string>();
        foreach (var (player, match, server) in m.Players)
        {
            if (!match.Ended)
            {
                faults.Add($"{player}: the match in room {m.Room} did not end");
                continue;
            }
            if (server is not { } r)
            {
                faults.Add($"{player}: no matchResult from the server for room {m.Room}");
                continue;
            }
            var (a, b) = match.Score;
            if ((a, b) != (r.ScoreA, r.ScoreB))
                faults.Add(string.Create(Inv, $"{player}: final score {a}-{b}, the server's matchResult says {r.ScoreA}-{r.ScoreB}"));
            if ((match.Kills[match.Seat], match.Deaths[match.Seat], match.Ours > match.Theirs) != (r.Kills, r.Deaths, r.Win))
                faults.Add(string.Create(Inv, $"{player}: kills {match.Kills[match.Seat]} deaths {match.Deaths[match.Seat]} win {match.Ours > match.Theirs}, the server's matchResult says {r.Kills} {r.Deaths} {r.Win}"));
        }
        var first = m.Players[0];
        foreach (var other in m.Players.Skip(1))
            if (!first.Match.Kills.SequenceEqual(other.Match.Kills) || !first.Match.Deaths.SequenceEqual(other.Match.Deaths))
                faults.Add($"{first.Player} and {other.Player} count the kills of room {m.Room} differently: " +
                    $"{string.Join(",", first.Match.Kills)}/{string.Join(",", first.Match.Deaths)} against {string.Join(",", other.Match.Kills)}/{string.Join(",", other.Match.Deaths)}");
        return faults;
    }

    /// <summary>The figures over every match played.</summary>
    public sealed record Figures(double SnapshotsPerSecond, double CorrectionP99, double RemoteP99, double ResponseFrames,
        double DownBps, double UpBps, double? ServerMsPerRoom)
    {
        public bool SnapshotsMet => SnapshotsPerSecond >= SnapshotsGoal;
        public bool CorrectionMet => CorrectionP99 < CorrectionGoal;
        public bool ResponseMet => ResponseFrames <= ResponseGoalFrames;
        public bool DownMet => DownBps <= DownGoalBps;
        public bool UpMet => UpBps <= UpGoalBps;
        public bool AllMet => SnapshotsMet && CorrectionMet && ResponseMet && DownMet && UpMet;
    }

    /// <param name="serverCpu">The server's processor time over the run, when it was measured.</param>
    public static Figures Measure(IReadOnlyList<PlayedMatch> matches, IReadOnlyList<RoomMatch> rooms, TimeSpan? serverCpu)
    {
        var seconds = matches.Sum(m => m.Seconds);
        var per = (double value) => seconds > 0 ? value / seconds : 0;
        var roomSeconds = rooms.Sum(r => r.Players.Max(p => p.Match.Seconds));
        return new Figures(
            per(matches.Sum(m => m.Stats.SnapshotsReceived)),
            Percentile(matches.SelectMany(m => m.Stats.Corrections).Select(c => (double)c), 0.99),
            Percentile(matches.SelectMany(m => m.Stats.DrawErrors).Select(c => (double)c), 0.99),
            Percentile(matches.SelectMany(m => m.Stats.Reactions).Select(c => (double)c), 0.99),
            per(matches.Sum(m => m.Stats.BytesDown)),
            per(matches.Sum(m => m.Stats.BytesUp)),
            serverCpu is { } cpu && roomSeconds > 0 ? cpu.TotalMilliseconds / roomSeconds : null);
    }

    /// <summary>The summary line, then the goals beside the figures.</summary>
    public static IEnumerable<string> Summary(Figures f)
    {
        var server = f.ServerMsPerRoom is { } ms ? ms.ToString("F2", Inv) : "n/a";
        yield return string.Create(Inv,
            $"summary snapshots_per_s={f.SnapshotsPerSecond:F1} correction_p99={f.CorrectionP99:F3} remote_p99={f.RemoteP99:F3} down_Bps={f.DownBps:F0} up_Bps={f.UpBps:F0} response_frames={f.ResponseFrames:F0} server_ms_per_room={server}");
        static string Mark(bool met) => met ? "met" : "MISSED";
        yield return string.Create(Inv, $"goal snapshots_per_s >= {SnapshotsGoal}: {Mark(f.SnapshotsMet)}");
        yield return string.Create(Inv, $"goal correction_p99 < {CorrectionGoal} world units: {Mark(f.CorrectionMet)}");
        yield return string.Create(Inv, $"goal response_frames <= {ResponseGoalFrames} (p99 of the own tank's steps from a press to moving): {Mark(f.ResponseMet)}");
        yield return string.Create(Inv, $"goal down_Bps <= {DownGoalBps} per player: {Mark(f.DownMet)}");
        yield return string.Create(Inv, $"goal up_Bps <= {UpGoalBps} per player: {Mark(f.UpMet)}");
        yield return $"remote_p99: how far the drawn remote tanks stood from the server's at the time drawn (world units), as measured; server_ms_per_room: the server's processor milliseconds per second of a room's play, {(f.ServerMsPerRoom is null ? "not measured (the server was not started here)" : "as measured")}";
    }

    /// <summary>The value below which the share <paramref name="p"/> of the values lie (nearest rank); 0 for none.</summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
