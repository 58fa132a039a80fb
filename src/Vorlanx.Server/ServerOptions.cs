using System.Globalization;

namespace Vorlanx.Server;

/// <summary>Command-line options of the server program.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 26910;
    public const int DefaultMaxPlayers = 2000;
    public const int DefaultGameCapacity = 4;
    public const int DefaultGameMode = 1;

    public int Port { get; init; } = DefaultPort;
    public int MaxPlayers { get; init; } = DefaultMaxPlayers;
    public int? GameServerPort { get; init; }
    public int GameCapacity { get; init; } = DefaultGameCapacity;
    public int GameMode { get; init; } = DefaultGameMode;
    public bool ShowHelp { get; init; }

    public const string Usage = """
        Usage: Vorlanx.Server [options]

        Runs the Vorlanx matchmaker, and optionally a game server beside it.

        Options:
          --port PORT            matchmaker TCP port (default 26910)
          --max-players N        matchmaker connection slots (default 2000)
          --game-server PORT     also start a game server on this TCP and UDP port
          --game-capacity N      game server player slots (default 4)
          --game-mode N          game mode; bullets destroy tanks in modes 1 and 2 (default 1)
          --help                 show this text and exit

        A game-server client enters the game (its tank is made and spawnPlayer is
        exchanged) when it sends welcomeReceived. The program runs 30 frames per
        second and stops cleanly on Ctrl+C or SIGTERM.
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a clear message on bad input.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, value = "";
            var eq = arg.IndexOf('=');
            var inline = arg.StartsWith("--", StringComparison.Ordinal) && eq > 0;
            if (inline)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is "--help" or "-h")
            {
                options = options with { ShowHelp = true };
                continue;
            }
            if (name is not ("--port" or "--max-players" or "--game-server" or "--game-capacity" or "--game-mode"))
                throw new FormatException($"Unknown option '{arg}'.");
            if (!inline)
            {
                if (i + 1 >= args.Count) throw new FormatException($"Option {name} needs a value.");
                value = args[++i];
            }
            options = name switch
            {
                "--port" => options with { Port = ParseInt(name, value, 0, 65535) },
                "--max-players" => options with { MaxPlayers = ParseInt(name, value, 1, 100_000) },
                "--game-server" => options with { GameServerPort = ParseInt(name, value, 0, 65535) },
                "--game-capacity" => options with { GameCapacity = ParseInt(name, value, 1, 10_000) },
                _ => options with { GameMode = ParseInt(name, value, int.MinValue, int.MaxValue) },
            };
        }
        return options;
    }

    private static int ParseInt(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Option {name} needs a whole number, not '{text}'.");
        if (v < min || v > max)
            throw new FormatException($"Option {name} must be between {min} and {max}, not {v}.");
        return v;
    }
}
