/*
 * Walks the game's screens without a window, once for each language and window size, and collects
 * every text that runs out of its box. Walk drives one game from login through hangar to battle,
 * calling Check after each view for the texts on screen and CheckUnshown in each scene for
 * translated texts that never appeared. Both pass their texts to Overflow, which does the
 * measuring. They share a set of object and text pairs, so a pair is measured once per walk, and a
 * list of overflows that the test reports together at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Multiplayer;
using Vorlanx.Net;
using Vorlanx.Scenes;
using Vorlanx.Services.Database;
using Vorlanx.Settings;
using Vorlanx.Store;
using Vorlanx.Startup;
using Vorlanx.Ui;

namespace Vorlanx.Desktop.Tests;

/// <summary>
/// Every text the game shows, in each language and window shape, measured with the system's fonts (no window
/// needed) against the box it is drawn in: a one-line text must be no wider than its box, a wrapped one no taller.
/// </summary>
public class TextFitTests
{
    /// <summary>
    /// Two landscape shapes and one portrait; each size added here costs a full walk in every
    /// language.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080), (800, 1200)];

    /// <summary>Values filled in at run time, as long as they get: a 16-character nickname, 9,999,999 gold.</summary>
    private static readonly User LongProfile =
        new("PANZERKOMMANDANT", 9_999_999, 0, 9_999_999, "1111111111111111", "0000|0000|1000", 99_999, 99_999, 99_999, 99_999, 1, " ");

    [SystemFontFact("NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSansArabic-Regular.ttf", "NotoSansThai-Regular.ttf")]
    public void Every_text_fits_its_box_in_every_language_at_every_window_size()
    {
        using var fonts = FontLibrary.Load(new DebugLog(), forDrawing: false);
        var overflows = new List<string>();
        var seen = 0;
        foreach (var (w, h) in Sizes)
            foreach (var code in Localisation.Codes)
                seen += Walk(fonts, code, w, h, overflows);
        // A walk that reached no screens would find no overflows and pass, so a minimum count is
        // required first.
        Assert.True(seen > 1000, $"only {seen} texts were measured: the walk did not reach the screens");
        // Each entry holds the text's key, language, size, view and measurements, so only repeats
        // within the same view merge; the same text too wide in two languages stays as two
        // entries.
        var distinct = overflows.Distinct().ToList();
        Assert.True(distinct.Count == 0, $"{distinct.Count} texts run out of their boxes:\n" + string.Join("\n", distinct));
    }

    /// <summary>Goes through the screens in one language at one size; returns how many texts it measured.</summary>
    private static int Walk(FontLibrary fonts, string code, int width, int height, List<string> overflows)
    {
        // A new folder for each walk keeps the guest account and saved data of one language out of
        // the next.
        var folder = Path.Combine(Path.GetTempPath(), "vorlanx-textfit-" + Guid.NewGuid().ToString("N"));
        var prefs = new PrefsStore();
        PrefKeys.GameLanguage.Set(prefs, code);
        var game = new GameHarness(1, prefs);
        var world = game.World;
        // The same font library serves the world's own text measuring and the checks, so both work
        // from the same widths.
        world.TextMeasurer = fonts;
        world.Screen.Width = width;
        world.Screen.Height = height;
        var where = $"[{code}] {width}x{height}";
        // Keyed by object and text: a label that stays up through several views counts once, but
        // is measured again when its text changes.
        var measured = new HashSet<(GameObject, string)>();
        try
        {
            Assert.True(GameServices.Install(world, folder), $"{where}: the services did not start");
            var jobs = world.Services.Get<MainThreadJobs>()!;
            // Waits up to 20 seconds of real time for background work. A frame is run only when a
            // job is queued for the main thread, so waiting does not race the game's clock ahead.
            // When no job comes in time, the condition gets one last look.
            bool Settle(Func<bool> condition)
            {
                var watch = Stopwatch.StartNew();
                while (!condition())
                {
                    if (watch.Elapsed > TimeSpan.FromSeconds(20)) return false;
                    if (!SpinWait.SpinUntil(() => jobs.PendingJobs > 0, TimeSpan.FromSeconds(20) - watch.Elapsed)) return condition();
                    game.Frame();
                }
                return true;
            }
            // Lets the game run for the given game seconds before measuring, so panels have time
            // to open; passing states are given a shorter time.
            void Look(string view, float seconds = 1)
            {
                game.Run(seconds);
                Check(world, fonts, $"{where} {view}", measured, overflows);
            }

            game.Start(SceneCatalog.Login);
            var login = world.FindObjectOfType<LoginSceneScript>()!;
            Assert.True(Settle(() => login.State != LoginState.ReadingConfiguration), $"{where}: the login never got its configuration");
            Look("login");
            // Must come after the scene's looks and before the next scene starts: it takes up only
            // what they did not measure, from objects that are still there.
            CheckUnshown(world, fonts, code, $"{where} login", measured, overflows);
            login.ClickLoginGuest();
            Assert.True(Settle(() => login.State == LoginState.Loading), $"{where}: the guest sign-in did not finish");
            var database = world.Services.Get<IRealtimeDatabase>()!;
            // The signed-in guest's id is read from the BackgroundAnimation preference; the long
            // profile has to be written under that id before the hangar starts and loads it.
            var userId = PrefKeys.BackgroundAnimation.Get(world.Prefs);
            Assert.True(database.SetRawJsonValueAsync(User.PathOf(userId), LongProfile.ToJson()).GetAwaiter().GetResult().IsSucceeded);

            // Put in place before the hangar starts, so that its panels find this lobby and the
            // walk decides every answer.
            var lobby = new ScriptedLobby();
            world.Services.Set<IOnlineLobby>(lobby);
            game.Start(SceneCatalog.Hangar);
            var menu = world.FindObjectOfType<HangarMenu>()!;
            Assert.True(Settle(() => menu.ProfileShown), $"{where}: the hangar never showed the profile");
            Look("hangar");
            for (var tab = 0; tab < menu.View.tabs.Length; tab++)
            {
                menu.OnOpenTab(tab);
                Look($"hangar tab {tab}");
                menu.ClearAll();
                game.Run(1);
            }
            menu.View.links!.OpenNews();
            Look("news");
            menu.View.links.CloseNews();
            for (var caseId = 1; caseId <= 3; caseId++)
            {
                menu.OnOpenTab(3);
                game.Run(1);
                menu.View.links.OpenCaseTab(caseId);
                Look($"case {caseId}");
                menu.ClearAll();
                game.Run(1);
            }
            // A gold case opened: the reveal names the item won.
            menu.OnOpenTab(3);
            game.Run(1);
            menu.View.links.OpenCaseTab(1);
            game.Run(1);
            var cases = (OpenCase)menu.View.openCase!;
            cases.TouchedOpenCase(1);
            Assert.True(Settle(() => cases.LastDrop is not null), $"{where}: the case never opened");
            // Two looks at one reveal, 3 and then 7 game seconds in, to catch texts that appear
            // only at its end.
            Look("case reveal", 3);
            Look("case reveal end", 4);
            cases.ButtonContinue();
            menu.ClearAll();
            game.Run(1);
            menu.OpenCoinStore();
            Look("store");
            menu.CloseStore();
            menu.OpenChangeNickname();
            Look("nickname");
            menu.CloseChangeNickname();
            menu.ClearAll();
            game.Run(1);
            if (menu.View.serverChoose is { } regions)
            {
                menu.OpenChooseServer(regions);
                Look("regions");
                menu.OpenChooseServer(regions);
            }
            // The panel is still closed here, so inactive objects must be included in the search.
            var party = world.FindObjectOfType<PartyPanel>(includeInactive: true)!;
            party.Open();
            Look("party");
            // The panel's message says what the last answer came to.
            foreach (var answer in new[] { PartyResult.WrongCode, PartyResult.Expired, PartyResult.Full })
            {
                lobby.Answer(new PartyView("", 0, 0, answer));
                Look($"party {answer}", 0.2f);
            }
            foreach (var failure in new[] { "OnlineUnreachable", "OnlineRefused", "OnlineNoServer", "OnlineConnectionLost" })
            {
                // The party passed back is the one from the last answer, Full, so only the failure
                // key changes between these looks.
                lobby.Answer(lobby.Party, failure);
                Look($"party {failure}", 0.2f);
            }
            // The time given lies 3599 seconds ahead, one second short of an hour. Leaving out the
            // failure also clears the last key from the loop above.
            lobby.Answer(new PartyView("K7Q2XM", 2, world.Clock.UnscaledTime + 3599, PartyResult.InParty));
            Look("party joined");
            party.Close();
            // A bot battle's search, cancelled before it finds one.
            var play = world.FindObjectsOfType<UIButton>().First(b => b.GameObject.Name == "PlayButton");
            play.OnClick();
            Look("searching", 0.5f);
            play.OnClick();
            game.Run(1);
            var settings = SettingsScreen.Open(world);
            Look("settings");
            settings.View.closeWithEscape!.SetActive(false);
            CheckUnshown(world, fonts, code, $"{where} hangar", measured, overflows);

            // Replaces the hangar with a battle, so the hangar's unshown texts have to be checked
            // by now.
            var gm = game.StartBattle(0);
            Look("battle waiting", 1);
            Look("battle", 24);
            var hud = gm.uiManager!;
            hud.OpenSettings(true);
            Look("battle score");
            hud.OnOpenTab(2);
            Look("battle settings");
            hud.OnCloseTab();
            hud.MatchEnded(true);
            // The three end board states follow one another on the same HUD, each measured a tenth
            // of a second after its call.
            Look("end board", 0.1f);
            hud.DataSaved();
            Look("end board saved", 0.1f);
            hud.MatchEnded(false);
            Look("end board lost", 0.1f);
            CheckUnshown(world, fonts, code, $"{where} battle", measured, overflows);
        }
        finally
        {
            // The services work in this folder, so they are shut down before it is deleted. A
            // folder that cannot be deleted is left behind, so that clean-up does not hide a
            // failed assertion.
            GameServices.Shutdown(world);
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return measured.Count;
    }

    /// <summary>
    /// Measures the texts visible now. One skipped as transparent or off the screen is not added to
    /// the set, so a later view can still measure it. The key is the translation id where there is
    /// one, else the clipped text with its object's path.
    /// </summary>
    private static void Check(World world, FontLibrary fonts, string where, HashSet<(GameObject, string)> measured, List<string> overflows)
    {
        foreach (var e in world.UI.Elements)
        {
            if (e.Alpha <= 0.002f) continue;
            var r = e.Rect;
            var screen = e.Canvas.Rect;
            // Off the screen (a panel slid away) is not shown.
            if (r.X >= screen.Width || r.Y >= screen.Height || r.X + r.Width <= 0 || r.Y + r.Height <= 0) continue;
            foreach (var component in e.RectTransform.GameObject.Components)
            {
                if (component is not UIText { Enabled: true } text || string.IsNullOrWhiteSpace(text.Text)) continue;
                if (!measured.Add((text.GameObject, text.Text))) continue;
                var key = text.GetComponent<I18nTextTranslator>()?.TextId is { Length: > 0 } id ? id : $"\"{Clip(text.Text)}\" ({PathOf(text.GameObject)})";
                if (Overflow(fonts, text.Text, text.FontSize, text, r) is { } why) overflows.Add($"{key} {where}: {why}");
            }
        }
    }

    /// <summary>
    /// The translated texts of the scene the walk did not show (error panels, rare states): each measured in its box
    /// at the size it would be drawn, or the smallest its fitting allows.
    /// </summary>
    private static void CheckUnshown(World world, FontLibrary fonts, string code, string where, HashSet<(GameObject, string)> measured, List<string> overflows)
    {
        var texts = Localisation.Of(world);
        foreach (var translator in world.FindObjectsOfType<I18nTextTranslator>(includeInactive: true))
        {
            var go = translator.GameObject;
            if (go.GetComponent<UIText>() is not { } text || !texts.TryGet(translator.TextId, out var value) || string.IsNullOrWhiteSpace(value)) continue;
            // A translation the walk already measured on this object is passed over; one it showed
            // only with other text is still measured.
            if (!measured.Add((go, value)) || go.GetComponent<RectTransform>() is not { } rt) continue;
            var factor = code is "ar" or "th" ? translator.arabicKoeff : code == "vi" ? translator.vietKoeff : 1f;
            // A translator with no recorded original size gets the current font size times the
            // language's factor, rounded half to even: 30 × 0.75 = 22.5 gives 22.
            var size = translator.origSize > 0 ? translator.SizeFor(code) : MathF.Round(text.FontSize * factor, MidpointRounding.ToEven);
            if (go.GetComponent<FitTextWidth>() is { } fitWidth) size = fitWidth.minSize;
            // Fitting text may shrink, so only its smallest size has to fit; when an object has
            // both fitters, the height one decides.
            if (go.GetComponent<FitTextHeight>() is { } fitHeight) size = fitHeight.minSize;
            if (Overflow(fonts, value, size, text, rt.CanvasRect) is { } why) overflows.Add($"{translator.TextId} {where} (not shown): {why}");
        }
    }

    /// <summary>Why the text at the size runs out of the box, or null when it fits.</summary>
    private static string? Overflow(FontLibrary fonts, string value, float size, UIText text, Rect box)
    {
        var lines = text.Wrap ? fonts.LineCount(value, size, box.Width, text.Bold) : value.Split('\n').Length;
        // The first line takes the font size and each further one the size times LineSpacing:
        // three lines at 20 make 20 + 40 × LineSpacing.
        var tall = size + (lines - 1) * size * TextDrawer.LineSpacing;
        var wide = fonts.Measure(value, size, text.Bold);
        // One unit of slack absorbs rounding: a box 200 wide accepts 201. Width is judged only for
        // unwrapped text, height only for wrapped text or text with line breaks.
        if (!text.Wrap && wide > box.Width + 1) return $"{F(wide)} wide in a box {F(box.Width)} wide (size {F(size)})";
        if ((text.Wrap || lines > 1) && tall > box.Height + 1) return $"{lines} lines {F(tall)} tall in a box {F(box.Width)}x{F(box.Height)} (size {F(size)})";
        return null;
    }

    /// <summary>A matchmaker the walk answers for itself.</summary>
    private sealed class ScriptedLobby : IOnlineLobby
    {
        /// <summary>
        /// The search state stays idle and the commands do nothing, so the party panel changes only
        /// through Answer.
        /// </summary>
        public bool Configured => true;
        public OnlineSearchState State => OnlineSearchState.Idle;
        public int WaitSeconds => 0;
        public int Found => 0;
        public string? FailureKey { get; private set; }
        public PartyView Party { get; private set; } = new("", 0, 0, PartyResult.Left);
        public event Action? Changed;

        public void Search(string region, string nickname) { }
        public void Cancel() { }
        public void MakeParty() { }
        public void JoinParty(string code) { }
        public void LeaveParty() { }

        public void Answer(PartyView party, string? failure = null)
        {
            Party = party;
            FailureKey = failure;
            // Raised after both properties are set, since handlers run at once and may read
            // either.
            Changed?.Invoke();
        }
    }

    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Cuts before escaping, so the limit of 24 counts the text's own characters; escaped line
    /// breaks keep each overflow on one line of the report.
    /// </summary>
    private static string Clip(string s) => (s.Length > 24 ? s[..24] + "…" : s).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>
    /// Climbs from the object to the root, then reverses, so the path reads from the root down.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
