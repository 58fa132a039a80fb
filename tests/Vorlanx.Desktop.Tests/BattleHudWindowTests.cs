namespace Vorlanx.Desktop.Tests;

/// <summary>Battle 0 in a real window from the first join notice to the first round.</summary>
public class BattleHudWindowTests
{
    [WindowFact]
    public void The_first_round_shows_the_hud_a_join_notice_and_the_tanks()
    {
        using var tmp = new TempFolder();
        var shots = Enumerable.Range(5, 48).Select(h => Path.Combine(tmp.Path, "shots", $"t{h * 5:000}.png")).ToList();
        // The tanks spawn 3 to 19 s in, 2 to 5 s after the last join notice, which stays up for 5 s before
        // it fades: a picture every half second catches them together.
        var script = string.Join("\n", shots.SelectMany(p => new[] { "wait 0.5", $"screenshot {p}" }).Prepend("wait 2").Append("quit"));
        File.WriteAllText(tmp.File("hud.txt"), script);
        // Seed 2 puts the player's tank on the middle pad of its side, where the band below looks for its ring.
        var (code, stdout, stderr) = HostProcess.Run(
            ["--scene", "battle0", "--seed", "2", "--script", tmp.File("hud.txt")],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") },
            TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");

        var seen = shots.Select(p => (Path: p, Look: Look(PngImage.Read(p)))).ToList();
        Assert.All(seen, s => Assert.True(s.Look.Hud, $"no score bar in {s.Path}"));
        Assert.Contains(seen, s => s.Look.Notice && !s.Look.Tank); // a player joins while the others wait
        Assert.Contains(seen, s => s.Look.Notice && s.Look.Tank);  // the round begins with the notice still up
    }

    private static (bool Hud, bool Notice, bool Tank) Look(PngImage png)
    {
        int cx = png.Width / 2, cy = png.Height / 2;
        // The countdown's white digits in the middle of the score bar.
        var hud = png.Count(cx - 80, 18, cx + 80, 72, (r, g, b) => r > 220 && g > 220 && b > 220) > 40;
        // A notice's name, white or red, at the top left (nothing else up there on this map is that bright).
        var notice = png.Count(18, 16, 420, 52, (r, _, _) => r > 170) > 40;
        // The player's blue team ring at mid-height, where the camera follows the tank (across only as far as the map allows).
        var tank = png.Count(20, cy - 90, png.Width - 20, cy + 90, (r, g, b) => r is >= 80 and <= 130 && g is >= 125 and <= 175 && b >= 190) > 40;
        return (hud, notice, tank);
    }
}
