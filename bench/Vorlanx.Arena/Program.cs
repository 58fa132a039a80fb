using System.Globalization;
using Vorlanx.Arena;

return ArenaOptions.Run(args, Play);

static int Play(ArenaOptions options)
{
    var inv = CultureInfo.InvariantCulture;
    using var trace = options.TracePath is { } path ? new StreamWriter(path) : null;
    var (results, wall) = PlayAll(options, options.FrameSeconds, trace);
    Console.WriteLine();
    foreach (var line in ArenaSummary.Lines(results)) Console.WriteLine(line);
    var game = results.Sum(r => r.GameSeconds);
    Console.WriteLine(string.Format(inv, "realtime factor: {0:F0}", game / Math.Max(1e-9, wall.TotalSeconds)));
    var fightFrames = results.Sum(r => r.FightFrames);
    Console.WriteLine(string.Format(inv, "allocated while rounds are fought: {0:F1} B per frame on the main thread, over {1} frames",
        results.Sum(r => r.FightBytes) / (double)Math.Max(1, fightFrames), fightFrames));
    var finished = results.All(r => r.Finished);
    if (options.VersusFrameSeconds is not { } versus) return finished ? 0 : 1;

    Console.WriteLine();
    Console.WriteLine(string.Format(inv, "the same matches at frame {0} s:", versus));
    var (others, _) = PlayAll(options, versus, trace);
    Console.WriteLine();
    foreach (var line in ArenaSummary.Lines(others)) Console.WriteLine(line);
    Console.WriteLine();
    foreach (var line in ArenaSummary.Versus(results, options.FrameSeconds, others, versus)) Console.WriteLine(line);
    return finished && others.All(r => r.Finished) ? 0 : 1;
}

static (List<MatchResult> Results, TimeSpan Wall) PlayAll(ArenaOptions options, float frameSeconds, TextWriter? trace)
{
    var maps = new Random(options.Seed);
    var results = new List<MatchResult>();
    var wall = TimeSpan.Zero;
    for (var i = 0; i < options.Matches; i++)
    {
        var map = options.Map ?? maps.Next(0, 5);
        var result = ArenaMatch.Play(i, unchecked(options.Seed * 7919 + i), map, options.AiType, frameSeconds, out var took, trace);
        wall += took;
        results.Add(result);
        Console.WriteLine(result.Line());
    }
    return (results, wall);
}
