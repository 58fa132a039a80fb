/*
 * Checks the server program from its command line to its exit code, at three levels. Option
 * parsing is tested through ServerOptions.Parse alone, the host and its manager run inside the
 * test process in a World, and the complete program runs as a child process from the assembly that
 * holds dsServer. The runs that open sockets ask for port 0, so the system picks free ports; the
 * child-process tests read the real numbers back from the start-up lines. Tests that start
 * something also stop it, and check how it stopped.
 */
using System.Globalization;
using Vorlanx.Engine;
using Vorlanx.TestSupport;

namespace Vorlanx.Server.Tests;

public class ServerProgramTests : ServerTestBase
{
    /// <summary>
    /// Each row gives the arguments and the complete options they must produce. Options are
    /// compared as a whole, so a property that a row leaves out must still have its default. The
    /// rows mix "--name value" with "--name=value", and show side effects too: naming an outside
    /// matchmaker also sets NoMatchmaker. Zero is kept as a value of its own, for ports as for
    /// timeouts.
    /// </summary>
    public static TheoryData<string[], ServerOptions> GoodArguments => new()
    {
        { [], new ServerOptions() },
        { ["--port", "4000", "--max-players", "10"], new ServerOptions { Port = 4000, MaxPlayers = 10 } },
        { ["--game-server", "27000", "--game-capacity", "8", "--game-mode=0"], new ServerOptions { GameServerPort = 27000, GameCapacity = 8, GameMode = 0 } },
        { ["--port=0", "--help"], new ServerOptions { Port = 0, ShowHelp = true } },
        { ["--handshake-timeout", "2.5"], new ServerOptions { HandshakeTimeout = TimeSpan.FromSeconds(2.5) } },
        { ["--handshake-timeout=0"], new ServerOptions { HandshakeTimeout = TimeSpan.Zero } },
        { ["--bind", "::1", "--idle-timeout", "0", "--keepalive=7"], new ServerOptions { BindAddress = System.Net.IPAddress.IPv6Loopback, IdleTimeout = TimeSpan.Zero, KeepAlive = TimeSpan.FromSeconds(7) } },
        { ["--bind=127.0.0.1", "--classic-udp", "--room-size", "0"], new ServerOptions { BindAddress = System.Net.IPAddress.Loopback, ClassicUdp = true, RoomSize = 0 } },
        { ["--game-server", "0", "--no-matchmaker", "--peer-messages", "0", "--peer-bytes", "1000"], new ServerOptions { GameServerPort = 0, NoMatchmaker = true, PeerMessages = 0, PeerBytes = 1000 } },
        { ["--game-servers", "4", "--fleet-port", "26920"], new ServerOptions { GameServers = 4, FleetPort = 26920 } },
        { ["--game-server", "26911", "--fill-seconds", "2.5"], new ServerOptions { GameServerPort = 26911, FillSeconds = 2.5 } },
        { ["--game-server=0", "--matchmaker", "mm.example:26920"], new ServerOptions { GameServerPort = 0, Matchmaker = ("mm.example", 26920), NoMatchmaker = true } },
        { ["--game-server=0", "--matchmaker=[::1]:26920"], new ServerOptions { GameServerPort = 0, Matchmaker = ("::1", 26920), NoMatchmaker = true } },
    };

    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Options_parse_with_their_defaults(string[] args, ServerOptions expected)
    {
        Assert.Equal(expected, ServerOptions.Parse(args));
    }

    [Fact]
    public void Defaults_are_port_26910_2000_slots_and_game_mode_1()
    {
        var options = ServerOptions.Parse([]);
        // GameServerPort is null when no game server was asked for, which differs from 0, a value
        // that --game-server accepts. The cast gives the tuple element its nullable type.
        Assert.Equal((26910, 2000, 1, (int?)null), (options.Port, options.MaxPlayers, options.GameMode, options.GameServerPort));
        Assert.Equal(TimeSpan.FromSeconds(10), options.HandshakeTimeout);
    }

