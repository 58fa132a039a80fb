/*
 * Reads the command line as name and value pairs, starting from the defaults, and stops at the
 * first fault with null and a reason. On success the error is the empty string, so callers should
 * test the result for null.
 */
using System.Globalization;

namespace Vorlanx.Fuzz;

/// <summary>The fuzzer's options: <c>--cases N</c> (at least 1) and <c>--seed N</c>; anything else is an error.</summary>
public sealed record FuzzOptions(int Cases, int Seed)
{
    public const int DefaultCases = 100_000;
    public const int DefaultSeed = 20240611;

    /// <summary>The options, or null with the reason in one line.</summary>
    public static FuzzOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var cases = DefaultCases;
        var seed = DefaultSeed;
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not ("--cases" or "--seed"))
            {
                error = $"unknown option '{name}'";
                return null;
            }
            // The next argument is taken as the value whatever it looks like, so "--cases --seed
            // 5" fails on --cases.
            if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                error = $"{name} needs a whole number";
                return null;
            }
            i++;
            if (name == "--cases")
            {
                if (value < 1)
                {
                    error = $"--cases must be at least 1, not {value}";
                    return null;
                }
                // A repeated option is not an error; the last value wins.
                cases = value;
            }
            else seed = value;
        }
        return new FuzzOptions(cases, seed);
    }
}
