using System.Globalization;
using Vorlanx.Arena;

return ArenaOptions.Run(args, Play);

static int Play(ArenaOptions options)
{
    var inv = CultureInfo.InvariantCulture;
    var maps = new Random(options.Seed);
    var results = new List<MatchResult>();
    var wall = TimeSpan.Zero;
    using var trace = options.TracePath is { } path ? new StreamWriter(path) : null;
    for (var i = 0; i < options.Matches; i++)
    {
        var map = options.Map ?? maps.Next(0, 5);
        var result = ArenaMatch.Play(i, unchecked(options.Seed * 7919 + i), map, options.AiType, options.FrameSeconds, out var took, trace);
        wall += took;
        results.Add(result);
        Console.WriteLine(result.Line());
    }

    Console.WriteLine();
    foreach (var line in ArenaSummary.Lines(results)) Console.WriteLine(line);
    var game = results.Sum(r => r.GameSeconds);
    Console.WriteLine(string.Format(inv, "realtime factor: {0:F0}", game / Math.Max(1e-9, wall.TotalSeconds)));
    return results.All(r => r.Finished) ? 0 : 1;
}
