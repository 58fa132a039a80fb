/*
 * Runs the host as a child process with a short script that opens the garage, waits, sends input
 * and saves screenshots, then judges the pictures by counting pixels; one test instead checks that
 * a bad script is refused. Each test has its own temporary folder and passes a data directory
 * inside it through VORLANX_DATA_DIR, so settings and logs don't carry over between tests. The
 * exit code is checked before a picture is read, because a failed run may not have saved one. The
 * helpers unpack a pixel as red in the top byte, then green, then blue.
 */
namespace Vorlanx.Desktop.Tests;

/// <summary>The 3D garage in a real window: the tank lit and skinned, turned with the mouse.</summary>
public class GarageWindowTests
{
    [WindowFact]
    public void The_garage_shows_the_tank_skinned_lit_and_turned_by_a_drag()
    {
        using var tmp = new TempFolder();
        string Shot(string name) => Path.Combine(tmp.Path, "shots", name + ".png");
        // Left from the first skin wraps round to the lightning skin; up puts on the first sticker.
        var script = string.Join("\n",
            "scene garage", "wait 1", $"screenshot {Shot("default")}",
            "drag 700 500 1100 500 0.3", "wait 0.5", $"screenshot {Shot("turned")}",
            "key LEFT press", "wait 0.3", "key UP press", "wait 0.3", $"screenshot {Shot("lightning")}",
            "quit");
        File.WriteAllText(tmp.File("garage.txt"), script);
        var (code, stdout, stderr) = HostProcess.Run(
            ["--script", tmp.File("garage.txt")],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") },
            TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");

        var plain = PngImage.Read(Shot("default"));
        var turned = PngImage.Read(Shot("turned"));
        var lightning = PngImage.Read(Shot("lightning"));
        Assert.Equal((1280, 720), (plain.Width, plain.Height));
        // Field green on the hull, in shades from its lit top to its shaded sides.
        var green = Count(plain, (r, g, b) => g > r + 12 && g > b + 25 && g > 60);
        // The picture has 1280 x 720 = 921,600 pixels, so 20,000 is a little over 2% of it.
        Assert.True(green > 20000, $"only {green} green pixels: the tank is missing or unlit");
        // A flat fill gives very few distinct colours however large it is, so this counts colours
        // where the check above counts pixels.
        var shades = Shades(plain, (r, g, b) => g > r + 12 && g > b + 25 && g > 60);
        Assert.True(shades > 80, $"only {shades} shades of green: the tank is flat");
        Assert.True(Changed(plain, turned) > 0.1, "the drag did not turn the view");
        // The lightning skin: a deep blue hull with bright cyan and white bolts.
        var navy = Count(lightning, (r, g, b) => b > r + 30 && b > g + 10 && b < 150);
        // Navy needs blue below 150 and a bolt needs it above 200, so no pixel is counted as both.
        var bolts = Count(lightning, (r, g, b) => b > 200 && g > 170);
        Assert.True(navy > 15000, $"only {navy} navy pixels");
        Assert.True(bolts > 1500, $"only {bolts} bright bolt pixels");
        // The limit is relative to the first shot: with 24,000 green pixels there, fewer than
        // 6,000 may remain here.
        Assert.True(Count(lightning, (r, g, b) => g > r + 12 && g > b + 25 && g > 60) < green / 4, "the green skin is still on");
    }

    [WindowFact]
    public void A_garage_left_still_for_many_frames_stays_lit()
    {
        // The still garage is drawn from batches made once; its textures must not be freed as unused under them.
        using var tmp = new TempFolder();
        var shot = Path.Combine(tmp.Path, "still.png");
        File.WriteAllText(tmp.File("still.txt"), string.Join("\n", "scene garage", "wait 9", $"screenshot {shot}", "quit"));
        // Nine seconds at a cap of 240 allow up to about 2,160 frames. A shorter wait or a lower
        // cap gives textures fewer frames in which to be freed.
        var (code, stdout, stderr) = HostProcess.Run(["--script", tmp.File("still.txt"), "--fps", "240"],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") }, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        var green = Count(PngImage.Read(shot), (r, g, b) => g > r + 12 && g > b + 25 && g > 60);
        Assert.True(green > 20000, $"only {green} green pixels after standing still: the tank lost its textures");
    }

    [WindowFact]
    public void The_tank_casts_a_soft_shadow_on_the_turntable_only_while_shadows_are_on()
    {
        using var tmp = new TempFolder();
        // Runs a complete host process for one shadow setting. The data folder, script and picture
        // all carry the number in their names, so the two runs neither overwrite nor inherit each
        // other's files.
        PngImage Shot(int shadows)
        {
            var data = tmp.File($"data{shadows}");
            Directory.CreateDirectory(data);
            // The settings must be on disk before the host starts. With three dollar signs only
            // triple braces interpolate, so the JSON's own braces stay literal: for 3 the text
            // ends in "PPSettShadows":{"int":3}}.
            File.WriteAllText(Path.Combine(data, "prefs.json"),
                $$$"""{"FirstJoin":{"int":1},"GameLanguage":{"string":"en"},"PPSettShadows":{"int":{{{shadows}}}}}""");
            var shot = Path.Combine(tmp.Path, $"shadows{shadows}.png");
            File.WriteAllText(tmp.File($"s{shadows}.txt"), string.Join("\n", "scene garage", "wait 1", $"screenshot {shot}", "quit"));
            var (code, stdout, stderr) = HostProcess.Run(["--script", tmp.File($"s{shadows}.txt")],
                new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data }, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            return PngImage.Read(shot);
        }
        var off = Shot(1);
        var on = Shot(3);
        // The turntable around and under the tank, in the first view.
        var (x0, x1, y0, y1) = (off.Width * 2 / 10, off.Width * 8 / 10, off.Height * 55 / 100, off.Height * 85 / 100);
        // At 1280 x 720 the box spans x 256 to 1023 and y 396 to 611, which is 165,888 pixels.
        // More than 41,472 of them must then be darker and fewer than 331 lighter.
        long sumOff = 0, sumOn = 0;
        int darker = 0, lighter = 0, area = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                int a = Brightness(off.Pixels[y * off.Width + x]), b = Brightness(on.Pixels[y * on.Width + x]);
                sumOff += a;
                sumOn += b;
                area++;
                // Differences of up to 12 on the 0 to 765 brightness scale count as neither darker
                // nor lighter.
                if (b < a - 12) darker++;
                if (b > a + 12) lighter++;
            }
        // A clear shadow, not a faint fringe: the region darkens by more than a tenth and a quarter of it clearly.
        Assert.True(sumOn < sumOff * 0.9, $"with shadows on the turntable is {sumOn / (double)area:F1} bright on average, off {sumOff / (double)area:F1}");
        Assert.True(darker > area / 4, $"only {darker} of {area} pixels are darker with shadows on");
        Assert.True(lighter < area / 500, $"{lighter} pixels are lighter with shadows on");
        // Only the floor darkens: the tank itself looks the same.
        var green = Count(on, (r, g, b) => g > r + 12 && g > b + 25 && g > 60);
        // Only a loss of green fails: 20,000 pixels without shadows require at least 19,400 with
        // them, and there is no real upper limit.
        Assert.InRange(green, Count(off, (r, g, b) => g > r + 12 && g > b + 25 && g > 60) * 0.97, double.MaxValue);
    }

    /// <summary>
    /// Adds the three colour channels without weighting, giving 0 to 765, and ignores the lowest
    /// byte: 0x0A141EFF gives 10 + 20 + 30 = 60.
    /// </summary>
    private static int Brightness(uint p) => (int)(p >> 24) + (int)(p >> 16 & 0xFF) + (int)(p >> 8 & 0xFF);

    [WindowFact]
    public void A_script_naming_an_unknown_scene_fails_before_the_window_opens()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("bad.txt"), "scene nowhere\nwait 0.2\nquit");
        var (code, _, stderr) = HostProcess.Run(["--script", tmp.File("bad.txt")],
            new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File("data") }, TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:1: No scene named 'nowhere'", stderr);
        // Runs that do start the game leave vorlanx.log in their data folder, so its absence shows
        // that this one stopped earlier.
        Assert.False(File.Exists(Path.Combine(tmp.File("data"), "vorlanx.log")));
    }

    private static int Count(PngImage png, Func<int, int, int, bool> match)
    {
        var n = 0;
        foreach (var p in png.Pixels)
            if (match((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF))) n++;
        return n;
    }

    /// <summary>
    /// Counts distinct matching colours. The shift drops the lowest byte, so 0x102030FF and
    /// 0x10203000 are one shade.
    /// </summary>
    private static int Shades(PngImage png, Func<int, int, int, bool> match)
    {
        var seen = new HashSet<uint>();
        foreach (var p in png.Pixels)
            if (match((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF))) seen.Add(p >> 8);
        return seen.Count;
    }

    /// <summary>The share of pixels that differ clearly between two pictures.</summary>
    private static double Changed(PngImage a, PngImage b)
    {
        var n = 0;
        // Pixels are paired by index, so both pictures must have the same size; a shorter second
        // one would throw.
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            uint p = a.Pixels[i], q = b.Pixels[i];
            // Each channel is cast to int before subtracting, since a uint difference would wrap
            // instead of going negative. Differences of 20, 15 and 5 add up to 40, which does not
            // yet count as changed; 41 does.
            var d = Math.Abs((int)(p >> 24) - (int)(q >> 24)) + Math.Abs((int)(p >> 16 & 0xFF) - (int)(q >> 16 & 0xFF)) + Math.Abs((int)(p >> 8 & 0xFF) - (int)(q >> 8 & 0xFF));
            if (d > 40) n++;
        }
        return n / (double)a.Pixels.Length;
    }
}
