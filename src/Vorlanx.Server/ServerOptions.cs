/*
 * Turns the server program's arguments into a settings record, or into a one-line reason why they
 * are bad. Parse builds a fresh Line, which owns the root command and its options, and lets the
 * library run it over the arguments. Options that take a value have custom parsers, which check
 * form and range and record an error naming the option. Parse boils recorded errors down to one
 * message and throws it; an error-free result passes through Line.Read and then the checks between
 * options. A help request returns ahead of those steps with ShowHelp set, and Usage renders the
 * text to print.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace Vorlanx.Server;

/// <summary>Command-line options of the server program. Each option takes <c>--name value</c> or <c>--name=value</c>.</summary>
public sealed record ServerOptions
{
    /// <summary>
    /// The defaults feed both the property initialisers and the command-line options, so a plain
    /// new ServerOptions() and an empty command line give the same settings. A default changed in
    /// only one of the two places would break that.
    /// </summary>
    public const int DefaultPort = 26910;
    public const int DefaultMaxPlayers = 2000;
    public const int DefaultGameCapacity = 4;
    public const int DefaultGameMode = 1;
    public const int DefaultRoomSize = 4;
    public const double DefaultHandshakeTimeoutSeconds = 10;
    public const double DefaultIdleTimeoutSeconds = 300;
    public const double DefaultKeepAliveSeconds = 30;

    /// <summary>
    /// No range is enforced on the properties themselves. The limits sit in Line's options, so a
    /// record made with an initialiser or a with expression is not checked.
    /// </summary>
    public int Port { get; init; } = DefaultPort;
    public int MaxPlayers { get; init; } = DefaultMaxPlayers;
    /// <summary>
    /// Null means no game server was asked for, while 0 asks for one on a free port, so test for
    /// null and not for zero.
    /// </summary>
    public int? GameServerPort { get; init; }
    public int GameCapacity { get; init; } = DefaultGameCapacity;
    public int GameMode { get; init; } = DefaultGameMode;
    /// <summary>Players per game-server room; 0: one room for all.</summary>
    public int RoomSize { get; init; } = DefaultRoomSize;
    /// <summary>How long a new connection may take to send its handshake message; zero: no limit.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(DefaultHandshakeTimeoutSeconds);
    /// <summary>How long a handshaken connection may send nothing; zero: no limit.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(DefaultIdleTimeoutSeconds);
    /// <summary>Quiet time before the system probes a handshaken connection; zero: no probes.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(DefaultKeepAliveSeconds);
    /// <summary>The local address both servers listen on.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;
    /// <summary>The classic unproven datagrams instead of session secrets and room snapshots.</summary>
    public bool ClassicUdp { get; init; }
    /// <summary>Only the game server: no matchmaker (a game server on its own, as on Agones).</summary>
    public bool NoMatchmaker { get; init; }
    /// <summary>Game-server processes the program starts beside the matchmaker.</summary>
    public int GameServers { get; init; }
    /// <summary>The port game servers of other machines register at.</summary>
    public int? FleetPort { get; init; }
    /// <summary>The matchmaker's fleet port this game server registers with.</summary>
    public (string Host, int Port)? Matchmaker { get; init; }
    /// <summary>The fleet key (from the environment, not the command line).</summary>
    public string? FleetKey { get; init; }
    /// <summary>The program that started this one, from the environment.</summary>
    public int? FleetParent { get; init; }

    /// <summary>True when a fleet key must be given in the environment.</summary>
    public bool NeedsFleetKey => FleetPort is not null || Matchmaker is not null;
    /// <summary>Messages per second one game-server connection may send; 0: no limit.</summary>
    public int PeerMessages { get; init; } = PeerLimits.GameServer.MessagesPerSecond;
    /// <summary>Bytes per second one game-server connection may send; 0: no limit.</summary>
    public int PeerBytes { get; init; } = PeerLimits.GameServer.BytesPerSecond;
    /// <summary>Seconds the first person searching a region waits before its match is filled with bots.</summary>
    public double FillSeconds { get; init; } = OnlineSearch.DefaultFillSeconds;
    /// <summary>
    /// Parse prints nothing itself. When this is true the other values have not been through the
    /// checks between options, so the caller should show Usage instead of starting anything.
    /// </summary>
    public bool ShowHelp { get; init; }

    private const string Description = """
        Runs the Vorlanx matchmaker, and optionally a game server beside it.

        A game-server client enters the game (its tank is made and spawnPlayer is exchanged) when it sends
        welcomeReceived. A game-server connection that sends no welcomeReceived, and a matchmaker connection
        that sends no joinedSearch, within the handshake timeout of its welcome is closed. The program runs 30 frames per second and stops cleanly on Ctrl+C or SIGTERM.
        """;

    /// <summary>The help text, as <c>--help</c> prints it.</summary>
    public static string Usage
    {
        get
        {
            var line = new Line();
            var writer = new StringWriter();
            // Runs the library's own help action, with both outputs sent to the writer, so the
            // text is built from the same option definitions that Parse uses and nothing reaches
            // the console.
            line.Root.Parse(["--help"], line.Configuration).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
            return writer.ToString().TrimEnd();
        }
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a one-line reason on bad input.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        // The same Line has to parse and read, because the result is looked up by option object:
        // another Line's options would not match it.
        var line = new Line();
        var result = line.Root.Parse(args, line.Configuration);
        // Tested before the error list and the checks between options, so asking for help does not
        // also demand, say, the --game-server that --matchmaker needs.
        if (result.Action is HelpAction)
            return line.Read(result) with { ShowHelp = true };
        if (result.Errors.Count > 0)
        {
            // The first token no option took, or null when the errors have another cause.
            var unknown = result.UnmatchedTokens.Count > 0 ? result.UnmatchedTokens[0] : null;
            // The most specific reason wins: an option's own error, then the stray token, then the
            // library's first message. With "--prot 5" no known option is at fault, so the token
            // "--prot" gives "Unknown option '--prot'."; a stray "foo" gives "Unexpected argument
            // 'foo'."
            var reason = line.FirstOptionError(result)
                         ?? (unknown is null ? null
                             : unknown.StartsWith('-') ? $"Unknown option '{unknown}'." : $"Unexpected argument '{unknown}'.")
                         ?? result.Errors[0].Message;
            throw new FormatException(reason);
        }
        var options = line.Read(result);
        // Has to come before the --no-matchmaker check: Read also sets NoMatchmaker when
        // --matchmaker is given, so in the other order the message would name an option the user
        // never typed.
        if (options.Matchmaker is not null && options.GameServerPort is null)
            throw new FormatException("Option --matchmaker needs --game-server.");
        if (options.NoMatchmaker && options.GameServerPort is null)
            throw new FormatException("Option --no-matchmaker needs --game-server.");
        // Covers --matchmaker too, through the NoMatchmaker that Read derives. "--game-servers 0"
        // passes because it starts nothing, but "--fleet-port 0" is refused: it is not null and
        // asks for a free port.
        if (options.NoMatchmaker && (options.GameServers > 0 || options.FleetPort is not null))
            throw new FormatException("Options --game-servers and --fleet-port need the matchmaker.");
        // FleetKey and FleetParent are still null here, as Read does not set them. NeedsFleetKey
        // tells the caller whether a key has to be supplied.
        return options;
    }

    // The command and its options, made afresh for each parse.
    private sealed class Line
    {
        public readonly RootCommand Root = new(Description);
        public readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };
        private readonly Option<int> _port = Whole("--port", "matchmaker TCP port; 0 picks a free one", "PORT", DefaultPort, 0, 65535);
        private readonly Option<int> _maxPlayers = Whole("--max-players", "matchmaker connection slots", "N", DefaultMaxPlayers, 1, 100_000);
        /// <summary>
        /// Has no default value, so leaving it out reads as null and stays distinct from 0.
        /// </summary>
        private readonly Option<int?> _gameServer = OptionalWhole("--game-server", "also start a game server on this TCP and UDP port; 0 picks a free one", "PORT", 0, 65535);
        private readonly Option<int> _gameCapacity = Whole("--game-capacity", "game server player slots", "N", DefaultGameCapacity, 1, 10_000);
        private readonly Option<int> _roomSize = Whole("--room-size", "players per game-server room (a tank's state goes only to its room); 0: one room for every player", "N", DefaultRoomSize, 0, 10_000);
        /// <summary>
        /// The bounds are those of int itself, so the range check cannot fail and only text that is
        /// not an int is refused.
        /// </summary>
        private readonly Option<int> _gameMode = Whole("--game-mode", "game mode; bullets destroy tanks in modes 1 and 2", "N", DefaultGameMode, int.MinValue, int.MaxValue);
        private readonly Option<double> _handshakeTimeout = new("--handshake-timeout")
        {
            Description = "seconds a new connection has to send welcomeReceived (game server) or joinedSearch (matchmaker); 0 turns the limit off",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => DefaultHandshakeTimeoutSeconds,
            CustomParser = argument => ParseSeconds(argument, "--handshake-timeout") ?? DefaultHandshakeTimeoutSeconds,
        };
        private readonly Option<double> _idleTimeout = Seconds("--idle-timeout",
            "seconds a connection that has done its handshake may send nothing before it is closed; 0 turns the limit off", DefaultIdleTimeoutSeconds);
        /// <summary>
        /// Fractions are accepted here, but SlotServer rounds its KeepAlive up to whole seconds:
        /// 0.2 becomes 1, and only 0 turns probes off.
        /// </summary>
        private readonly Option<double> _keepAlive = Seconds("--keepalive",
            "seconds of quiet before the system probes a connection that has done its handshake (TCP keepalive); 0 turns probes off", DefaultKeepAliveSeconds);
        private readonly Option<IPAddress> _bind = new("--bind")
        {
            Description = "local address both servers listen on, IPv4 or IPv6 (\"::\" takes IPv4 too)",
            HelpName = "ADDRESS",
            DefaultValueFactory = _ => IPAddress.Any,
            CustomParser = ParseAddress,
        };
        /// <summary>
        /// A switch: it may stand without a value, which is why FirstOptionError exempts it and
        /// --no-matchmaker from its missing-value test.
        /// </summary>
        private readonly Option<bool> _classicUdp = new("--classic-udp")
        {
            Description = "classic datagrams: no session secret (a slot's UDP is bound by the first datagram from the IP of its TCP connection) and one datagram per tank and bullet per step instead of room snapshots",
        };
        private readonly Option<bool> _noMatchmaker = new("--no-matchmaker")
        {
            Description = "run only the game server (needs --game-server); reports to Agones when AGONES_SDK_HTTP_PORT is set",
        };
        private readonly Option<int> _gameServers = Whole("--game-servers", "game-server processes to start beside the matchmaker; each registers with its fleet, and each match is played on the least loaded", "N", 0, 0, 64);
        private readonly Option<int?> _fleetPort = OptionalWhole("--fleet-port", "port (at --bind) where game servers of other machines register with this matchmaker; needs VORLANX_FLEET_KEY", "PORT", 0, 65535);
        private readonly Option<(string, int)?> _matchmaker = new("--matchmaker")
        {
            Description = "run the game server alone and register it with the fleet port of this matchmaker; needs --game-server and VORLANX_FLEET_KEY",
            HelpName = "HOST:PORT",
            CustomParser = ParseHostPort,
        };
        private readonly Option<int> _peerMessages = Whole("--peer-messages", "messages per second one game-server connection may send before it is closed; 0: no limit", "N", PeerLimits.GameServer.MessagesPerSecond, 0, 1_000_000);
        private readonly Option<double> _fillSeconds = Seconds("--fill-seconds",
            "seconds the first person searching an online match in a region waits before the match starts with bots in the empty seats", OnlineSearch.DefaultFillSeconds);
        private readonly Option<int> _peerBytes = Whole("--peer-bytes", "bytes per second one game-server connection may send before it is closed; 0: no limit", "N", PeerLimits.GameServer.BytesPerSecond, 0, 1_000_000_000);

        public Line()
        {
            // RootCommand brings its own version option; with it removed, "--version" is reported
            // as unknown. ToList copies the matches first, because the collection may not change
            // while it is enumerated. The built-in help option stays, and Parse and Usage depend
            // on it.
            foreach (var version in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(version);
            // A new option needs three entries besides its field: here, so that it is recognised,
            // in Read, so that its value arrives, and in the array of FirstOptionError, so that
            // its own message is preferred.
            Root.Options.Add(_port);
            Root.Options.Add(_maxPlayers);
            Root.Options.Add(_gameServer);
            Root.Options.Add(_gameCapacity);
            Root.Options.Add(_gameMode);
            Root.Options.Add(_roomSize);
            Root.Options.Add(_handshakeTimeout);
            Root.Options.Add(_idleTimeout);
            Root.Options.Add(_keepAlive);
            Root.Options.Add(_bind);
            Root.Options.Add(_classicUdp);
            Root.Options.Add(_noMatchmaker);
            Root.Options.Add(_gameServers);
            Root.Options.Add(_fleetPort);
            Root.Options.Add(_matchmaker);
            Root.Options.Add(_peerMessages);
            Root.Options.Add(_peerBytes);
            Root.Options.Add(_fillSeconds);
        }

        /// <summary>
        /// Copies values only and judges none. NoMatchmaker is the one derived value: --matchmaker
        /// implies it, since a game server that registers elsewhere runs without a local
        /// matchmaker.
        /// </summary>
        public ServerOptions Read(ParseResult result) => new()
        {
            Port = result.GetValue(_port),
            MaxPlayers = result.GetValue(_maxPlayers),
            GameServerPort = result.GetValue(_gameServer),
            GameCapacity = result.GetValue(_gameCapacity),
            GameMode = result.GetValue(_gameMode),
            RoomSize = result.GetValue(_roomSize),
            HandshakeTimeout = TimeSpan.FromSeconds(result.GetValue(_handshakeTimeout)),
            IdleTimeout = TimeSpan.FromSeconds(result.GetValue(_idleTimeout)),
            KeepAlive = TimeSpan.FromSeconds(result.GetValue(_keepAlive)),
            BindAddress = result.GetValue(_bind) ?? IPAddress.Any,
            ClassicUdp = result.GetValue(_classicUdp),
            NoMatchmaker = result.GetValue(_noMatchmaker) || result.GetValue(_matchmaker) is not null,
            GameServers = result.GetValue(_gameServers),
            FleetPort = result.GetValue(_fleetPort),
            Matchmaker = result.GetValue(_matchmaker),
            PeerMessages = result.GetValue(_peerMessages),
            PeerBytes = result.GetValue(_peerBytes),
            FillSeconds = result.GetValue(_fillSeconds),
        };

        /// <summary>The first error of an option that was given, in the order the options are listed.</summary>
        public string? FirstOptionError(ParseResult result)
        {
            // Array order decides which error is shown, not the order typed: with "--max-players x
            // --port y" the complaint is about --port.
            foreach (var option in new Option[] { _port, _maxPlayers, _gameServer, _gameCapacity, _gameMode, _roomSize, _handshakeTimeout, _idleTimeout, _keepAlive, _bind, _classicUdp, _noMatchmaker, _gameServers, _fleetPort, _matchmaker, _peerMessages, _peerBytes, _fillSeconds })
            {
                if (result.GetResult(option) is not { } given) continue;
                // Implicit results come from defaults and rightly have no tokens. An option that
                // was typed without its value, such as a bare "--port", gets this wording in place
                // of the library's.
                if (given.Tokens.Count == 0 && !given.Implicit && option != _classicUdp && option != _noMatchmaker) return $"Option {option.Name} needs a value.";
                // An error may hang on the option's result or on that of its argument, one level
                // below. The custom parsers add theirs to the argument, hence the look at the
                // parent.
                var own = result.Errors.FirstOrDefault(e => e.SymbolResult == given || e.SymbolResult?.Parent == given);
                if (own is not null) return own.Message;
            }
            return null;
        }
    }

    /// <summary>
    /// The fallback serves twice: as the value when the option is absent, and as a filler after a
    /// failed parse, since an int must be returned. The filler hides nothing, because ParseWhole
    /// has recorded an error by then and Parse throws on it.
    /// </summary>
    private static Option<int> Whole(string name, string description, string valueName, int fallback, int min, int max) => new(name)
    {
        Description = description,
        HelpName = valueName,
        DefaultValueFactory = _ => fallback,
        CustomParser = argument => ParseWhole(argument, name, min, max) ?? fallback,
    };

    /// <summary>
    /// Null stands both for an absent option and for a failed parse; the recorded error tells them
    /// apart, so a bad value is not mistaken for a missing one.
    /// </summary>
    private static Option<int?> OptionalWhole(string name, string description, string valueName, int min, int max) => new(name)
    {
        Description = description,
        HelpName = valueName,
        CustomParser = argument => ParseWhole(argument, name, min, max),
    };

    /// <summary>
    /// One day, and itself allowed. The cap also keeps values far within what TimeSpan.FromSeconds
    /// can hold; Read would otherwise throw an overflow on something like 1e300.
    /// </summary>
    private const double MaxSeconds = 86_400;

    private static Option<double> Seconds(string name, string description, double fallback) => new(name)
    {
        Description = description,
        HelpName = "SECONDS",
        DefaultValueFactory = _ => fallback,
        CustomParser = argument => ParseSeconds(argument, name) ?? fallback,
    };

    private static (string, int)? ParseHostPort(ArgumentResult argument)
    {
        if (argument.Tokens.Count == 0)
        {
            argument.AddError("Option --matchmaker needs a value.");
            return null;
        }
        var text = argument.Tokens[^1].Value;
        // Splits at the last colon because an IPv6 host has colons of its own: "[::1]:26911" gives
        // host "::1", once the brackets are trimmed, and port 26911.
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon].Trim('[', ']') : "";
        // NumberStyles.None admits digits only, so "host:+80" and "host: 80" fail. Port 0 is
        // refused, unlike for listening ports, because this one is connected to. CheckHostName
        // judges the form of the name and looks nothing up.
        if (colon <= 0 || host.Length == 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535
            || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            argument.AddError($"Option --matchmaker needs HOST:PORT, not '{text}'.");
            return null;
        }
        return (host, port);
    }

    private static IPAddress ParseAddress(ArgumentResult argument)
    {
        if (argument.Tokens.Count == 0)
        {
            argument.AddError("Option --bind needs a value.");
            return IPAddress.Any;
        }
        var text = argument.Tokens[^1].Value;
        // TryParse also takes a bare number as an IPv4 address: "8080" would become 0.0.31.144.
        // Requiring a dot or a colon turns such a slip into an error.
        if (!IPAddress.TryParse(text, out var address) || !text.Contains('.', StringComparison.Ordinal) && !text.Contains(':', StringComparison.Ordinal))
        {
            argument.AddError($"Option --bind needs an IPv4 or IPv6 address, not '{text}'.");
            return IPAddress.Any;
        }
        return address;
    }

    /// <summary>
    /// Null means an error has been recorded on the argument; callers put their fallback in its
    /// place.
    /// </summary>
    private static double? ParseSeconds(ArgumentResult argument, string name)
    {
        if (argument.Tokens.Count == 0)
        {
            argument.AddError($"Option {name} needs a value.");
            return null;
        }
        var text = argument.Tokens[^1].Value;
        // The invariant culture makes "1.5" read alike on every machine, and exponents work: "1e2"
        // is 100. NaN has to be stopped here, since both comparisons of the range check below are
        // false for it.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            argument.AddError($"Option {name} needs a number of seconds, not '{text}'.");
            return null;
        }
        if (value < 0 || value > MaxSeconds)
        {
            argument.AddError($"Option {name} must be between 0 and {MaxSeconds} seconds, not {text}.");
            return null;
        }
        return value;
    }

    private static int? ParseWhole(ArgumentResult argument, string name, int min, int max)
    {
        if (argument.Tokens.Count == 0)
        {
            argument.AddError($"Option {name} needs a value.");
            return null;
        }
        var text = argument.Tokens[^1].Value;
        // A number too large for int fails here as well, so "3000000000" is reported as not a
        // whole number, while "70000" for --port reaches the range message.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            argument.AddError($"Option {name} needs a whole number, not '{text}'.");
            return null;
        }
        // Both ends are allowed: for --port, 0 and 65535 pass and 65536 does not.
        if (value < min || value > max)
        {
            argument.AddError($"Option {name} must be between {min} and {max}, not {value}.");
            return null;
        }
        return value;
    }
}
