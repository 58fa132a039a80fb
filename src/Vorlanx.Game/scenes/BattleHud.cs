/*
 * Builds the battle screen's widgets in code and hands them to the components that drive them.
 * Build makes one canvas with a GameUIManager, fills that manager's View, and calls the private
 * builders for the countdown, battle menu, tabbed overlay and end board, which need the canvas and
 * manager to exist already. Panels that wait for their moment are built complete and then switched
 * off. Round banners and the kill and connect notices are templates that build detached objects on
 * demand; the notice templates reach the kill feed through Build's parameters. Clicks are wired
 * here but handled by the manager and the battle menu.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Settings;
using Vorlanx.Ui;

namespace Vorlanx.Scenes;

/// <summary>The battle HUD and its notice and banner templates.</summary>
internal static class BattleHud
{
    private static readonly Color Panel = new(18, 22, 30, 200);
    /// <summary>
    /// Sides are coloured as the local player sees them, blue for the own team and red for the
    /// other. Both come from TankControls, so a change there reaches the HUD as well.
    /// </summary>
    private static readonly Color Blue = TankControls.LocalTeamColor;
    private static readonly Color RedTeam = TankControls.EnemyTeamColor;
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// An anchor y of 1 is the upper edge, so whatever hangs from it takes a negative y offset: the
    /// score bar at -18 stands 18 units below the edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The banner at a round's end; pooled, one shows every round.</summary>
    public static Template RoundBanner(string titleKey, string subtitleKey, Color color) => new($"Banner {titleKey}", w =>
    {
        // This body runs when the template has to make an object, not when RoundBanner is called.
        // The text is therefore looked up in the world's language at that time, and Translate then
        // ties the label to its key as well.
        var go = UiBuilder.Detached(w, "Banner", Center, new Vector2(0, 140), new Vector2(900, 190));
        var group = go.AddComponent<CanvasGroup>();
        var img = go.AddComponent<UIImage>();
        img.Color = new Color(12, 16, 24, 215);
        img.Shape = ShapeKind.RoundedRect;
        img.CornerRadius = 26;
        img.Outline = color;
        img.OutlineWidth = 5;
        img.RaycastTarget = false;
        UiBuilder.Text(go, "Title", Localisation.Of(w).Text(titleKey), Center, new Vector2(0, 22), new Vector2(880, 110), 92, color, TextAlign.Center, true).Translate(titleKey);
        UiBuilder.Text(go, "Subtitle", Localisation.Of(w).Text(subtitleKey), Center, new Vector2(0, -52), new Vector2(880, 50), 36, new Color(220, 226, 235)).Translate(subtitleKey);
        // Comes last because Animate needs the CanvasGroup added above. The banner gets 2.2 s of
        // showing time, an alert 1.2 s.
        Animate(go, group, 2.2f);
        return go;
    }) { Pooled = true };

    /// <summary>Where the battle's notices stand: below the middle, clear of the countdown card above it and the badges at the top.</summary>
    public const float AlertY = -250;

    /// <summary>
    /// Builds a one-line notice card, y units from the middle of the screen, so AlertY puts it 250
    /// below. The result is a plain object; a caller that wants reuse wraps the call in a pooled
    /// Template, as BattleTemplates does for its not-started alert.
    /// </summary>
    public static GameObject BuildAlert(World w, string textKey, Color color, float y)
    {
        var go = UiBuilder.Detached(w, "Alert", Center, new Vector2(0, y), new Vector2(760, 92));
        var group = go.AddComponent<CanvasGroup>();
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = 20;
        img.RaycastTarget = false;
        UiBuilder.Text(go, "Text", Localisation.Of(w).Text(textKey), Center, Vector2.Zero, new Vector2(740, 80), 40, Color.White, TextAlign.Center, true).Translate(textKey);
        Animate(go, group, 1.2f);
        return go;
    }

    /// <summary>
    /// Gives banners and alerts the same behaviour. One Animator is shared by two components: Alert
    /// holds it together with the showing time, UIAnimation together with the CanvasGroup that
    /// covers the whole card. Both must get the same instance, or the look would follow an animator
    /// that Alert has no hold on.
    /// </summary>
    private static void Animate(GameObject go, CanvasGroup group, float showTime)
    {
        var anim = go.AddComponent<Animator>();
        var look = go.AddComponent<UIAnimation>();
        look.animator = anim;
        look.group = group;
        var alert = go.AddComponent<Alert>();
        alert.anim = anim;
        alert.showTime = showTime;
    }

    /// <summary>The HUD canvas with its managers.</summary>
    public static GameUIManager Build(World w, Template killPanel, Template connectPanel, Template disconnectPanel)
    {
        var canvas = UiBuilder.Canvas(w, "HUD", 10);
        // The manager sits on the canvas object itself, which Build leaves active. The code below
        // fills its View, so a widget left out here stays unset for the manager.
        var hud = canvas.AddComponent<GameUIManager>();
        // Its click sounds; the HUD finds them when it starts.
        MenuSoundManager.Create(canvas);

        // Score bar
        var bar = UiBuilder.Image(canvas, "ScoreBar", Top, new Vector2(0, -18), new Vector2(520, 104), Panel, ShapeKind.RoundedRect, 22);
        // Parts that only display turn RaycastTarget off, so they do not catch a press meant for a
        // control lying under them.
        bar.RaycastTarget = false;
        hud.View.scoreTeam1 = UiBuilder.Text(bar.GameObject, "ScoreTeam1", "0", Center, new Vector2(-190, 0), new Vector2(110, 96), 70, Blue, TextAlign.Center, true);
        hud.View.scoreTeam2 = UiBuilder.Text(bar.GameObject, "ScoreTeam2", "0", Center, new Vector2(190, 0), new Vector2(110, 96), 70, RedTeam, TextAlign.Center, true);
        hud.View.Timer = UiBuilder.Text(bar.GameObject, "Timer", "0:00", Center, new Vector2(0, 4), new Vector2(220, 90), 64, Color.White, TextAlign.Center, true);
        // The parity of the index picks the side: 0 and 2 stand on the left beside the own score,
        // 1 and 3 on the right beside the enemy's. The score table splits its four rows by the
        // same rule, so keep the two in step. The icons start in the dead colour until other code
        // lights them.
        hud.View.AliveOrDead[0] = UiBuilder.Icon(bar.GameObject, "Alive0", IconNames.Tank, Center, new Vector2(-104, 24), 40, TankControls.DeadColor);
        hud.View.AliveOrDead[2] = UiBuilder.Icon(bar.GameObject, "Alive2", IconNames.Tank, Center, new Vector2(-104, -24), 40, TankControls.DeadColor);
        hud.View.AliveOrDead[1] = UiBuilder.Icon(bar.GameObject, "Alive1", IconNames.Tank, Center, new Vector2(104, 24), 40, TankControls.DeadColor);
        hud.View.AliveOrDead[3] = UiBuilder.Icon(bar.GameObject, "Alive3", IconNames.Tank, Center, new Vector2(104, -24), 40, TankControls.DeadColor);

        // Autopilot badge under the score bar
        var badge = UiBuilder.Image(canvas, "Autopilot", Top, new Vector2(0, -132), new Vector2(330, 52), new Color(40, 90, 60, 220), ShapeKind.RoundedRect, 16);
        badge.RaycastTarget = false;
        UiBuilder.Text(badge.GameObject, "Label", "AUTOPILOT  ·  F2", Center, Vector2.Zero, new Vector2(320, 48), 30, new Color(190, 255, 200), TextAlign.Center, true).Translate("HudAutopilot");
        hud.View.autopilotBadge = badge.GameObject;
        // Built but hidden; the manager holds the object through its View so that it can be
        // switched on later. The waiting panel, the connection warning, the menu and the boards
        // follow the same pattern.
        badge.GameObject.SetActive(false);

        // FPS and ping readout
        var fps = UiBuilder.Text(canvas, "FPSOutput", "", new Vector2(1, 1), new Vector2(-24, -20), new Vector2(420, 44), 30, new Color(220, 230, 240), TextAlign.Right);
        // The component goes on the label's own object and gets the label as its target, so hiding
        // FPSOutput hides the text and its writer together.
        fps.GameObject.AddComponent<GameDataOutput>().fpsOutput = fps;
        hud.View.FPSOutput = fps.GameObject;

        // Waiting for players
        var wait = UiBuilder.Image(canvas, "WaitForPlayers", Center, new Vector2(0, 40), new Vector2(820, 200), Panel, ShapeKind.RoundedRect, 28);
        wait.RaycastTarget = false;
        UiBuilder.Text(wait.GameObject, "Title", "Waiting for players", Center, new Vector2(0, 34), new Vector2(800, 80), 58, Color.White, TextAlign.Center, true).Translate("HudWaitingForPlayers");
        var dots = UiBuilder.Text(wait.GameObject, "Dots", "", Center, new Vector2(0, -44), new Vector2(800, 60), 44, new Color(180, 200, 230));
        // WaitingDots sits on the label inside the panel and not on the canvas, so it belongs to
        // what is switched off with the panel two steps later.
        dots.GameObject.AddComponent<WaitingDots>().text = dots;
        hud.View.WaitForPlayers = wait.GameObject;
        wait.GameObject.SetActive(false);

        // Teammate marker
        var mate = UiBuilder.Rect(canvas, "MateMarker", Vector2.Zero, Vector2.Zero, new Vector2(300, 110), new Vector2(0.5f, 0f));
        // The marker is anchored to the lower left corner with no offset, so it has no useful
        // place until it is moved. Its pivot is the middle of its lower edge, which leaves the
        // arrow at 66 and the nickname at 96 above the point it is moved to.
        hud.View.mateV = mate;
        hud.View.mateVRect = mate.GetComponent<RectTransform>();
        var label = UiBuilder.Text(mate, "Nick", "", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(300, 40), 30, Blue, TextAlign.Center, true);
        hud.View.mateNick = label;
        var mateArrow = UiBuilder.Icon(mate, "Arrow", IconNames.Down, new Vector2(0.5f, 0), new Vector2(0, 66), 34, Blue);
        // The same component also serves the touch buttons of the tank. Here isCanvasGameUI is set
        // and only the teammate marker's parts are given; the tank's own instance gets the buttons
        // and the reload image instead.
        var mateLayout = canvas.AddComponent<GetButtonControlsPosition>();
        mateLayout.isCanvasGameUI = true;
        mateLayout.MarkerTeammate = mate;
        mateLayout.MarkerTeammateNick = label;
        mateLayout.MarkerTeammateMarker = mateArrow;
        canvas.AddComponent<ShadowManager>().Hangar = false;

        // Kill feed
        var feed = UiBuilder.Rect(canvas, "KillFeed", new Vector2(0, 1), new Vector2(24, -24), new Vector2(760, 400), new Vector2(0, 1));
        var chat = UiBuilder.Rect(feed, "Chat", new Vector2(0, 1), Vector2.Zero, new Vector2(760, 400), new Vector2(0, 1));
        // Notices are 50 units high, so a step of 56 leaves 6 units between two of them. If a
        // notice is made taller than 56, this step must grow too, or neighbours overlap.
        chat.AddComponent<VerticalStack>().step = 56;
        var kf = canvas.AddComponent<KillFeed>();
        kf.chatPanel = chat;
        // The feed receives templates, not objects. BattleScene passes the same kill template that
        // it prewarms, so the feed draws on the copies built ahead; a second call of KillNotice
        // would make a separate template without them.
        kf.killPanel = killPanel;
        kf.connectPanel = connectPanel;
        kf.disconnectPanel = disconnectPanel;
        // HudLayout gets the rectangles of the parts that share the upper screen and the teammate
        // marker. Its countdown field is filled further down, once that card exists, so nothing
        // should rely on the layout being complete before Build returns.
        var layout = canvas.AddComponent<HudLayout>();
        layout.canvas = canvas.GetComponent<Canvas>();
        layout.scoreBar = bar.GetComponent<RectTransform>();
        layout.autopilotBadge = badge.GetComponent<RectTransform>();
        layout.feed = feed.GetComponent<RectTransform>();
        layout.chat = chat.GetComponent<RectTransform>();
        layout.mate = hud.View.mateVRect;
        hud.View.layout = layout;

        // No connection
        var noConn = UiBuilder.Image(canvas, "NoConnection", Center, new Vector2(0, 240), new Vector2(700, 90), new Color(150, 30, 30, 220));
        UiBuilder.Text(noConn.GameObject, "Text", "No connection", Center, Vector2.Zero, new Vector2(680, 80), 44, Color.White, TextAlign.Center, true).Translate("HudNoConnection");
        hud.View.NoConnectionPanel = noConn.GameObject;
        noConn.GameObject.SetActive(false);

        // Score and settings buttons
        var scoreButton = UiBuilder.Button(canvas, "ScoreButton", "", new Vector2(1, 1), new Vector2(-24, -74), new Vector2(84, 84), Panel, 30);
        UiBuilder.Icon(scoreButton.GameObject, "Icon", IconNames.Trophy, Center, Vector2.Zero, 50, new Color(255, 214, 110));
        // Both buttons lead into the same overlay by different entries: the trophy calls
        // OpenSettings with true, the gear calls OpenSettingsTab. The lambda is needed here only
        // because the handler takes an argument.
        scoreButton.Click += () => hud.OpenSettings(true);
        // Placed 100 units left of the score button; as both are 84 wide, a gap of 16 stays
        // between them.
        var settingsButton = UiBuilder.Button(canvas, "SettingsButton", "", new Vector2(1, 1), new Vector2(-124, -74), new Vector2(84, 84), Panel, 30);
        UiBuilder.Icon(settingsButton.GameObject, "Icon", IconNames.Gear, Center, Vector2.Zero, 50, new Color(220, 226, 235));
        settingsButton.Click += hud.OpenSettingsTab;

        // The layout was already stored in the View, but it is a shared object, so setting the
        // countdown now still reaches the manager. The card is inactive at this point, which does
        // not prevent reading its RectTransform.
        layout.countdown = BuildCountdown(canvas).GetComponent<RectTransform>();
        BuildBattleMenu(canvas, hud);
        BuildOverlay(canvas, hud);
        BuildEndBoard(canvas, hud);
        return hud;
    }

    /// <summary>The pre-round countdown card in the middle of the screen.</summary>
    private static GameObject BuildCountdown(GameObject canvas)
    {
        // Above the middle, so the player's own tank stays in view.
        // Opaque, so the walls under it never show through its numbers.
        var card = UiBuilder.Image(canvas, "Countdown", Center, new Vector2(0, 225), new Vector2(600, 260), new Color(16, 21, 31), ShapeKind.RoundedRect, 30);
        card.Outline = new Color(90, 110, 150);
        card.RaycastTarget = false;
        // The component is added to the canvas and only points at the card. Switching the card off
        // therefore leaves the object that carries RoundCountdown active, so it can bring the card
        // back.
        var cd = canvas.AddComponent<RoundCountdown>();
        cd.panel = card.GameObject;
        UiBuilder.Text(card.GameObject, "MapLabel", "MAP", Center, new Vector2(0, 100), new Vector2(560, 40), 28, new Color(150, 160, 178), TextAlign.Center, true).Translate("CountdownMap");
        cd.mapName = UiBuilder.Text(card.GameObject, "MapName", "", Center, new Vector2(0, 56), new Vector2(560, 56), 48, Color.White, TextAlign.Center, true);
        cd.number = UiBuilder.Text(card.GameObject, "Number", "", Center, new Vector2(0, -50), new Vector2(560, 150), 140, new Color(255, 214, 110), TextAlign.Center, true);
        // The word stands on the same spot as the number, both centred at -50, and both start
        // empty. Only one of them may hold text at a time, or they print over each other.
        cd.word = UiBuilder.Text(card.GameObject, "Word", "", Center, new Vector2(0, -50), new Vector2(560, 120), 80, new Color(255, 214, 110), TextAlign.Center, true);
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>The battle menu Escape opens; the battle goes on behind its shade.</summary>
    private static void BuildBattleMenu(GameObject canvas, GameUIManager hud)
    {
        // The shade covers the whole screen and is also the menu's root: the card is its child, so
        // switching this one object shows or hides everything.
        var shade = UiBuilder.Stretch(canvas, "BattleMenu");
        shade.AddComponent<UIImage>().Color = new Color(6, 8, 14, 150);
        // Lives on the canvas and not on the shade, so hiding the panel does not deactivate the
        // object that carries the menu's logic. It also keeps the manager, and the manager keeps
        // it, so each can reach the other.
        var menu = canvas.AddComponent<BattleMenu>();
        menu.panel = shade;
        menu.hud = hud;
        hud.View.battleMenu = menu;
        var card = UiBuilder.Image(shade, "Card", Center, Vector2.Zero, new Vector2(600, 520), new Color(22, 28, 40, 245), ShapeKind.RoundedRect, 30);
        card.Outline = new Color(90, 110, 150);
        UiBuilder.Text(card.GameObject, "Title", "BATTLE MENU", Center, new Vector2(0, 200), new Vector2(560, 70), 50, Color.White, TextAlign.Center, true).Translate("MenuTitle");
        var resume = UiBuilder.Button(card.GameObject, "Resume", "RESUME", Center, new Vector2(0, 90), new Vector2(460, 96), new Color(60, 140, 230), 42).Translate("MenuResume");
        resume.Click += menu.Close;
        var settings = UiBuilder.Button(card.GameObject, "Settings", "SETTINGS", Center, new Vector2(0, -20), new Vector2(460, 96), TabOff, 42).Translate("MenuSettings");
        settings.Click += menu.OpenSettings;
        var leave = UiBuilder.Button(card.GameObject, "Leave", "LEAVE BATTLE", Center, new Vector2(0, -130), new Vector2(460, 96), new Color(170, 50, 50), 42).Translate("MenuLeave");
        leave.Click += menu.Leave;
        UiBuilder.Text(card.GameObject, "Note", "", Center, new Vector2(0, -222), new Vector2(560, 70), 24, new Color(190, 200, 215), TextAlign.Center).Translate("MenuLeaveNote");
        shade.SetActive(false);
    }

    /// <summary>
    /// The resting colour of a tab, which the battle menu's settings button uses too. TabOn marks
    /// the open tab.
    /// </summary>
    private static readonly Color TabOff = new(40, 48, 64, 235);
    private static readonly Color TabOn = new(70, 120, 210, 255);

    /// <summary>The overlay: a tab bar (close, score table, settings) over a dimmed battle.</summary>
    private static void BuildOverlay(GameObject canvas, GameUIManager hud)
    {
        // Root of both the score table and the settings, despite its object name. The manager
        // holds it as settingsTab and holds its Animator as fadeinOut.
        var overlay = UiBuilder.Stretch(canvas, "SettingsTab");
        var group = overlay.AddComponent<CanvasGroup>();
        var shade = overlay.AddComponent<UIImage>();
        shade.Color = new Color(6, 8, 14, 185);
        var fade = overlay.AddComponent<Animator>();
        var look = overlay.AddComponent<AnimatorBoolLook>();
        look.animator = fade;
        // AnimatorBoolLook follows a bool of this name on the Animator. The string must match the
        // one used by the code that sets it, since the compiler cannot check it.
        look.parameter = "Settings";
        look.group = group;
        look.fadeSeconds = 0.3f;
        hud.View.settingsTab = overlay;
        hud.View.fadeinOut = fade;

        var bar = UiBuilder.Rect(overlay, "Tabs", Top, new Vector2(0, -60), new Vector2(1000, 110));
        // The two arrays share their indices: 0 is the close button, 1 the score table, 2 the
        // settings. Closing has no page of its own, so tabs[0] stays null and readers must allow
        // for that.
        hud.View.panels = new GameObject?[3];
        hud.View.tabs = new GameObject?[3];
        (string Icon, string Label, float X, float Width)[] tabs = [(IconNames.Close, "", -400, 110), (IconNames.Trophy, "SCORE", -60, 360), (IconNames.Gear, "SETTINGS", 330, 360)];
        string[] tabKeys = ["", "TabScore", "TabSettings"];
        for (var i = 0; i < tabs.Length; i++)
        {
            var (icon, label, x, width) = tabs[i];
            var button = UiBuilder.Button(bar, $"Panel{i}", "", Center, new Vector2(x, 0), new Vector2(width, 96), TabOff, 40);
            // A for loop has one variable for all its rounds. Without this copy each click handler
            // would read i after the loop and pass 3, which is outside both arrays.
            var index = i;
            button.Click += () => hud.OnOpenTab(index);
            var animator = button.GameObject.AddComponent<Animator>();
            var tint = button.GameObject.AddComponent<AnimatorBoolLook>();
            tint.animator = animator;
            tint.image = button.GetComponent<UIImage>();
            tint.offColor = TabOff;
            // The close button gets the same colour for on and off, so it never looks like a
            // selected tab.
            tint.onColor = i == 0 ? TabOff : TabOn;
            // A button without a label has its icon in the middle. Otherwise the icon goes 56
            // units in from the left edge: with a width of 360 that is -180 + 56 = -124.
            var iconX = label.Length == 0 ? 0 : -width / 2 + 56;
            UiBuilder.Icon(button.GameObject, "Icon", icon, Center, new Vector2(iconX, 0), 52, Color.White);
            // The label's box is 110 narrower than the button and moved 30 to the right, to stay
            // clear of the icon. At a width of 360 it runs from -95 to 155, while the 52 wide icon
            // ends at -98.
            if (label.Length > 0)
                UiBuilder.Text(button.GameObject, "Label", label, Center, new Vector2(30, 0), new Vector2(width - 110, 90), 44, Color.White, TextAlign.Center, true).Translate(tabKeys[i]);
            hud.View.panels[i] = button.GameObject;
        }
        // Pages 1 and 2 must be set before the loop below, which reads them with the null check
        // suppressed.
        hud.View.tabs[1] = BuildScoreTable(overlay);
        hud.View.tabs[2] = BuildSettingsTab(overlay, hud);
        // Both stand below the tabs and inside the window, smaller where a short window has no room.
        var barRect = bar.GetComponent<RectTransform>();
        foreach (var tab in new[] { hud.View.tabs[1]!, hud.View.tabs[2]! }) tab.AddComponent<FitPanel>().below = barRect;
        overlay.SetActive(false);
    }

    private static GameObject BuildScoreTable(GameObject overlay)
    {
        var table = UiBuilder.Image(overlay, "ScoreTable", Center, new Vector2(0, -50), new Vector2(1180, 690), new Color(18, 22, 32, 245), ShapeKind.RoundedRect, 30);
        table.Outline = new Color(70, 86, 120);
        var sm = table.GameObject.AddComponent<ScoreManager>();
        var title = UiBuilder.Text(table.GameObject, "TeamBattle", "TEAM BATTLE", Center, new Vector2(0, 284), new Vector2(600, 80), 56, Color.White, TextAlign.Center, true).Translate("ScoreTeamBattle");
        // The entry at index 0 is deliberately null and the team battle title stands at index 1,
        // so code that walks gameModes has to skip nulls.
        sm.gameModes = [null, title.GameObject];
        sm.teamScores[0] = UiBuilder.Text(table.GameObject, "ScoreOur", "0", Center, new Vector2(-440, 284), new Vector2(160, 90), 76, Blue, TextAlign.Center, true);
        sm.teamScores[1] = UiBuilder.Text(table.GameObject, "ScoreEnemy", "0", Center, new Vector2(440, 284), new Vector2(160, 90), 76, RedTeam, TextAlign.Center, true);
        var grey = new Color(150, 160, 178);
        UiBuilder.Text(table.GameObject, "HeaderPlayer", "PLAYER", Center, new Vector2(-220, 186), new Vector2(500, 50), 32, grey, TextAlign.Left, true).Translate("ScorePlayer");
        UiBuilder.Text(table.GameObject, "HeaderKills", "KILLS", Center, new Vector2(250, 186), new Vector2(180, 50), 32, grey, TextAlign.Center, true).Translate("ScoreKills");
        UiBuilder.Text(table.GameObject, "HeaderDeaths", "DEATHS", Center, new Vector2(430, 186), new Vector2(180, 50), 32, grey, TextAlign.Center, true).Translate("ScoreDeaths");
        for (var i = 0; i < 4; i++)
        {
            // Odd rows belong to the enemy. Rows 0 and 2 get a blue ground and stripe, rows 1 and
            // 3 a red one, and only the enemy's nicknames are red.
            var enemy = i % 2 == 1;
            // The height of each row comes from ScoreManager.LineSlots, so that table needs at
            // least four entries. The row's RectTransform is stored in sm.lines as well, which
            // lets the manager move rows after they are built.
            var line = UiBuilder.Image(table.GameObject, $"Line{i}", Center, new Vector2(0, ScoreManager.LineSlots[i]), new Vector2(1100, 96),
                enemy ? new Color(70, 30, 34, 200) : new Color(28, 44, 78, 200), ShapeKind.RoundedRect, 18);
            line.RaycastTarget = false;
            // Row 0 alone gets the golden outline and, below, an arrow at its left end. The mark
            // belongs to the row object, so it travels along if the row is moved to another slot.
            if (i == 0) { line.Outline = new Color(255, 220, 90, 200); line.OutlineWidth = 3; }
            UiBuilder.Image(line.GameObject, "Team", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(14, 96), enemy ? RedTeam : Blue, ShapeKind.Rect, 0, new Vector2(0, 0.5f)).RaycastTarget = false;
            if (i == 0) UiBuilder.Icon(line.GameObject, "Arrow", IconNames.Right, new Vector2(0, 0.5f), new Vector2(30, 0), 36, new Color(255, 220, 90), new Vector2(0, 0.5f));
            sm.playerNicknames[i] = UiBuilder.Text(line.GameObject, "Nick", "", Center, new Vector2(-220, 0), new Vector2(500, 80), 42, enemy ? RedTeam : Color.White, TextAlign.Left, true);
            sm.playerKills[i] = UiBuilder.Text(line.GameObject, "Kills", "0", Center, new Vector2(250, 0), new Vector2(180, 80), 46, Color.White, TextAlign.Center, true);
            sm.playerDeaths[i] = UiBuilder.Text(line.GameObject, "Deaths", "0", Center, new Vector2(430, 0), new Vector2(180, 80), 46, new Color(200, 208, 220), TextAlign.Center, true);
            sm.lines[i] = line.GameObject.GetComponent<RectTransform>();
        }
        table.GameObject.SetActive(false);
        return table.GameObject;
    }

    private static GameObject BuildSettingsTab(GameObject overlay, GameUIManager hud)
    {
        var menu = SettingsScreen.Build(overlay, new Vector2(0, -40));
        // The label of the settings screen's display-info switch is passed to the manager, so the
        // HUD can write to a text that another screen built. This must happen here, as the built
        // menu itself is not kept.
        hud.View.fpsSwitchLabel = menu.View.displayInfoLabel;
        menu.GameObject.SetActive(false);
        return menu.GameObject;
    }

    private static void BuildEndBoard(GameObject canvas, GameUIManager hud)
    {
        var board = UiBuilder.Stretch(canvas, "EndingBoard");
        var shade = board.AddComponent<UIImage>();
        shade.Color = new Color(8, 10, 16, 170);
        var card = UiBuilder.Image(board, "Card", Center, new Vector2(0, 0), new Vector2(900, 640), new Color(22, 28, 40), ShapeKind.RoundedRect, 34);
        card.Outline = new Color(90, 110, 150);
        // Victory and defeat share one place and are both left active under the hidden board.
        // Whoever shows the board has to switch one of them off.
        var win = UiBuilder.Text(card.GameObject, "TeamWin", "VICTORY", Center, new Vector2(0, 210), new Vector2(860, 140), 120, new Color(120, 200, 255), TextAlign.Center, true).Translate("EndVictory");
        var lost = UiBuilder.Text(card.GameObject, "TeamLost", "DEFEAT", Center, new Vector2(0, 210), new Vector2(860, 140), 120, RedTeam, TextAlign.Center, true).Translate("EndDefeat");
        hud.View.teamWin = win.GameObject;
        hud.View.teamLost = lost.GameObject;
        var final = UiBuilder.Text(card.GameObject, "FinalScore", "", Center, new Vector2(0, 80), new Vector2(860, 100), 80, Color.White, TextAlign.Center, true);
        final.GameObject.AddComponent<FinalScore>().text = final;
        // Stands at the same height as the final score above, 80 over the middle, and starts
        // empty, so it prints nothing until it is given text.
        hud.View.scoreTop = UiBuilder.Text(card.GameObject, "ScoreTop", "", Center, new Vector2(0, 80), new Vector2(860, 60), 40).GameObject;
        var grey = new Color(150, 160, 178);
        (string Name, string Key, float X)[] stats = [("Kills", "EndYourKills", -280), ("Deaths", "EndYourDeaths", 0), ("Experience", "EndExperience", 280)];
        // The order of stats is a contract with the assignment after the loop: value 0 goes to
        // kills, 1 to deaths, 2 to experience. Moving an entry without moving its target would
        // show the wrong figure, and the golden colour is also tied to index 2.
        var values = new UIText[stats.Length];
        for (var i = 0; i < stats.Length; i++)
        {
            var (name, key, x) = stats[i];
            UiBuilder.Text(card.GameObject, $"{name}Label", "", Center, new Vector2(x, -10), new Vector2(270, 40), 28, grey, TextAlign.Center, true).Translate(key);
            values[i] = UiBuilder.Text(card.GameObject, $"{name}Value", "0", Center, new Vector2(x, -56), new Vector2(270, 56), 48, i == 2 ? new Color(255, 214, 110) : Color.White, TextAlign.Center, true);
        }
        (hud.View.endKills, hud.View.endDeaths, hud.View.endExperience) = (values[0], values[1], values[2]);
        hud.View.textLoading = UiBuilder.Text(card.GameObject, "Saving", "Saving the result...", Center, new Vector2(0, -200), new Vector2(860, 60), 40, new Color(190, 200, 215)).Translate("EndSaving").GameObject;
        // Shares its place with the saving text above, both at -200, so the two are meant to take
        // turns.
        var lobby = UiBuilder.Button(card.GameObject, "ButtonGoLobby", "LOBBY", Center, new Vector2(0, -200), new Vector2(420, 110), new Color(60, 140, 230), 52).Translate("EndLobby");
        lobby.Click += hud.GoToMainMenu;
        hud.View.buttonGoLobby = lobby.GameObject;
        var watch = UiBuilder.Button(card.GameObject, "ButtonWatchReplay", "WATCH REPLAY", Center, new Vector2(225, -200), new Vector2(420, 110), new Color(70, 90, 120), 44).Translate("EndWatchReplay");
        watch.Click += hud.WatchReplay;
        hud.View.buttonWatchReplay = watch.GameObject;
        // Starts hidden. When shown it stands to the right of the lobby button, which is built on
        // the centre line.
        watch.GameObject.SetActive(false);
        hud.View.endingBoard = board;
        board.SetActive(false);
    }

    /// <summary>
    /// Makes one template for each direction. The flag is captured, so icon, colour, text and key
    /// are fixed for the template's whole life; only the nickname is filled in per notice. Unlike
    /// the kill notice, this template is not pooled.
    /// </summary>
    public static Template ConnectNotice(bool joined) => new(joined ? "ConnectNotice" : "DisconnectNotice", w =>
    {
        var go = UiBuilder.Detached(w, "Notice", new Vector2(0, 1), Vector2.Zero, new Vector2(760, 50), new Vector2(0, 1));
        var group = go.AddComponent<CanvasGroup>();
        var bg = go.AddComponent<UIImage>();
        bg.Color = new Color(12, 16, 24, 150);
        bg.CornerRadius = 12;
        bg.RaycastTarget = false;
        var cd = go.AddComponent<ConnectDisconnect>();
        var arrow = UiBuilder.Icon(go, "Arrow", IconNames.Right, new Vector2(0, 0.5f), new Vector2(8, 0), 30, new Color(255, 220, 90), new Vector2(0, 0.5f));
        cd.arrowIcon = arrow.GameObject;
        // From left to right, the arrow takes 8 to 38, this icon 42 to 74, and the nickname starts
        // at 84.
        var icon = UiBuilder.Icon(go, "Icon", joined ? IconNames.Connect : IconNames.Disconnect, new Vector2(0, 0.5f), new Vector2(42, 0), 32, joined ? new Color(110, 220, 140) : new Color(230, 120, 110), new Vector2(0, 0.5f));
        icon.RaycastTarget = false;
        cd.nicknameOut = UiBuilder.Text(go, "Nick", "", new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(420, 46), 32, Color.White, TextAlign.Left, true, new Vector2(0, 0.5f));
        cd.nick = cd.nicknameOut.GameObject.GetComponent<RectTransform>();
        cd.conDisOut = UiBuilder.Text(go, "Label", joined ? "joined the game" : "left the game", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(300, 46), 30, new Color(200, 208, 220), TextAlign.Left, false, new Vector2(0, 0.5f)).Translate(joined ? "NoticeJoined" : "NoticeLeft");
        // Along with the texts the component gets their rectangles, so it can place the label
        // after a name of any length; the label's x of 300 is just a starting value inside the
        // name's 420 wide box.
        cd.textConDis = cd.conDisOut.GameObject.GetComponent<RectTransform>();
        cd.anim = go.AddComponent<Animator>();
        // The animator starts disabled and the look has fadeWhenEnabled set, so enabling the
        // animator is what begins the one-second fade. Leaving it enabled here would start the
        // fade at once.
        cd.anim.Enabled = false;
        var look = go.AddComponent<UIAnimation>();
        look.animator = cd.anim;
        look.group = group;
        look.fadeWhenEnabled = true;
        look.fadeSeconds = 1f;
        look.popIn = 0;
        return go;
    });

    /// <summary>A kill notice; pooled, as a fight shows many.</summary>
    public static Template KillNotice() => new("KillNotice", w =>
    {
        var go = UiBuilder.Detached(w, "Kill", new Vector2(0, 1), Vector2.Zero, new Vector2(760, 50), new Vector2(0, 1));
        var group = go.AddComponent<CanvasGroup>();
        var bg = go.AddComponent<UIImage>();
        bg.Color = new Color(12, 16, 24, 150);
        bg.CornerRadius = 12;
        bg.RaycastTarget = false;
        var kp = go.AddComponent<KillPart>();
        kp.View.killerText = UiBuilder.Text(go, "Killer", "", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(300, 46), 32, Color.White, TextAlign.Left, true, new Vector2(0, 0.5f));
        kp.View.killer = kp.View.killerText.GameObject.GetComponent<RectTransform>();
        // Both shot icons are built on the same spot, and KillPart gets each one's object and
        // rectangle, so it can choose the one that fits the kill and place it between the names.
        var straight = UiBuilder.Icon(go, "Straight", IconNames.Crosshair, new Vector2(0, 0.5f), new Vector2(0, 0), 34, Color.White, new Vector2(0, 0.5f));
        var richo = UiBuilder.Icon(go, "Ricochet", IconNames.Ricochet, new Vector2(0, 0.5f), new Vector2(0, 0), 34, new Color(255, 210, 90), new Vector2(0, 0.5f));
        kp.View.straightIcon = straight.GameObject;
        kp.View.ricochetIcon = richo.GameObject;
        kp.View.icon1 = straight.GameObject.GetComponent<RectTransform>();
        kp.View.icon2 = richo.GameObject.GetComponent<RectTransform>();
        var arrow = UiBuilder.Icon(go, "Arrow", IconNames.Left, new Vector2(1, 0.5f), new Vector2(-10, 0), 30, new Color(255, 220, 90), new Vector2(1, 0.5f));
        kp.View.arrowIcon = arrow.GameObject;
        kp.View.deadText = UiBuilder.Text(go, "Dead", "", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(320, 46), 32, Color.White, TextAlign.Left, true, new Vector2(0, 0.5f));
        kp.View.dead = kp.View.deadText.GameObject.GetComponent<RectTransform>();
        // Starts from the shared default and changes two spacings. The with expression makes a
        // copy, so KillPartTuning.Default stays as it was for other users.
        kp.Tuning = KillPartTuning.Default with { space1 = 14, space2 = 62 };
        kp.View.anim = go.AddComponent<Animator>();
        // Works as in the connect notice: the fade waits until the animator is enabled.
        kp.View.anim.Enabled = false;
        var look = go.AddComponent<UIAnimation>();
        look.animator = kp.View.anim;
        look.group = group;
        look.fadeWhenEnabled = true;
        look.fadeSeconds = 1f;
        look.popIn = 0;
        return go;
    }) { Pooled = true };
}
