/*
 * Plays the configured matches, prints their summary, and turns the speed, allocation and
 * replay-size goals into an exit code. Play calls PlayAll once, and again when a second frame
 * length is given; both passes derive the same maps and seeds from the options, so their results
 * can be compared match by match. The goals are judged on the first pass only, while an unfinished
 * match in either pass gives 1, ahead of a missed goal.
 */
using System.Globalization;
using Vorlanx.Arena;

return ArenaOptions.Run(args, Play);

static int Play(ArenaOptions options)
{
    // The goals, and the exit code of a run that missed one (1 stays for a match that did not end).
    const double RealtimeGoal = 2000;
    const int GoalMissedExitCode = 3;
    var inv = CultureInfo.InvariantCulture;
    StreamWriter? opened = null;
    if (options.TracePath is { } path)
    {
        try
        {
            opened = new StreamWriter(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The trace cannot be written to {path}: {e.Message}");
            return 2;
        }
    }
    // Both passes write to this one trace, which is flushed and closed when Play returns; a null
    // trace is simply skipped.
    using var trace = opened;
    var (results, wall) = PlayAll(options, options.FrameSeconds, trace);
    Console.WriteLine();
    foreach (var line in ArenaSummary.Lines(results)) Console.WriteLine(line);
    var game = results.Sum(r => r.GameSeconds);
    // Game seconds per wall second: 60000 s played in 20 s gives 3000. The tiny floor prevents a
    // division by zero.
    var factor = game / Math.Max(1e-9, wall.TotalSeconds);
    Console.WriteLine(string.Format(inv, "realtime factor: {0:F0}", factor));
    var fightFrames = results.Sum(r => r.FightFrames);
    var fightBytes = results.Sum(r => r.FightBytes) / (double)Math.Max(1, fightFrames);
    var physicsBytes = results.Sum(r => r.FightPhysicsBytes) / (double)Math.Max(1, fightFrames);
    var elsewhere = results.Sum(r => r.FightBytes - r.FightPhysicsBytes);
    Console.WriteLine(string.Format(inv, "allocated while rounds are fought: {0:F1} B per frame on the main thread, over {1} frames ({2:F1} B of it inside the physics library; elsewhere {3} B in all)",
        fightBytes, fightFrames, physicsBytes, elsewhere));
    // A replay file's goal: 64 KB for a 7-minute match, in proportion to the match's length.
    var perSevenMinutes = results.Max(r => r.ReplayBytes / Math.Max(1, r.GameSeconds / 420));
    // Parsing requires at least one match, so the array is never empty. For an even count the
    // upper middle is taken: index 2 of 4.
    var sizes = results.Select(r => r.ReplayBytes).Order().ToArray();
    Console.WriteLine(string.Format(inv, "replay files: median {0} B, largest {1} B; at most {2:F0} B per 7 minutes of match (goal: under 65536)",
        sizes[sizes.Length / 2], sizes[^1], perSevenMinutes));
    // The comparison with zero means that a single byte allocated during a fight misses the goal.
    var goals = factor >= RealtimeGoal && fightBytes <= 0 && perSevenMinutes < 65536;
    Console.WriteLine(string.Format(inv, "goal: realtime factor {0} or more on one core, 0 B per frame while rounds are fought, replays under 64 KB per 7 minutes: {1}", RealtimeGoal, goals ? "met" : "MISSED"));
    var finished = results.All(r => r.Finished);
    if (options.VersusFrameSeconds is not { } versus) return !finished ? 1 : goals ? 0 : GoalMissedExitCode;

    Console.WriteLine();
    Console.WriteLine(string.Format(inv, "the same matches at frame {0} s:", versus));
    var (others, _) = PlayAll(options, versus, trace);
    Console.WriteLine();
    foreach (var line in ArenaSummary.Lines(others)) Console.WriteLine(line);
    Console.WriteLine();
    foreach (var line in ArenaSummary.Versus(results, options.FrameSeconds, others, versus)) Console.WriteLine(line);
    return !finished || !others.All(r => r.Finished) ? 1 : goals ? 0 : GoalMissedExitCode;
}

static (List<MatchResult> Results, TimeSpan Wall) PlayAll(ArenaOptions options, float frameSeconds, TextWriter? trace)
{
    // Maps come from their own generator, so a match cannot disturb the draws of later ones.
    var maps = new Random(options.Seed);
    var results = new List<MatchResult>();
    var wall = TimeSpan.Zero;
    for (var i = 0; i < options.Matches; i++)
    {
        // The upper bound is exclusive, so this draws maps 0 to 4.
        var map = options.Map ?? maps.Next(0, 5);
        // Seed 1 gives match seeds 7919, 7920 and so on, while seed 2 starts at 15838. Large seeds
        // wrap around instead of throwing.
        var result = ArenaMatch.Play(i, unchecked(options.Seed * 7919 + i), map, options.AiType, frameSeconds, out var took, trace, options.ReplayFolder);
        wall += took;
        results.Add(result);
        Console.WriteLine(result.Line());
    }
    return (results, wall);
}
