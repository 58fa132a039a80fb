/*
 * Turns a list of match results into report lines, formatted with the invariant culture so the
 * numbers look the same on every machine. Lines gives overall figures, then one line per map and
 * per bot profile; Versus sets two runs side by side and measures how well the profiles'
 * kill/death order holds. Both build on ByProfile and the statistics helpers. The two line methods
 * are iterators, so their work happens only as the caller enumerates.
 */
using System.Globalization;

namespace Vorlanx.Arena;

/// <summary>Totals over the arena's matches: per map, and per bot profile.</summary>
public static class ArenaSummary
{
    public static IEnumerable<string> Lines(IReadOnlyList<MatchResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        // With no results the sequence is empty, which also keeps Max below from throwing on an
        // empty list.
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
            // The placeholders are not in argument order: {8} and {9}, time-outs and longest
            // still, print before {6} and {7}. A match counts as won by the local team when
            // ScoreOur is above 6.
            yield return string.Format(inv, "map {0} {1,-12} {2,3} matches, median {3,4:F1} min, median {4,4} rounds, draws {5,3}, time-outs {8,3}, longest still {9,5:F1} s, kills per round {6:F2}, local team won {7}",
                g.Key, list[0].MapName, list.Count, Median(list.Select(r => r.GameSeconds / 60)), Median(list.Select(r => (double)r.Rounds)),
                list.Sum(r => r.Draws), kills / (double)Math.Max(1, list.Sum(r => r.Rounds)), list.Count(r => r.ScoreOur > 6), list.Sum(r => r.TimeOuts), list.Max(r => r.LongestStill));
        }
        foreach (var (ai, t) in ByProfile(results))
            yield return string.Format(inv, "profile {0,2}: {1,3} participants, {2,5} kills, {3,5} deaths, {4,5:F2} kills per match, kill/death {5:F2}",
                ai, t.Entries, t.Kills, t.Deaths, t.Kills / (double)t.Entries, t.Kills / (double)Math.Max(1, t.Deaths));
    }

    /// <summary>Kills, deaths and participants of each bot profile over the matches.</summary>
    public static SortedDictionary<int, (int Kills, int Deaths, int Entries)> ByProfile(IEnumerable<MatchResult> results)
    {
        var byProfile = new SortedDictionary<int, (int Kills, int Deaths, int Entries)>();
        foreach (var r in results)
            for (var i = 0; i < 4; i++)
            {
                // A profile not seen yet leaves t at zeros, so its sums start from nothing. One
                // match can add up to four entries to the same profile when its tanks share it.
                byProfile.TryGetValue(r.AiTypes[i], out var t);
                byProfile[r.AiTypes[i]] = (t.Kills + r.Kills[i], t.Deaths + r.Deaths[i], t.Entries + 1);
            }
        return byProfile;
    }

    /// <summary>Each profile's kill/death ratio in two sets of the same matches, and how far the profiles' order agrees.</summary>
    public static IEnumerable<string> Versus(IReadOnlyList<MatchResult> a, float frameA, IReadOnlyList<MatchResult> b, float frameB)
    {
        var inv = CultureInfo.InvariantCulture;
        var pa = ByProfile(a);
        var pb = ByProfile(b);
        // Only profiles that played in both sets can be compared; they stay in ascending order, so
        // index i means the same profile in ka and kb.
        var profiles = pa.Keys.Where(pb.ContainsKey).ToArray();
        var ka = profiles.Select(p => KillDeath(pa[p])).ToArray();
        var kb = profiles.Select(p => KillDeath(pb[p])).ToArray();
        yield return string.Format(inv, "kill/death per profile, frame {0} s vs {1} s:", frameA, frameB);
        // Rank counts from the smallest ratio, so printed rank 1 is the lowest kill/death and the
        // highest number the best.
        for (var i = 0; i < profiles.Length; i++)
            yield return string.Format(inv, "profile {0,2}: {1:F3} {2:F3}  rank {3,2} {4,2}", profiles[i], ka[i], kb[i], Rank(ka, i) + 1, Rank(kb, i) + 1);
        yield return string.Format(inv, "rank agreement (Spearman) {0:F3}, pairs in the same order (Kendall) {1:F3}, over {2} matches each",
            Spearman(ka, kb), Kendall(ka, kb), Math.Min(a.Count, b.Count));
    }

    private static double KillDeath((int Kills, int Deaths, int Entries) t) => t.Kills / (double)Math.Max(1, t.Deaths);

    /// <summary>The place of values[i] among the values, 0 for the smallest; ties keep their order.</summary>
    private static int Rank(double[] values, int i)
    {
        var rank = 0;
        // The index test gives equal values different ranks: 2, 1, 2 rank as 1, 0, 2. Spearman's
        // formula relies on this, as it assumes each rank from 0 to n-1 occurs once.
        for (var j = 0; j < values.Length; j++)
            if (values[j] < values[i] || (values[j] == values[i] && j < i)) rank++;
        return rank;
    }

    /// <summary>Spearman's rank correlation of two equally long series (1 = same order, -1 = reversed).</summary>
    public static double Spearman(double[] x, double[] y)
    {
        var n = x.Length;
        if (n < 2) return 1;
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            var d = Rank(x, i) - Rank(y, i);
            sum += d * d;
        }
        // Three values in reversed order differ in rank by 2, 0 and 2, so sum is 8 and the result
        // 1 - 48/24 = -1. The cast to double keeps n * n from overflowing.
        return 1 - 6 * sum / (n * ((double)n * n - 1));
    }

    /// <summary>Kendall's tau: the share of pairs in the same order minus the share in the opposite order.</summary>
    public static double Kendall(double[] x, double[] y)
    {
        var n = x.Length;
        if (n < 2) return 1;
        double score = 0;
        var pairs = 0;
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
            {
                // A pair tied in either series adds 0 but still counts in pairs, pulling the
                // result towards 0. For 1, 2, 3 against 1, 3, 2 the pairs give +1, +1, -1, so 1/3.
                score += Math.Sign((x[i] - x[j]) * (y[i] - y[j]));
                pairs++;
            }
        return score / pairs;
    }

    /// <summary>A tank standing on one spot this long counts as frozen.</summary>
    public const double StillLimitSeconds = 30;

    /// <summary>The nearest-rank percentile (0–1) of the values; 0 for none.</summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        // For 12 values and p = 0.9 the rank is 10.8 rounded up to 11, index 10. The clamp covers
        // p = 0, where rank - 1 would be -1.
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
