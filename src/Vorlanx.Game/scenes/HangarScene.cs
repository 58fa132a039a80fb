/*
 * Builds the hangar menus around the 3D garage and wires them to the components that run them.
 * Build creates the canvas and HangarMenu first, then calls a builder for each area; these make
 * the objects, store them in a component's View and hook clicks to that component's methods. The
 * order matters: Region makes the ServerChoose that Play and RegionList need, and Tabs fills the
 * panels that Build and EscapeKeys read afterwards. Inventory items, separators and notices are
 * templates, recipes that run when they are instantiated. Panels that open on demand are built
 * switched off.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Services.Net;
using Vorlanx.Settings;
using Vorlanx.Ui;
using static Vorlanx.Ui.Theme;

namespace Vorlanx.Scenes;

/// <summary>
/// Builds the hangar: the profile at the top left, gold and region at the top right, the tabs down
/// the left, play and mode at the bottom right, the inventory strip along the bottom. The middle
/// of the screen is left to the 3D garage.
/// </summary>
internal static class HangarScene
{
    private static readonly Color Panel = Theme.PanelOverGarage;
    private static readonly Color TabOff = new(40, 48, 62, 235);
    private static readonly Color TabOn = Theme.Blue;
    private static readonly Color RedButton = Theme.Red;
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 BottomRight = new(1, 0);
    /// <summary>
    /// Object names that Build looks up among the canvas's direct children to fill
    /// layout.playGroup. They must match the names given in Play; a name that is not found leaves a
    /// null at its place in the array, with no error here.
    /// </summary>
    private static readonly string[] PlayGroupNames = ["Searching", "PlayButton", "CancelButton", "ModeButton", "ModeList", "PartyButton"];
    private const float TabColumnWidth = 260;
    /// <summary>
    /// Left edge of the panels beside the tabs: margin 24, the column's 260 and a gap of 20 give
    /// 304.
    /// </summary>
    private const float PanelLeft = 24 + TabColumnWidth + 20;

    public static void Build(World world)
    {
        // Loaded once and shared: the inventory strip and the case screens take their items from
        // this same catalogue.
        var items = ItemCatalog.Load();
        SkinManager.Ensure(world);

        // The 3D garage owns the middle of the screen; the menus stay at its edges.
        var garage = Garage.Build(world);

        var canvas = UiBuilder.Canvas(world, "HangarCanvas");
        var menu = canvas.AddComponent<HangarMenu>();
        var sound = MenuSoundManager.Create(canvas);
        // Set before Tabs and Play run, because both copy menu.View.soundManager into other
        // components as they build.
        menu.View.soundManager = sound;
        menu.View.hangar = canvas.AddComponent<Animator>();
        // Each call makes a new notice template for the key and instantiates it under the canvas,
        // so two notices in a row are two separate objects.
        menu.View.notify = key => world.Instantiate(Notice(key, new Color(150, 40, 40, 230)), parent: canvas);

        Profile(canvas, menu);
        var chooser = Region(canvas, menu, sound);
        menu.View.serverChoose = chooser;
        Tabs(canvas, menu, world, items);
        // Play returns the party controller because its panel is built later, by
        // HangarPartyScreen, and Escape has to reach it too.
        var party = Play(canvas, menu, chooser);
        RegionList(canvas, chooser);
        HangarPartyScreen.Build(canvas, party);
        Overlays(canvas, menu);
        CaseScreens.Build(canvas, menu, items);
        StoreScreens.Build(canvas, menu);
        // Comes after the builders because it reads the panels they stored. A panel that is still
        // null at this point gets no Escape handling.
        EscapeKeys(canvas, menu, chooser, party);

        // A change of loadout in the menu goes straight to the tank in the garage, without the
        // menu knowing the garage.
        menu.LoadoutChanged += garage.Skin.Apply;
        canvas.AddComponent<HangarSettingsKey>();
        canvas.AddComponent<ShadowManager>().Hangar = true;

        var layout = canvas.AddComponent<HangarLayout>();
        // Index 2 is the garage tab, whose panel is the inventory strip. Tabs must have run, or
        // this lookup fails on a null.
        layout.strip = menu.View.tabs[2]!.GetComponent<RectTransform>();
        // Found by name inside the statistics panel, so renaming "ReplaysPanel" in Stats would
        // quietly leave this null.
        layout.replays = menu.View.tabs[0]!.Transform.Find("ReplaysPanel")?.GameObject.GetComponent<RectTransform>();
        // The open strip covers the bottom of the screen: the camera frames the tank above it.
        garage.Orbit.View.coveringStrip = layout.strip;
        // Zoomed in, the tank keeps clear of the tabs down the left side.
        garage.Orbit.View.sideColumn = canvas.Transform.Children.ToArray().FirstOrDefault(c => c.GameObject.Name == "TabNews")?.GameObject.GetComponent<RectTransform>();
        // Keeps the order of PlayGroupNames. Only direct children of the canvas are searched, so
        // moving one of these objects under another parent would drop it from the group.
        layout.playGroup = PlayGroupNames
            .Select(n => canvas.Transform.Children.ToArray().FirstOrDefault(c => c.GameObject.Name == n)?.GameObject.GetComponent<RectTransform>())
            .ToArray();
    }


    /// <summary>What Escape (or the pad's back button) closes: the panel on top, one per press; with none open it opens the settings.</summary>
    private static void EscapeKeys(GameObject canvas, HangarMenu menu, ServerChoose chooser, PartyPanel party)
    {
        // Puts an EscapeCloses on the panel with the action that closes it, and skips a panel that
        // was not built. The actions are the same methods the buttons use where there are such, so
        // closing by key leaves the same state as closing by click.
        static void Closes(GameObject? panel, Action close)
        {
            if (panel is not null) panel.AddComponent<EscapeCloses>().Close = close;
        }
        for (var i = 0; i < menu.View.tabs.Length; i++)
        {
            // A copy for each pass, because the closures run long after the loop. Capturing i
            // itself would make every handler see its final value, 4 for the four tabs.
            var index = i;
            Closes(menu.View.tabs[i], () => menu.OnCloseTab(index));
        }
        // The links are read when the key is pressed, not now, and a null there makes the press do
        // nothing.
        Closes(menu.View.NewsTab, () => menu.View.links?.CloseNews());
        Closes(chooser.View.serverChooser, () => chooser.View.serverChooser!.SetActive(false));
        // The pattern needs both the component on the canvas and a chooser panel in its View; if
        // either is missing, no handler is added.
        if (canvas.GetComponent<GameModeChooser>() is { View.chooser: { } modes } modeChooser) Closes(modes, modeChooser.CloseTab);
        if (canvas.GetComponent<Store.OpenCase>() is { } cases)
            for (var i = 0; i < cases.View.CaseTab.Length; i++)
            {
                // Case ids start at 1 while the array starts at 0: CaseTab[0] is closed as case 1.
                // The variable is also the closure's own copy.
                var caseId = i + 1;
                Closes(cases.View.CaseTab[i], () => menu.View.links?.CloseCaseTab(caseId));
            }
        Closes(menu.View.storeTab, menu.CloseStore);
        Closes(party.View.panel, party.Close);
        Closes(menu.View.changeNicknamePanel, menu.CloseChangeNickname);
    }

    // ---------- top left: nickname, level, experience ----------

    private static void Profile(GameObject canvas, HangarMenu menu)
    {
        // With a top-left anchor, x runs right and negative y runs down. The card fills y -24 to
        // -174, which leaves 26 before the first tab at -200.
        var card = UiBuilder.Image(canvas, "Profile", TopLeft, new Vector2(24, -24), new Vector2(600, 150), Panel, ShapeKind.RoundedRect, 22);
        card.RaycastTarget = false;
        var badge = UiBuilder.Image(card.GameObject, "LevelBadge", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 110), TabOn, ShapeKind.Circle);
        badge.Outline = Gold;
        badge.OutlineWidth = 5;
        badge.RaycastTarget = false;
        menu.View.xpLevel = UiBuilder.Text(badge.GameObject, "Level", "1", Center, Vector2.Zero, new Vector2(110, 110), 52, Color.White, TextAlign.Center, true);
        menu.View.nickname1Output = UiBuilder.Text(card.GameObject, "Nickname", "", TopLeft, new Vector2(150, -18), new Vector2(372, 60), 40, Color.White, TextAlign.Left, true);
        // Only the upper size is set here; the lower limit stays whatever FitTextWidth starts
        // with.
        menu.View.nickname1Output.GameObject.AddComponent<FitTextWidth>().maxSize = 40;
        NicknameScreens.EditButton(card.GameObject, menu);
        var bar = UiBuilder.Image(card.GameObject, "XpBar", TopLeft, new Vector2(150, -92), new Vector2(430, 36), new Color(10, 12, 18, 230), ShapeKind.RoundedRect, 18);
        bar.RaycastTarget = false;
        var fill = UiBuilder.Image(bar.GameObject, "XpFill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(430, 36), new Color(80, 200, 255), ShapeKind.RoundedRect, 18);
        // The fill has the full size of the bar and is revealed by FillAmount from 0 to 1, so
        // progress is shown without resizing it. It starts at 0, empty, until something sets
        // xpSlider.
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        menu.View.xpSlider = fill;
        menu.View.xpOutput = UiBuilder.Text(bar.GameObject, "Xp", "0 / 1250", Center, Vector2.Zero, new Vector2(430, 36), 26, Color.White, TextAlign.Center, true);
    }

    // ---------- top right: gold and region ----------

    private static ServerChoose Region(GameObject canvas, HangarMenu menu, MenuSoundManager sound)
    {
        var gold = UiBuilder.Image(canvas, "Gold", TopRight, new Vector2(-24, -24), new Vector2(380, 84), Panel, ShapeKind.RoundedRect, 22);
        gold.RaycastTarget = false;
        UiBuilder.Icon(gold.GameObject, "Coin", IconNames.Coin, new Vector2(0, 0.5f), new Vector2(18, 0), 56, Gold);
        menu.View.goldOutput = UiBuilder.Text(gold.GameObject, "GoldValue", "0", new Vector2(1, 0.5f), new Vector2(-84, 0), new Vector2(210, 70), 44, Gold, TextAlign.Right, true);
        StoreScreens.GoldButtons(canvas, gold.GameObject, menu);

        // The offset clears the gold card: margin 24, width 380 and a gap of 20 give 424.
        var settings = UiBuilder.Button(canvas, "SettingsButton", "", TopRight, new Vector2(-424, -24), new Vector2(84, 84), Panel, 30);
        UiBuilder.Icon(settings.GameObject, "Icon", IconNames.Gear, Center, Vector2.Zero, 52, Color.White);
        settings.Click += () =>
        {
            sound.CallClickSound();
            SettingsScreen.Open(canvas.World);
        };

        // ServerChoose sits on an object of its own, apart from the button and the list, so hiding
        // the list does not switch the component off.
        var host = canvas.World.CreateObject("ServerChoose", canvas);
        var chooser = host.AddComponent<ServerChoose>();
        chooser.View.hMenu = menu;
        chooser.View.soundManager = sound;

        var button = UiBuilder.Button(canvas, "RegionButton", "", TopRight, new Vector2(-24, -124), new Vector2(380, 84), Panel, 30);
        // The click goes through the menu, with the chooser as argument, rather than to the
        // chooser directly.
        button.Click += () => menu.OpenChooseServer(chooser);
        UiBuilder.Icon(button.GameObject, "Globe", IconNames.Connect, new Vector2(0, 0.5f), new Vector2(18, 0), 48, Muted);
        chooser.View.serverOutput = UiBuilder.Text(button.GameObject, "Code", "", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(90, 70), 40, Color.White, TextAlign.Left, true);
        // The three quality marks for the chosen region; each row of the list gets its own set in
        // RegionList.
        chooser.View.connectionAll = Signal(button.GameObject, new Vector2(1, 0.5f), new Vector2(-70, 0));
        UiBuilder.Icon(button.GameObject, "Arrow", IconNames.Down, new Vector2(1, 0.5f), new Vector2(-16, 0), 34, Muted);

        return chooser;
    }

    /// <summary>The list of regions under the region button, drawn over the panels.</summary>
    private static void RegionList(GameObject canvas, ServerChoose chooser)
    {
        // The region button ends at y -208 (124 + 84), so the list opens 12 below it.
        var list = UiBuilder.Image(canvas, "RegionList", TopRight, new Vector2(-24, -220), new Vector2(560, 330), Panel, ShapeKind.RoundedRect, 22);
        chooser.View.serverChooser = list.GameObject;
        var codes = RegionCodes.All;
        // In the same order as RegionCodes.All and as the switch below: AS, EU, NA. The three are
        // matched by index alone, so a change of order in one would give a row another region's
        // name or figures.
        string[] names = ["HangarRegionAS", "HangarRegionEU", "HangarRegionNA"];
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each row's click keeps its own code.
            var code = codes[i];
            // Rows stand 104 apart and are 92 high: they start at -16, -120 and -224, and the last
            // one ends at -316 inside the list's 330.
            var row = UiBuilder.Button(list.GameObject, $"Region{code}", "", TopLeft, new Vector2(16, -16 - i * 104), new Vector2(528, 92), PanelLight, 30);
            row.Click += () => chooser.ClickChangeServer(code);
            UiBuilder.Label(row.GameObject, "Name", names[i], new Vector2(0, 0.5f), new Vector2(20, 16), new Vector2(300, 44), 34, Color.White, TextAlign.Left, true);
            var onlineText = UiBuilder.Text(row.GameObject, "Online", "", new Vector2(0, 0.5f), new Vector2(20, -22), new Vector2(110, 36), 26, new Color(120, 220, 140), TextAlign.Left);
            UiBuilder.Label(row.GameObject, "OnlineLabel", "HangarOnline", new Vector2(0, 0.5f), new Vector2(104, -22), new Vector2(190, 36), 26, Muted, TextAlign.Left);
            var ping = UiBuilder.Text(row.GameObject, "Ping", "---", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(150, 50), 32, Color.White, TextAlign.Right);
            var marks = Signal(row.GameObject, new Vector2(1, 0.5f), new Vector2(-24, 0));
            // ServerChoose has separate fields for each region instead of an array, so the row's
            // texts and marks are handed out by index.
            switch (i)
            {
                case 0: chooser.View.plrsOnlineAS = onlineText; chooser.View.pingAS = ping; chooser.View.connectionAS = marks; break;
                case 1: chooser.View.plrsOnlineEU = onlineText; chooser.View.pingEU = ping; chooser.View.connectionEU = marks; break;
                default: chooser.View.plrsOnlineNA = onlineText; chooser.View.pingNA = ping; chooser.View.connectionNA = marks; break;
            }
        }
        // Hidden only after the rows exist. The Escape handler closes it by switching this same
        // object off.
        list.GameObject.SetActive(false);

    }

    /// <summary>A quality mark in three steps: one red bar (bad), two yellow (medium), three green (good).</summary>
    private static GameObject?[] Signal(GameObject parent, Vector2 anchor, Vector2 pos)
    {
        var marks = new GameObject?[3];
        Color[] colors = [new(226, 70, 70), new(240, 200, 60), new(80, 210, 110)];
        for (var step = 0; step < 3; step++)
        {
            var mark = UiBuilder.Rect(parent, $"Mark{step}", anchor, pos, new Vector2(48, 40), new Vector2(1, 0.5f));
            for (var b = 0; b < 3; b++)
            {
                // Bars up to the step take its colour and the rest are grey. Step 1 lights bars 0
                // and 1 in yellow and leaves bar 2 grey.
                var lit = b <= step;
                // Bars start at x 4, 19 and 34 with heights 12, 24 and 36, all from the lower left
                // corner. The last one reaches 44 by 38, within the mark's 48 by 40.
                var bar = UiBuilder.Image(mark, $"Bar{b}", new Vector2(0, 0), new Vector2(4 + b * 15, 2), new Vector2(10, 12 + b * 12),
                    lit ? colors[step] : new Color(90, 96, 110), ShapeKind.RoundedRect, 3, new Vector2(0, 0));
                bar.RaycastTarget = false;
            }
            mark.SetActive(false);
            marks[step] = mark;
        }
        return marks;
    }

    // ---------- left: tabs and their panels ----------

    private static void Tabs(GameObject canvas, HangarMenu menu, World world, ItemCatalog items)
    {
        // The position here is the tab's number throughout the menu: 0 profile, 1 community, 2
        // garage, 3 cases. OnOpenTab, OnCloseTab, panels and tabs all go by it.
        string[] keys = ["HangarProfile", "HangarCommunity", "HangarGarage", "CaseTab"];
        // Despite the name, panels holds the Animators of the tab buttons, while tabs holds the
        // panels those buttons open.
        menu.View.panels = new Animator?[keys.Length];
        // Tab 3's panel, the case list, is built with the case screens.
        menu.View.tabs = new GameObject?[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Each click handler needs its own number; with i it would see 4 after the loop.
            var index = i;
            // Tabs stand 96 apart, so they begin at y -200, -296, -392 and -488.
            var button = UiBuilder.Button(canvas, $"Tab{i}", "", TopLeft, new Vector2(24, -200 - i * 96), new Vector2(TabColumnWidth, 80), TabOff, 32);
            UiBuilder.Label(button.GameObject, "Label", keys[i], Center, Vector2.Zero, new Vector2(TabColumnWidth - 20, 70), 32, Color.White, TextAlign.Center, true);
            var anim = button.GameObject.AddComponent<Animator>();
            // Ties the button's colour to its Animator: the look is given both colours and the
            // image, so whoever drives the animator does not handle colours.
            var look = button.GameObject.AddComponent<AnimatorBoolLook>();
            look.animator = anim;
            look.image = button.GetComponent<UIImage>();
            look.onColor = TabOn;
            look.offColor = TabOff;
            menu.View.panels[i] = anim;
            // A tab toggles: pressed again, it closes its panel.
            button.Click += () =>
            {
                // Tested when the button is pressed, so it follows the panel that is open at that
                // moment.
                if (menu.choosenpanel == index) menu.OnCloseTab(index);
                else menu.OnOpenTab(index);
            };
        }
        // From here on the panels are built. The loop above only made the buttons, so they come
        // before the panels among the canvas's children.
        menu.View.tabs[0] = Stats(canvas, menu);
        var links = canvas.AddComponent<LinksMenu>();
        links.View.HMenu = menu;
        // Must be set before News and the Escape handlers come into use, since closing news and
        // case tabs goes through menu.View.links.
        menu.View.links = links;
        links.View.soundManager = menu.View.soundManager;
        menu.View.tabs[1] = Community(canvas, menu, links);
        menu.View.tabs[2] = Strip(canvas, menu, world, items);
        News(canvas, menu, links);

        // The free case is ready: a mark on the cases tab.
        var badge = UiBuilder.Image(menu.View.panels[3]!.GameObject, "FreeCaseReady", TopRight, new Vector2(8, 8), new Vector2(34, 34), RedButton, ShapeKind.Circle, 0, new Vector2(0.5f, 0.5f));
        badge.Outline = Color.White;
        badge.RaycastTarget = false;
        UiBuilder.Text(badge.GameObject, "Mark", "!", Center, Vector2.Zero, new Vector2(34, 34), 26, Color.White, TextAlign.Center, true);
        badge.GameObject.SetActive(false);
        // The badge goes to the component that runs the cases, as an array, so more marks can be
        // added beside this one.
        Store.OpenCase.Ensure(canvas).View.freeBadges = [badge.GameObject];

        // Takes the fifth place in the column, at y -584, but is in neither panels nor tabs. It
        // therefore does not toggle: a press calls OpenNews, and closing is left to the panel's
        // own button and to Escape.
        var newsButton = UiBuilder.Button(canvas, "TabNews", "", TopLeft, new Vector2(24, -200 - 4 * 96), new Vector2(TabColumnWidth, 80), TabOff, 32);
        UiBuilder.Label(newsButton.GameObject, "Label", "HangarNews", Center, Vector2.Zero, new Vector2(TabColumnWidth - 20, 70), 32, Color.White, TextAlign.Center, true);
        newsButton.Click += links.OpenNews;
        // Hides the three panels made so far. The entry for tab 3 is still null here, which the
        // null check passes over.
        foreach (var t in menu.View.tabs) t?.SetActive(false);
    }

    /// <summary>
    /// Builds the panel of the profile tab: name, battle figures, the guest mark, sign-out and the
    /// replays. The texts start as "0" or empty and are stored in the menu's View to be filled
    /// later.
    /// </summary>
    private static GameObject Stats(GameObject canvas, HangarMenu menu)
    {
        var panel = UiBuilder.Image(canvas, "StatsPanel", TopLeft, new Vector2(PanelLeft, -200), new Vector2(580, 560), Panel, ShapeKind.RoundedRect, 22);
        menu.View.nickname2Output = UiBuilder.Text(panel.GameObject, "Nickname", "", TopLeft, new Vector2(28, -20), new Vector2(524, 64), 44, Color.White, TextAlign.Left, true);
        string[] keys = ["HangarKills", "HangarDeaths", "HangarKd", "HangarWins", "HangarLoses", "HangarWinRate"];
        var values = new UIText[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Six rows, 60 apart: the first at -100, the last at -400, ending at -452 of the
            // panel's 560. That leaves the bottom for the guest mark and the sign-out button.
            var y = -100 - i * 60;
            UiBuilder.Label(panel.GameObject, keys[i], keys[i], TopLeft, new Vector2(28, y), new Vector2(320, 52), 34, Muted, TextAlign.Left);
            values[i] = UiBuilder.Text(panel.GameObject, keys[i] + "Value", "0", new Vector2(1, 1), new Vector2(-28, y), new Vector2(220, 52), 36, Color.White, TextAlign.Right, true);
        }
        // Matched to the keys above by position, so a row added or moved there needs the same
        // change here.
        menu.View.killsOutput = values[0];
        menu.View.deathsOutput = values[1];
        menu.View.KdOutput = values[2];
        menu.View.winsOutput = values[3];
        menu.View.losesOutput = values[4];
        menu.View.winrateOutput = values[5];
        var guest = UiBuilder.Label(panel.GameObject, "Guest", "HangarGuest", new Vector2(0, 0), new Vector2(28, 28), new Vector2(300, 44), 28, Gold, TextAlign.Left, false, new Vector2(0, 0));
        // Shown only when something turns it on; built hidden so that it does not flash for a
        // signed-in player.
        menu.View.facebookMerge = guest.GameObject;
        guest.GameObject.SetActive(false);
        var logout = UiBuilder.Button(panel.GameObject, "Logout", "", new Vector2(1, 0), new Vector2(-24, 20), new Vector2(220, 64), RedButton, 28);
        UiBuilder.Label(logout.GameObject, "Label", "HangarSignOut", Center, Vector2.Zero, new Vector2(210, 60), 28, Color.White, TextAlign.Center, true);
        logout.Click += menu.LogoutAccount;
        menu.View.logoutButton = logout.GameObject;
        // The replays beside the statistics.
        var replays = UiBuilder.Image(panel.GameObject, "ReplaysPanel", new Vector2(1, 1), new Vector2(16, 0), new Vector2(640, 560), Panel, ShapeKind.RoundedRect, 22);
        // With the anchor at the parent's upper right and the pivot at the list's own upper left,
        // x 16 places it 16 beyond the right edge of the statistics. As their child it appears and
        // disappears with the tab.
        replays.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        ReplayListPanel.Build(replays.GameObject);
        return panel.GameObject;
    }

    private static GameObject Community(GameObject canvas, HangarMenu menu, LinksMenu links)
    {
        var panel = UiBuilder.Image(canvas, "CommunityPanel", TopLeft, new Vector2(PanelLeft, -200), new Vector2(580, 600), Panel, ShapeKind.RoundedRect, 22);
        (string Name, string Label, Action Tap)[] buttons =
        [
            ("Discord", "Discord", links.TapDiscord), ("YouTube", "YouTube", links.TapYT),
            ("Instagram", "Instagram", links.TapInst), ("VK", "VK", links.TapVK), ("Email", "", links.TapEmail),
        ];
        // Filled in the order of the buttons array; the assignments after the loop pick them by
        // index.
        var targets = new LinkTarget[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, tap) = buttons[i];
            // Instagram and VK share a place: one of them shows, by language.
            var slot = i < 3 ? i : i - 1;
            // Two columns, 272 apart, and rows 76 apart. Slot 3 gives x 24 + 272 = 296 and y -24 -
            // 76 = -100, the right place of the second row.
            var x = 24 + (slot % 2) * 272;
            var y = -24 - (slot / 2) * 76;
            var b = UiBuilder.Button(panel.GameObject, name, label, TopLeft, new Vector2(x, y), new Vector2(260, 64), PanelLight, 30);
            // An empty label marks a button whose text must be translated. The others carry names
            // that are the same in each language.
            if (label.Length == 0) UiBuilder.Label(b.GameObject, "Label", "HangarEmail", Center, Vector2.Zero, new Vector2(250, 60), 30, Color.White, TextAlign.Center, true);
            b.Click += tap;
            targets[i] = b.GameObject.AddComponent<LinkTarget>();
        }
        links.View.discordButton = targets[0];
        links.View.youtubeButton = targets[1];
        links.View.instaButton = targets[2];
        links.View.vkButton = targets[3];
        links.View.emailButton = targets[4];
        // The menu gets the same two buttons that LinksMenu has, as plain objects, so it can show
        // one and hide the other.
        menu.View.instaButton = targets[2].GameObject;
        menu.View.vkButton = targets[3].GameObject;
        // LinkGrid receives the buttons in their built order. Changing the order of the array
        // changes what it lays out.
        panel.GameObject.AddComponent<LinkGrid>().buttons = targets.Select(t => (GameObject?)t.GameObject).ToArray();

        var social = panel.GameObject.AddComponent<SocialTabMenu>();
        var cards = new GameObject?[2];
        for (var v = 0; v < 2; v++)
        {
            // The cards start at y -190 and -390 and are 184 high, so the second ends at -574
            // inside the panel's 600.
            var card = UiBuilder.Image(panel.GameObject, $"Video{v + 1}", TopLeft, new Vector2(24, -190 - v * 200), new Vector2(532, 184), PanelLight, ShapeKind.RoundedRect, 18);
            cards[v] = card.GameObject;
            var preview = UiBuilder.Button(card.GameObject, "Preview", "", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(284, 160), new Color(10, 12, 18), 20);
            var picture = preview.GameObject.AddComponent<UIPicture>();
            var title = UiBuilder.Text(card.GameObject, "Title", " ", TopLeft, new Vector2(290, -16), new Vector2(236, 90), 26, Color.White, TextAlign.Left, true);
            title.Wrap = true;
            var author = UiBuilder.Text(card.GameObject, "Author", " ", new Vector2(0, 0), new Vector2(290, 14), new Vector2(236, 40), 24, Muted, TextAlign.Left, false, new Vector2(0, 0));
            // SocialTabMenu has numbered fields and a method for each video, so the two passes of
            // the loop differ only in where they store their parts and what a press opens.
            if (v == 0)
            {
                social.View.Video1Img = picture; social.View.Title1 = title; social.View.Author1 = author;
                preview.Click += social.OpenVideo1;
            }
            else
            {
                social.View.Video2Img = picture; social.View.Title2 = title; social.View.Author2 = author;
                preview.Click += social.OpenVideo2;
            }
        }
        social.View.card1 = cards[0];
        social.View.card2 = cards[1];
        var note = UiBuilder.Label(panel.GameObject, "Nothing", "HangarNothingYet", Center, Vector2.Zero, new Vector2(520, 120), 34, Muted, TextAlign.Center);
        note.Wrap = true;
        var empty = panel.GameObject.AddComponent<ShowWhenAllHidden>();
        empty.note = note.GameObject;
        // The note depends on seven objects, the five link buttons and the two video cards, and is
        // meant for the moment when none of them is visible. A new kind of entry in this panel has
        // to be added here, or the note could appear beside it.
        empty.watched = [.. targets.Select(t => (GameObject?)t.GameObject), .. cards];
        return panel.GameObject;
    }

    private static void News(GameObject canvas, HangarMenu menu, LinksMenu links)
    {
        var panel = UiBuilder.Image(canvas, "NewsTab", TopLeft, new Vector2(PanelLeft, -200), new Vector2(820, 700), Panel, ShapeKind.RoundedRect, 22);
        // The same panel is stored twice: LinksMenu opens and closes it, and the menu's copy is
        // what EscapeKeys binds to.
        links.View.newstab = panel.GameObject;
        menu.View.NewsTab = panel.GameObject;
        // The title ends before the close button; a long one is drawn smaller.
        links.View.texttitle = UiBuilder.Text(panel.GameObject, "Title", "", TopLeft, new Vector2(28, -20), new Vector2(690, 90), 70, Gold, TextAlign.Left, true);
        var titleFit = links.View.texttitle.GameObject.AddComponent<FitTextWidth>();
        (titleFit.maxSize, titleFit.minSize) = (70, 36);
        var pictureFrame = UiBuilder.Rect(panel.GameObject, "Picture", TopLeft, new Vector2(28, -120), new Vector2(400, 225));
        links.View.newsImage = pictureFrame.AddComponent<UIPicture>();
        links.View.newsImageObj = pictureFrame;
        // The text starts at the same point as the picture, (28, -120), and is laid out for news
        // without one. With a picture it must be moved down and made shorter, which is why
        // LinksMenu also gets its rectangle in textRect.
        links.View.textcontent = UiBuilder.Text(panel.GameObject, "Text", "", TopLeft, new Vector2(28, -120), new Vector2(764, 400), 60, Color.White, TextAlign.Left);
        links.View.textcontent.Wrap = true;
        links.View.textcontent.VerticalAlign = 1;
        // Under a picture the text has less room: it is drawn smaller rather than run under OPEN LINK.
        var textFit = links.View.textcontent.GameObject.AddComponent<FitTextHeight>();
        (textFit.maxSize, textFit.minSize) = (60, 28);
        links.View.textRect = links.View.textcontent.GetComponent<RectTransform>();
        var close = UiBuilder.Button(panel.GameObject, "Close", "", TopRight, Theme.CloseInset, Theme.CloseSize, PanelLight, 30);
        UiBuilder.Icon(close.GameObject, "Icon", IconNames.Close, Center, Vector2.Zero, Theme.CloseIconSize, Color.White);
        close.Click += links.CloseNews;
        var link = UiBuilder.Button(panel.GameObject, "LinkNews", "", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(300, 72), TabOn, 30);
        UiBuilder.Label(link.GameObject, "Label", "HangarOpenLink", Center, Vector2.Zero, new Vector2(290, 66), 30, Color.White, TextAlign.Center, true);
        link.Click += links.OpenLinkNews;
        // Kept as an object so that the button can be hidden for news that has no link.
        links.View.ButtonLinkNews = link.GameObject;
        panel.GameObject.SetActive(false);
    }

    // ---------- bottom: the inventory strip ----------

    private static GameObject Strip(GameObject canvas, HangarMenu menu, World world, ItemCatalog items)
    {
        // Position and size here are provisional; the anchors set below decide them.
        var panel = UiBuilder.Image(canvas, "GaragePanel", Vector2.Zero, new Vector2(24, 24), new Vector2(0, 0), Panel, ShapeKind.RoundedRect, 22, Vector2.Zero);
        var prt = panel.GetComponent<RectTransform>()!;
        prt.AnchorMin = Vector2.Zero;
        // The anchors span the canvas from left to right but both lie on its bottom edge. So
        // SizeDelta's x is added to the canvas width, while its y is the height itself.
        prt.AnchorMax = new Vector2(1, 0);
        prt.Pivot = Vector2.Zero;
        prt.AnchoredPosition = new Vector2(24, 24);
        // Room on the right for the play button.
        prt.SizeDelta = new Vector2(-24 - 24 - 440, 300);

        var viewport = UiBuilder.Rect(panel.GameObject, "Viewport", Vector2.Zero, new Vector2(12, 12), Vector2.Zero, Vector2.Zero);
        var vrt = viewport.GetComponent<RectTransform>()!;
        vrt.AnchorMin = Vector2.Zero;
        vrt.AnchorMax = Vector2.One;
        // The viewport follows the panel in both directions, less 24 across and 94 down. In the
        // panel's 300 it is 206 high from y 12, so the top 82 stay free for the selection bar.
        vrt.SizeDelta = new Vector2(-24, -24 - 70);
        var scroll = viewport.AddComponent<UIScrollView>();
        var content = UiBuilder.Rect(viewport, "Content", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 210), new Vector2(0, 0.5f));
        scroll.Content = content.GetComponent<RectTransform>();

        var strip = panel.GameObject.AddComponent<HangarScrolling>();
        strip.View.hangarCs = menu;
        strip.View.scrollView = scroll;
        // The scroll view and HangarScrolling must share this one rectangle: the first moves what
        // the second fills.
        strip.View.content = scroll.Content;
        // Must equal the width in Slot, which is written there as 180 on its own.
        const float slotWidth = 180;
        // Slots are placed by their centre, so the first one at x 180 / 2 + 8 = 98 has its left
        // edge at 8.
        strip.Tuning = new HangarScrollingTuning { SlotWidth = slotWidth, OffsetX = 14, OffsetXAfterInventory = 30, StartPosition = new Vector2(slotWidth / 2 + 8, 0) };
        // Five groups for the strip, each from one kind of item: skins from 1000, skins from 3000,
        // stickers, skins from 4000, effects. A skin whose id falls in none of the three ranges
        // gets no slot.
        strip.View.HangarSlot1 = SkinSlots(items, 1000);
        strip.View.HangarSlot2 = SkinSlots(items, 3000);
        strip.View.HangarSlot3 = items.Stickers.Select(s => (Template?)StickerSlot(s)).ToArray();
        strip.View.HangarSlot4 = SkinSlots(items, 4000);
        strip.View.HangarSlot5 = items.Effects.Select(e => (Template?)EffectSlot(e)).ToArray();
        strip.View.allSeparator = new Template("Separator", w =>
        {
            var go = UiBuilder.Detached(w, "Separator", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, 190), Center);
            var img = go.AddComponent<UIImage>();
            img.Color = Gold;
            img.Shape = ShapeKind.RoundedRect;
            img.CornerRadius = 3;
            img.RaycastTarget = false;
            return go;
        });
        // Has no image: it only takes up space, 20 wide.
        strip.View.EdgeTemplate = new Template("Edge", w => UiBuilder.Detached(w, "Edge", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(20, 190), Center));
        strip.View.ItemOutline = new Template("ItemOutline", w =>
        {
            var go = UiBuilder.Detached(w, "Outline", Center, Vector2.Zero, Vector2.Zero);
            // The tag is read from the strip when an outline is made, so strip.OutlineTag must
            // hold its value by then. It lets an outline be found again among a slot's children.
            go.Tag = strip.OutlineTag;
            // Stretches over the slot it is put into, so the outline fits without knowing the
            // slot's size.
            go.GetComponent<RectTransform>()!.Stretch();
            var img = go.AddComponent<UIImage>();
            img.Color = Color.Clear;
            img.Outline = Gold;
            img.OutlineWidth = 5;
            img.CornerRadius = 18;
            img.Shape = ShapeKind.RoundedRect;
            // Without this the outline, lying over the slot, would take the presses meant for the
            // slot's button.
            img.RaycastTarget = false;
            return go;
        });
        menu.View.scrolling = strip;

        // Selection bar above the strip: the kind of the selected item and its button.
        var bar = UiBuilder.Rect(panel.GameObject, "Selection", TopLeft, new Vector2(20, -8), new Vector2(800, 60));
        // The three kind labels share one spot and are stored as objects, because the strip shows
        // the one that fits the selected item.
        strip.View.TankText = UiBuilder.Label(bar, "TankText", "HangarTankSkin", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 56), 32, Muted, TextAlign.Left, true).GameObject;
        strip.View.StickerText = UiBuilder.Label(bar, "StickerText", "HangarSticker", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 56), 32, Muted, TextAlign.Left, true).GameObject;
        strip.View.EffectText = UiBuilder.Label(bar, "EffectText", "HangarEffect", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 56), 32, Muted, TextAlign.Left, true).GameObject;
        var use = UiBuilder.Button(bar, "UseButton", "", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(200, 56), Green, 30);
        UiBuilder.Label(use.GameObject, "Label", "HangarUse", Center, Vector2.Zero, new Vector2(190, 52), 30, Color.White, TextAlign.Center, true);
        use.Click += strip.UseItem;
        strip.View.UseButton = use.GameObject;
        // Only a mark in the form of a button: it is a plain image with no click and takes no
        // pointer hits.
        var usingBadge = UiBuilder.Image(bar, "UsingButton", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(200, 56), new Color(60, 70, 86), ShapeKind.RoundedRect, 18);
        usingBadge.RaycastTarget = false;
        UiBuilder.Label(usingBadge.GameObject, "Label", "HangarInUse", Center, Vector2.Zero, new Vector2(190, 52), 30, new Color(150, 230, 160), TextAlign.Center, true);
        strip.View.UsingButton = usingBadge.GameObject;
        // Last, because it works on the strip's own View, which is complete only here.
        strip.ClearButtons();
        return panel.GameObject;
    }

    private static Template?[] SkinSlots(ItemCatalog items, int first) =>
        items.Skins.Where(s => s.Id >= first && s.Id < first + 1000).OrderBy(s => s.Id).Select(s => (Template?)SkinSlot(items, s)).ToArray();

    /// <summary>
    /// The tier colour comes from the id, tested from the top: 4200 stops at the first arm, 3200
    /// fails it and takes the second, and lower ids fall to the last. The arms must stay in falling
    /// order.
    /// </summary>
    private static Template SkinSlot(ItemCatalog items, ItemCatalog.SkinDef skin) => Slot(ItemIds.Format(skin.Id), skin.Name, skin.Id switch
    {
        >= 4000 => new Color(230, 170, 40),
        >= 3000 => new Color(150, 90, 220),
        _ => new Color(90, 150, 210),
    }, (w, art) =>
    {
        var swatch = UiBuilder.Image(art, "Swatch", Center, Vector2.Zero, new Vector2(130, 90), Color.White, ShapeKind.RoundedRect, 16);
        // The swatch wears the skin's own material, taken from the catalogue when the slot is made
        // and not when the template is.
        swatch.Material = items.Material(skin.Id);
        swatch.RaycastTarget = false;
        UiBuilder.Icon(art, "Tank", IconNames.Tank, Center, Vector2.Zero, 64, new Color(255, 255, 255, 200));
    });

    /// <summary>A sticker's card shows its picture, the same art the tank wears in battle and in the garage.</summary>
    private static Template StickerSlot(ItemCatalog.StickerDef sticker) => Slot(ItemIds.Format(sticker.Id), sticker.Name, new Color(220, 90, 140), (w, art) =>
    {
        var picture = UiBuilder.Rect(art, "Sticker", Center, Vector2.Zero, new Vector2(100, 100));
        picture.AddComponent<UIDecal>().Decal = StickerArt.Decal(sticker);
    });

    private static Template EffectSlot(ItemCatalog.EffectDef effect) => Slot(ItemIds.Format(effect.Id), effect.Name, new Color(70, 190, 160), (w, art) =>
    {
        // Draws at most four colours; further ones are left out, and an effect with none gets an
        // empty picture.
        for (var i = 0; i < effect.Colors.Length && i < 4; i++)
        {
            // Dots stand 24 apart at x -36, -12, 12 and 36, going up and down by 14 in turn. At 44
            // wide they overlap, and later ones lie on top.
            var dot = UiBuilder.Image(art, $"Spark{i}", Center, new Vector2(-36 + i * 24, (i % 2 == 0 ? 14 : -14)), new Vector2(44, 44), Color.FromHex(effect.Colors[i]), ShapeKind.Circle);
            dot.RaycastTarget = false;
        }
    });

    /// <summary>A slot: a card with the item's picture, its name, a tier stripe and the "in use" mark.</summary>
    private static Template Slot(string itemId, string name, Color tier, Action<World, GameObject> art) => new($"Slot {itemId}", w =>
    {
        // The centred pivot is what HangarScrolling's start position counts on, and the width of
        // 180 is its SlotWidth.
        var go = UiBuilder.Detached(w, $"Slot {itemId}", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(180, 200), Center);
        var img = go.AddComponent<UIImage>();
        img.Color = PanelLight;
        img.Shape = ShapeKind.RoundedRect;
        img.CornerRadius = 18;
        var item = go.AddComponent<InventoryItem>();
        // The id in text form is what ties the slot to the item. The same string names the object
        // and gives the translation key.
        item.ItemId = itemId;
        item.type = InventoryItem.Shop;
        go.AddComponent<UIButton>().Click += item.ClickedToMe;
        var stripe = UiBuilder.Image(go, "Tier", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(180, 10), tier, ShapeKind.RoundedRect, 5, new Vector2(0.5f, 0));
        stripe.RaycastTarget = false;
        var artRoot = UiBuilder.Rect(go, "Art", Center, new Vector2(0, 18), new Vector2(150, 110));
        // The part that differs between skins, stickers and effects. It draws into artRoot, raised
        // by 18 to leave the bottom for the name and the stripe.
        art(w, artRoot);
        // The catalogue's name is given first, then the text is tied to the item's translation
        // key.
        var label = UiBuilder.Text(go, "Name", name, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(170, 40), 24, Color.White, TextAlign.Center, true, new Vector2(0.5f, 0))
            .Translate(CaseScreens.ItemKey(itemId));
        var fit = label.GameObject.AddComponent<FitTextWidth>();
        (fit.maxSize, fit.minSize) = (24, 14);
        var check = UiBuilder.Image(go, "InUse", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(130, 34), Green, ShapeKind.RoundedRect, 12, new Vector2(0.5f, 1));
        check.RaycastTarget = false;
        UiBuilder.Text(check.GameObject, "Label", "IN USE", Center, Vector2.Zero, new Vector2(126, 32), 22, Color.White, TextAlign.Center, true).Translate("HangarInUse");
        // InventoryItem gets the mark to switch it; it starts hidden, so a new slot does not claim
        // to be in use.
        item.checkedItem = check.GameObject;
        check.GameObject.SetActive(false);
        return go;
    });

    // ---------- bottom right: play, mode, search ----------

    /// <summary>PLAY and CANCEL, the searching panel above them, the mode button and its list, and PARTY; returns the party's controller.</summary>
    private static PartyPanel Play(GameObject canvas, HangarMenu menu, ServerChoose chooser)
    {
        // Heights in this corner, counted from the bottom: play 24 to 144, mode 158 to 234,
        // searching 250 to 360, party 374 to 450. The mode list opens at 246 over the last two.
        // Changing one height means moving those above it.
        var searching = UiBuilder.Rect(canvas, "Searching", BottomRight, new Vector2(-24, 250), new Vector2(420, 110));
        var inner = UiBuilder.Image(searching, "Panel", Center, Vector2.Zero, new Vector2(420, 110), Panel, ShapeKind.RoundedRect, 22);
        inner.RaycastTarget = false;
        var title = UiBuilder.Label(inner.GameObject, "Title", "HangarSearching", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(300, 90), 28, Color.White, TextAlign.Left, true);
        title.Wrap = true;
        // Two sets of texts share this panel: the single title here, and the online title with the
        // players found. The online pair is hidden at first, and whoever switches must hide one
        // set as it shows the other.
        menu.View.searchTitle = title.GameObject;
        // An online search: its state over the players found, the real wait at the right.
        menu.View.onlineTitle = UiBuilder.Text(inner.GameObject, "OnlineTitle", "", new Vector2(0, 0.5f), new Vector2(20, 22), new Vector2(280, 44), 28, Color.White, TextAlign.Left, true);
        var titleFit = menu.View.onlineTitle.GameObject.AddComponent<FitTextWidth>();
        (titleFit.maxSize, titleFit.minSize) = (28, 16);
        menu.View.foundOutput = UiBuilder.Text(inner.GameObject, "Found", "", new Vector2(0, 0.5f), new Vector2(20, -24), new Vector2(280, 38), 24, Muted, TextAlign.Left);
        var foundFit = menu.View.foundOutput.GameObject.AddComponent<FitTextWidth>();
        (foundFit.maxSize, foundFit.minSize) = (24, 14);
        menu.View.onlineTitle.GameObject.SetActive(false);
        menu.View.foundOutput.GameObject.SetActive(false);
        menu.View.secondsOutput = UiBuilder.Text(inner.GameObject, "Seconds", "0", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(100, 90), 48, Gold, TextAlign.Right, true);
        var secondsFit = menu.View.secondsOutput.GameObject.AddComponent<FitTextWidth>();
        (secondsFit.maxSize, secondsFit.minSize) = (48, 24);
        searching.SetActive(false);
        // The one searching panel is given to ServerChoose and GameModeChooser and passed to
        // OnPlayBt, so all of them look at the same object.
        chooser.View.searching = searching;

        var play = UiBuilder.Button(canvas, "PlayButton", "", BottomRight, new Vector2(-24, 24), new Vector2(420, 120), Green, 56);
        UiBuilder.Label(play.GameObject, "Label", "HangarPlay", Center, Vector2.Zero, new Vector2(400, 110), 56, Color.White, TextAlign.Center, true);
        play.Click += () => menu.OnPlayBt(searching);
        menu.View.SearchPlayBt = play.GameObject;
        var cancel = UiBuilder.Button(canvas, "CancelButton", "", BottomRight, new Vector2(-24, 24), new Vector2(420, 120), RedButton, 56);
        UiBuilder.Label(cancel.GameObject, "Label", "HangarCancel", Center, Vector2.Zero, new Vector2(400, 110), 48, Color.White, TextAlign.Center, true);
        // The same call as PLAY, with the same panel: OnPlayBt itself has to tell a start from a
        // cancel. The two buttons lie on the same spot, so only one may be active; PLAY is the one
        // at the start.
        cancel.Click += () => menu.OnPlayBt(searching);
        menu.View.SearchCancelBt = cancel.GameObject;
        cancel.GameObject.SetActive(false);

        var modes = canvas.AddComponent<GameModeChooser>();
        modes.View.hMenu = menu;
        modes.View.searching = searching;
        modes.View.mainCanvas = canvas;
        // A template, not an object: nothing appears until GameModeChooser instantiates it.
        modes.View.NotAvailable = Notice("HangarModeNotAvailable", Theme.NoticeInfo);
        menu.View.modes = modes;
        var modeButton = UiBuilder.Button(canvas, "ModeButton", "", BottomRight, new Vector2(-24, 158), new Vector2(420, 76), Panel, 30);
        modeButton.Click += modes.ClickCCOpenTab;
        // Index 0 is mode 1 and index 1 is mode 2. The outputs and check marks are stored by
        // index, while ChangeMode takes the number.
        string[] modeKeys = ["HangarModeTeam", "HangarModeFree"];
        modes.View.modeOutputs = new GameObject?[modeKeys.Length];
        modes.View.checkMarks = new GameObject?[modeKeys.Length];
        // The mode names are built on top of each other on the button, one for each mode plus the
        // online one, and each is returned so that it can be shown or hidden.
        UIText ModeLabel(string name, string key)
        {
            var label = UiBuilder.Label(modeButton.GameObject, name, key, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(320, 66), 32, Color.White, TextAlign.Left, true);
            var fit = label.GameObject.AddComponent<FitTextWidth>();
            (fit.maxSize, fit.minSize) = (32, 18);
            return label;
        }
        for (var m = 0; m < modeKeys.Length; m++) modes.View.modeOutputs[m] = ModeLabel($"Mode{m + 1}", modeKeys[m]).GameObject;
        modes.View.onlineOutput = ModeLabel("ModeOnline", "HangarModeOnline").GameObject;
        modes.View.onlineOutput.SetActive(false);
        modes.View.arrow = UiBuilder.Icon(modeButton.GameObject, "Arrow", IconNames.Down, new Vector2(1, 0.5f), new Vector2(-20, 0), 36, Muted);

        // Above the searching panel, under the mode list when that opens.
        var partyButton = UiBuilder.Button(canvas, "PartyButton", "", BottomRight, new Vector2(-24, 374), new Vector2(420, 76), PanelLight, 30);
        var partyLabel = UiBuilder.Label(partyButton.GameObject, "Label", "HangarParty", Center, Vector2.Zero, new Vector2(380, 66), 32, Color.White, TextAlign.Center, true);
        var partyFit = partyLabel.GameObject.AddComponent<FitTextWidth>();
        (partyFit.maxSize, partyFit.minSize) = (32, 18);
        partyButton.GameObject.SetActive(false);
        // The controller lives on its own object because the button starts hidden, and a component
        // on the button would be switched off with it.
        var partyHost = canvas.World.CreateObject("Party", canvas);
        var party = partyHost.AddComponent<PartyPanel>();
        party.View.partyButton = partyButton.GameObject;
        party.View.soundManager = menu.View.soundManager;
        partyButton.Click += party.Open;

        var list = UiBuilder.Image(canvas, "ModeList", BottomRight, new Vector2(-24, 246), new Vector2(420, 176), Panel, ShapeKind.RoundedRect, 22);
        // Collects the entries in the order they are made, which is also their order down the
        // list. The layout function below keeps using this list after Play has returned.
        var entries = new List<RectTransform>();
        // Makes an entry at no particular place, since layoutList positions it. The playable flag
        // changes only the look, grey text and a lock; the click is attached either way, so the
        // chooser still hears of a press on a locked mode.
        GameObject Entry(string name, string key, bool playable, Action click)
        {
            var entry = UiBuilder.Button(list.GameObject, name, "", TopLeft, Vector2.Zero, new Vector2(396, 72), PanelLight, 30);
            entry.Click += click;
            var label = UiBuilder.Label(entry.GameObject, "Label", key, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(300, 64), 30, playable ? Color.White : Muted, TextAlign.Left, true);
            var fit = label.GameObject.AddComponent<FitTextWidth>();
            (fit.maxSize, fit.minSize) = (30, 18);
            if (!playable) UiBuilder.Icon(entry.GameObject, "Lock", IconNames.Lock, new Vector2(1, 0.5f), new Vector2(-20, 0), 36, Muted);
            entries.Add(entry.GetComponent<RectTransform>()!);
            return entry.GameObject;
        }
        GameObject Check(GameObject entry) => UiBuilder.Icon(entry, "Check", IconNames.Check, new Vector2(1, 0.5f), new Vector2(-20, 0), 36, new Color(120, 220, 140)).GameObject;
        modes.View.checkMarks[0] = Check(Entry("Entry1", modeKeys[0], true, () => modes.ChangeMode(1)));
        // Made between the first and second mode so that it stands second when it is visible.
        modes.View.onlineEntry = Entry("EntryOnline", "HangarModeOnline", true, modes.ChooseOnline);
        modes.View.onlineCheck = Check(modes.View.onlineEntry);
        // Starts at 1 because mode 1 was made above, before the online entry. The loop adds the
        // locked modes after it.
        for (var m = 1; m < modeKeys.Length; m++)
        {
            var mode = m + 1;
            modes.View.checkMarks[m] = Check(Entry($"Entry{mode}", modeKeys[m], false, () => modes.ChangeMode(mode)));
        }
        // The online entry stands second while a server address is set; without one the list is as it always was.
        modes.View.layoutList = online =>
        {
            // Walks the entries from the top, 12 down from the edge, and gives each visible one
            // the next place. What counts is which entries are active, so the online entry must be
            // switched before this is called.
            var y = -12f;
            foreach (var e in entries)
            {
                // A hidden entry uses no place, so the ones after it close up.
                if (!e.GameObject.ActiveSelf) continue;
                e.AnchoredPosition = new Vector2(12, y);
                y -= 80;
            }
            var rt = list.GetComponent<RectTransform>()!;
            // The height follows from where the walk stopped. Two entries sit at -12 and -92 and
            // leave y at -172, giving 176; a third gives 256. Either way 12 stay free below the
            // last entry, which is 72 high.
            rt.SizeDelta = new Vector2(420, 4 - y);
        };
        // Hidden first, then laid out, so the list begins with its two plain modes and the
        // matching height of 176.
        modes.View.onlineEntry.SetActive(false);
        modes.View.layoutList(false);
        modes.View.chooser = list.GameObject;
        // The party controller also gets the list, because its button lies underneath it when it
        // is open.
        party.View.modeList = list.GameObject;
        list.GameObject.SetActive(false);
        return party;
    }

    // ---------- overlays ----------

    private static void Overlays(GameObject canvas, HangarMenu menu)
    {
        menu.View.alertLeftTheGame = Dialog(canvas, "AlertLeftTheGame", "HangarLeftBattle", menu.StfuIKR);
        menu.View.errorConnectionPanel = Dialog(canvas, "ErrorConnection", "HangarNoConnection", menu.ReloadGame);

        // The search ends behind the map loading screen the login scene uses too.
        var loading = LoadingScreen.Build(canvas.World);
        // Stored both as the component and as its object: one to work with the loading screen, the
        // other to switch it.
        menu.View.loadingMap = loading;
        menu.View.loadingScreen = loading.GameObject;
    }

    /// <summary>
    /// Builds a hidden dialog with one text and OK, and returns the shade, so showing or hiding it
    /// takes the card along. OK only runs the given action; closing the dialog is up to that
    /// action.
    /// </summary>
    private static GameObject Dialog(GameObject canvas, string name, string key, Action ok)
    {
        var shade = UiBuilder.Image(canvas, name, Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 150), ShapeKind.Rect, 0);
        shade.GetComponent<RectTransform>()!.Stretch();
        var card = UiBuilder.Image(shade.GameObject, "Card", Center, Vector2.Zero, new Vector2(820, 320), Panel, ShapeKind.RoundedRect, 26);
        card.Outline = Gold;
        card.OutlineWidth = 3;
        var text = UiBuilder.Label(card.GameObject, "Text", key, Center, new Vector2(0, 50), new Vector2(760, 160), 40, Color.White, TextAlign.Center, true);
        text.Wrap = true;
        var button = UiBuilder.Button(card.GameObject, "Ok", "", Center, new Vector2(0, -96), new Vector2(240, 80), TabOn, 36);
        UiBuilder.Label(button.GameObject, "Label", "HangarOk", Center, Vector2.Zero, new Vector2(230, 76), 36, Color.White, TextAlign.Center, true);
        button.Click += ok;
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>A short notice above the middle that fades out by itself.</summary>
    public static Template Notice(string key, Color color) => new($"Notice {key}", w => BattleHud.BuildAlert(w, key, color, 300));
}
