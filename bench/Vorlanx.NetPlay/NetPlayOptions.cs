/*
 * Turns the command line into one set of benchmark settings and hands it to a callback that does
 * the run. Run builds an option per setting, and the private parsers check form and range,
 * recording an error on the parse result instead of throwing. Errors are looked at first, then the
 * choice between a server address and a child server, and only then does Invoke reach the action
 * that fills the object and calls back. The callback's return value becomes the exit code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vorlanx.NetPlay;

/// <summary>Command-line options of the online benchmark: <c>--name value</c> or <c>--name=value</c>, and <c>--help</c>.</summary>
public sealed class NetPlayOptions
{
    /// <summary>The exit code of a bad command line.</summary>
    public const int BadOptionExitCode = 2;

    /// <summary>The matchmaker to play on; null with <see cref="StartServer"/>.</summary>
    public (string Host, int Port)? Server { get; private init; }
    /// <summary>Start the server program as a child process on loopback, and measure its processor time.</summary>
    public bool StartServer { get; private init; }
    public int Clients { get; private init; } = 4;
    public int Matches { get; private init; } = 2;
    /// <summary>Milliseconds added each way.</summary>
    public double DelayMs { get; private init; }
    /// <summary>Uniform ± milliseconds around the delay, each way.</summary>
    public double JitterMs { get; private init; }
    /// <summary>Chance that a datagram is lost, each way.</summary>
    public double Loss { get; private init; }
    public int Seed { get; private init; } = 1;
    /// <summary>Give up on a match that has not ended after this many seconds.</summary>
    public double MatchTimeoutSeconds { get; private init; } = 1200;

    /// <summary>Parses the command line and runs with the options; <c>--help</c> prints them instead. A bad option
    /// prints one line saying why and gives <see cref="BadOptionExitCode"/>.</summary>
    public static int Run(IReadOnlyList<string> args, Func<NetPlayOptions, int> run)
    {
        // The property initializers are the one source of these defaults, so a changed initializer
        // also changes what the parser fills in for an absent option.
        var defaults = new NetPlayOptions();
        // The nullable tuple keeps an absent option apart from a given one: without the option,
        // Server stays null.
        var server = new Option<(string, int)?>("--server")
        {
            HelpName = "HOST:PORT",
            Description = "The matchmaker to play on",
            CustomParser = ParseHostPort,
        };
        var start = new Option<bool>("--start-server")
        {
            Description = "Start the server program (matchmaker and game server) as a child process on loopback and report its processor time per room",
        };
        var clients = Whole("--clients", "N", "Headless players, each a whole game world", defaults.Clients, 1, 64);
        var matches = Whole("--matches", "M", "Matches each player plays before the run ends", defaults.Matches, 1, 1000);
        var delay = Number("--delay-ms", "D", "Milliseconds the relay adds each way", 0, 10_000);
        var jitter = Number("--jitter-ms", "J", "Uniform jitter of ± J milliseconds around the delay, each way (a stream keeps its order)", 0, 10_000);
        var loss = Number("--loss", "P", "Chance from 0 to 1 that the relay loses a datagram, each way (a stream is never lost)", 0, 1);
        var seed = Whole("--seed", "S", "Seed of the relay's delays and losses and of the players' worlds", defaults.Seed, int.MinValue, int.MaxValue);
        var timeout = Number("--match-timeout", "SECONDS", "A player's search and match not over after this many seconds fail the run", 10, 86_400, defaults.MatchTimeoutSeconds);
        var command = new RootCommand("Plays whole online matches with headless players through a seeded lossy relay and prints each match and the figures against their goals.")
        {
            server, start, clients, matches, delay, jitter, loss, seed, timeout,
        };
        // Only registers the action; the settings are read and the callback runs inside Invoke
        // below, after both checks have passed.
        command.SetAction(r => run(new NetPlayOptions
        {
            Server = r.GetValue(server),
            StartServer = r.GetValue(start),
            Clients = r.GetValue(clients),
            Matches = r.GetValue(matches),
            DelayMs = r.GetValue(delay),
            JitterMs = r.GetValue(jitter),
            Loss = r.GetValue(loss),
            Seed = r.GetValue(seed),
            MatchTimeoutSeconds = r.GetValue(timeout),
        }));

        // No @file expansion: every argument is an option or its value.
        var result = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Has to come before anything uses the values, since a parser that recorded an error
        // returned only a filler. The first error alone is printed, to keep the output to one
        // line.
        if (result.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{result.Errors[0].Message} See --help.");
            return BadOptionExitCode;
        }
        // The two sides are equal when both or neither are given, and both cases are refused: with
        // neither, false == false. With only --server it is true == false, which passes. Help is
        // exempt, so it works without a server choice.
        if (result.Action is not HelpAction && (result.GetResult(server) is not null) == result.GetValue(start))
        {
            Console.Error.WriteLine("Give either --server HOST:PORT or --start-server. See --help.");
            return BadOptionExitCode;
        }
        // With the default handler off, an exception from the callback reaches the caller of Run
        // instead of being turned into an exit code by the library.
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// The factory supplies the value when the option is absent, so defaults do not go through the
    /// range check. The 0 after a failed parse only satisfies the type: the recorded error stops
    /// Run before it is used.
    /// </summary>
    private static Option<int> Whole(string name, string helpName, string description, int defaultValue, int min, int max) => new(name)
    {
        HelpName = helpName,
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => ParseWhole(r, min, max) ?? 0,
    };

    private static Option<double> Number(string name, string helpName, string description, double min, double max, double defaultValue = 0) => new(name)
    {
        HelpName = helpName,
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => ParseNumber(r, min, max) ?? 0,
    };

    /// <summary>
    /// Returns null exactly when it has added an error. Both bounds are inclusive: with 1 to 64,
    /// "64" is accepted and "65" is refused.
    /// </summary>
    private static int? ParseWhole(ArgumentResult result, int min, int max)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // A leading sign is the only extra allowed, so "-5" parses where the range permits it,
        // while "1,000", "1e3" and "2.0" do not.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        result.AddError($"{OptionName(result)} needs a whole number from {min} to {max}, not '{text}'.");
        return null;
    }

    private static double? ParseNumber(ArgumentResult result, double min, double max)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // Exponents and decimal points are accepted, always with a point whatever the machine's
        // culture: "1e3" is 1000. "NaN" and "Infinity" parse as doubles too, so the finite check
        // turns them away.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value >= min && value <= max) return value;
        // Formats the bounds in the same culture the parser reads, so a limit copied from the
        // message is valid input.
        result.AddError(string.Create(CultureInfo.InvariantCulture, $"{OptionName(result)} needs a number from {min} to {max}, not '{text}'."));
        return null;
    }

    private static (string, int)? ParseHostPort(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // The last colon splits host from port, so the colons of a bracketed IPv6 address stay in
        // the host: "[::1]:7000" gives "::1" and 7000.
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon].Trim('[', ']') : "";
        // The host is checked for syntax only, with no lookup here. The port takes digits alone,
        // so a sign or a space fails, and 0 is out of range.
        if (colon > 0 && host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535)
            return (host, port);
        result.AddError($"{OptionName(result)} needs HOST:PORT, not '{text}'.");
        return null;
    }

    /// <summary>
    /// Gives messages the name the user typed, such as "--clients"; the argument's own name is the
    /// fallback when the parent is not an option.
    /// </summary>
    private static string OptionName(ArgumentResult result) => result.Parent is OptionResult o ? o.Option.Name : result.Argument.Name;
}
