using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vorlanx.Arena;

/// <summary>Command-line options of the arena: <c>--name value</c> or <c>--name=value</c>, and <c>--help</c>.</summary>
public sealed class ArenaOptions
{
    /// <summary>The exit code of a bad command line.</summary>
    public const int BadOptionExitCode = 2;

    public int Matches { get; private init; } = 10;
    public int Seed { get; private init; } = 1;
    /// <summary>The one map to play; null lets every match draw a map.</summary>
    public int? Map { get; private init; }
    public int AiType { get; private init; } = 5;
    public float FrameSeconds { get; private init; } = 0.02f;
    /// <summary>A second frame length to play the same matches at, for comparing the profiles; null for none.</summary>
    public float? VersusFrameSeconds { get; private init; }
    /// <summary>A file to write the course of every timed-out fight to; null for none.</summary>
    public string? TracePath { get; private init; }
    /// <summary>A folder to write every match's replay file to; null for none (their sizes are printed either way).</summary>
    public string? ReplayFolder { get; private init; }

    /// <summary>
    /// Parses the command line and runs the arena with the options; <c>--help</c> prints the options instead.
    /// A bad option prints one line saying why and gives <see cref="BadOptionExitCode"/>.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Func<ArenaOptions, int> run)
    {
        var defaults = new ArenaOptions();
        var matches = Whole("--matches", "N", "Matches to play", defaults.Matches, 1, 1_000_000);
        var seed = Whole("--seed", "S", "Seed of the first match; the same seed plays the same matches", defaults.Seed, int.MinValue, int.MaxValue);
        var map = new Option<int?>("--map")
        {
            HelpName = "M",
            Description = "Play only map M (0-4); by default every match draws a map",
            CustomParser = r => ParseWhole(r, 0, 4),
        };
        var ai = Whole("--ai", "T", "Bot profile (1-10) of participant 0, the player's autopilot", defaults.AiType, 1, 10);
        var frame = new Option<float>("--frame")
        {
            HelpName = "SECONDS",
            Description = "Length of one simulated frame, 0.005 to 0.1 (0.0083 is 120 fps, 0.1 is 10 fps)",
            DefaultValueFactory = _ => defaults.FrameSeconds,
            CustomParser = ParseFrame,
        };
        var versus = new Option<float?>("--versus-frame")
        {
            HelpName = "SECONDS",
            Description = "Play the same matches again at this frame length and compare each profile's kill/death ratio (rank agreement of the profiles)",
            CustomParser = r => ParseFrame(r),
        };
        var trace = new Option<string?>("--trace")
        {
            HelpName = "FILE",
            Description = "Write every fight that runs to the time-out to FILE: each tank's place, heading, buttons and bot rule every 2 s",
        };
        var replays = new Option<string?>("--replays")
        {
            HelpName = "FOLDER",
            Description = "Write every match's replay file to FOLDER (the sizes are printed with or without it)",
        };
        var command = new RootCommand("Plays whole battles headless, all four tanks driven by the bot brain, and prints each match and the totals.")
        {
            matches, seed, map, ai, frame, versus, trace, replays,
        };
        command.SetAction(r => run(new ArenaOptions
        {
            Matches = r.GetValue(matches),
            Seed = r.GetValue(seed),
            Map = r.GetValue(map),
            AiType = r.GetValue(ai),
            FrameSeconds = r.GetValue(frame),
            VersusFrameSeconds = r.GetValue(versus),
            TracePath = r.GetValue(trace),
            ReplayFolder = r.GetValue(replays),
        }));

        // No @file expansion: every argument is an option or its value.
        var result = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{result.Errors[0].Message} See --help.");
            return BadOptionExitCode;
        }
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    private static Option<int> Whole(string name, string helpName, string description, int defaultValue, int min, int max) => new(name)
    {
        HelpName = helpName,
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => ParseWhole(r, min, max) ?? 0,
    };

    private static int? ParseWhole(ArgumentResult result, int min, int max)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        result.AddError($"{OptionName(result)} needs a whole number from {min} to {max}, not '{text}'.");
        return null;
    }

    private static float ParseFrame(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0.005f && value <= 0.1f) return value;
        result.AddError($"{OptionName(result)} needs a number of seconds from 0.005 to 0.1, not '{text}'.");
        return 0;
    }

    private static string OptionName(ArgumentResult result) => result.Parent is OptionResult o ? o.Option.Name : result.Argument.Name;
}
