namespace Vorlanx.Desktop.Tests;

/// <summary>The host in a real window, driven by a script.</summary>
public class WindowTests
{
    [WindowFact]
    public void A_scripted_battle_drives_fires_and_saves_a_picture_of_the_map_and_tanks()
    {
        using var tmp = new TempFolder();
        // Hold forward and fire every second from the start; the last bot joins within 19 s and the round
        // starts 5 s later, so the pictures cover the waiting panel, the countdown and the fight.
        var shots = Enumerable.Range(3, 24).Select(s => Path.Combine(tmp.Path, "shots", "battle", $"t{s:00}.png")).ToList();
        var steps = new List<string> { "wait 2", "key W down" };
        foreach (var shot in shots) steps.AddRange(["wait 1", "key SPACE press", $"screenshot {shot}"]);
        steps.Add("quit");
        var script = tmp.File("battle.txt");
        File.WriteAllText(script, string.Join("\n", steps));
        var (code, stdout, stderr) = HostProcess.Run(
            ["--scene", "battle0", "--script", script],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") },
            TimeSpan.FromMinutes(3));

        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(Path.Combine(tmp.File("data"), "vorlanx.log")), "no log in the data folder");
        var withTank = 0;
        foreach (var shot in shots)
        {
            Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stderr}");
            var png = PngImage.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var counts = new Dictionary<uint, int>();
            foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            var commonest = counts.Values.Max() / (double)png.Pixels.Length;
            Assert.True(counts.Count >= 8, $"only {counts.Count} colours in {shot}: a blank or nearly blank frame");
            Assert.True(commonest <= 0.9, $"one colour covers {commonest:P0} of {shot}");
            if (PlayerTankInTheMiddle(png)) withTank++;
        }
        // Once the tanks are spawned the camera follows the player's tank (at least the 5 s countdown).
        Assert.True(withTank >= 3, $"the player's tank is in the middle of only {withTank} pictures");
    }

    /// <summary>
    /// The player's blue team ring at mid-height: the camera follows the tank up and down, and across as far as
    /// the map lets it (on this map the view is the map's width, so the tank stays near its side).
    /// </summary>
    private static bool PlayerTankInTheMiddle(PngImage png)
    {
        var ring = 0;
        for (var y = png.Height / 2 - 90; y < png.Height / 2 + 90; y++)
            for (var x = 20; x < png.Width - 20; x++)
            {
                var p = png.Pixels[y * png.Width + x];
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                if (r is >= 80 and <= 130 && g is >= 125 and <= 175 && b >= 190) ring++;
            }
        return ring > 40;
    }
}
