/*
 * Drives the hangar's case screens through the real renderer and checks them both by the text the
 * scene holds and by pixels of saved pictures. One world and one window serve both sizes; local
 * functions share the current width, height and pending picture path, and advance the game a frame
 * at a time. A frozen clock and queued dice make the countdown and the drops predictable. Each
 * size starts from a freshly stored profile and opens two cases, the second giving a duplicate.
 */
using System.Globalization;
using Raylib_cs;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Hangar;
using Vorlanx.Scenes;
using Vorlanx.Services.Database;
using Vorlanx.Services.Time;
using Vorlanx.Store;
using Xunit.Abstractions;

namespace Vorlanx.Desktop.Tests;

/// <summary>
/// The case screens drawn by the real renderer in a window, wide and tall: the case list, a case's
/// chances and a tier-3 reveal at its splash. The roll is fixed, so the game runs in this process.
/// </summary>
public sealed class CaseScreenWindowTests(ITestOutputHelper output)
{
    private static readonly DateTime ClockTime = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    [WindowFact]
    public void The_case_list_the_chances_and_a_tier_3_reveal_fit_a_wide_and_a_tall_window()
    {
        using var tmp = new TempFolder();
        // With VORLANX_CASE_SHOTS set, the pictures go to that folder instead of the test's
        // temporary one.
        var shots = Environment.GetEnvironmentVariable("VORLANX_CASE_SHOTS") is { Length: > 0 } keep ? keep : tmp.File("shots");
        Directory.CreateDirectory(shots);
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        var log = new DebugLog();
        var world = new World(1, new PrefsStore(data, log), log);
        GameSetup.Configure(world);
        Assert.True(GameServices.Install(world, data));
        // Set after the services are installed and before the scene loads, so the hangar finds
        // this clock.
        world.Services.Set<INetworkClock>(new Clock());
        // The free case opens 9 h 5 min 7 s from now.
        PrefKeys.TTT.Set(world.Prefs, ClockTime.AddSeconds(9 * 3600 + 5 * 60 + 7.5).ToBinary().ToString(CultureInfo.InvariantCulture));
        var (width, height) = (1280, 720);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Vorlanx cases");
        Assert.True(Raylib.IsWindowReady());
        // Loaded only once the window is open, because raylib needs its graphics context to create
        // textures.
        var fonts = FontLibrary.Load(log);
        world.TextMeasurer = fonts;
        var renderer = new Renderer(fonts, log);
        string? pending = null;
        try
        {
            void Frame()
            {
                world.Screen.Width = width;
                world.Screen.Height = height;
                // Game time moves by a fixed 1/60 s whatever the real time, so Frames(45) is 0.75
                // s of animation.
                world.Frame(1 / 60f, () =>
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(world, width, height);
                    if (pending is not null)
                    {
                        // Raylib batches its draw calls; without this flush the picture could miss
                        // what was drawn last. It must also be read before EndDrawing swaps the
                        // buffers.
                        Rlgl.DrawRenderBatchActive();
                        var image = Raylib.LoadImageFromScreen();
                        Assert.True(Raylib.ExportImage(image, pending));
                        Raylib.UnloadImage(image);
                        pending = null;
                    }
                    Raylib.EndDrawing();
                });
            }
            // The limit counts real seconds, not game time, and the condition is tested before the
            // first frame. The short sleep leaves time for work on other threads to finish.
            bool Until(Func<bool> condition, double seconds = 20)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (!condition())
                {
                    if (watch.Elapsed.TotalSeconds > seconds) return false;
                    Frame();
                    Thread.Sleep(1);
                }
                return true;
            }
            void Frames(int n)
            {
                for (var i = 0; i < n; i++) Frame();
            }
            // The picture is taken inside the one frame run here, so the file exists when the path
            // is returned.
            string Shot(string name)
            {
                var path = Path.Combine(shots, $"{name}_{width}x{height}.png");
                pending = path;
                Frame();
                output.WriteLine(path);
                return path;
            }

            world.Scenes.LoadSceneImmediate(world.Scenes.Find("hangar")!.BuildIndex);
            var menu = world.FindObjectOfType<HangarMenu>()!;
            Assert.True(Until(() => menu.ProfileShown), "the profile was never shown");
            var cases = world.FindObjectOfType<OpenCase>()!;
            var view = world.FindObjectOfType<CaseScreenView>()!;
            var dice = new Dice();
            cases.RollWith(dice);
            Assert.True(Until(() => cases.HasClock));

