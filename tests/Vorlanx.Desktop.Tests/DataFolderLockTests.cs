using Vorlanx.TestSupport;

namespace Vorlanx.Desktop.Tests;

/// <summary>One game per data folder: a second start says so and leaves the folder alone; a killed holder frees it.</summary>
public class DataFolderLockTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static Dictionary<string, string?> Environment(string dataFolder, bool display)
    {
        var environment = new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = dataFolder };
        if (!display) environment["DISPLAY"] = null;
        return environment;
    }

    /// <summary>A child that holds the folder's lock the game's way, once it has said so.</summary>
    private static async Task<ChildProcess> Holder(string folder)
    {
        var holder = ChildProcess.Start("Vorlanx.Desktop.LockHolder.dll", [folder], Environment(folder, display: false));
        var said = await holder.WaitForLine(_ => true, Patience);
        if (said == "held") return holder;
        await holder.Kill();
        Assert.Fail($"the lock holder did not take the lock: {holder.Errors}");
        return holder;
    }

    private static (int ExitCode, string Stdout, string Stderr) Game(string folder, bool display, params string[] args) =>
        HostProcess.Run(args, new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = folder, ["DISPLAY"] = display ? System.Environment.GetEnvironmentVariable("DISPLAY") : null }, Patience);

    [Fact]
    public async Task A_second_start_says_so_in_one_line_exits_1_and_touches_nothing_until_the_holder_is_killed()
    {
        using var tmp = new TempFolder();
        using var holder = await Holder(tmp.Path);
        try
        {
            // --language would store the language in prefs.json at once.
            var (code, stdout, stderr) = Game(tmp.Path, display: false, "--language", "de");
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains("already running", line);
            Assert.Contains(tmp.Path, line);
            Assert.Equal([DataFolderLock.FileName], Directory.EnumerateFileSystemEntries(tmp.Path).Select(Path.GetFileName));

            // The profile database can still be read beside the running game.
            var read = Game(tmp.Path, display: false, "db", "get", "User");
            Assert.True(read.ExitCode == 0, read.Stderr);
            Assert.Equal("null", read.Stdout.Trim());
        }
        finally
        {
            // Nothing of the holder runs to let go of the lock.
            await holder.Kill();
        }

        // The system let go of the killed holder's lock.
        Assert.True(DataFolderLock.TryAcquire(tmp.Path, out var freed, out var error), error);
        freed!.Dispose();
        if (!OperatingSystem.IsLinux()) return;
        // And the game gets past it: it stores the language and opens its log, then stops only for want of a display.
        var next = Game(tmp.Path, display: false, "--language", "de");
        Assert.Equal(1, next.ExitCode);
        Assert.Contains("No display", next.Stderr);
        Assert.DoesNotContain("already running", next.Stderr);
        Assert.Contains("\"de\"", File.ReadAllText(tmp.File("prefs.json")));
        Assert.True(File.Exists(tmp.File("vorlanx.log")));
    }

    [Fact]
    public void The_lock_is_taken_once_per_folder_and_let_go_on_dispose()
    {
        using var tmp = new TempFolder();
        using var other = new TempFolder();
        Assert.True(DataFolderLock.TryAcquire(tmp.Path, out var first, out _));
        using (first)
        {
            Assert.True(first!.IsHeld);
            Assert.False(DataFolderLock.TryAcquire(tmp.Path, out var second, out var error));
            Assert.Null(second);
            Assert.Contains("already running", error);
            // Another folder is another game.
            Assert.True(DataFolderLock.TryAcquire(other.Path, out var elsewhere, out _));
            elsewhere!.Dispose();
        }
        Assert.True(DataFolderLock.TryAcquire(tmp.Path, out var again, out _));
        again!.Dispose();
    }

    [WindowFact]
    public async Task A_running_game_keeps_a_second_game_out_and_its_killed_process_lets_the_next_one_in()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        var script = tmp.File("stay.txt");
        File.WriteAllText(script, "wait 300\nquit\n");
        var log = Path.Combine(data, "vorlanx.log");
        using var first = ChildProcess.Start("Vorlanx.Desktop.dll", ["--script", script], Environment(data, display: true), closeInput: true);
        try
        {
            // The game writes its first log line once it holds the folder.
            Assert.True(SpinWait.SpinUntil(() => first.HasExited || (File.Exists(log) && Read(log).Contains("Vorlanx starting", StringComparison.Ordinal)), Patience),
                "the first game never started");
            if (first.HasExited) Assert.Fail($"the first game ended early: {first.Errors}");

            var (code, _, stderr) = Game(data, display: true, "--script", script);
            Assert.Equal(1, code);
            Assert.Contains("already running", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Single(Read(log).Split('\n'), l => l.Contains("Vorlanx starting", StringComparison.Ordinal));

            var read = Game(data, display: false, "db", "get", "Data/MinVersion");
            Assert.True(read.ExitCode == 0, read.Stderr);
        }
        finally
        {
            await first.Kill();
        }

        var quit = tmp.File("quit.txt");
        File.WriteAllText(quit, "wait 1\nquit\n");
        var next = Game(data, display: true, "--script", quit);
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}: {next.Stderr}");
    }

    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
