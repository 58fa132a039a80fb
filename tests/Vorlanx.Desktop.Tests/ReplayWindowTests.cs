/*
 * Checks replay playback through the host program, from both sides. The first test records a
 * battle in process, writes it to a file, has a scripted host run play it and judges the
 * screenshot by counting coloured pixels. The second gives the host files it cannot play and
 * expects exit code 2 with a single line on stderr. Both work in a TempFolder and point the data
 * directory into it.
 */
using Vorlanx.Replays;
using Vorlanx.Scenes;

namespace Vorlanx.Desktop.Tests;

/// <summary>A recorded battle opened with --replay in a real window.</summary>
public class ReplayWindowTests
{
    /// <summary>
    /// Client 0 is given an aiType, so the battle runs without key presses. Frames go on until
    /// asyncLoad is set or 3600 game seconds pass, and only a finished recording can be written.
    /// </summary>
    private static string RecordedBattle(TempFolder tmp)
    {
        var game = new GameHarness(seed: 17);
        var gm = game.StartBattle(4);
        gm.client[0]!.aiType = 5;
        while (gm.asyncLoad is null && game.World.Clock.Time < 3600) game.Frame();
        var path = tmp.File("battle.vlxr");
        File.WriteAllBytes(path, ReplayFile.Write(gm.Recorder!.Finished!));
        return path;
    }

    [WindowFact]
    public void A_replay_at_4x_follows_an_enemy_tank_under_its_control_bar()
    {
        using var tmp = new TempFolder();
        var replay = RecordedBattle(tmp);
        var shot = Path.Combine(tmp.Path, "shots", "replay.png");
        // Round 2's countdown (the tanks stand on their pads), the first enemy followed, at 4×.
        File.WriteAllText(tmp.File("replay.txt"), $"wait 2\nkey X press\nwait 0.5\nkey TAB press\nkey FIVE press\nwait 1.5\nscreenshot {shot}\nquit\n");
        var (code, stdout, stderr) = HostProcess.Run(
            ["--replay", replay, "--width", "1280", "--height", "720", "--script", tmp.File("replay.txt")],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") },
            TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        // The exit code alone would not show that playback drifted from the recording, so the
        // output is searched for that message too.
        Assert.DoesNotContain("no longer matches", stdout + stderr, StringComparison.Ordinal);

        var png = PngImage.Read(shot);
        // The bar and its buttons, dark blue-grey, along the bottom middle (canvas scale 2/3 at 1280×720: 893 wide).
        var bar = png.Count(200, 650, 1080, 700, (r, g, b) => r < 70 && g < 75 && b < 90);
        // The area is 880 by 50, or 44,000 pixels, and more than 22,000 must be dark. Half is
        // enough because labels and buttons cover part of the bar.
        Assert.True(bar > 880 * 50 / 2, $"the control bar covers {bar} pixels");
        // The follow button names the enemy in the enemy team's red.
        var enemyName = png.Count(805, 650, 990, 700, (r, g, b) => r > 200 && g < 140 && b < 140);
        Assert.True(enemyName > 40, $"the followed name has {enemyName} red pixels");
        // The score bar above stays clear of the control bar, and no notice says the replay drifted.
        var scoreBar = png.Count(480, 14, 800, 60, (r, g, b) => r < 50 && g < 55 && b < 70);
        Assert.True(scoreBar > 2000, $"the score bar shows {scoreBar} dark pixels");
        // This dark red, between 131 and 169 with little green or blue, marks the drift notice. Up
        // to 199 such pixels are tolerated, since the battle behind may contain a few.
        var drift = png.Count(200, 520, 1080, 640, (r, g, b) => r is > 130 and < 170 && g < 50 && b < 50);
        Assert.True(drift < 200, $"a drift notice ({drift} pixels)");
    }

    /// <summary>
    /// Pairs the kind of bad file, which the test builds from the name, with words the error line
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "missing", "cannot be read" },
        { "foreign", "not a Vorlanx replay" },
        { "damaged", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_unplayable_replay_is_refused_in_one_line_before_any_window(string kind, string message)
    {
        using var tmp = new TempFolder();
        // For the "missing" kind nothing is written, so the path leads to no file.
        var path = tmp.File("x.vlxr");
        if (kind == "foreign") File.WriteAllText(path, "PK not a replay");
        if (kind == "damaged")
        {
            // Starting from a validly written replay and cutting its last three bytes keeps the
            // beginning intact, so the file is reported as damaged and not as foreign.
            var good = ReplayFile.Write(new Replay { Seats = [new("A", 0, 0, 0, false, -1), new("B", 0, 0, 0, true, 1), new("C", 0, 0, 0, true, 1), new("D", 0, 0, 0, true, 1)] });
            File.WriteAllBytes(path, good[..^3]);
        }
        var (code, stdout, stderr) = HostProcess.Run(["--replay", path],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data"), ["DISPLAY"] = null }, TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so Assert.Single
        // counts real message lines.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.True(string.IsNullOrWhiteSpace(stdout), stdout);
    }
}
