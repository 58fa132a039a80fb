using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop.Tests;

/// <summary>
/// The hangar's shop in a real window, landscape and portrait: the free-gold button, the coin store
/// opened from the "+" by the gold, the checkout and the advert (when the build has a store and an
/// advert service), and the nickname panel with its hint after two typed letters.
/// </summary>
public class ShopWindowTests
{
    [WindowFact]
    public void The_store_checkout_advert_and_nickname_panel_show_on_both_window_shapes()
    {
        foreach (var (width, height) in new[] { (1280, 720), (800, 1200) })
        {
            using var tmp = new TempFolder();
            var data = tmp.File("data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), StoredPrefs());
            var canvas = CanvasSize(width, height);
            var c = canvas / 2;
            var storeCorner = c - new Vector2(550, 410);
            string Shot(string name) => tmp.File($"{name}.png");
            string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");
            // Canvas points from the top left: the "+" by the gold, the 500-gold card, the checkout's
            // cancel, the store's close, the free-gold button, the advert's close, the pencil, the name field.
            var plus = new Vector2(canvas.X - 66, 66);
            var card500 = storeCorner + new Vector2(270 + 105, 124 + 125);
            var cancel = c + new Vector2(195, 110);
            var closeStore = storeCorner + new Vector2(1100 - 18 - 36, 18 + 36);
            var freeGold = new Vector2(24 + 130, 680 + 42);
            var closeAdvert = new Vector2(canvas.X - 28 - 100, 28 + 38);
            var pencil = new Vector2(24 + 600 - 14 - 29, 24 + 14 + 29);
            var field = c + new Vector2(0, -102);
            var script = $"""
                wait 2.5
                screenshot {Shot("hangar")}
                click {P(plus)}
                wait 0.6
                screenshot {Shot("store")}
                click {P(card500)}
                wait 0.6
                screenshot {Shot("checkout")}
                click {P(cancel)}
                wait 0.3
                click {P(closeStore)}
                wait 0.3
                click {P(freeGold)}
                wait 1.5
                screenshot {Shot("advert")}
                click {P(closeAdvert)}
                wait 0.5
                click {P(pencil)}
                wait 0.5
                click {P(field)}
                type ab
                wait 0.3
                screenshot {Shot("nickname")}
                quit
                """;
            File.WriteAllText(tmp.File("shop.txt"), script);
            var env = new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data };
            var (code, stdout, stderr) = HostProcess.Run(["--scene", "hangar", "--script", tmp.File("shop.txt"), "--width", $"{width}", "--height", $"{height}"],
                env, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"{width}x{height}: exit code {code}\n{stdout}\n{stderr}");
            Keep(tmp, width, height, "hangar", "store", "checkout", "advert", "nickname");
            var log = File.ReadAllText(Path.Combine(data, "vorlanx.log"));
            var k = width / canvas.X;
            (int, int) Px(Vector2 p) => ((int)(p.X * k), (int)(p.Y * k));

            // The free-gold button, green, in the tab column while adverts may be watched.
            var hangar = PngImage.Read(Shot("hangar"));
            Assert.True(Count(hangar, Px(freeGold - new Vector2(120, 35)), Px(freeGold + new Vector2(60, 35)), (r, g, b) => g > r + 40 && g > b + 20) > 400,
                $"{width}x{height}: no free-gold button");

            // The store: its gold title and five green price pills.
            var store = PngImage.Read(Shot("store"));
            Assert.True(Count(store, Px(storeCorner + new Vector2(110, 20)), Px(storeCorner + new Vector2(500, 110)), Golden) > 300, $"{width}x{height}: no store title");
            Assert.True(Count(store, Px(storeCorner + new Vector2(40, 120)), Px(storeCorner + new Vector2(720, 650)), (r, g, b) => g > 140 && g > r + 60 && g > b + 40) > 3000,
                $"{width}x{height}: no price pills");

            if (!log.Contains("The store has no billing service", StringComparison.Ordinal))
            {
                // The checkout's white card over the dimmed store.
                var checkout = PngImage.Read(Shot("checkout"));
                Assert.True(Count(checkout, Px(c - new Vector2(300, 150)), Px(c + new Vector2(300, 0)), (r, g, b) => r > 235 && g > 235 && b > 235) > 20000,
                    $"{width}x{height}: no checkout");
            }
            if (!log.Contains("There is no advert service", StringComparison.Ordinal))
            {
                // The advert covers the hangar with its night blue, its progress bar filling in gold.
                var advert = PngImage.Read(Shot("advert"));
                Assert.True(Count(advert, (0, 0), (advert.Width, advert.Height), (r, g, b) => r < 20 && g < 24 && b is > 26 and < 44) > advert.Pixels.Length / 3,
                    $"{width}x{height}: no advert");
            }

            // The nickname panel: the two letters typed and the red hint under them.
            var nick = PngImage.Read(Shot("nickname"));
            Assert.True(Count(nick, Px(field - new Vector2(360, 40)), Px(field + new Vector2(-200, 40)), (r, g, b) => r > 200 && g > 200 && b > 200) > 60,
                $"{width}x{height}: the typed letters are missing");
            Assert.True(Count(nick, Px(field + new Vector2(-400, 60)), Px(field + new Vector2(400, 140)), (r, g, b) => r > 200 && g is > 80 and < 160 && b is > 70 and < 150) > 200,
                $"{width}x{height}: no hint");
        }
    }

    private static bool Golden(int r, int g, int b) => r > 220 && g is > 170 and < 230 && b < 130;

    /// <summary>Copies the pictures to VORLANX_KEEP_SHOTS, when set, for a person to look at.</summary>
    private static void Keep(TempFolder tmp, int width, int height, params string[] names)
    {
        if (Environment.GetEnvironmentVariable("VORLANX_KEEP_SHOTS") is not { Length: > 0 } keep) return;
        Directory.CreateDirectory(keep);
        foreach (var name in names)
            if (File.Exists(tmp.File($"{name}.png"))) File.Copy(tmp.File($"{name}.png"), Path.Combine(keep, $"shop_{name}_{width}x{height}.png"), true);
    }

    private static Vector2 CanvasSize(int width, int height)
    {
        var s = Canvas.ScaleFor(width, height, new Vector2(1920, 1080), 0.5f);
        return new Vector2(width / s, height / s);
    }

    private static int Count(PngImage png, (int X, int Y) from, (int X, int Y) to, Func<int, int, int, bool> match) =>
        png.Count(from.X, from.Y, to.X, to.Y, match);

    /// <summary>A store past its first start, with three adverts to watch and the news already read.</summary>
    private static string StoredPrefs()
    {
        var o = new JsonObject
        {
            ["FirstJoin"] = Int(1), ["PPSettShadows"] = Int(1), ["Resolution"] = Int(100), ["DisplayInfo"] = Int(0),
            ["PPTexture"] = Int(2), ["GM"] = Int(1), ["Mech"] = Int(3), ["Leaved"] = Int(0), ["ReadVerNews"] = Int(99),
            ["GameLanguage"] = new JsonObject { ["string"] = "en" },
        };
        return o.ToJsonString();

        static JsonObject Int(int v) => new() { ["int"] = v };
    }
}