    /// <summary>
    /// Separate messages cover a missing value, text that is no number, a number out of range, an
    /// unknown option and options that do not fit together. Some values get past the library's own
    /// parsers and must still be refused: double parsing accepts NaN, and IPAddress reads "12" as
    /// 0.0.0.12.
    /// </summary>
    [Theory]
    [InlineData("--port", "Option --port needs a value.")]
    [InlineData("--port x", "Option --port needs a whole number, not 'x'.")]
    [InlineData("--port 70000", "Option --port must be between 0 and 65535, not 70000.")]
    [InlineData("--max-players 0", "Option --max-players must be between 1 and 100000, not 0.")]
    [InlineData("--players 3", "Unknown option '--players'.")]
    [InlineData("--game-server=70000", "Option --game-server must be between 0 and 65535, not 70000.")]
    [InlineData("--game-capacity=two", "Option --game-capacity needs a whole number, not 'two'.")]
    [InlineData("--handshake-timeout -1", "Option --handshake-timeout must be between 0 and 86400 seconds, not -1.")]
    [InlineData("--handshake-timeout soon", "Option --handshake-timeout needs a number of seconds, not 'soon'.")]
    [InlineData("--handshake-timeout=NaN", "Option --handshake-timeout needs a number of seconds, not 'NaN'.")]
    [InlineData("--bind", "Option --bind needs a value.")]
    [InlineData("--bind localhost", "Option --bind needs an IPv4 or IPv6 address, not 'localhost'.")]
    [InlineData("--bind 12", "Option --bind needs an IPv4 or IPv6 address, not '12'.")]
    [InlineData("--no-matchmaker", "Option --no-matchmaker needs --game-server.")]
    [InlineData("--matchmaker host:1", "Option --matchmaker needs --game-server.")]
    [InlineData("--game-server 0 --matchmaker host", "Option --matchmaker needs HOST:PORT, not 'host'.")]
    [InlineData("--game-server 0 --matchmaker host:0", "Option --matchmaker needs HOST:PORT, not 'host:0'.")]
    [InlineData("--game-server 0 --no-matchmaker --game-servers 2", "Options --game-servers and --fleet-port need the matchmaker.")]
    [InlineData("--game-servers 65", "Option --game-servers must be between 0 and 64, not 65.")]
    [InlineData("--idle-timeout -5", "Option --idle-timeout must be between 0 and 86400 seconds, not -5.")]
    [InlineData("--room-size -1", "Option --room-size must be between 0 and 10000, not -1.")]
    [InlineData("4000", "Unexpected argument '4000'.")]
    [InlineData("@options.txt", "Unexpected argument '@options.txt'.")]
    public void Bad_options_get_a_clear_message(string line, string message)
    {
        // The line is cut at each space, so a case cannot contain a value that has a space in it.
        var error = Assert.Throws<FormatException>(() => ServerOptions.Parse(line.Split(' ')));
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("--port=x", 2, "Option --port needs a whole number, not 'x'. (--help lists the options)")]
    [InlineData("--help", 0, "")]
    public void The_program_exits_2_with_a_one_line_reason_and_0_for_help(string arg, int exitCode, string firstErrorLine)
    {
        // Runs the real program to its end and collects its exit code and both output streams
        // separately.
        var (code, output, errors) = ChildProcess.Run(typeof(dsServer).Assembly.Location, [arg], null, WireClient.Timeout);
        Assert.Equal(exitCode, code);
        // Splitting empty text still yields one empty entry, so the help case can expect "" here.
        // TrimEnd takes off the carriage return that a Windows line ending leaves behind.
        Assert.Equal(firstErrorLine, errors.Split('\n')[0].TrimEnd());
        if (exitCode == 0)
        {
            // --help lists every option on standard output
            foreach (var option in new[] { "--port", "--max-players", "--game-server", "--game-capacity", "--game-mode", "--handshake-timeout", "--help" })
                Assert.Contains(option, output);
        }
        // a bad option is one line, not the whole list
        else Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Both cases must end before start-up begins, so neither may print the greeting.
        Assert.DoesNotContain("Starting server...", output);
    }

    [Fact]
    public void A_second_program_object_destroys_itself()
    {
        var world = new World(log: Log);
        // With StartMatchmaker off, the managers serve only to test the one-instance rule.
        var first = world.CreateObject("A").AddComponent(new dsNetworkManager { StartMatchmaker = false });
        var secondObject = world.CreateObject("B");
        secondObject.AddComponent(new dsNetworkManager { StartMatchmaker = false });
        world.Frame(0f);
        Assert.True(Log.Contains("Instance already exists, destroying object!"));
        // The first manager keeps the place and the later one goes, together with its whole
        // object.
        Assert.Same(first, dsNetworkManager.InstanceOf(world));
        Assert.True(secondObject.IsDestroyed);
        // Destroying the holder must also clear the world's entry, or InstanceOf would go on
        // returning a dead manager.
        world.DestroyImmediate(first.GameObject);
        Assert.Null(dsNetworkManager.InstanceOf(world));
    }

