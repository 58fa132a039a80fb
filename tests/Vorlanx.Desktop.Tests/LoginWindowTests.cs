namespace Vorlanx.Desktop.Tests;

/// <summary>The start of the game in a real window: the logo, the login scene, the guest button and the battle.</summary>
public class LoginWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static (int Exit, string Stdout, string Stderr) Play(TempFolder tmp, string name, string data, IEnumerable<string> steps, params string[] args)
    {
        var script = tmp.File(name + ".txt");
        File.WriteAllText(script, string.Join("\n", steps.Append("quit")));
        return HostProcess.Run([.. args, "--script", script], new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data }, Timeout);
    }

    /// <summary>Pixels of the guest button's blue in a box around the button, which sits just above the middle.</summary>
    private static int GuestBlue(PngImage png)
    {
        var scale = png.Width / 1920.0 * Math.Pow(1920.0 * png.Height / (1080.0 * png.Width), 0.5); // the canvas's blend of width and height
        int cx = png.Width / 2, cy = (int)(png.Height / 2 - 30 * scale);
        int halfWidth = (int)(400 * scale), halfHeight = (int)(45 * scale);
        var blue = 0;
        for (var y = cy - halfHeight; y < cy + halfHeight; y++)
            for (var x = cx - halfWidth; x < cx + halfWidth; x++)
            {
                var p = png.Pixels[y * png.Width + x];
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                if (Math.Abs(r - 60) < 12 && Math.Abs(g - 140) < 12 && Math.Abs(b - 230) < 12) blue++;
            }
        return blue;
    }

    /// <summary>The battle's waiting panel: white title text in the middle of the picture.</summary>
    private static int WaitingTitleWhite(PngImage png)
    {
        int cx = png.Width / 2, cy = png.Height / 2;
        var white = 0;
        for (var y = cy - 80; y < cy - 20; y++)
            for (var x = cx - 200; x < cx + 200; x++)
            {
                var p = png.Pixels[y * png.Width + x];
                if ((p >> 24) > 230 && (p >> 16 & 0xFF) > 230 && (p >> 8 & 0xFF) > 230) white++;
            }
        return white;
    }

    [WindowFact]
    public void A_first_start_shows_the_logo_then_the_buttons_a_guest_click_goes_to_battle_and_the_next_start_needs_no_click()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        string logo = tmp.File("logo.png"), buttons = tmp.File("buttons.png"), loading = tmp.File("loading.png"), battle = tmp.File("battle.png");
        var (exit, stdout, stderr) = Play(tmp, "first", data,
        [
            "wait 0.8", $"screenshot {logo}",
            "wait 3.5", $"screenshot {buttons}",
            "click 960 510",
            "wait 3", $"screenshot {loading}",
            "wait 5", $"screenshot {battle}",
        ]);
        Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
        var log = File.ReadAllText(Path.Combine(data, "vorlanx.log"));

        Assert.True(GuestBlue(PngImage.Read(logo)) < 50, "the logo scene shows no sign-in buttons");
        Assert.True(GuestBlue(PngImage.Read(buttons)) > 5000, "no guest button on the login panel\n" + log);
        Assert.Contains("Trying to get from database", log);
        Assert.Contains("Guest clicked", log);
        Assert.Contains("CheckIfFree task Completed", log);
        var loadingPng = PngImage.Read(loading);
        var dark = loadingPng.Pixels.Count(p => p == loadingPng.Pixels[10 * loadingPng.Width + 10]);
        Assert.True(dark > loadingPng.Pixels.Length / 3, "the loading screen's dark field is not showing");
        Assert.True(WaitingTitleWhite(PngImage.Read(battle)) > 150, "the battle's waiting panel is not on screen\n" + log);
        Assert.Contains("\"LoginT\"", File.ReadAllText(Path.Combine(data, "prefs.json")));

        // The next start signs in by the remembered method: no click, straight to the battle.
        var again = tmp.File("again.png");
        (exit, stdout, stderr) = Play(tmp, "second", data, ["wait 14", $"screenshot {again}"]);
        Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
        Assert.True(WaitingTitleWhite(PngImage.Read(again)) > 150, "the second start did not reach the battle on its own\n" + File.ReadAllText(Path.Combine(data, "vorlanx.log")));
    }

    [WindowFact]
    public void The_login_panel_is_drawn_in_English_Arabic_and_Thai_in_landscape_and_portrait()
    {
        foreach (var code in new[] { "en", "ar", "th" })
            foreach (var (w, h) in new[] { (1280, 720), (800, 1200) })
            {
                using var tmp = new TempFolder();
                var data = tmp.File("data");
                var shot = tmp.File($"login-{code}-{w}x{h}.png");
                var (exit, stdout, stderr) = Play(tmp, "shot", data, ["wait 4", $"screenshot {shot}"],
                    "--language", code, "--width", $"{w}", "--height", $"{h}");
                Assert.True(exit == 0, $"{code} {w}x{h}: exit code {exit}\n{stdout}\n{stderr}");
                Assert.Contains($"\"{code}\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
                var log = File.ReadAllText(Path.Combine(data, "vorlanx.log"));
                Assert.DoesNotContain("drawn as a box", log);
                var png = PngImage.Read(shot);
                Assert.Equal((w, h), (png.Width, png.Height));
                Assert.True(GuestBlue(png) > 3000, $"{code} {w}x{h}: no guest button\n{log}");
                var keep = Environment.GetEnvironmentVariable("VORLANX_KEEP_SHOTS");
                if (!string.IsNullOrEmpty(keep))
                {
                    Directory.CreateDirectory(keep);
                    File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
                }
            }
    }
}
