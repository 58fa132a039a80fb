/*
 * Checks where the server address comes from at two levels. The theories call HostOptions
 * directly, with a lambda in place of the environment, and cover precedence, normalising and error
 * text. The last test runs the program through HostProcess in a temporary data folder, then reads
 * prefs.json to see which address was kept.
 */
using System.Text.Json.Nodes;

namespace Vorlanx.Desktop.Tests;

/// <summary>Where the matchmaker's address comes from at start: --server, else VORLANX_SERVER, else what is stored.</summary>
public class ServerOptionTests
{
    [Theory]
    // command line, environment variable, what is stored (null: nothing stored by this start), warning
    [InlineData("--server play.example.com:26910", null, "play.example.com:26910", false)]
    [InlineData("--server play.example.com:26910", "env.example.com:1", "play.example.com:26910", false)]
    [InlineData("--server Play.Example.com:0080", "", "play.example.com:80", false)]
    [InlineData("", "env.example.com:26910", "env.example.com:26910", false)]
    [InlineData("", " [::1]:5000 ", "[::1]:5000", false)]
    [InlineData("", null, null, false)]
    [InlineData("", "   ", null, false)]
    [InlineData("", "env.example.com", null, true)]
    [InlineData("--server 10.0.0.2:26910", "not an address", "10.0.0.2:26910", false)]
    public void The_command_line_wins_over_the_variable_and_neither_keeps_what_is_stored(string args, string? variable, string? stored, bool warned)
    {
        // Dropping empty entries turns "" into no arguments at all, not one empty argument.
        Assert.True(HostOptions.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out var error), error);
        var asked = new List<string>();
        var value = o.ServerToStore(name =>
        {
            // Records each name asked for, so the last assertion can tell a variable that was
            // ignored from one that was never read.
            asked.Add(name);
            return variable;
        }, out var warning);
        // Null means this start has nothing to store. A given address comes back normalised:
        // "Play.Example.com:0080" as "play.example.com:80".
        Assert.Equal(stored, value);
        Assert.Equal(warned, warning is not null);
        if (warned) Assert.Contains("VORLANX_SERVER", warning);
        // The variable is not even read when the command line gives the address.
        Assert.Equal(args.Length > 0 ? [] : ["VORLANX_SERVER"], asked);
    }

    [Theory]
    [InlineData("--server localhost", "no port after the host")]
    [InlineData("--server host:70000", "the port is not a number from 1 to 65535")]
    [InlineData("--server bad\thost:1", "not a host name or an IP address")]
    [InlineData("--server", "--server needs a value")]
    public void A_bad_server_option_is_refused_with_what_is_wrong(string args, string message)
    {
        // The split is on spaces only, so the tab in "bad\thost:1" stays inside the value and
        // reaches the parser.
        Assert.False(HostOptions.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _, out var error));
        Assert.Contains(message, error);
        Assert.DoesNotContain("\t", error);
    }

    /// <summary>
    /// Gives null both for a missing file and for a missing key; the callers' Contains then fails
    /// on the null text.
    /// </summary>
    private static JsonNode? Stored(TempFolder data, string key)
    {
        var prefs = data.File("prefs.json");
        return File.Exists(prefs) ? JsonNode.Parse(File.ReadAllText(prefs))?[key] : null;
    }

    [Fact]
    public void The_program_stores_the_address_before_the_game_starts_and_a_bad_variable_keeps_the_stored_one()
    {
        using var data = new TempFolder();
        // No display: the address is stored all the same, before the window would open.
        var env = new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data.Path, ["DISPLAY"] = null, ["VORLANX_SERVER"] = "env.example.com:26910" };
        // VORLANX_SERVER is set in this run too, so finding the cli address shows that the option
        // wins. The four runs share one folder, each starting from what the one before stored, so
        // their order matters.
        HostProcess.Run(["--server", "cli.example.com:26910"], env, TimeSpan.FromSeconds(60));
        Assert.Contains("cli.example.com:26910", Stored(data, "ServerAddress")?.ToJsonString());

        HostProcess.Run([], env, TimeSpan.FromSeconds(60));
        Assert.Contains("env.example.com:26910", Stored(data, "ServerAddress")?.ToJsonString());

        // Without a port the variable is refused with a warning, and the address from the second
        // run must survive.
        env["VORLANX_SERVER"] = "env.example.com";
        var (_, _, stderr) = HostProcess.Run([], env, TimeSpan.FromSeconds(60));
        Assert.Contains("VORLANX_SERVER='env.example.com' is not host:port", stderr);
        Assert.Contains("env.example.com:26910", Stored(data, "ServerAddress")?.ToJsonString());

        env["VORLANX_SERVER"] = null;
        HostProcess.Run([], env, TimeSpan.FromSeconds(60));
        Assert.Contains("env.example.com:26910", Stored(data, "ServerAddress")?.ToJsonString());
    }
}
