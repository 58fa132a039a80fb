namespace Vorlanx.Desktop.Tests;

/// <summary>The start of the game in a real window: the logo, the login scene, the guest button, the hangar and the battle.</summary>
public class LoginWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private const int Battles = 14;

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

    /// <summary>Pixels of the hangar's green PLAY button in the bottom right quarter; dimmed ones too when a dialog covers it.</summary>
    private static int PlayGreen(PngImage png, bool dimmedToo = false)
    {
        var green = 0;
        for (var y = png.Height / 2; y < png.Height; y++)
            for (var x = png.Width / 2; x < png.Width; x++)
            {
                var p = png.Pixels[y * png.Width + x];
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                if (Math.Abs(r - 52) < 12 && Math.Abs(g - 168) < 12 && Math.Abs(b - 90) < 12) green++;
                else if (dimmedToo && g > 60 && g - r > 35 && g - b > 20) green++;
            }
        return green;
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
    public void A_first_start_shows_the_logo_then_the_buttons_a_guest_click_goes_to_the_hangar_play_to_battle_and_the_next_start_needs_no_click()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        string logo = tmp.File("logo.png"), buttons = tmp.File("buttons.png"), hangar = tmp.File("hangar.png"), loading = tmp.File("loading.png"), battle = tmp.File("battle");
        var (exit, stdout, stderr) = Play(tmp, "first", data,
        [
            "wait 0.8", $"screenshot {logo}",
            "wait 3.5", $"screenshot {buttons}",
            "click 960 510",
            "wait 6", $"screenshot {hangar}",
            "click 1686 996",
            "wait 0.5", $"screenshot {loading}",
            // The search lasts as long as the region's online count says, then the map loads.
            .. Enumerable.Range(0, Battles).SelectMany(i => new[] { "wait 2.5", $"screenshot {battle}{i}.png" }),
        ]);
        Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
        var log = File.ReadAllText(Path.Combine(data, "vorlanx.log"));

        Assert.True(GuestBlue(PngImage.Read(logo)) < 50, "the logo scene shows no sign-in buttons");
        Assert.True(GuestBlue(PngImage.Read(buttons)) > 5000, "no guest button on the login panel\n" + log);
        Assert.Contains("Trying to get from database", log);
        Assert.Contains("Guest clicked", log);
        Assert.Contains("CheckIfFree task Completed", log);
        Assert.True(PlayGreen(PngImage.Read(hangar)) > 5000, "the hangar's PLAY button is not on screen\n" + log);
        Assert.True(PlayGreen(PngImage.Read(loading)) < 50, "PLAY did not start the search");
        log = File.ReadAllText(Path.Combine(data, "vorlanx.log"));
        Assert.True(Enumerable.Range(0, Battles).Any(i => WaitingTitleWhite(PngImage.Read($"{battle}{i}.png")) > 150),
            "the battle's waiting panel never came on screen\n" + log);
        Assert.Contains("\"LoginT\"", File.ReadAllText(Path.Combine(data, "prefs.json")));

        // The next start signs in by the remembered method: no click, straight to the hangar.
        var again = tmp.File("again");
        (exit, stdout, stderr) = Play(tmp, "second", data, ["wait 4", .. Enumerable.Range(0, 8).SelectMany(i => new[] { "wait 2", $"screenshot {again}{i}.png" })]);
        Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
        // The first run quit in the middle of its battle, so the hangar greets the player with the leaver notice over PLAY.
        Assert.True(Enumerable.Range(0, 8).Any(i => PlayGreen(PngImage.Read($"{again}{i}.png"), dimmedToo: true) > 5000),
            "the second start did not reach the hangar on its own\n" + File.ReadAllText(Path.Combine(data, "vorlanx.log")));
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