            foreach (var (w, h) in new[] { (1280, 720), (800, 1200) })
            {
                if (w != width)
                {
                    Raylib.SetWindowSize(w, h);
                    (width, height) = (w, h);
                    // The first size matches the window already open; after a resize a few frames
                    // let the window and layout settle.
                    Frames(10);
                }
                var tables = cases.View.tables!;
                // Rebuilt for each size, since the previous pass ends with 110 gold and a changed
                // inventory. Writing it straight to the database needs UpdateAllData before the
                // menu shows it, and the wait for 200 gold proves the reload came through.
                var profile = ProfileWrites.NewAccount("PLAYER-24680", " ") with
                {
                    goldValue = 200, inventory = "1000|" + tables.strStickers[1] + "|" + tables.strT1Tanks[0],
                };
                var db = world.Services.Get<IRealtimeDatabase>()!;
                Assert.True(db.SetRawJsonValueAsync(User.PathOf(menu.userId), profile.ToJson()).GetAwaiter().GetResult().IsSucceeded);
                menu.UpdateAllData();
                Assert.True(Until(() => menu.uUser.goldValue == 200));

                menu.OnOpenTab(CaseScreens.CasesTab);
                Frames(45);
                var list = PngImage.Read(Shot("case_list"));
                Assert.Equal((w, h), (list.Width, list.Height));
                // Matches 09:00 to 09:09, so a countdown starting at 09:05:07 may run on for
                // minutes without failing the test.
                Assert.True(TextShown(world, "09:0"), "the free case's countdown is not shown");

                menu.View.links!.OpenCaseTab(1);
                Frames(20);
                Shot("case_odds");
                Assert.True(TextShown(world, "You own 2 of 12"));

                // Queued before the case is opened, as the roll consumes them; two zeros lead to
                // the tier-3 drop.
                dice.Then(0, 0);
                view.AskOpen(1);
                Frames(10);
                Shot("case_confirm");
                view.Confirmed();
                var reveal = cases.View.reveal!;
                Assert.True(Until(() => reveal.View.RedSplash!.ActiveSelf), "the tier-3 splash never showed");
                Frames(20);
                var splash = PngImage.Read(Shot("case_reveal_t3"));
                // Red is the top byte of a pixel, then green and blue. At 1280x720 more than
                // 46,080 of the 921,600 pixels must be strongly red.
                var red = splash.Pixels.Count(p => (p >> 24) > 150 && (p >> 16 & 0xFF) < 110 && (p >> 8 & 0xFF) < 110);
                Assert.True(red > splash.Pixels.Length / 20, $"only {red} red pixels: the red splash is not drawn");
                Assert.True(Until(() => reveal.View.ChoosePanel!.ActiveSelf));
                Frames(20);
                Shot("case_choose");
                reveal.ButtonContinue();
                // The first opening must be over before the second case is asked for.
                Assert.True(Until(() => !cases.Opening));

                // A sticker already owned is sold.
                dice.Then(5, 1);
                view.AskOpen(1);
                view.Confirmed();
                Assert.True(Until(() => reveal.View.ChoosePanel!.ActiveSelf));
                Frames(20);
                Shot("case_sold");
                Assert.True(TextShown(world, "ALREADY OWNED: SOLD FOR 110"));
                Assert.True(cases.View.sellButton!.ActiveSelf);
                reveal.ButtonContinue();
                // Two cases at 100 each take the 200 gold to 0, and the sale brings it to 110.
                Assert.True(Until(() => !cases.Opening && menu.uUser.goldValue == 110));
            }
        }
        finally
        {
            // Graphics resources are released while the window's context still exists, so
            // CloseWindow comes after them.
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            GameServices.Shutdown(world);
        }
    }

    /// <summary>
    /// Searches the scene's text components, not the picture; a part of the text is enough, with
    /// case respected.
    /// </summary>
    private static bool TextShown(World world, string text) =>
        world.FindObjectsOfType<Engine.UI.UIText>().Any(t => t.Text.Contains(text, StringComparison.Ordinal));

    private sealed class Clock : INetworkClock
    {
        public Task<ClockResult> NowAsync(CancellationToken cancellationToken = default) => Task.FromResult(ClockResult.Read(ClockTime, ClockSource.Network));
    }

    private sealed class Dice : ICaseDice
    {
        private readonly Queue<int> _values = new();

        public void Then(params int[] values)
        {
            foreach (var v in values) _values.Enqueue(v);
        }

        /// <summary>
        /// Ignored, so reseeding cannot disturb the queued values.
        /// </summary>
        public void Reseed(int seed) { }

        /// <summary>
        /// Takes queued values in order, or min once none are left, and clamps them to the range: a
        /// queued 5 asked for between 1 and 3 gives 3.
        /// </summary>
        public int Range(int min, int max) => Math.Clamp(_values.Count > 0 ? _values.Dequeue() : min, min, max);
    }
}
