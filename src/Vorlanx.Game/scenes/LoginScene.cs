/*
 * Lays out the login screen in code and wires it to a LoginSceneScript, which receives the button
 * clicks and finds the objects it works with through its View. Build goes from the background
 * canvas to the panel canvas, then adds sound and the hidden map loading screen. The script is
 * created before the panels, because each panel stores references in View or subscribes the
 * script's handlers as it is made. The panels share one position, so Build leaves just the loading
 * panel active. Panel, Line and ProviderButton hold the layout rules that the panels have in
 * common.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Audio;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Startup;
using Vorlanx.Ui;
using static Vorlanx.Ui.Theme;

namespace Vorlanx.Scenes;

/// <summary>
/// Builds the login scene: a background picture and the game's name, the loading, sign-in, new-version and
/// error panels, the connection error banner, the music level and its tune, the map loading screen and the controller.
/// </summary>
internal static class LoginScene
{
    /// <summary>
    /// Set as the tag of both login canvases, background and panels, so the two can be found
    /// together; the map loading canvas is not given it here.
    /// </summary>
    public const string CanvasTag = "LoginCanvas";

    /// <summary>The looping tune of the login screen, played in the music group.</summary>
    public const string MusicClip = "music_login";

    /// <summary>Centre of the sign-in buttons, in canvas units from the canvas centre.</summary>
    public static readonly Vector2 GuestButtonPosition = new(0, 100);
    /// <summary>
    /// The three offsets leave equal gaps of 16 units: the guest button is 104 high and ends at 100
    /// - 52 = 48, this one is 96 high and runs from 32 to -64, and the next starts at -128 + 48 =
    /// -80. Changing a button's height means moving its neighbours.
    /// </summary>
    public static readonly Vector2 GoogleButtonPosition = new(0, -16);
    public static readonly Vector2 FacebookButtonPosition = new(0, -128);

    /// <summary>Centre of the panels, in canvas units below the canvas centre.</summary>
    public const float PanelY = -70;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Anchor at the middle of the top edge; offsets from it are negative to go down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// Alpha 232 of 255, about 91% opaque, lets a little of the background through.
    /// </summary>
    private static readonly Color Card = new(16, 20, 30, 232);
    private static readonly Color CardOutline = new(80, 96, 130);
    private static readonly Color Grey = Theme.Help;
    private static readonly Color ErrorRed = Theme.Bad;
    /// <summary>
    /// Button colour for a sign-in provider that the build settings leave unconfigured.
    /// </summary>
    private static readonly Color Off = new(62, 68, 82);

    public static void Build(World world)
    {
        var loc = Localisation.Of(world);
        var settings = BuildSettings.For(world);

        // Background and title
        var canvas1 = UiBuilder.Canvas(world, "LoginCanvas", 0);
        canvas1.Tag = CanvasTag;
        var backgrounds = UiBuilder.Stretch(canvas1, "Backgrounds");
        var choice = backgrounds.AddComponent<BackgroundOnloading>();
        (Color Base, Color Accent, MaterialPattern Pattern)[] looks =
        [
            (new Color(48, 66, 44), new Color(36, 52, 34), MaterialPattern.Camo),
            (new Color(28, 42, 64), new Color(22, 33, 52), MaterialPattern.Hex),
            (new Color(86, 72, 50), new Color(74, 62, 42), MaterialPattern.Stripes),
            (new Color(34, 38, 46), new Color(27, 30, 37), MaterialPattern.Checker),
        ];
        for (var i = 0; i < looks.Length; i++)
        {
            var picture = UiBuilder.Stretch(backgrounds, $"Background{i}");
            var image = picture.AddComponent<UIImage>();
            image.Color = looks[i].Base;
            // Seed runs from 1 to 4 here, so each picture gets its own fixed value.
            image.Material = new Material { Name = $"LoginBackground{i}", Base = looks[i].Base, Accent = looks[i].Accent, Pattern = looks[i].Pattern, Scale = 60, Seed = i + 1 };
            image.RaycastTarget = false;
            // Six tanks parked in the side margins, clear of the title and the panels, each picture in its own places.
            var rng = new Random(31 * (i + 1));
            for (var k = 0; k < 6; k++)
            {
                // Even k goes to the left margin, odd k to the right. The integer division k / 2
                // makes three rows of two: k = 3 gives side 0.8 and row 0.18 + 0.3 * 1 = 0.48.
                var side = k % 2 == 0 ? 0.05f : 0.8f;
                var row = 0.18f + 0.3f * (k / 2);
                // NextDouble stays below 1, so x falls in 0.05 to 0.20 or 0.80 to 0.95, and the
                // rows, 0.3 apart with at most 0.12 of scatter, cannot meet. The seed is fixed, so
                // the layout repeats on every run; each tank takes three draws (x, y, size), and
                // adding or reordering draws moves the tanks.
                var anchor = new Vector2(side + 0.15f * (float)rng.NextDouble(), row + 0.12f * (float)rng.NextDouble());
                UiBuilder.Icon(picture, $"Tank{k}", IconNames.Tank, anchor, Vector2.Zero, 110 + 60 * (float)rng.NextDouble(),
                    looks[i].Accent.Scale(1.35f));
            }
            // Pictures are added in the order of looks and none is hidden here; the component
            // receives the full list.
            choice.outputBg.Add(picture);
        }
        UiBuilder.Text(canvas1, "Title", "VORLANX", Top, new Vector2(0, -120), new Vector2(1100, 150), 120, Color.White, TextAlign.Center, true);

        // Panels
        var canvas2 = UiBuilder.Canvas(world, "LoginCanvasPanels", 1);
        canvas2.Tag = CanvasTag;
        // The script sits on its own object, outside the canvases, so hiding a panel or canvas
        // does not deactivate it.
        var script = world.CreateObject("LoginSceneScript").AddComponent<LoginSceneScript>();
        script.View.canvas1 = canvas1;
        script.View.canvas2 = canvas2;

        var loading = Panel(canvas2, "LoadingPanel", new Vector2(960, 260));
        script.View.loadingPanel = loading;
        // The three status lines share the same spot, so one at a time may be active; the version
        // check is the one left showing.
        script.View.textLoadVersion = Line(loading, "TextLoadVersion", "LoginCheckingVersion", loc, 30, 46, Color.White).GameObject;
        script.View.textConnecting = Line(loading, "TextConnecting", "LoginConnecting", loc, 30, 46, Color.White).GameObject;
        script.View.textLoading = Line(loading, "TextLoading", "LoginLoading", loc, 30, 46, Color.White).GameObject;
        script.View.textConnecting.SetActive(false);
        script.View.textLoading.SetActive(false);
        var dots = UiBuilder.Text(loading, "Dots", "", Center, new Vector2(0, -50), new Vector2(900, 60), 44, Grey);
        dots.GameObject.AddComponent<WaitingDots>().text = dots;

        var login = Panel(canvas2, "LoginPanel", new Vector2(960, 600));
        script.View.loginPanel = login;
        Line(login, "Title", "LoginTitle", loc, 222, 56, Color.White, bold: true);
        var guest = UiBuilder.Button(login, "ButtonGuest", loc.Text("LoginGuest"), Center, GuestButtonPosition, new Vector2(860, 104), Blue, 44).Translate("LoginGuest");
        guest.Click += script.ClickLoginGuest;
        // The click handler is attached whether or not the provider is configured, so the script
        // also receives clicks on a button in its off state.
        var google = ProviderButton(login, "ButtonGoogle", GoogleButtonPosition, settings.GoogleConfigured, "LoginGoogle", "LoginGoogleOff", new Color(200, 72, 60), loc);
        google.Click += script.ClickLoginGoogle;
        var facebook = ProviderButton(login, "ButtonFacebook", FacebookButtonPosition, settings.FacebookConfigured, "LoginFacebook", "LoginFacebookOff", new Color(58, 90, 168), loc);
        facebook.Click += script.ClickLoginFacebook;
        // The three error lines overlap at y = -198, so they all start hidden and are meant to be
        // shown singly.
        script.View.errorTextOutputDatabase = Line(login, "ErrorDatabase", "LoginErrorDatabase", loc, -198, 32, ErrorRed, wrap: true).GameObject;
        script.View.errorTextOutputServers = Line(login, "ErrorServers", "LoginErrorServers", loc, -198, 32, ErrorRed, wrap: true).GameObject;
        script.View.errorTextOutputUnexpected = Line(login, "ErrorUnexpected", "LoginErrorUnexpected", loc, -198, 32, ErrorRed, wrap: true).GameObject;
        script.View.errorTextOutputDatabase.SetActive(false);
        script.View.errorTextOutputServers.SetActive(false);
        script.View.errorTextOutputUnexpected.SetActive(false);
        script.View.noticeText = UiBuilder.Text(login, "Notice", "", Center, new Vector2(0, -238), new Vector2(900, 44), 28, new Color(255, 214, 110));
        script.View.noticeText.GameObject.SetActive(false);
        script.View.DebugText = UiBuilder.Text(login, "DebugText", "", Center, new Vector2(0, -274), new Vector2(900, 30), 22, Grey);
        // The sign-in's step codes are for the log, not for players.
        script.View.DebugText.GameObject.SetActive(false);
        login.SetActive(false);

        var newVersion = Panel(canvas2, "PanelNewVersionAvailable", new Vector2(960, 480));
        Line(newVersion, "Title", "NewVersionTitle", loc, 140, 54, Color.White, bold: true);
        Line(newVersion, "Text", "NewVersionText", loc, 30, 38, Grey, wrap: true);
        var store = UiBuilder.Button(newVersion, "ButtonStore", loc.Text("NewVersionStore"), Center, new Vector2(0, -90), new Vector2(560, 104), Blue, 44).Translate("NewVersionStore");
        store.Click += script.OpenStorePage;
        // Kept in View apart from its panel, so it can be switched on separately when the panel is
        // shown.
        script.View.newVersionNoStore = Line(newVersion, "NoStore", "NewVersionNoStore", loc, -184, 30, new Color(255, 214, 110), wrap: true).GameObject;
        script.View.newVersionNoStore.SetActive(false);
        script.View.panelNewVersionAvailable = newVersion;
        newVersion.SetActive(false);

        var error = Panel(canvas2, "PanelError", new Vector2(960, 480));
        Line(error, "Title", "ErrorTitle", loc, 140, 50, Color.White, bold: true);
        Line(error, "Text", "ErrorText", loc, 30, 38, Grey, wrap: true);
        var retry = UiBuilder.Button(error, "ButtonRetry", loc.Text("ErrorRetry"), Center, new Vector2(0, -130), new Vector2(560, 104), Blue, 44).Translate("ErrorRetry");
        retry.Click += script.Retry;
        script.View.panelError = error;
        error.SetActive(false);

        // The connectivity monitor's banner
        var banner = UiBuilder.Image(canvas2, "ConnectionError", Top, new Vector2(0, -250), new Vector2(760, 84), new Color(150, 30, 30, 230));
        banner.RaycastTarget = false;
        UiBuilder.Text(banner.GameObject, "Text", loc.Text("LoginNoConnection"), Center, Vector2.Zero, new Vector2(740, 76), 40, Color.White, TextAlign.Center, true).Translate("LoginNoConnection");
        // Placed on the canvas rather than on the banner, so that hiding the banner does not
        // deactivate the object carrying this component.
        var fuuuck = canvas2.AddComponent<Fuuuck>();
        fuuuck.fuckError = banner.GameObject;
        banner.GameObject.SetActive(false);

        // Created before the music source, whose level depends on it.
        world.CreateObject("FxControlsLogin").AddComponent<FxControlsLogin>();
        // The login tune, at the music level just set; without an audio device the host drops it silently.
        var music = world.CreateObject("LoginMusic").AddComponent<AudioSource>();
        music.Clip = MusicClip;
        music.Group = FxControlsLogin.MusicGroup;
        music.Loop = true;
        // Started last, once clip, group and loop are set.
        music.Play();
        script.View.loadingMap = LoadingScreen.Build(world);
    }

    /// <summary>
    /// Returns the card's object, which serves both as parent for the panel's contents and as the
    /// switch that shows or hides it.
    /// </summary>
    private static GameObject Panel(GameObject canvas, string name, Vector2 size)
    {
        var card = UiBuilder.Image(canvas, name, Center, new Vector2(0, PanelY), size, Card, ShapeKind.RoundedRect, 30);
        card.Outline = CardOutline;
        return card.GameObject;
    }

    /// <summary>
    /// Adds a centred, translated line at height y from the parent's centre. The same key supplies
    /// the first text and the later translation, so the two agree.
    /// </summary>
    private static UIText Line(GameObject parent, string name, string key, Localisation loc, float y, float fontSize, Color color,
        bool bold = false, bool wrap = false)
    {
        // A wrapping line gets room for about two rows: size 38 gives 38 * 2.6 = 98.8 units,
        // against 57 without wrapping.
        var height = wrap ? fontSize * 2.6f : fontSize * 1.5f;
        var text = UiBuilder.Text(parent, name, loc.Text(key), Center, new Vector2(0, y), new Vector2(900, height), fontSize, color, TextAlign.Center, bold);
        text.Wrap = wrap;
        return text.Translate(key);
    }

    private static UIButton ProviderButton(GameObject parent, string name, Vector2 position, bool configured, string onKey, string offKey, Color color,
        Localisation loc)
    {
        // One key is chosen for both the label and its translation, so an unconfigured provider
        // keeps its off message when the text is translated again.
        var key = configured ? onKey : offKey;
        var button = UiBuilder.Button(parent, name, loc.Text(key), Center, position, new Vector2(860, 96), configured ? color : Off, configured ? 40 : 32)
            .Translate(key);
        // The label is a child of the button, hence the search; if none is found the colour is
        // simply left alone.
        if (!configured && button.GameObject.GetComponentInChildren<UIText>() is { } label) label.Color = new Color(196, 202, 214);
        return button;
    }
}
