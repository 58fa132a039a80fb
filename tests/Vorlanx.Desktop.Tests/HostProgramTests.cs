/*
 * Runs the real host with bad or help arguments and checks what a user gets: exit code, stderr and
 * stdout. Each test goes through Run, which gives the host a temporary data folder and takes away
 * the display. Code 2 stands for input refused at the start, and 0 for help.
 */
namespace Vorlanx.Desktop.Tests;

/// <summary>The host program's answers to bad input, which come before any window opens.</summary>
public class HostProgramTests
{
    /// <summary>
    /// The limit for one run, after which HostProcess kills the host and throws.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static (int ExitCode, string Stdout, string Stderr) Run(TempFolder data, params string[] args) =>
        // No display: each of these must be answered without opening a window.
        HostProcess.Run(args, new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data.Path, ["DISPLAY"] = null }, Timeout);

    [Fact]
    public void A_bad_script_line_is_reported_with_its_line_number_and_exit_code_2()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("steps.txt");
        File.WriteAllText(script, "# start\nwait 1\nkey W sideways\nwait 1\nclick 10\n");
        // The scene is a valid one, so the script is the only thing to complain about.
        var (code, _, stderr) = Run(tmp, "--script", script, "--scene", "battle0");
        Assert.Equal(2, code);
        Assert.Contains($"{script}:3: key action must be down, up or press", stderr);
        Assert.Contains($"{script}:5: click needs two numbers", stderr);
    }

    [Fact]
    public void A_missing_script_or_an_unknown_scene_or_option_exits_2()
    {
        using var tmp = new TempFolder();
        // The path lies in the temporary folder and is not created, so the file is sure to be
        // missing.
        var missing = Run(tmp, "--script", tmp.File("nope.txt"));
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("cannot be read", missing.Stderr);

        var scene = Run(tmp, "--scene", "battle9");
        Assert.Equal(2, scene.ExitCode);
        Assert.Contains("No scene named 'battle9'", scene.Stderr);
        // The message must also offer the valid names, not just refuse the wrong one.
        Assert.Contains("battle0", scene.Stderr);

        var option = Run(tmp, "--colour", "blue");
        Assert.Equal(2, option.ExitCode);
        Assert.Contains("Unknown option '--colour'", option.Stderr);
    }

    /// <summary>
    /// The expected text comes first in each row, because the remaining strings fill the params
    /// array with one argument each. Nothing is split at spaces here.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--bogus'", "--fps=0", "--bogus")]
    [InlineData("--width needs a whole number from 64 to 16384, not '10'", "--width=10")]
    [InlineData("No scene named 'battle9'. Scenes: logo, login, hangar, battle0", "--scene=battle9")]
    [InlineData("No language 'xx'. Languages: en, ru, tr, ar, vi, th, fr, es, de.", "--language", "xx")]
    public void A_bad_option_exits_2_with_one_line_on_stderr_and_nothing_on_stdout(string says, params string[] args)
    {
        // This folder is the host's data folder and the test puts nothing into it, so whatever is
        // found there afterwards came from the host.
        using var tmp = new TempFolder();
        var (code, stdout, stderr) = Run(tmp, args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Empty lines are dropped and line ends trimmed, so a Windows line ending does not count
        // as a second line. A stack trace or an extra usage text would fail here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(says, line);
        // Rejected before the game touched its data folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void Help_lists_the_options_and_the_script_steps()
    {
        using var tmp = new TempFolder();
        // Help was asked for, so it goes to stdout with code 0, unlike the errors above.
        var (code, stdout, _) = Run(tmp, "--help");
        Assert.Equal(0, code);
        // Besides the options, the help has to explain the script steps, since --script is of no
        // use without them. A new step or option belongs in this list.
        foreach (var word in new[] { "--scene", "--script", "--width", "--height", "--fps", "--time-scale", "--stats", "--help", "wait SECONDS", "click X Y", "key NAME down|up|press", "type TEXT", "screenshot PATH", "quit" })
            Assert.Contains(word, stdout);
    }
}