    [Fact]
    public void The_host_runs_the_matchmaker_at_30_frames_per_second()
    {
        var host = new ServerHost(new ServerOptions { Port = 0 }, Log);
        // Declared outside the try so that its state can still be checked after the shutdown in
        // the finally block.
        dsMatchmaker? matchmaker;
        try
        {
            // One frame of zero length is run before the manager is asked for its matchmaker.
            host.RunFrame(0f);
            matchmaker = host.Manager.Matchmaker;
            Assert.NotNull(matchmaker);
            Assert.True(matchmaker.IsRunning);
            Assert.Equal(2000, matchmaker.MaxPlayers);
            Assert.Equal(dsConstants.TICKS_PER_SEC, host.World.Screen.TargetFrameRate);
            // The options name no game server, so the host must run the matchmaker alone.
            Assert.Null(host.Manager.GameServer);
        }
        finally
        {
            // Runs even when an assertion above has failed, so a matchmaker that was started does
            // not outlive the test. Quitting comes before the object is destroyed.
            host.Manager.OnApplicationQuit();
            host.World.DestroyImmediate(host.Manager.GameObject);
        }
        Assert.False(matchmaker.IsRunning);
    }

    /// <summary>
    /// Finds the first line with this prefix and reads the rest of it as a whole number: "Server
    /// started on port 41000" gives 41000. The result is 0 when no line matches, so callers check
    /// for more than 0 before they connect. Text after the number would make the parse throw.
    /// </summary>
    private static int PortIn(IReadOnlyList<string> lines, string prefix) =>
        lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } line
            ? int.Parse(line[prefix.Length..], CultureInfo.InvariantCulture)
            : 0;

    [Fact]
    public async Task The_program_serves_then_stops_on_sigterm_with_exit_code_0()
    {
        using var program = ChildProcess.Start(typeof(dsServer).Assembly.Location, ["--port", "0", "--game-server", "0", "--max-players", "5"]);
        // Waits for the game server's line and then looks for the matchmaker's among the lines
        // already collected, so the test relies on the matchmaker being announced first. The
        // doubled timeout leaves room for the process to start.
        await program.WaitForLine("Server started on port ", WireClient.Timeout * 2);
        var matchmakerPort = PortIn(program.Lines, "Matchmaker started on port ");
        // On failure the message shows everything the program printed.
        Assert.True(matchmakerPort > 0, string.Join('\n', program.Lines));

        // The client is closed again before the program is told to stop. Being the first to
        // connect, it gets slot 1.
        using (var client = WireClient.ConnectWelcomed(matchmakerPort))
            Assert.Equal(1, client.SlotId);

        Assert.True(program.Terminate());
        // Returns false when the time runs out, so a program that hangs on shutdown fails here;
        // the exit code is read only after this has passed.
        Assert.True(await program.WaitForExit(WireClient.Timeout));
        Assert.Equal(0, program.ExitCode);
        Assert.Contains(program.Lines, l => l.Contains("Server stopped.", StringComparison.Ordinal));
        // These must be the very first lines, so nothing may be printed ahead of them.
        Assert.Equal(["Starting server...", "Initialized packets"], program.Lines.Take(2));
    }

    [Fact]
    public async Task One_program_with_a_game_server_plays_online_matches_with_no_fleet()
    {
        // With no time set aside for filling the match, a single searching player is enough to get
        // one.
        using var program = ChildProcess.Start(typeof(dsServer).Assembly.Location, ["--port", "0", "--game-server", "0", "--fill-seconds", "0"]);
        await program.WaitForLine("Server started on port ", WireClient.Timeout * 2);
        var matchmakerPort = PortIn(program.Lines, "Matchmaker started on port ");
        var gamePort = PortIn(program.Lines, "Server started on port ");
        try
        {
            Assert.True(matchmakerPort > 0 && gamePort > 0, string.Join('\n', program.Lines));
            using var search = WireClient.ConnectWelcomed(matchmakerPort);
            search.Send(new Vorlanx.Net.OnlineSearchMessage("lan", "Me"));
            var found = search.ReadUntil<Vorlanx.Net.MatchFoundMessage>();
            // The match must point at this same program's game server, at the port it printed.
            Assert.Equal(("127.0.0.1", gamePort), (found.Host, found.Port));
            using var game = WireClient.ConnectSession(found.Port, System.Net.IPAddress.Parse(found.Host));
            // Both messages go over one connection, so the token arrives ahead of the welcome
            // reply.
            game.Send(new Vorlanx.Net.JoinMatchMessage(found.Token));
            game.Send(new Vorlanx.Net.WelcomeReceivedMessage(game.SlotId, "Me", 0, 0, 0));
            var welcome = game.ReadUntil<Vorlanx.Net.BattleWelcomeMessage>();
            // The only player takes the first seat, number 0, in the room the matchmaker named.
            Assert.Equal((0, found.Room), (welcome.Seat, welcome.Room));
            Assert.InRange(welcome.Map, 0, 4);
        }
        finally
        {
            // Stopping in the finally block keeps a failed assertion from leaving the child
            // process running.
            Assert.True(program.Terminate());
            Assert.True(await program.WaitForExit(WireClient.Timeout));
        }
        Assert.Equal(0, program.ExitCode);
    }
}
