/*
 * Assembles two UI trees in code, the settings panel and the control layout editor, and ties their
 * widgets to the behaviours that do the work, SettingsMenu and SetButtonControlsPosition. Open
 * finds or makes the hangar's screen and calls Build; Build lays out ten rows with the small row
 * helpers, then has BuildLayoutEditor put the editor on the canvas. The behaviour is added before
 * its widgets, because click handlers are bound to it and its View collects the objects made. The
 * class keeps no record of what it built: Open searches the world for an earlier menu instead.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;
using static Vorlanx.Ui.Theme;

namespace Vorlanx.Settings;

/// <summary>Builds the settings panel and the control layout editor, for the battle overlay or a screen of their own.</summary>
internal static class SettingsScreen
{
    /// <summary>Names of the languages in their own words, by language id.</summary>
    public static IReadOnlyList<string> LanguageNames { get; } =
        ["English", "Русский", "Türkçe", "العربية", "Tiếng Việt", "ไทย", "Français", "Español", "Deutsch"];

    /// <summary>The battle's settings panel, below the overlay's tabs: ten rows, the last the camera shake's.</summary>
    public static readonly Vector2 PanelSize = new(1100, 1000);
    /// <summary>The hangar's settings panel: ten rows, the last the server's with its status line under it.</summary>
    public static readonly Vector2 ScreenPanelSize = new(1100, 1060);
    /// <summary>
    /// Serves both as anchor and as pivot. Offsets given with it count from the middle of the
    /// parent, with positive y upwards.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color PanelColor = new(18, 22, 32, 245);
    private static readonly Color RowColor = new(30, 38, 54, 230);
    private static readonly Color Accent = Theme.Blue;
    private static readonly Color StepColor = new(48, 60, 84);

    /// <summary>
    /// Opens the settings as a screen of its own over the current scene (the hangar's settings button and
    /// Escape key); made on first use, shown again after. Escape or the close button hides it.
    /// </summary>
    public static SettingsMenu Open(World world)
    {
        // Closing only deactivates the screen, so the search has to include inactive objects;
        // without that, reopening would miss the hidden menu and build another one.
        var existing = world.FindObjectOfType<SettingsMenu>(includeInactive: true);
        // Build does not set closeWithEscape; Open does so further down. A menu found without it
        // is not treated as a screen of its own, and a new screen is built.
        if (existing?.View.closeWithEscape is { } root)
        {
            // The root goes first because the menu sits below it and cannot show while the root is
            // inactive. The menu's object is switched on as well, in case it was hidden by itself.
            root.SetActive(true);
            existing.GameObject.SetActive(true);
            return existing;
        }
        var canvas = UiBuilder.Canvas(world, "SettingsScreen", 40);
        var screen = UiBuilder.Stretch(canvas, "Screen");
        // Alpha 200 of 255 darkens the scene behind the panel but leaves it visible.
        screen.AddComponent<UIImage>().Color = new Color(6, 8, 14, 200);
        var menu = Build(screen, withServer: true);
        // Points at the whole screen and not at the panel, so hiding it takes the dark backdrop
        // away too. It is also the mark by which the next Open recognises this menu.
        menu.View.closeWithEscape = screen;
        screen.AddComponent<EscapeCloses>();
        var panel = menu.GameObject;
        panel.AddComponent<FitPanel>();
        var close = UiBuilder.Button(panel, "Close", "", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(84, 84), StepColor, 30);
        UiBuilder.Icon(close.GameObject, "Icon", IconNames.Close, Center, Vector2.Zero, 46, Color.White);
        close.Click += () =>
        {
            // The sound is read from the View at the time of the click, and a missing one is
            // skipped, so the screen still closes.
            menu.View.menuSound?.CallClickSound();
            screen.SetActive(false);
        };
        return menu;
    }

    /// <summary>
    /// The settings panel, centred in parent, with its <see cref="SettingsMenu"/>; the layout editor goes on parent's canvas.
    /// With <paramref name="withServer"/> (the hangar's screen) it also has the server row; a battle's overlay has not.
    /// </summary>
    public static SettingsMenu Build(GameObject parent, Vector2? position = null, bool withServer = false)
    {
        var world = parent.World;
        var loc = Localisation.Of(world);
        // position is an offset from the parent's centre; null puts the panel exactly in the
        // middle.
        var panelImage = UiBuilder.Image(parent, "SettingsPanel", Center, position ?? Vector2.Zero, withServer ? ScreenPanelSize : PanelSize, PanelColor, ShapeKind.RoundedRect, 30);
        panelImage.Outline = new Color(70, 86, 120);
        var panel = panelImage.GameObject;
        // Added before any row, since the rows take their click handlers and output arrays from
        // this component.
        var menu = panel.AddComponent<SettingsMenu>();
        // Looks up the parent chain first and then through the world, so a panel inside a menu
        // that has a click sound shares it.
        menu.View.menuSound = parent.GetComponentInParent<MenuSoundManager>() ?? world.FindObjectOfType<MenuSoundManager>();
        if (menu.View.menuSound is null)
        {
            // A screen of its own brings its own click.
            var canvasObject = parent.GetComponentInParent<Canvas>()?.GameObject ?? parent;
            menu.View.menuSound = MenuSoundManager.Create(canvasObject);
        }
        // Ten rows either way; the hangar's panel is a little taller for the server's status line.
        var top = withServer ? 400f : 370f;
        // Rows are 72 high, so a step of 78 leaves a gap of 6 and a step of 73 a gap of 1. The
        // last row, number 9, has its centre at 400 − 9 × 78 = −302 with the server, or at 370 − 9
        // × 73 = −287 without.
        var step = withServer ? 78f : 73f;
        float RowY(int i) => top - i * step;
        UiBuilder.Text(panel, "Title", loc.Text("SettingsTitle"), Center, new Vector2(0, withServer ? 475 : 440), new Vector2(900, 70), 50, Color.White, TextAlign.Center, true).Translate("SettingsTitle");

        var language = Row(panel, "Language", RowY(0), "SettingsLanguage");
        // The names are already in their own languages, so they carry no translation key. With
        // first at 0, the entry number in OutputLanguage equals the language id, so the order of
        // LanguageNames matters.
        Stepper(language, menu.MinusLanguage, menu.PlusLanguage, LanguageNames.Select(n => (n, (string?)null)).ToArray(), menu.View.OutputLanguage, 0);

        (string, string?)[] levels = [("LOW", "SettingsLow"), ("MEDIUM", "SettingsMedium"), ("HIGH", "SettingsHigh")];
        // Shadow and texture values run from 1 to 3, as ShadowManager clamps them. Starting at 1
        // puts LOW, MEDIUM and HIGH in entries 1, 2 and 3, and entry 0 is left as it was.
        Stepper(Row(panel, "Shadows", RowY(1), "SettingsShadows"), menu.MinusShadows, menu.PlusShadows, levels, menu.View.OutputShadow, 1);
        Stepper(Row(panel, "Textures", RowY(2), "SettingsTextures"), menu.MinusTextures, menu.PlusTextures, levels, menu.View.OutputTextures, 1);

        var resolution = Row(panel, "Resolution", RowY(3), "SettingsResolution");
        // Resolution has one text that is rewritten, not one text per value. An array of length
        // one makes Stepper leave that text visible, and its UIText is then handed to the View;
        // "70%" is only the first content.
        var resOutputs = new GameObject?[1];
        Stepper(resolution, menu.DownResolution, menu.UpResolution, [("70%", null)], resOutputs, 0);
        menu.View.resolutionOutput = resOutputs[0]!.GetComponent<UIText>();

        menu.View.vsyncLabel = Switch(Row(panel, "VSync", RowY(4), "SettingsVSync"), "VSyncSwitch", menu.View.VSyncChecker, menu.VSyncBool);
        // A cap of 0 stands for no limit and gets a translated word; other caps are shown as plain
        // digits without a key. The entries follow the order of FrameRate.Caps, so an output's
        // number is the index of its cap.
        var caps = FrameRate.Caps.Select(c => c == 0 ? ("UNLIMITED", (string?)"SettingsUnlimited") : (c.ToString(System.Globalization.CultureInfo.InvariantCulture), null)).ToArray();
        Stepper(Row(panel, "FrameCap", RowY(5), "SettingsFrameCap"), menu.MinusFrameCap, menu.PlusFrameCap, caps, menu.View.OutputFrameCap, 0);

        var music = Row(panel, "Music", RowY(6), "SettingsMusic");
        menu.View.musicSlider = Slider(music, "MusicSlider", new Vector2(-150, 0), 400, 0, 100);
        // Subscribed after Slider has set the range, so setting the limits does not reach
        // OnMusicChanged.
        menu.View.musicSlider.ValueChanged += menu.OnMusicChanged;
        menu.View.musicOutput = UiBuilder.Text(music, "Value", "40%", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(110, 70), 38, Color.White, TextAlign.Right, true, new Vector2(1, 0.5f));

        var readout = Row(panel, "Readout", RowY(7), "SettingsShowFps");
        menu.View.displayInfoLabel = Switch(readout, "ReadoutSwitch", menu.View.DisplayInfoChecker, menu.DisplayStatsBool);

        var layout = Row(panel, "Layout", RowY(8), "SettingsControls");
        var edit = UiBuilder.Button(layout, "Edit", "EDIT", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(200, 66), Accent, 36).Translate("SettingsEdit");
        edit.Click += menu.OpenLayoutEditor;

        // Row 9 holds one or the other. On the hangar's screen shakeLabel and the ShakeChecker
        // entries are not filled here, so code that uses them must allow for null.
        if (withServer) ServerRow(panel, RowY(9));
        else menu.View.shakeLabel = Switch(Row(panel, "Shake", RowY(9), "SettingsCameraShake"), "ShakeSwitch", menu.View.ShakeChecker, menu.CameraShakeBool);

        string[] keys = ["SettingsKeysDrive", "SettingsKeysTable", "SettingsKeysAutopilot"];
        // Three lines, 42 apart and 40 high. With the server the first spans −384 to −424, just
        // under the status line, which ends at −380; the last ends at −508, inside the panel's
        // lower edge at −530.
        var keysTop = withServer ? -404f : -345f;
        for (var i = 0; i < keys.Length; i++)
            UiBuilder.Text(panel, $"Keys{i}", loc.Text(keys[i]), Center, new Vector2(0, keysTop - i * 42), new Vector2(1040, 40), 28, Help).Translate(keys[i]);

        // The editor stretches over the canvas and not the panel, because the control positions
        // are anchored to the edges of its root. In Open this makes it a sibling of the screen
        // object, so hiding the screen does not hide the editor.
        var canvas = parent.GetComponentInParent<Canvas>()?.GameObject ?? parent;
        menu.View.layoutEditor = BuildLayoutEditor(canvas, menu.View.menuSound);
        return menu;
    }

    /// <summary>The matchmaker's address: label, field, SET, and the line under the row that says how it stands.</summary>
    private static ServerAddressRow ServerRow(GameObject panel, float y)
    {
        var row = Row(panel, "Server", y, "SettingsServer");
        // A short label: the field starts where a long one would end.
        row.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(330, 70);
        var server = row.AddComponent<ServerAddressRow>();
        var apply = UiBuilder.Button(row, "Apply", "", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(170, 66), Accent, 30);
        // The button's own text is left empty and a separate label is used, so that its font size
        // can go down from 32 to 18 when a translation is long.
        var applyLabel = UiBuilder.Label(apply.GameObject, "Label", "SettingsServerApply", Center, Vector2.Zero, new Vector2(160, 62), 32, Color.White, TextAlign.Center, true);
        var applyFit = applyLabel.GameObject.AddComponent<FitTextWidth>();
        (applyFit.maxSize, applyFit.minSize) = (32, 18);
        apply.Click += server.Apply;

        // Offsets are right edges: SET covers −194 to −24 and the field −640 to −210. In a row
        // 1000 wide the field therefore starts at 360 from the left, just where the shortened
        // label (30 + 330) ends. Change these widths together.
        var box = UiBuilder.Image(row, "ServerInput", new Vector2(1, 0.5f), new Vector2(-210, 0), new Vector2(430, 62), new Color(10, 12, 18, 255), ShapeKind.RoundedRect, 16);
        box.Outline = new Color(80, 200, 255);
        box.OutlineWidth = 2;
        var text = UiBuilder.Text(box.GameObject, "Text", "", Center, Vector2.Zero, Vector2.Zero, 32, Color.White, TextAlign.Left);
        var fit = text.GameObject.AddComponent<FitTextWidth>();
        (fit.maxSize, fit.minSize) = (32, 16);
        var textRt = text.GetComponent<RectTransform>()!;
        textRt.Stretch();
        // On a stretched rect SizeDelta is added to the parent's size, so −32 gives 430 − 32 =
        // 398, the same width as the placeholder, with 16 free on either side.
        textRt.SizeDelta = new Vector2(-32, 0);
        var placeholder = UiBuilder.Label(box.GameObject, "Placeholder", "SettingsServerPlaceholder", Center, Vector2.Zero, new Vector2(398, 58), 30, new Color(120, 130, 146), TextAlign.Left);
        // A child of the text and anchored at its left edge, so caret positions are measured from
        // where the text begins.
        var caret = UiBuilder.Image(text.GameObject, "Caret", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(3, 40), new Color(80, 200, 255), ShapeKind.Rect, 0);
        caret.RaycastTarget = false;
        var input = box.GameObject.AddComponent<UITextInput>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.Caret = caret;
        // Uses the address check's own limit, so the field and the check change together.
        input.CharacterLimit = ServerAddressCheck.MaxLength;
        var keys = box.GameObject.AddComponent<KeyboardTextField>();
        keys.input = input;
        keys.button = box.GameObject.AddComponent<UIButton>();
        // Submitting from the keyboard runs the same Apply as the SET button, so both ways of
        // entering an address behave alike.
        keys.submit = server.Apply;
        server.field = input;

        // Belongs to the panel, not the row, as it lies below the row's edge: the row reaches 36
        // down from y and this line starts at 38, which leaves a gap of 2.
        server.status = UiBuilder.Text(panel, "ServerStatus", "", Center, new Vector2(0, y - 58), new Vector2(1000, 40), 28, ServerAddressRow.Plain, TextAlign.Center);
        var statusFit = server.status.GameObject.AddComponent<FitTextWidth>();
        (statusFit.maxSize, statusFit.minSize) = (28, 18);
        return server;
    }

    private static GameObject Row(GameObject panel, string name, float y, string labelKey)
    {
        // 1000 wide in a panel of 1100 leaves 50 at each side. The label child must keep the name
        // "Label", because ServerRow finds it by that name to shorten it.
        var row = UiBuilder.Image(panel, name, Center, new Vector2(0, y), new Vector2(1000, 72), RowColor, ShapeKind.RoundedRect, 20);
        row.RaycastTarget = false;
        UiBuilder.Text(row.GameObject, "Label", Localisation.Of(panel.World).Text(labelKey), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(440, 70), 38,
            Color.White, TextAlign.Left, false, new Vector2(0, 0.5f)).Translate(labelKey);
        return row.GameObject;
    }

    /// <summary>An off / on switch at the right of a row: its two state images go to states, its label is returned.</summary>
    private static UIText Switch(GameObject row, string name, GameObject?[] states, Action click)
    {
        // states needs at least two entries: 0 receives the off image, 1 the on image. Both lie on
        // the same spot and are active on return, so the menu has to choose which one shows.
        var toggle = UiBuilder.Button(row, name, "", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(200, 66), StepColor, 40);
        for (var i = 0; i < 2; i++)
        {
            var state = UiBuilder.Image(toggle.GameObject, i == 0 ? "Off" : "On", Center, Vector2.Zero, new Vector2(200, 66), i == 0 ? StepColor : Accent, ShapeKind.RoundedRect, 18);
            state.RaycastTarget = false;
            states[i] = state.GameObject;
        }
        toggle.Click += click;
        // Created after the two images, which fill the button, so that they do not cover it. The
        // caller keeps the returned text to switch its wording between off and on.
        return UiBuilder.Text(toggle.GameObject, "State", "OFF", Center, Vector2.Zero, new Vector2(200, 66), 40, Color.White, TextAlign.Center, true).Translate("SettingsOff");
    }

    /// <summary>"&lt;" value "&gt;" at the right of a row; one value text per entry of outputs from first on.</summary>
    private static void Stepper(GameObject row, Action minus, Action plus, (string Text, string? Key)[] values, GameObject?[] outputs, int first)
    {
        // Minus ends at −430 and Plus begins at −24 − 70 = −94; the middle of that gap is −262,
        // where the value is centred. Its width of 320 leaves 8 free on each side.
        var down = UiBuilder.Button(row, "Minus", "", new Vector2(1, 0.5f), new Vector2(-430, 0), new Vector2(70, 66), StepColor, 40);
        UiBuilder.Icon(down.GameObject, "Icon", IconNames.Left, Center, Vector2.Zero, 40, Color.White);
        down.Click += minus;
        var up = UiBuilder.Button(row, "Plus", "", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(70, 66), StepColor, 40);
        UiBuilder.Icon(up.GameObject, "Icon", IconNames.Right, Center, Vector2.Zero, 40, Color.White);
        up.Click += plus;
        // Stops at the end of the shorter side: values that would land past the end of outputs get
        // no text, and outputs without a value stay as they were.
        for (var i = 0; i < values.Length && first + i < outputs.Length; i++)
        {
            var (text, key) = values[i];
            var t = UiBuilder.Text(row, $"Value{first + i}", text, new Vector2(1, 0.5f), new Vector2(-262, 0), new Vector2(320, 70), 36, Color.White, TextAlign.Center, true, Center);
            if (key is not null) t.Translate(key);
            outputs[first + i] = t.GameObject;
            // The value texts lie on top of each other, so with several outputs they start hidden
            // and the menu must show the current one. A single output stays visible.
            if (outputs.Length > 1) t.GameObject.SetActive(false);
        }
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle, anchored at the right of its parent.</summary>
    private static UISlider Slider(GameObject parent, string name, Vector2 position, float width, float min, float max, Vector2? anchor = null)
    {
        var area = UiBuilder.Rect(parent, name, anchor ?? new Vector2(1, 0.5f), position, new Vector2(width, 60), new Vector2(1, 0.5f));
        // An image with zero alpha gives the pointer an area 60 high to hit, while the visible
        // track is only 14 high. The parts drawn above it let the pointer through.
        var hit = area.AddComponent<UIImage>();
        hit.Color = new Color(0, 0, 0, 0);
        var track = UiBuilder.Image(area, "Track", Center, Vector2.Zero, new Vector2(width, 14), new Color(12, 16, 24), ShapeKind.RoundedRect, 7);
        track.RaycastTarget = false;
        var fill = UiBuilder.Image(area, "Fill", Center, Vector2.Zero, new Vector2(0, 14), Accent, ShapeKind.RoundedRect, 7);
        fill.RaycastTarget = false;
        var fillRt = fill.GetComponent<RectTransform>()!;
        // Both anchors and the pivot are at the left, so the fill starts with width 0 at the
        // track's left end and grows to the right.
        fillRt.AnchorMin = new Vector2(0, 0.5f);
        fillRt.AnchorMax = new Vector2(0, 0.5f);
        fillRt.Pivot = new Vector2(0, 0.5f);
        var handle = UiBuilder.Image(area, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44), Color.White, ShapeKind.Circle, 22, new Vector2(0.5f, 0.5f));
        handle.RaycastTarget = false;
        var slider = area.AddComponent<UISlider>();
        slider.WholeNumbers = true;
        slider.FillRect = fillRt;
        slider.HandleRect = handle.GetComponent<RectTransform>();
        // The upper limit is set first, so a minimum such as the size slider's 5 meets its maximum
        // of 20 already in place.
        slider.MaxValue = max;
        slider.MinValue = min;
        return slider;
    }

    /// <summary>The control layout editor, hidden, over everything else of the canvas.</summary>
    public static SetButtonControlsPosition BuildLayoutEditor(GameObject canvas, MenuSoundManager? sound)
    {
        var world = canvas.World;
        var loc = Localisation.Of(world);
        var root = UiBuilder.Stretch(canvas, "ControlLayoutEditor");
        root.AddComponent<UIImage>().Color = new Color(8, 12, 20, 228);
        var editor = root.AddComponent<SetButtonControlsPosition>();
        editor.View.menuSound = sound;

        for (var i = 0; i < PrefKeys.ControlCount; i++)
        {
            // The control id i ties everything together: size, name, anchor, default position,
            // face and the slot in View.Buttons must use the same number.
            var size = ControlButtons.Size(i);
            var copy = UiBuilder.Rect(root, ControlButtons.Name(i), ControlLayout.Anchor(i), ControlLayout.DefaultPositions[i], new Vector2(size, size), Center);
            copy.Tag = SetButtonControlsPosition.ButtonTag;
            // Invisible, but it makes the full square of the control respond to the pointer, not
            // just the drawn face.
            copy.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0);
            var button = copy.AddComponent<UIButton>();
            // A for loop has one variable shared by its lambdas. Without this copy each handler
            // would pass the final i, which is ControlCount, instead of its own control's id.
            var index = i;
            button.PointerDown += () => editor.OnTapButton(index);
            button.PointerUp += editor.OnStopHoldButton;
            var face = ControlButtons.Face(copy, i);
            face.GameObject.Name = "Face";
            var faceRt = face.GetComponent<RectTransform>()!;
            // Centres the face in its copy whatever place Face gave it, so the two stay together
            // when the copy is moved.
            faceRt.Anchor(0.5f, 0.5f);
            faceRt.AnchoredPosition = Vector2.Zero;
            // The ring is 26 larger than the control, 13 beyond each side: a control of 100 gets a
            // ring of 126.
            Outline(copy, new Vector2(size + 26, size + 26));
            editor.View.Buttons[i] = copy;
        }

        var mate = UiBuilder.Rect(root, "MarkerTeammate", Center, new Vector2(0, -40), new Vector2(300, 110), new Vector2(0.5f, 0));
        mate.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0);
        var mateButton = mate.AddComponent<UIButton>();
        // The teammate marker is not one of the numbered controls, so it reports the id
        // ControlLayout.Teammate and has its own View fields instead of a slot in Buttons.
        mateButton.PointerDown += () => editor.OnTapButton(ControlLayout.Teammate);
        mateButton.PointerUp += editor.OnStopHoldButton;
        editor.View.MarkerTeammateNick = UiBuilder.Text(mate, "Nick", loc.Text("LayoutTeammate"), new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(300, 40), 30,
            ControlLayout.TeammateColor(ControlLayout.DefaultOpacity), TextAlign.Center, true).Translate("LayoutTeammate");
        editor.View.MarkerTeammateMarker = UiBuilder.Icon(mate, "Arrow", IconNames.Down, new Vector2(0.5f, 0), new Vector2(0, 66), 34, ControlLayout.TeammateColor(ControlLayout.DefaultOpacity));
        Outline(mate, new Vector2(340, 150));
        editor.View.MarkerTeammate = mate;

        var top = new Vector2(0.5f, 1);
        var leave = UiBuilder.Button(root, "Leave", "LEAVE", top, new Vector2(-330, -40), new Vector2(290, 90), StepColor, 40).Translate("LayoutLeave");
        leave.Click += editor.ButtonExitNoSave;
        var reset = UiBuilder.Button(root, "Reset", "RESET", top, new Vector2(0, -40), new Vector2(290, 90), new Color(150, 100, 40), 40).Translate("LayoutReset");
        reset.Click += editor.ResetSettings;
        var save = UiBuilder.Button(root, "Save", "SAVE", top, new Vector2(330, -40), new Vector2(290, 90), new Color(50, 150, 90), 40).Translate("LayoutSave");
        save.Click += editor.ButtonSaveExit;
        // Has the same anchor, offset and size as Save and is made after it, so it covers that
        // button exactly. Move or resize the two together.
        var dark = UiBuilder.Image(root, "DarkPanelSave", top, new Vector2(330, -40), new Vector2(290, 90), new Color(8, 10, 16, 190), ShapeKind.RoundedRect, 18);
        editor.View.DarkPanelSave = dark.GameObject;
        UiBuilder.Text(root, "Hint", loc.Text("LayoutHint"), top, new Vector2(0, -146), new Vector2(1100, 50), 34, new Color(210, 220, 235)).Translate("LayoutHint");

        var panel = UiBuilder.Image(root, "PanelButtonSettings", Center, new Vector2(0, 170), new Vector2(900, 220), new Color(18, 22, 32, 240), ShapeKind.RoundedRect, 26);
        panel.Outline = new Color(0, 200, 220, 200);
        // The rows are 90 high and centred at 50 and −50, which leaves 10 between them and 15 to
        // the panel's upper and lower edges.
        editor.View.trSlider = SliderRow(panel.GameObject, "Opacity", 50, "LayoutOpacity", 0, 20, out var transparencyOutput);
        editor.View.TransparencyOutput = transparencyOutput;
        // The handler takes no value, so slider and output are stored in the View before it is
        // subscribed.
        editor.View.trSlider.ValueChanged += _ => editor.OnValueTransparentChanged();
        editor.View.sizeSlider = SliderRow(panel.GameObject, "Size", -50, "LayoutSize", 5, 20, out var sizeOutput);
        editor.View.SizeOutput = sizeOutput;
        editor.View.sizeSlider.ValueChanged += _ => editor.OnValueSizeChanged();
        var hide = UiBuilder.Button(panel.GameObject, "Hide", "", new Vector2(1, 1), Vector2.Zero, new Vector2(64, 64), StepColor, 30, ShapeKind.Circle);
        // With its pivot in the middle, the round button is centred on the panel's top right
        // corner and half of its 64 sticks out each way.
        hide.GetComponent<RectTransform>()!.Pivot = Center;
        UiBuilder.Icon(hide.GameObject, "Icon", IconNames.Close, Center, Vector2.Zero, 36, Color.White);
        hide.Click += editor.HidePanelSettings;
        editor.View.panelButtonSettings = panel.GameObject;
        // Has its own inactive flag, so showing the editor's root does not bring this panel up
        // with it.
        panel.GameObject.SetActive(false);

        root.SetActive(false);
        return editor;
    }

    private static UISlider SliderRow(GameObject panel, string name, float y, string labelKey, float min, float max, out UIText? output)
    {
        var row = UiBuilder.Rect(panel, name, Center, new Vector2(0, y), new Vector2(860, 90));
        UiBuilder.Text(row, "Label", Localisation.Of(panel.World).Text(labelKey), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(240, 70), 36,
            Color.White, TextAlign.Left, false, new Vector2(0, 0.5f)).Translate(labelKey);
        // The slider covers 270 to 710 of the row's 860, between the label, which ends at 260, and
        // the value, which starts at 720.
        var slider = Slider(row, "Slider", new Vector2(-150, 0), 440, min, max);
        output = UiBuilder.Text(row, "Value", "100%", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(130, 70), 36, Color.White, TextAlign.Right, true, new Vector2(1, 0.5f));
        return slider;
    }

    private static void Outline(GameObject element, Vector2 size)
    {
        // The size is absolute and not tied to the element's edges, so a new SizeDelta on the
        // element does not resize the ring.
        var ring = UiBuilder.Image(element, "Outline", Center, Vector2.Zero, size, SetButtonControlsPosition.OutlineIdle, ShapeKind.Ring, 0, Center);
        ring.OutlineWidth = 6;
    }
}
