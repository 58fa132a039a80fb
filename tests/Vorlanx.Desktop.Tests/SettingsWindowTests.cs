using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop.Tests;

/// <summary>
/// The battle overlay's settings tab in Russian and, one press later, in English; the control layout editor with the
/// fire button moved and enlarged; the next battle drawn with that layout. At a landscape and a portrait window.
/// </summary>
public class SettingsWindowTests
{
    // The fire control stored away from its default place (anchored to the bottom right).
    private static readonly Vector2 MovedFire = new(-700, 300);

    [WindowFact]
    public void Settings_in_two_languages_then_the_edited_layout_in_the_next_battle()
    {
        foreach (var (width, height) in new[] { (1280, 720), (800, 1200) })
        {
            using var tmp = new TempFolder();
            var data = tmp.File("data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), StoredSettings());
            var canvas = CanvasSize(width, height);
            var c = canvas / 2;
            string Shot(string name) => tmp.File($"{name}.png");
            string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");
            // Canvas points, from the top left: the HUD's gear, the language row's "<", the EDIT button,
            // the editor's fire copy, its size slider at 16 (160 %), SAVE.
            var gear = new Vector2(canvas.X - 166, 116);
            // The settings panel (1000 tall, made 40 below the middle) as the overlay fits it: below the tabs (their
            // bottom 170 from the top, 16 apart) and 16 above the window's bottom, drawn smaller where there is no room.
            var scale = MathF.Min(1, (canvas.Y - 170 - 16 - 16) / 1000f);
            var middle = c.Y + 40;
            middle += MathF.Max(0, 186 - (middle - 500 * scale));
            middle -= MathF.Max(0, middle + 500 * scale - (canvas.Y - 16));
            Vector2 InPanel(float x, float down) => new(c.X + scale * x, middle + scale * down);
            var languageMinus = InPanel(500 - 430 - 35, -370);
            var edit = InPanel(500 - 24 - 100, 214);
            var fire = new Vector2(canvas.X + MovedFire.X, canvas.Y - MovedFire.Y);
            var size16 = new Vector2(c.X - 160 + 440f * 11 / 15 + 1, c.Y - 120);
            var save = new Vector2(c.X + 330, 85);
            var script = $"""
                wait 1.5
                click {P(gear)}
                wait 1.5
                screenshot {Shot("settings_ru")}
                click {P(languageMinus)}
                wait 0.4
                screenshot {Shot("settings_en")}
                click {P(edit)}
                wait 0.5
                click {P(fire)}
                wait 0.3
                click {P(size16)}
                wait 0.3
                click {P(save)}
                wait 0.4
                screenshot {Shot("editor")}
                quit
                """;
            File.WriteAllText(tmp.File("settings.txt"), script);
            var env = new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = "ru_RU.UTF-8" };
            string[] size = ["--width", $"{width}", "--height", $"{height}"];
            var (code, stdout, stderr) = HostProcess.Run(["--scene", "battle0", "--script", tmp.File("settings.txt"), .. size], env, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"{width}x{height}: exit code {code}\n{stdout}\n{stderr}");

            Keep(tmp, width, height, "settings_ru", "settings_en", "editor");
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
            Assert.Equal("en", (string?)prefs["GameLanguage"]!["string"]);
            Assert.Equal(1.6f, StoredFloat(prefs, "4Size"), 3);
            Assert.Equal(MovedFire.X, StoredFloat(prefs, "4x"), 3);

            // The language row's label changed from "Язык" to "Language"; the rest of the panel stayed.
            var ru = PngImage.Read(Shot("settings_ru"));
            var en = PngImage.Read(Shot("settings_en"));
            var pixels = width / canvas.X;
            var label = ToPixels(InPanel(-470, -300 - 30), pixels);
            Assert.True(Differs(ru, en, label, ToPixels(InPanel(-200, -300 + 30), pixels)), "the language label did not change");
            Assert.True(Bright(ru, label, ToPixels(InPanel(-200, -300 + 30), pixels)) > 60, "no label in the Russian panel");

            // On a desktop the controls start off: a click where they sit brings them back once the player's tank
            // is in. The waits count the battle's own time, which a loaded machine's real seconds run ahead of; the
            // click is made again a little later (once shown, a click there only fires).
            File.WriteAllText(tmp.File("battle.txt"), $"play 21\nclick {P(fire)}\nplay 3\nclick {P(fire)}\nplay 1\nscreenshot {Shot("battle")}\nquit\n");
            // A seeded battle: with a random one, a bot now and then destroys the idle tank before the picture (its
            // controls go with it), on any machine.
            (code, stdout, stderr) = HostProcess.Run(["--scene", "battle0", "--seed", "1", "--script", tmp.File("battle.txt"), .. size], env, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"{width}x{height}: exit code {code}\n{stdout}\n{stderr}");
            Keep(tmp, width, height, "battle");
            var battle = PngImage.Read(Shot("battle"));
            // The fire button's white icon where it was put, none where it used to be.
            var r = 60f;
            var moved = Bright(battle, ToPixels(fire - new Vector2(r, r), pixels), ToPixels(fire + new Vector2(r, r), pixels));
            var defaultPlace = new Vector2(canvas.X - 280, canvas.Y - 400);
            var old = Bright(battle, ToPixels(defaultPlace - new Vector2(r, r), pixels), ToPixels(defaultPlace + new Vector2(r, r), pixels));
            Assert.True(moved > 80 && old < moved / 4, $"{width}x{height}: {moved} bright pixels at the moved fire button, {old} at its old place");
        }
    }

