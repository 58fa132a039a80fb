namespace Vorlanx.Desktop.Tests;

/// <summary>The pre-round countdown and the Escape menu in a tall window.</summary>
public class BattleFeelWindowTests
{
    [WindowFact]
    public void A_tall_window_shows_the_countdown_card_and_escape_opens_the_battle_menu()
    {
        using var tmp = new TempFolder();
        // The round's countdown begins 3 to 19 s in and lasts 5 s: a picture every half second catches it.
        var shots = Enumerable.Range(4, 50).Select(h => Path.Combine(tmp.Path, "shots", $"t{h * 5:000}.png")).ToList();
        var menuShot = Path.Combine(tmp.Path, "shots", "menu.png");
        var closedShot = Path.Combine(tmp.Path, "shots", "closed.png");
        // The waits put 50 pictures at 2.5 to 27 s, past the latest countdown's end at 19 + 5 = 24
        // s.
        var steps = new List<string> { "wait 2" };
        foreach (var p in shots) steps.AddRange(["wait 0.5", $"screenshot {p}"]);
        // Escape comes after the last countdown picture, so the menu covers none of them; the
        // second press must close it again.
        steps.AddRange(["key ESCAPE press", "wait 0.3", $"screenshot {menuShot}", "key ESCAPE press", "wait 0.3", $"screenshot {closedShot}", "quit"]);
        File.WriteAllText(tmp.File("feel.txt"), string.Join("\n", steps));
        var (code, stdout, stderr) = HostProcess.Run(
            ["--scene", "battle0", "--width", "800", "--height", "1200", "--script", tmp.File("feel.txt")],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") },
            TimeSpan.FromMinutes(3));
        // Checked before any picture is read, so a failed run shows its own output instead of a
        // missing file.
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");

        var withCountdown = shots.Count(p => GoldDigits(PngImage.Read(p)));
        // Five seconds at two pictures a second gives about ten, so four leaves room for slow or
        // faded ones.
        Assert.True(withCountdown >= 4, $"the countdown's gold text is in only {withCountdown} pictures");
        var menu = PngImage.Read(menuShot);
        Assert.Equal((800, 1200), (menu.Width, menu.Height));
        Assert.True(LeaveButton(menu), "no red leave button in the middle of the menu picture");
        Assert.False(LeaveButton(PngImage.Read(closedShot)), "the menu stayed after the second Escape");
    }

    /// <summary>The card's gold digit or word above the middle of the window.</summary>
    private static bool GoldDigits(PngImage png) =>
        png.Count(250, 380, 550, 560, (r, g, b) => r > 230 && g is >= 190 and <= 235 && b is >= 70 and <= 150) > 60;

    /// <summary>The menu's red leave button below the middle.</summary>
    private static bool LeaveButton(PngImage png) =>
        png.Count(330, 665, 470, 710, (r, g, b) => r is >= 150 and <= 190 && g is >= 35 and <= 70 && b is >= 35 and <= 70) > 1000;
}
