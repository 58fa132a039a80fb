namespace Vorlanx.Desktop.Tests;

/// <summary>The map's floor and walls drawn once into a texture look as when drawn directly every frame.</summary>
public class MapTextureWindowTests
{
    [WindowFact]
    public void The_map_from_its_texture_matches_the_map_drawn_directly()
    {
        using var tmp = new TempFolder();
        PngImage Shot(string name, params string[] extra)
        {
            var png = tmp.File($"{name}.png");
            File.WriteAllText(tmp.File($"{name}.txt"), $"wait 4\nscreenshot {png}\nquit\n");
            // Fresh data: the first start's medium detail, without multisampling, where the texture is used.
            var (code, stdout, stderr) = HostProcess.Run(
                new[] { "--scene", "battle0", "--width", "1280", "--height", "720", "--seed", "3", "--stats", "--script", tmp.File($"{name}.txt") }.Concat(extra),
                new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = tmp.File($"data-{name}") },
                TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            var bakes = int.Parse(stdout.Split('\n').Single(l => l.StartsWith("map textures drawn: ", StringComparison.Ordinal))["map textures drawn: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            if (extra.Length == 0) Assert.InRange(bakes, 1, 20);
            else Assert.Equal(0, bakes);
            return PngImage.Read(png);
        }

        var cached = Shot("cached");
        var direct = Shot("direct", "--direct-map");
        Assert.Equal((direct.Width, direct.Height), (cached.Width, cached.Height));
        var far = 0;
        for (var i = 0; i < cached.Pixels.Length; i++)
        {
            uint a = cached.Pixels[i], b = direct.Pixels[i];
            var d = Math.Max(Math.Abs((int)(a >> 24) - (int)(b >> 24)), Math.Max(Math.Abs((int)(a >> 16 & 0xFF) - (int)(b >> 16 & 0xFF)), Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF))));
            if (d > 48) far++;
        }
        // The copy sits on whole pixels: edges may move by up to half a pixel, nothing more.
        Assert.True(far < cached.Pixels.Length / 100, $"{far} of {cached.Pixels.Length} pixels differ by more than 48");
    }
}
