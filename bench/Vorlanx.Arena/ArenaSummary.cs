using System.Globalization;

namespace Vorlanx.Arena;

/// <summary>Totals over the arena's matches: per map, and per bot profile.</summary>
public static class ArenaSummary
{
    public static IEnumerable<string> Lines(IReadOnlyList<MatchResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        if (results.Count == 0) yield break;
        var rounds = results.Sum(r => r.Rounds);
        var timeOuts = results.Sum(r => r.TimeOuts);
        var lengths = results.SelectMany(r => r.RoundSeconds).ToArray();
        yield return string.Format(inv, "all maps: {0} matches, median {1:F1} game minutes, median {2} rounds, {3} draws, {4} unfinished",
            results.Count, Median(results.Select(r => r.GameSeconds / 60)), Median(results.Select(r => (double)r.Rounds)),
            results.Sum(r => r.Draws), results.Count(r => !r.Finished));
        yield return string.Format(inv, "rounds: {0}, time-outs {1} ({2:F1}%), draws {3}, round length median {4:F1} s, p90 {5:F1} s",
            rounds, timeOuts, 100.0 * timeOuts / Math.Max(1, rounds), results.Sum(r => r.Draws), Median(lengths), Percentile(lengths, 0.9));
        yield return string.Format(inv, "standing still: longest {0:F1} s, matches with a tank still 30 s or more: {1}",
            results.Max(r => r.LongestStill), results.Count(r => r.LongestStill >= StillLimitSeconds));
        foreach (var g in results.GroupBy(r => r.Map).OrderBy(g => g.Key))
        {
            var list = g.ToList();
            var kills = list.Sum(r => r.Kills.Sum());
            yield return string.Format(inv, "map {0} {1,-12} {2,3} matches, median {3,4:F1} min, median {4,4} rounds, draws {5,3}, time-outs {8,3}, longest still {9,5:F1} s, kills per round {6:F2}, local team won {7}",
                g.Key, list[0].MapName, list.Count, Median(list.Select(r => r.GameSeconds / 60)), Median(list.Select(r => (double)r.Rounds)),
                list.Sum(r => r.Draws), kills / (double)Math.Max(1, list.Sum(r => r.Rounds)), list.Count(r => r.ScoreOur > 6), list.Sum(r => r.TimeOuts), list.Max(r => r.LongestStill));
        }
        var byProfile = new SortedDictionary<int, (int Kills, int Deaths, int Entries)>();
        foreach (var r in results)
            for (var i = 0; i < 4; i++)
            {
                byProfile.TryGetValue(r.AiTypes[i], out var t);
                byProfile[r.AiTypes[i]] = (t.Kills + r.Kills[i], t.Deaths + r.Deaths[i], t.Entries + 1);
            }
        foreach (var (ai, t) in byProfile)
            yield return string.Format(inv, "profile {0,2}: {1,3} participants, {2,5} kills, {3,5} deaths, {4,5:F2} kills per match, kill/death {5:F2}",
                ai, t.Entries, t.Kills, t.Deaths, t.Kills / (double)t.Entries, t.Kills / (double)Math.Max(1, t.Deaths));
    }

    /// <summary>A tank standing on one spot this long counts as frozen.</summary>
    public const double StillLimitSeconds = 30;

    /// <summary>The nearest-rank percentile (0–1) of the values; 0 for none.</summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        var rank = (int)Math.Ceiling(p * v.Length);
        return v[Math.Clamp(rank - 1, 0, v.Length - 1)];
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