    /// <summary>Copies the pictures to VORLANX_KEEP_SHOTS, when set, for a person to look at.</summary>
    private static void Keep(TempFolder tmp, int width, int height, params string[] names)
    {
        // The pattern fails for both an unset and an empty variable, and then nothing is copied.
        if (Environment.GetEnvironmentVariable("VORLANX_KEEP_SHOTS") is not { Length: > 0 } keep) return;
        Directory.CreateDirectory(keep);
        foreach (var name in names)
            if (File.Exists(tmp.File($"{name}.png"))) File.Copy(tmp.File($"{name}.png"), Path.Combine(keep, $"{name}_{width}x{height}.png"), true);
    }

    /// <summary>The store writes floats as round-trip text.</summary>
    private static float StoredFloat(JsonNode prefs, string key)
    {
        // Accepts both forms, {"float": "1.6"} and {"float": 1.6}; a missing key throws and fails
        // the test.
        var v = prefs[key]!["float"]!.AsValue();
        return v.TryGetValue<string>(out var text) ? float.Parse(text, CultureInfo.InvariantCulture) : v.GetValue<float>();
    }

    /// <summary>
    /// Window size in canvas units. 1280x720 has the shape of the 1920x1080 reference, so its scale
    /// is 2/3 and the canvas is exactly 1920x1080.
    /// </summary>
    private static Vector2 CanvasSize(int width, int height)
    {
        var s = Canvas.ScaleFor(width, height, new Vector2(1920, 1080), 0.5f);
        return new Vector2(width / s, height / s);
    }

    private static (int X, int Y) ToPixels(Vector2 canvas, float scale) => ((int)(canvas.X * scale), (int)(canvas.Y * scale));

    /// <summary>
    /// Counts matching pixels in a box whose far edges are excluded. The box is clamped to the
    /// picture, so one lying outside it gives 0.
    /// </summary>
    private static int Bright((int X, int Y) from, (int X, int Y) to, PngImage png, Func<uint, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, from.Y); y < Math.Min(png.Height, to.Y); y++)
            for (var x = Math.Max(0, from.X); x < Math.Min(png.Width, to.X); x++)
                if (match(png.Pixels[y * png.Width + x])) n++;
        return n;
    }

    /// <summary>
    /// Red, green and blue sit in the top three bytes, in that order; the lowest byte is ignored.
    /// All three must exceed 150, so strongly coloured pixels do not count as white.
    /// </summary>
    private static int Bright(PngImage png, (int X, int Y) from, (int X, int Y) to) =>
        Bright(from, to, png, p => (p >> 24) > 150 && (p >> 16 & 0xFF) > 150 && (p >> 8 & 0xFF) > 150);

    /// <summary>
    /// Unlike Bright, this does not clamp, so the box must lie within both pictures. More than 40
    /// changed pixels are needed, so a few stray ones are not taken for a new label.
    /// </summary>
    private static bool Differs(PngImage a, PngImage b, (int X, int Y) from, (int X, int Y) to)
    {
        var n = 0;
        for (var y = from.Y; y < to.Y; y++)
            for (var x = from.X; x < to.X; x++)
                if (a.Pixels[y * a.Width + x] != b.Pixels[y * b.Width + x]) n++;
        return n > 40;
    }

    /// <summary>A store past its first start: full quality, and the fire control moved.</summary>
    private static string StoredSettings()
    {
        var o = new JsonObject
        {
            ["FirstJoin"] = Int(1), ["PPSettShadows"] = Int(3), ["Resolution"] = Int(100), ["DisplayInfo"] = Int(0),
            ["PPTexture"] = Int(3), ["GM"] = Int(1), ["Mech"] = Int(0), ["Leaved"] = Int(0),
        };
        // Row i becomes the keys "ix" and "iy", so the row order is the control numbering; the
        // fire control must stay last, at 4, to match the keys the test reads back.
        float[][] positions = [[170, 160], [170, 380], [-390, 160], [-170, 160], [MovedFire.X, MovedFire.Y]];
        for (var i = 0; i < 5; i++)
        {
            o[$"{i}x"] = Float(positions[i][0]);
            o[$"{i}y"] = Float(positions[i][1]);
            o[$"{i}Size"] = Float(1);
            o[$"{i}Transparent"] = Float(0.7f);
        }
        o["ArrowTransparency"] = Float(0.7f);
        o["ArrowSize"] = Float(1);
        return o.ToJsonString();

        static JsonObject Int(int v) => new() { ["int"] = v };
        static JsonObject Float(float v) => new() { ["float"] = v.ToString("R", CultureInfo.InvariantCulture) };
    }
}
