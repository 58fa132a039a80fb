using System.Text.Json;

namespace Vorlanx.Desktop.Tests;

/// <summary>A whole match from a fresh start: guest sign-in, PLAY, the autopilot to the end board, and back to the hangar.</summary>
public class MatchRoundTripWindowTests
{
    /// <summary>Pixels of the hangar's green PLAY button in the bottom right quarter.</summary>
    private static int PlayGreen(PngImage png)
    {
        var green = 0;
        for (var y = png.Height / 2; y < png.Height; y++)
            for (var x = png.Width / 2; x < png.Width; x++)
            {
                var p = png.Pixels[y * png.Width + x];
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                if (Math.Abs(r - 52) < 12 && Math.Abs(g - 168) < 12 && Math.Abs(b - 90) < 12) green++;
            }
        return green;
    }

    [WindowFact]
    public void A_match_on_autopilot_ends_in_the_hangar_with_the_result_stored_in_the_profile()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        var env = new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data };
        string before = tmp.File("before.png"), after = tmp.File("after.png");
        // The end board comes at an unknown moment: its lobby button (left of WATCH REPLAY) is tried every few seconds from then on.
        var steps = new List<string> { "wait 4.3", "click 960 510", "wait 6", $"screenshot {before}", "click 1686 996", "wait 10", "key F2 press", "wait 16" };
        for (var i = 0; i < 25; i++) steps.AddRange(["wait 3", "click 735 700"]);
        steps.AddRange(["wait 6", $"screenshot {after}", "quit"]);
        File.WriteAllText(tmp.File("match.txt"), string.Join("\n", steps));
        var (exit, stdout, stderr) = HostProcess.Run(["--time-scale", "16", "--script", tmp.File("match.txt")], env, TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
        var log = File.ReadAllText(Path.Combine(data, "vorlanx.log"));
        Assert.True(PlayGreen(PngImage.Read(before)) > 5000, "the guest did not reach the hangar\n" + log);
        Assert.True(PlayGreen(PngImage.Read(after)) > 5000, "the lobby button did not lead back to the hangar\n" + log);

        (exit, stdout, stderr) = HostProcess.Run(["db", "get", "User"], env, TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, $"db get: exit code {exit}\n{stdout}\n{stderr}");
        using var users = JsonDocument.Parse(stdout);
        var profile = Assert.Single(users.RootElement.EnumerateObject()).Value;
        int Read(string name) => profile.GetProperty(name).GetInt32();
        Assert.Equal(1, Read("wins") + Read("loses"));
        // 250 for a win or 100 for a loss, 50 per kill, 10 per death.
        var expected = (Read("wins") == 1 ? 250 : 100) + 50 * Read("kills") + 10 * Read("deaths");
        Assert.Equal(expected, Read("valueXP"));
    }
}
