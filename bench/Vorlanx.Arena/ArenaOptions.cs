using System.Globalization;

namespace Vorlanx.Arena;

/// <summary>Command-line options of the arena.</summary>
public sealed class ArenaOptions
{
    public const string Usage = """
        Usage: Vorlanx.Arena [--matches N] [--seed S] [--map M] [--ai T] [--frame SECONDS]
          --matches N      matches to play (default 10)
          --seed S         seed of the first match; the same seed plays the same matches (default 1)
          --map M          play only map M (0-4); by default every match draws a map
          --ai T           bot profile (1-10) of participant 0, the player's autopilot (default 5)
          --frame SECONDS  length of one simulated frame, 0.02 to 0.1 (default 0.02)
        """;

    public int Matches { get; private set; } = 10;
    public int Seed { get; private set; } = 1;
    public int? Map { get; private set; }
    public int AiType { get; private set; } = 5;
    public float FrameSeconds { get; private set; } = 0.02f;
    public bool Help { get; private set; }

    public static bool TryParse(IReadOnlyList<string> args, out ArenaOptions options, out string error)
    {
        options = new ArenaOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--matches":
                    if (!TryInt(args, ref i, 1, 1_000_000, out var n, out error)) return false;
                    options.Matches = n;
                    break;
                case "--seed":
                    if (!TryInt(args, ref i, int.MinValue, int.MaxValue, out var s, out error)) return false;
                    options.Seed = s;
                    break;
                case "--map":
                    if (!TryInt(args, ref i, 0, 4, out var m, out error)) return false;
                    options.Map = m;
                    break;
                case "--ai":
                    if (!TryInt(args, ref i, 1, 10, out var t, out error)) return false;
                    options.AiType = t;
                    break;
                case "--frame":
                    if (i + 1 >= args.Count || !float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || f < 0.02f || f > 0.1f)
                    {
                        error = "--frame needs a number of seconds from 0.02 to 0.1.";
                        return false;
                    }
                    options.FrameSeconds = f;
                    i++;
                    break;
                default:
                    error = $"Unknown option '{args[i]}'.";
                    return false;
            }
        }
        return true;
    }

    private static bool TryInt(IReadOnlyList<string> args, ref int i, int min, int max, out int value, out string error)
    {
        var name = args[i];
        value = 0;
        error = "";
        if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"{name} needs a whole number from {min} to {max}.";
            return false;
        }
        i++;
        return true;
    }
}
