namespace Vorlanx.Desktop.Tests;

/// <summary>The host in a real window, driven by a script.</summary>
public class WindowTests
{
    [WindowFact]
    public void A_scripted_battle_drives_fires_and_saves_a_picture_of_the_map_and_tanks()
    {
        using var tmp = new TempFolder();
        var shot = Path.Combine(tmp.Path, "shots", "battle", "shot.png");
        var script = tmp.File("battle.txt");
        File.WriteAllText(script, $"""
            wait 2
            key W down
            wait 1
            key SPACE press
            wait 1
            screenshot {shot}
            quit
            """);
        var (code, stdout, stderr) = HostProcess.Run(
            ["--scene", "battle0", "--script", script],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") },
            TimeSpan.FromMinutes(3));

        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stderr}");
        Assert.True(File.Exists(Path.Combine(tmp.File("data"), "vorlanx.log")), "no log in the data folder");

        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var counts = new Dictionary<uint, int>();
        foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
        var commonest = counts.Values.Max() / (double)png.Pixels.Length;
        Assert.True(counts.Count >= 8, $"only {counts.Count} colours: a blank or nearly blank frame");
        Assert.True(commonest <= 0.9, $"one colour covers {commonest:P0} of the picture");
    }
}
