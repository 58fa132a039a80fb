/*
 * Builds the case screens in one pass and leaves their running to the components it links. Build
 * makes the case controller and its view first, then the list, the three case panels, the
 * confirmation and the reveal canvas; these steps write their objects into cases.View, view.View
 * or reveal.View as they go. Those link objects are the shared state: CaseScreenView fills in the
 * texts later and reaches only what was linked. The order of the steps matters, because later ones
 * read links that earlier ones set and because positions in several arrays stand for case numbers.
 */
using System.Globalization;
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Store;
using Vorlanx.Ui;
using static Vorlanx.Ui.Theme;

namespace Vorlanx.Scenes;

/// <summary>
/// The hangar's case screens: the list of the three cases (hangar tab 3), one panel per case with its
/// drop chances and what the player owns of it, the confirmation before gold is spent, and the reveal
/// of a drop on its own canvas above the hangar.
/// </summary>
internal static class CaseScreens
{
    /// <summary>
    /// An index into the menu's tabs, so the list is put in place only when the menu has at least
    /// four of them.
    /// </summary>
    public const int CasesTab = 3;
    /// <summary>
    /// Shared by the list and the case panels, which also have the same top and width, so that
    /// opening a case puts its panel where the list stood.
    /// </summary>
    private const float PanelLeft = 304;
    /// <summary>
    /// These five are anchors as fractions of the parent: x runs from 0 at the left to 1 at the
    /// right, y from 0 at the bottom to 1 at the top. Offsets down from a top anchor are therefore
    /// negative.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    /// <summary>
    /// Indexed by case number less one: entry 0 is gold case 1 and entry 2 the free case.
    /// </summary>
    private static readonly Color[] CaseColours = [new(232, 172, 44), new(226, 112, 40), new(60, 176, 110)];

    /// <summary>Builds the case screens on the hangar's canvas; the scene's case controller is made here unless it exists.</summary>
    public static OpenCase Build(GameObject canvas, HangarMenu menu, ItemCatalog items)
    {
        var world = canvas.World;
        var cases = OpenCase.Ensure(canvas);
        // Has to come before Reveal, which takes the menu's sound manager from this link and would
        // otherwise be left with null.
        cases.View.hMenu = menu;
        cases.View.canvas ??= canvas;
        menu.View.openCase = cases;
        // One set of tables serves the controller, the odds lists and the reveal's pictures, so an
        // index into a table means the same item in all three.
        var tables = CaseTables.FromCatalog(items);
        cases.View.tables = tables;
        cases.View.bfTimer = canvas.AddComponent<BFTimer>();
        // An alert the controller already has is kept; the notice is made only when the link is
        // empty.
        cases.View.alertNoCoins ??= HangarScene.Notice("CaseNoCoins", new Color(150, 40, 40, 230));
        // The menu's own link wins, and the search of the world, inactive objects included, is
        // only a fallback. It may still find nothing, which is why the click handlers below use
        // links with a null check and then do nothing.
        var links = menu.View.links ?? world.FindObjectOfType<LinksMenu>(includeInactive: true);
        menu.View.links = links;

        var view = canvas.AddComponent<CaseScreenView>();
        view.View.openCase = cases;
        view.View.menu = menu;
        // The world is captured rather than a text, so the name is looked up in the language in
        // force when a drop is shown.
        view.View.itemName = id => ItemName(world, items, id);

        var list = CaseList(canvas, menu, links, cases, view);
        if (menu.View.tabs.Length > CasesTab) menu.View.tabs[CasesTab] = list;
        list.SetActive(false);

        var panels = new GameObject?[3];
        // The panels must be built in the order 1, 2, 3: each CasePanel appends its owned count to
        // view.View.ownedCounts, and Refresh takes the position there as the case number less one.
        for (var c = 1; c <= 3; c++) panels[c - 1] = CasePanel(canvas, links, cases, view, tables, items, c);
        cases.View.CaseTab = panels;
        // The leading null shifts the panels so that LinksMenu's array is indexed by the case
        // number itself: CasesTabs[1] is the panel of case 1, while CaseTab[0] holds that same
        // panel.
        if (links is not null) links.View.CasesTabs = [null, .. panels];
        foreach (var p in panels) p?.SetActive(false);

        Confirm(canvas, view);
        // Comes after the panels and before the two camera and button steps below, which use the
        // reveal and the buttons it creates.
        view.View.reveal = Reveal(world, cases, view, tables, items);
        var camera = world.FindObjectOfType<CameraMovementHangar>(includeInactive: true);
        cases.View.CamTouchControls = camera;
        view.View.reveal.View.CamTouchControls = camera;
        // Choose has just laid both buttons on the same spot, so both begin hidden and one of them
        // has to be switched on for a drop.
        cases.View.sellButton?.SetActive(false);
        cases.View.contButton?.SetActive(false);

        var bf = cases.View.bfTimer;
        // Only the first two panels have a "Sale" box, hence Take(2). The texts are found by the
        // object names given in CasePanel, so renaming "Content", "Panel Left", "Sale" or "Time"
        // there breaks this chain with a null reference during the build.
        bf.timeOutputs = [.. panels.Take(2).Select(p => p!.Transform.Find("Content")!.Find("Panel Left")!.Find("Sale")!.Find("Time")!.GameObject.GetComponent<UIText>())];
        return cases;
    }

    /// <summary>The text key of an item's name in the player's language.</summary>
    public static string ItemKey(string id) => "Item" + id;

    /// <summary>An item's name in the player's language; the catalogue's own without a translation.</summary>
    public static string ItemName(World world, ItemCatalog items, string id)
    {
        // A text equal to its key is taken to mean that there is no translation. For id "12" the
        // key is "Item12"; if that comes back unchanged, the catalogue's name is used instead.
        var key = ItemKey(id);
        var text = Localisation.Of(world).Text(key);
        return text == key ? Name(items, id) : text;
    }

    /// <summary>
    /// Tries skins, then stickers, then effects, and the first match wins, so an id present in two
    /// lists gets the earlier list's name. An id that does not parse or is not in the catalogue
    /// comes back as it is, so the caller has something to show.
    /// </summary>
    private static string Name(ItemCatalog items, string id)
    {
        if (!ItemIds.TryParse(id, out var n)) return id;
        return items.Skins.FirstOrDefault(s => s.Id == n)?.Name
            ?? items.Stickers.FirstOrDefault(s => s.Id == n)?.Name
            ?? items.Effects.FirstOrDefault(e => e.Id == n)?.Name
            ?? id;
    }


    /// <summary>
    /// The zero size passed here does not matter, because Stretch then makes the image fill its
    /// parent. The corners are square; a caller whose parent is rounded has to round them itself.
    /// </summary>
    private static UIImage Shade(GameObject parent, string name, Color color)
    {
        var shade = UiBuilder.Image(parent, name, Center, Vector2.Zero, Vector2.Zero, color, ShapeKind.Rect, 0);
        shade.GetComponent<RectTransform>()!.Stretch();
        return shade;
    }

    // ---------- the list of cases ----------

    private static GameObject CaseList(GameObject canvas, HangarMenu menu, LinksMenu? links, OpenCase cases, CaseScreenView view)
    {
        // At 560 this panel is shorter than the case panels, which are 760 high.
        var panel = UiBuilder.Image(canvas, "CasesPanel", TopLeft, new Vector2(PanelLeft, -200), new Vector2(848, 560), Panel, ShapeKind.RoundedRect, 22);
        UiBuilder.Label(panel.GameObject, "Title", "CaseTitle", TopLeft, new Vector2(28, -16), new Vector2(500, 60), 44, Gold, TextAlign.Left, true);
        var goldTexts = new List<UIText?>();
        var priceTexts = new List<UIText?>();
        var oldPrices = new List<GameObject?>();
        var sales = new List<GameObject?>();
        var countdowns = new List<UIText?>();
        var locks = new List<GameObject?>();
        var readies = new List<GameObject?>();
        // The local lists gather the texts in step with the cards and are joined to the view's
        // arrays in one go at the end.
        goldTexts.Add(GoldChip(panel.GameObject, new Vector2(-20, -16)));
        for (var i = 0; i < 3; i++)
        {
            // A copy made inside the loop. The click handlers capture it, and since a for loop has
            // a single i, capturing i would make all the cards open whatever number the loop ended
            // on.
            var caseId = i + 1;
            // The cards are 256 wide and stand 272 apart, which leaves gaps of 16: their left
            // edges are at 20, 292 and 564, and the last one ends at 820 inside the panel's 848.
            var card = UiBuilder.Button(panel.GameObject, $"Case{caseId}", "", TopLeft, new Vector2(20 + i * 272, -92), new Vector2(256, 448), PanelLight, 30);
            // The whole card opens the panel, as does its View button below; neither spends gold
            // or opens the case.
            card.Click += () => links?.OpenCaseTab(caseId);
            CaseArt(card.GameObject, new Vector2(0, -28), 150, CaseColours[i], caseId == 3);
            UiBuilder.Label(card.GameObject, "Name", CaseScreenView.CaseNameKey(caseId), Top, new Vector2(0, -196), new Vector2(250, 44), 30, Color.White, TextAlign.Center, true);
            if (caseId < 3)
            {
                var (price, old) = PriceRow(card.GameObject, new Vector2(0, -250));
                priceTexts.Add(price);
                oldPrices.Add(old);
                var sale = SaleTag(card.GameObject, new Vector2(-8, -8));
                sales.Add(sale);
            }
            else
            {
                // The free card has no price or sale tag. Its "Locked" and "Ready" children take
                // the same place, and Refresh shows just one of them, according to whether the
                // case can be opened.
                var state = UiBuilder.Rect(card.GameObject, "Free", Top, new Vector2(0, -244), new Vector2(250, 90));
                var locked = UiBuilder.Rect(state, "Locked", Center, Vector2.Zero, new Vector2(250, 90));
                UiBuilder.Icon(locked, "Lock", IconNames.Lock, Top, new Vector2(-80, -4), 34, Muted);
                var next = UiBuilder.Label(locked, "Next", "CaseNextFree", Top, new Vector2(16, -2), new Vector2(200, 40), 18, Muted, TextAlign.Center, true);
                next.Wrap = true;
                view.View.nextLabels = [.. view.View.nextLabels, next.GameObject];
                // Only a copy: CaseScreenView.Update writes it from the countdown text in the free
                // case's own panel, which CasePanel creates later.
                countdowns.Add(UiBuilder.Text(locked, "Countdown", "--:--:--", Top, new Vector2(0, -44), new Vector2(250, 44), 34, Color.White, TextAlign.Center, true));
                locks.Add(locked);
                var ready = UiBuilder.Label(state, "Ready", "CaseFreeReady", Center, Vector2.Zero, new Vector2(250, 60), 28, new Color(120, 220, 140), TextAlign.Center, true);
                readies.Add(ready.GameObject);
            }
            var viewButton = UiBuilder.Button(card.GameObject, "View", "", Bottom, new Vector2(0, 20), new Vector2(220, 64), caseId == 3 ? Green : Blue, 30);
            UiBuilder.Label(viewButton.GameObject, "Label", "CaseView", Center, Vector2.Zero, new Vector2(210, 60), 30, Color.White, TextAlign.Center, true);
            viewButton.Click += () => links?.OpenCaseTab(caseId);
        }
        // Joined on to what is there instead of assigned, because CasePanel adds its own gold,
        // price and label entries to the same arrays. Assigning here would lose entries if the
        // build order ever changed.
        view.View.goldTexts = [.. view.View.goldTexts, .. goldTexts];
        view.View.priceTexts = [.. view.View.priceTexts, .. priceTexts];
        view.View.oldPrices = [.. view.View.oldPrices, .. oldPrices];
        view.View.countdownCopies = [.. view.View.countdownCopies, .. countdowns];
        view.View.freeLocks = [.. view.View.freeLocks, .. locks];
        view.View.freeReady = [.. view.View.freeReady, .. readies];
        // Only the two gold cases add a tag, so this array has two entries, with case 1 at index
        // 0.
        cases.View.saleMarkers = [.. sales];
        return panel.GameObject;
    }

    /// <summary>A closed case: a box with a lid and a clasp, or a star on the free one.</summary>
    private static void CaseArt(GameObject parent, Vector2 pos, float size, Color colour, bool free)
    {
        // The parts are fractions of size, so the picture scales as a whole. At 150 the body is
        // 195 wide and 102 high and the lid 204 by 54; together they are 156 high in a box of 150,
        // so the lid overlaps the body by 6 and juts out a little at the sides.
        var art = UiBuilder.Rect(parent, "Art", Top, pos, new Vector2(size * 1.3f, size), Top);
        var body = UiBuilder.Image(art, "Body", Bottom, new Vector2(0, 0), new Vector2(size * 1.3f, size * 0.68f), colour, ShapeKind.RoundedRect, 14, Bottom);
        body.Outline = colour.Scale(0.55f);
        body.OutlineWidth = 4;
        // The picture takes no part in hit tests, here and on the other parts, so that a tap on it
        // reaches the card beneath.
        body.RaycastTarget = false;
        var lid = UiBuilder.Image(art, "Lid", Top, new Vector2(0, 0), new Vector2(size * 1.36f, size * 0.36f), colour.Scale(1.12f), ShapeKind.RoundedRect, 14, Top);
        lid.Outline = colour.Scale(0.55f);
        lid.OutlineWidth = 4;
        lid.RaycastTarget = false;
        var band = UiBuilder.Image(art, "Band", Center, new Vector2(0, -4), new Vector2(size * 0.2f, size), colour.Scale(0.7f), ShapeKind.Rect, 0);
        band.RaycastTarget = false;
        var clasp = UiBuilder.Icon(art, "Clasp", free ? IconNames.Star : IconNames.Coin, Center, new Vector2(0, 4), size * 0.36f, free ? Color.White : Gold);
        clasp.RaycastTarget = false;
    }

    /// <summary>
    /// Returns only the number's text. The caller must add it to view.View.goldTexts, because
    /// Refresh writes the gold to the texts in that array and a chip left out would stay at 0.
    /// </summary>
    private static UIText GoldChip(GameObject parent, Vector2 pos)
    {
        var chip = UiBuilder.Image(parent, "Gold", TopRight, pos, new Vector2(250, 60), new Color(10, 12, 18, 230), ShapeKind.RoundedRect, 18);
        chip.RaycastTarget = false;
        UiBuilder.Label(chip.GameObject, "Label", "CaseYourGold", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(120, 50), 18, Muted, TextAlign.Left, true);
        UiBuilder.Icon(chip.GameObject, "Coin", IconNames.Coin, new Vector2(1, 0.5f), new Vector2(-96, 0), 34, Gold);
        var value = UiBuilder.Text(chip.GameObject, "Value", "0", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(84, 50), 30, Gold, TextAlign.Right, true);
        // Seven digits of gold fill the chip; more are drawn smaller.
        var fit = value.GameObject.AddComponent<FitTextWidth>();
        // The same as the size the text is made with, so the number shrinks only when it no longer
        // fits its 84 units.
        fit.maxSize = 30;
        fit.minSize = 18;
        return value;
    }

    /// <summary>The price with a coin, and the struck-through full price that shows during the sale.</summary>
    private static (UIText Price, GameObject Old) PriceRow(GameObject parent, Vector2 pos)
    {
        var row = UiBuilder.Rect(parent, "Price", Top, pos, new Vector2(250, 56));
        UiBuilder.Icon(row, "Coin", IconNames.Coin, Center, new Vector2(-44, 0), 40, Gold);
        var price = UiBuilder.Text(row, "Value", "100", Center, new Vector2(20, 0), new Vector2(90, 54), 40, Gold, TextAlign.Left, true, new Vector2(0, 0.5f));
        // The full price is a constant and is written once here, while the current price beside it
        // is rewritten from the controller's prc by Refresh.
        var old = UiBuilder.Text(row, "Old", OpenCase.CasePrice.ToString(CultureInfo.InvariantCulture), Center, new Vector2(-80, 0), new Vector2(70, 40), 26, Muted, TextAlign.Right, false, new Vector2(1, 0.5f));
        // A child of the old price, so the line through it is shown and hidden together with the
        // number.
        var strike = UiBuilder.Image(old.GameObject, "Strike", Center, Vector2.Zero, new Vector2(58, 4), Red, ShapeKind.Rect, 0);
        strike.RaycastTarget = false;
        old.GameObject.SetActive(false);
        return (price, old.GameObject);
    }

    /// <summary>
    /// Starts hidden. CaseList hands the tag on through cases.View.saleMarkers, which makes the
    /// sale's state the controller's business and not the view's.
    /// </summary>
    private static GameObject SaleTag(GameObject parent, Vector2 pos)
    {
        var tag = UiBuilder.Image(parent, "Sale", TopRight, pos, new Vector2(150, 40), Red, ShapeKind.RoundedRect, 12);
        tag.RaycastTarget = false;
        UiBuilder.Label(tag.GameObject, "Label", "CaseSale", Center, Vector2.Zero, new Vector2(144, 38), 22, Color.White, TextAlign.Center, true);
        tag.GameObject.SetActive(false);
        return tag.GameObject;
    }

    // ---------- one case: chances, what is owned, open ----------

    private static GameObject CasePanel(GameObject canvas, LinksMenu? links, OpenCase cases, CaseScreenView view, CaseTables tables, ItemCatalog items, int caseId)
    {
        var panel = UiBuilder.Image(canvas, $"CaseTab{caseId}", TopLeft, new Vector2(PanelLeft, -200), new Vector2(848, 760), Panel, ShapeKind.RoundedRect, 22);
        // The names of this object, "Panel Left", "Sale" and "Time" form the path by which Build
        // finds the sale timers.
        var content = UiBuilder.Stretch(panel.GameObject, "Content");
        var left = UiBuilder.Rect(content, "Panel Left", TopLeft, Vector2.Zero, new Vector2(300, 760));
        var colour = CaseColours[caseId - 1];
        CaseArt(left, new Vector2(0, -40), 160, colour, caseId == 3);
        var nameText = UiBuilder.Label(left, "Name", CaseScreenView.CaseNameKey(caseId), Top, new Vector2(0, -222), new Vector2(280, 48), 32, Color.White, TextAlign.Center, true);
        nameText.Wrap = true;
        var owned = UiBuilder.Text(left, "Owned", "", Top, new Vector2(0, -276), new Vector2(280, 36), 24, Muted, TextAlign.Center);
        // Appended without its case number: the position alone tells Refresh which case it belongs
        // to.
        view.View.ownedCounts = [.. view.View.ownedCounts, owned];
        view.View.goldTexts = [.. view.View.goldTexts, GoldChip(left, new Vector2(-25, -330))];

        if (caseId < 3)
        {
            // The sale and its countdown; the free case is never on sale.
            var sale = UiBuilder.Image(left, "Sale", Top, new Vector2(0, -410), new Vector2(250, 86), Red, ShapeKind.RoundedRect, 16);
            sale.RaycastTarget = false;
            UiBuilder.Label(sale.GameObject, "Label", "CaseSale", Top, new Vector2(0, -6), new Vector2(240, 36), 24, Color.White, TextAlign.Center, true);
            UiBuilder.Text(sale.GameObject, "Time", "00:00:00", Top, new Vector2(0, -42), new Vector2(240, 38), 28, Color.White, TextAlign.Center, true);
            sale.GameObject.SetActive(false);
        }

        // Gold cases and the free case share the button but not the route. A gold case goes
        // through AskOpen and the confirmation, while the free one calls the controller at once,
        // since there is no gold to confirm.
        var open = UiBuilder.Button(left, "Open", "", Bottom, new Vector2(0, 28), new Vector2(260, 96), caseId == 3 ? Green : Blue, 34);
        if (caseId < 3)
        {
            UiBuilder.Label(open.GameObject, "Label", "CaseOpen", Center, new Vector2(-40, 0), new Vector2(140, 80), 34, Color.White, TextAlign.Center, true);
            UiBuilder.Icon(open.GameObject, "Coin", IconNames.Coin, Center, new Vector2(40, 0), 36, Gold);
            view.View.priceTexts = [.. view.View.priceTexts, UiBuilder.Text(open.GameObject, "Price", "100", Center, new Vector2(62, 0), new Vector2(70, 60), 32, Gold, TextAlign.Left, true, new Vector2(0, 0.5f))];
            open.Click += () => view.AskOpen(caseId);
        }
        else
        {
            UiBuilder.Label(open.GameObject, "Label", "CaseOpen", Center, Vector2.Zero, new Vector2(240, 80), 34, Color.White, TextAlign.Center, true);
            open.Click += cases.TouchedOpenFreeCase;
            // Anchored like the Open button and larger, 268 by 150 against 260 by 96, so it hides
            // the button completely while it is shown. The controller gets it as
            // darkPanelFreeCase.
            var cover = UiBuilder.Image(left, "Locked", Bottom, new Vector2(0, 28), new Vector2(268, 150), new Color(14, 17, 24), ShapeKind.RoundedRect, 18);
            cover.Outline = new Color(60, 70, 86);
            cases.View.darkPanelFreeCase = cover.GameObject;
            // A child of the cover, so the countdown can be seen only while the cover is up, even
            // though the controller also holds it as a link of its own.
            var time = UiBuilder.Rect(cover.GameObject, "Countdown", Center, Vector2.Zero, new Vector2(260, 140));
            cases.View.timeOutputObject = time;
            UiBuilder.Icon(time, "Lock", IconNames.Lock, Top, new Vector2(0, -8), 36, Muted);
            view.View.nextLabels = [.. view.View.nextLabels, UiBuilder.Label(time, "Next", "CaseNextFree", Top, new Vector2(0, -46), new Vector2(250, 30), 20, Muted, TextAlign.Center, true).GameObject];
            // The source of the countdown: CaseScreenView.Update watches this text, and a change
            // in it updates the copy in the list and sets off a Refresh.
            cases.View.timeOutput = UiBuilder.Text(time, "Time", "--:--:--", Bottom, new Vector2(0, 10), new Vector2(250, 50), 40, Color.White, TextAlign.Center, true);
        }

        // The table starts at x 308, past the 300 wide left side, and its 520 units end at 828
        // inside the panel's 848.
        Odds(content, view, tables, items, caseId);

        var close = UiBuilder.Button(panel.GameObject, "Close", "", TopRight, new Vector2(-14, -14), new Vector2(60, 60), PanelLight, 30);
        UiBuilder.Icon(close.GameObject, "Icon", IconNames.Close, Center, Vector2.Zero, 34, Color.White);
        close.Click += () => links?.CloseCaseTab(caseId);

        // Covers the panel while this case opens, so it cannot be tapped twice.
        var busy = Shade(panel.GameObject, "Opening", new Color(0, 0, 0, 120));
        // Shade gives square corners, which would stick out past the panel's rounded ones, so the
        // radius of 22 is repeated from the panel. Change both together.
        busy.CornerRadius = 22;
        busy.Shape = ShapeKind.RoundedRect;
        busy.GameObject.SetActive(false);
        // Written by index and not appended, so the controller's array has to exist with room for
        // three entries before this runs.
        cases.View.darkPanel[caseId - 1] = busy.GameObject;
        return panel.GameObject;
    }

    /// <summary>The drop chances: each tier with its chance, then each item with its own, whether it is owned and what a duplicate sells for.</summary>
    private static void Odds(GameObject parent, CaseScreenView view, CaseTables tables, ItemCatalog items, int caseId)
    {
        var table = UiBuilder.Rect(parent, "Odds", TopLeft, new Vector2(308, -20), new Vector2(520, 720));
        UiBuilder.Label(table, "Title", "CaseOdds", TopLeft, Vector2.Zero, new Vector2(380, 44), 30, Gold, TextAlign.Left, true);
        UiBuilder.Label(table, "SellsFor", "CaseDuplicate", TopRight, new Vector2(-70, -50), new Vector2(300, 28), 18, Muted, TextAlign.Right);
        // The top of the next line, moving down from here. A tier takes 34 for its header, 34 for
        // each item and 6 as a gap: with three items the header is at -84, the rows at -118, -152
        // and -186, and the next header at -226.
        var y = -84f;
        const float rowH = 34;
        var rows = new List<(int, string, UIText)>();
        // The groups come from CaseRoll, as do the chances, colours and sale values shown, so no
        // odds are written down here that could drift from it.
        foreach (var group in CaseRoll.Groups(caseId))
        {
            var tier = CaseRoll.DuplicateColour(group.Kind);
            var header = UiBuilder.Image(table, $"Tier{group.Kind}", TopLeft, new Vector2(0, y), new Vector2(520, rowH - 4), tier.WithAlpha(70), ShapeKind.RoundedRect, 8);
            header.RaycastTarget = false;
            UiBuilder.Label(header.GameObject, "Name", CaseScreenView.TierKey(group.Kind), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(340, rowH), 20, Color.White, TextAlign.Left, true);
            UiBuilder.Text(header.GameObject, "Chance", Percent(group.Chance), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(120, rowH), 20, Color.White, TextAlign.Right, true);
            y -= rowH;
            for (var k = 0; k < group.Count; k++)
            {
                var row = UiBuilder.Rect(table, $"Row{group.Kind}{k}", TopLeft, new Vector2(0, y), new Vector2(520, rowH - 2));
                var bar = UiBuilder.Image(row, "Tier", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(6, rowH - 10), tier, ShapeKind.RoundedRect, 3);
                bar.RaycastTarget = false;
                // A gold prize is no item: it has no id, cannot be owned and is not sold as a
                // duplicate. Its row therefore gets an amount and a chance but no entry in rows,
                // and so does not count towards the owned total.
                if (group.Kind == DropKind.GoldPrize)
                {
                    UiBuilder.Icon(row, "Coin", IconNames.Coin, new Vector2(0, 0.5f), new Vector2(32, 0), 24, Gold, Center);
                    UiBuilder.Text(row, "Name", Localisation.Fill(Localisation.Of(parent.World).Text("CaseGoldAmount"), CaseRoll.GoldPrizes[k]),
                        new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(230, rowH), 22, Color.White, TextAlign.Left);
                }
                else
                {
                    // A group is a run within its tier's table, beginning at FirstIndex: with
                    // FirstIndex 2 and Count 3 the rows show entries 2, 3 and 4. A run that goes
                    // past the table's end throws while the screens are being built.
                    var id = tables.Table(group.Kind)[group.FirstIndex + k];
                    Swatch(row, items, group.Kind, id);
                    // Made with the catalogue's name and then tied to the translation key, the
                    // same key that ItemName uses for the drop's text.
                    var name = UiBuilder.Text(row, "Name", Name(items, id), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(200, rowH), 22, Color.White, TextAlign.Left)
                        .Translate(ItemKey(id));
                    var fit = name.GameObject.AddComponent<FitTextWidth>();
                    (fit.maxSize, fit.minSize) = (22, 14);
                    var status = UiBuilder.Text(row, "Status", "", new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(100, rowH), 18, Muted, TextAlign.Left, true);
                    // Remembers the empty status text together with its case and item, so that
                    // Refresh can later write owned or new into it and count per case.
                    rows.Add((caseId, id, status));
                    UiBuilder.Icon(row, "Coin", IconNames.Coin, new Vector2(1, 0.5f), new Vector2(-118, 0), 20, Gold);
                    UiBuilder.Text(row, "Sell", CaseRoll.SellValue(group.Kind).ToString(CultureInfo.InvariantCulture), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(48, rowH), 18, Gold, TextAlign.Right);
                }
                // ChanceEach is the chance of this one item, whereas the header above shows the
                // chance of the whole tier.
                UiBuilder.Text(row, "Chance", Percent(group.ChanceEach), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(64, rowH), 18, Muted, TextAlign.Right);
                y -= rowH;
            }
            y -= 6;
        }
        view.View.rows.AddRange(rows);
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.125 gives "12.50%". The invariant culture keeps the
    /// decimal point in any language, and a chance below 0.005 percent is shown as "0.00%".
    /// </summary>
    public static string Percent(double chance) => (chance * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%";

    /// <summary>A small picture of an item: its skin's paint, its sticker's shape or its effect's sparks.</summary>
    private static void Swatch(GameObject row, ItemCatalog items, DropKind kind, string id)
    {
        // Throws on an id that is not a number, unlike Name, which hands such an id back. The
        // tables must therefore hold numeric ids only.
        var n = int.Parse(id, CultureInfo.InvariantCulture);
        var at = new Vector2(32, 0);
        var anchor = new Vector2(0, 0.5f);
        switch (kind)
        {
            // The guard looks the item up as part of the match. A sticker or effect that is
            // missing from the catalogue falls through to the default arm and is drawn as a patch
            // of material, like a skin.
            case DropKind.Sticker when items.Stickers.FirstOrDefault(s => s.Id == n) is { } sticker:
                var shape = UiBuilder.Image(row, "Swatch", anchor, at, new Vector2(26, 26), Color.FromHex(sticker.Color), sticker.Shape == "Star" ? ShapeKind.Star : ShapeKind.Circle, 14, Center);
                shape.Outline = Color.FromHex(sticker.Outline);
                shape.OutlineWidth = 2;
                shape.RaycastTarget = false;
                break;
            case DropKind.Effect when items.Effects.FirstOrDefault(e => e.Id == n) is { } effect:
                // At most three dots, one per colour, at x offsets -8, 0 and 8 and alternately 5
                // up and 5 down. An effect with two colours gets two dots, and one with none gets
                // no picture.
                for (var i = 0; i < Math.Min(3, effect.Colors.Length); i++)
                    UiBuilder.Image(row, $"Spark{i}", anchor, at + new Vector2(-8 + i * 8, i % 2 == 0 ? 5 : -5), new Vector2(14, 14), Color.FromHex(effect.Colors[i]), ShapeKind.Circle, 14, Center).RaycastTarget = false;
                break;
            default:
                var swatch = UiBuilder.Image(row, "Swatch", anchor, at, new Vector2(34, 24), Color.White, ShapeKind.RoundedRect, 6, Center);
                swatch.Material = items.Material(n);
                swatch.RaycastTarget = false;
                break;
        }
    }

    // ---------- the confirmation ----------

    private static void Confirm(GameObject canvas, CaseScreenView view)
    {
        // The shade fills the canvas and is also the object that is switched on and off, so the
        // card and its buttons come and go with it.
        var shade = Shade(canvas, "CaseConfirm", new Color(0, 0, 0, 160));
        var card = UiBuilder.Image(shade.GameObject, "Card", Center, Vector2.Zero, new Vector2(760, 300), Panel, ShapeKind.RoundedRect, 26);
        card.Outline = Gold;
        card.OutlineWidth = 3;
        var text = UiBuilder.Text(card.GameObject, "Text", "", Center, new Vector2(0, 56), new Vector2(700, 140), 40, Color.White, TextAlign.Center, true);
        text.Wrap = true;
        view.View.confirmText = text;
        var yes = UiBuilder.Button(card.GameObject, "Yes", "", Center, new Vector2(-150, -90), new Vector2(260, 80), Green, 34);
        UiBuilder.Label(yes.GameObject, "Label", "CaseOpen", Center, Vector2.Zero, new Vector2(250, 76), 34, Color.White, TextAlign.Center, true);
        yes.Click += view.Confirmed;
        var no = UiBuilder.Button(card.GameObject, "No", "", Center, new Vector2(150, -90), new Vector2(260, 80), PanelLight, 34);
        UiBuilder.Label(no.GameObject, "Label", "CaseCancel", Center, Vector2.Zero, new Vector2(250, 76), 34, Color.White, TextAlign.Center, true);
        no.Click += view.Cancelled;
        // ConfirmingCase reads this object's own active flag to tell whether a question is open,
        // so it has to be the object that AskOpen shows and not the card inside it.
        view.View.confirm = shade.GameObject;
        // Escape counts as No: it clears the pending case just as the button does, and no gold is
        // spent.
        shade.GameObject.AddComponent<EscapeCloses>().Close = view.Cancelled;
        shade.GameObject.SetActive(false);
    }

    // ---------- the reveal ----------

    private static CaseReveal Reveal(World world, OpenCase cases, CaseScreenView view, CaseTables tables, ItemCatalog items)
    {
        var canvas = UiBuilder.Canvas(world, "CaseRevealCanvas", 40);
        var reveal = canvas.AddComponent<CaseReveal>();
        reveal.View.openCase = cases;
        // Read once here, so a sound manager given to the menu later does not reach the reveal by
        // itself.
        reveal.View.menuSound = cases.View.hMenu?.View.soundManager;
        cases.View.reveal = reveal;

        var tankBack = Shade(canvas, "AdditionalCameraTank", new Color(10, 14, 26));
        reveal.View.AdditionalCameraTank = tankBack.GameObject;
        var otherBack = Shade(canvas, "AdditionalCameraOther", new Color(24, 18, 14));
        reveal.View.AdditionalCameraOther = otherBack.GameObject;

        // The skin: a tank drawn in three painted parts over its rarity splash.
        var tank = UiBuilder.Stretch(canvas, "TankAnimationObject");
        Shade(tank, "Dim", new Color(6, 8, 14, 200)).RaycastTarget = true;
        // The three splashes are children of the tank object but have active flags of their own:
        // one is seen only when both it and the tank are on.
        reveal.View.RedSplash = Splash(tank, "RedSplash", new Color(220, 50, 50, 150), new Vector2(0, 90));
        reveal.View.PurpleSplash = Splash(tank, "PurpleSplash", new Color(176, 60, 210, 150), new Vector2(0, 90));
        reveal.View.BlueSplash = Splash(tank, "BlueSplash", new Color(60, 150, 230, 150), new Vector2(0, 90));
        var body = UiBuilder.Rect(tank, "Tank", Center, new Vector2(0, 90), new Vector2(520, 300));
        var tracks = UiBuilder.Image(body, "Tracks", Center, new Vector2(0, -70), new Vector2(500, 70), new Color(30, 32, 36), ShapeKind.RoundedRect, 30);
        tracks.RaycastTarget = false;
        reveal.View.DroppedTankPart1 = Painted(body, "Hull", new Vector2(0, -20), new Vector2(440, 120), 26);
        // Made before the turret although it is part 3. The barrel spans x 20 to 280 and the
        // turret -100 to 100, so they overlap from 20 to 100, and the order of creation lets the
        // turret cover the barrel's inner end.
        reveal.View.DroppedTankPart3 = Painted(body, "Barrel", new Vector2(150, 70), new Vector2(260, 36), 12);
        reveal.View.DroppedTankPart2 = Painted(body, "Turret", new Vector2(0, 62), new Vector2(200, 110), 50);
        reveal.View.TankAnimationObject = tank;

        // Stickers, effects and gold: a crate opens and the item rises above it, over the sticker splash.
        reveal.View.StickerSplash = Splash(canvas, "StickerSplash", new Color(230, 90, 160, 150), new Vector2(0, CaseReveal.ItemHeight));
        var other = UiBuilder.Stretch(canvas, "OtherAnimationObject");
        var crate = UiBuilder.Image(other, "Crate", Center, new Vector2(0, -170), new Vector2(360, 180), new Color(150, 98, 52), ShapeKind.RoundedRect, 12);
        crate.Outline = new Color(80, 50, 24);
        crate.OutlineWidth = 5;
        crate.RaycastTarget = false;
        for (var p = 0; p < 3; p++)
            UiBuilder.Image(crate.GameObject, $"Plank{p}", Center, new Vector2(0, -55 + p * 55), new Vector2(340, 8), new Color(96, 62, 30), ShapeKind.Rect, 0).RaycastTarget = false;
        // The lid, thrown open behind the crate.
        var lid = UiBuilder.Image(other, "Lid", Center, new Vector2(-250, -120), new Vector2(40, 200), new Color(170, 112, 60), ShapeKind.RoundedRect, 10);
        lid.Outline = new Color(80, 50, 24);
        lid.OutlineWidth = 5;
        lid.RaycastTarget = false;
        reveal.View.OtherAnimationObject = other;
        reveal.View.CanvasOtherDropped = UiBuilder.Stretch(canvas, "CanvasOtherDropped");

        // Each picture stands at the index its id has in the table, so a position drawn from the
        // table picks the right picture. The same holds for the effects and the three tank lists
        // below; sorting or filtering one side alone would show the wrong item.
        reveal.View.Stickers = [.. tables.strStickers.Select(id => (Template?)StickerShown(items, id))];
        reveal.View.Effects = [.. tables.strEffects.Select(id => (Template?)EffectShown(items, id))];
        reveal.View.Coins2Slot = CoinsShown(2);
        reveal.View.Coins3Slot = CoinsShown(3);
        reveal.View.Coins5Slot = CoinsShown(5);
        // Tanks are kept as materials and not as templates, since one drawn tank is reused for all
        // of them. The ids are parsed here, so one that is not a number stops the build.
        reveal.View.T1Tanks = [.. tables.strT1Tanks.Select(id => items.Material(int.Parse(id, CultureInfo.InvariantCulture)))];
        reveal.View.T2Tanks = [.. tables.strT2Tanks.Select(id => items.Material(int.Parse(id, CultureInfo.InvariantCulture)))];
        reveal.View.T3Tanks = [.. tables.strT3Tanks.Select(id => items.Material(int.Parse(id, CultureInfo.InvariantCulture)))];

        // Linked twice: the reveal gets the parent to switch on and off, while the view gets the
        // single pieces and moves them as long as they are visible.
        reveal.View.Confetti = Confetti(canvas, view);
        // Needs the reveal itself, because the panel's buttons are wired straight to its
        // ButtonContinue.
        reveal.View.ChoosePanel = Choose(canvas, cases, view, reveal);

        var skip = UiBuilder.Label(canvas, "Skip", "CaseSkip", Bottom, new Vector2(0, 24), new Vector2(600, 40), 24, Muted, TextAlign.Center, false);
        view.View.skipHint = skip.GameObject;
        skip.GameObject.SetActive(false);

        var black2 = Shade(canvas, "BlackPanel2", Color.Black);
        reveal.View.BlackPanel2 = black2.GameObject;
        var black = Shade(canvas, "BlackPanel", Color.Black);
        reveal.View.BlackPanel = black.GameObject;
        // Escape skips a reveal to its end; the panel it ends on closes with its own buttons.
        black.GameObject.AddComponent<EscapeCloses>().Close = () =>
        {
            // Once the reveal has ended Escape does nothing here, so the player has to answer the
            // panel and cannot pass it by.
            if (reveal.Revealing) reveal.Skip();
        };
        // The controller and the reveal hold the same object, so either of them switching it
        // changes what the other sees.
        cases.View.BlackPanel = black.GameObject;

        // Hiding comes last, when all the links are set. The splashes inside the tank are listed
        // as well, because they would otherwise all light up as soon as their parent is shown. The
        // skip hint is not in the list, having been hidden when it was made.
        foreach (var go in new[] { tankBack.GameObject, otherBack.GameObject, tank, other, reveal.View.RedSplash, reveal.View.PurpleSplash, reveal.View.BlueSplash,
                     reveal.View.StickerSplash, reveal.View.CanvasOtherDropped, reveal.View.Confetti, reveal.View.ChoosePanel, black2.GameObject, black.GameObject })
            go?.SetActive(false);
        return reveal;
    }

    private static GameObject Splash(GameObject parent, string name, Color colour, Vector2 pos)
    {
        var root = UiBuilder.Rect(parent, name, Center, pos, new Vector2(900, 900));
        // The disc uses the same colour at an opacity of 90, while the star over it keeps the
        // opacity passed in, so the rays stand out from the glow.
        var glow = UiBuilder.Image(root, "Glow", Center, Vector2.Zero, new Vector2(620, 620), colour.WithAlpha(90), ShapeKind.Circle);
        glow.RaycastTarget = false;
        var star = UiBuilder.Image(root, "Rays", Center, Vector2.Zero, new Vector2(860, 860), colour, ShapeKind.Star);
        star.RaycastTarget = false;
        return root;
    }

    /// <summary>
    /// Returns the image and not its object, since the reveal's links take images. The parts are
    /// white here, and the skins' looks lie in the materials that Reveal collects in T1Tanks,
    /// T2Tanks and T3Tanks.
    /// </summary>
    private static UIImage Painted(GameObject parent, string name, Vector2 pos, Vector2 size, float corner)
    {
        var part = UiBuilder.Image(parent, name, Center, pos, size, Color.White, ShapeKind.RoundedRect, corner);
        part.Outline = new Color(0, 0, 0, 160);
        part.OutlineWidth = 4;
        part.RaycastTarget = false;
        return part;
    }

    private static GameObject Confetti(GameObject canvas, CaseScreenView view)
    {
        var root = UiBuilder.Stretch(canvas, "Confetti");
        Color[] colours = [new(255, 77, 109), new(255, 210, 63), new(61, 220, 151), new(77, 163, 255), new(179, 107, 255)];
        // A fixed seed gives the same scatter on each build. The numbers are drawn in the order
        // position, size, rotation, so an added or moved call shifts all the pieces that come
        // after it.
        var rng = new Random(7);
        var pieces = new List<RectTransform?>();
        for (var i = 0; i < 70; i++)
        {
            // Next leaves out its upper bound, so y runs from -950 to 949. That matches the range
            // in CaseScreenView.Fall, which lifts a piece by 1900 once it sinks below -950; a
            // taller scatter here would have to be matched there.
            var piece = UiBuilder.Image(root, $"Piece{i}", Center, new Vector2(rng.Next(-900, 900), rng.Next(-950, 950)),
                new Vector2(rng.Next(10, 22), rng.Next(16, 30)), colours[i % colours.Length], ShapeKind.Rect, 0);
            piece.GameObject.Transform.LocalRotation = rng.Next(0, 360);
            piece.RaycastTarget = false;
            pieces.Add(piece.GetComponent<RectTransform>());
        }
        // The index into this array gives each piece its falling speed and the phase of its sway
        // in Fall.
        view.View.confetti = [.. pieces];
        return root;
    }

    private static Template StickerShown(ItemCatalog items, string id) => new($"Shown {id}", w =>
    {
        var n = int.Parse(id, CultureInfo.InvariantCulture);
        // First throws when the sticker is not in the catalogue, whereas Swatch falls back to a
        // plain patch. The lookup stands inside the lambda, so it happens when the picture is made
        // for a world and not when the template is declared.
        var sticker = items.Stickers.First(s => s.Id == n);
        var go = UiBuilder.Detached(w, $"Shown {id}", Center, Vector2.Zero, new Vector2(260, 260));
        var shape = go.AddComponent<UIImage>();
        shape.Color = Color.FromHex(sticker.Color);
        shape.Shape = sticker.Shape == "Star" ? ShapeKind.Star : ShapeKind.Circle;
        shape.Outline = Color.FromHex(sticker.Outline);
        shape.OutlineWidth = 8;
        shape.RaycastTarget = false;
        // A star is told by its outline and needs no mark. Any other shape is a circle with an
        // icon in the outline's colour, without which those stickers would differ only by colour.
        if (sticker.Shape != "Star") UiBuilder.Icon(go, "Mark", IconFor(sticker.Shape), Center, Vector2.Zero, 150, Color.FromHex(sticker.Outline));
        return go;
    });

    /// <summary>
    /// Turns a sticker's shape name into one of the icons at hand, which do not always share the
    /// name: "Bolt" gives the fire icon and "Crown" the trophy. An unknown shape gets the star, so
    /// a new sticker still shows something.
    /// </summary>
    private static string IconFor(string shape) => shape switch
    {
        "Skull" => IconNames.Skull,
        "Bolt" => IconNames.Fire,
        "Target" => IconNames.Crosshair,
        "Crown" => IconNames.Trophy,
        "Shield" => IconNames.Check,
        _ => IconNames.Star,
    };

    private static Template EffectShown(ItemCatalog items, string id) => new($"Shown {id}", w =>
    {
        var n = int.Parse(id, CultureInfo.InvariantCulture);
        var effect = items.Effects.First(e => e.Id == n);
        var go = UiBuilder.Detached(w, $"Shown {id}", Center, Vector2.Zero, new Vector2(300, 300));
        var ring = go.AddComponent<UIImage>();
        // The first colour is used for the ring and the core, so an effect needs at least one
        // colour; an empty list throws here.
        ring.Color = Color.FromHex(effect.Colors[0]).WithAlpha(60);
        ring.Shape = ShapeKind.Circle;
        ring.RaycastTarget = false;
        for (var i = 0; i < 8; i++)
        {
            // Eight sparks at steps of 45 degrees on a circle of radius 90: spark 0 lies at (90,
            // 0) and spark 2 at (0, 90). Their sizes repeat as 70, 56 and 42, and the colours
            // repeat too, so with three colours spark 4 takes the second one.
            var angle = i * MathF.PI / 4;
            var spark = UiBuilder.Image(go, $"Spark{i}", Center, new Vector2(MathF.Cos(angle) * 90, MathF.Sin(angle) * 90), new Vector2(70 - i % 3 * 14, 70 - i % 3 * 14),
                Color.FromHex(effect.Colors[i % effect.Colors.Length]), ShapeKind.Circle);
            spark.RaycastTarget = false;
        }
        UiBuilder.Image(go, "Core", Center, Vector2.Zero, new Vector2(90, 90), Color.FromHex(effect.Colors[0]), ShapeKind.Star).RaycastTarget = false;
        return go;
    });

    private static Template CoinsShown(int gold) => new($"Shown {gold} gold", w =>
    {
        var go = UiBuilder.Detached(w, $"Shown {gold} gold", Center, Vector2.Zero, new Vector2(320, 260));
        // The coins are 56 apart and centred on the middle: two stand at -28 and 28, three at -56,
        // 0 and 56. Dividing by 2f matters, since whole-number division would put two coins at 0
        // and 56. Each second coin is 16 higher, and above five the row stops growing while the
        // text still gives the full amount.
        for (var i = 0; i < Math.Min(gold, 5); i++)
            UiBuilder.Icon(go, $"Coin{i}", IconNames.Coin, Center, new Vector2((i - (Math.Min(gold, 5) - 1) / 2f) * 56, 40 + (i % 2) * 16), 120, Gold);
        UiBuilder.Text(go, "Amount", "+" + gold.ToString(CultureInfo.InvariantCulture), Center, new Vector2(0, -80), new Vector2(300, 90), 80, Gold, TextAlign.Center, true);
        return go;
    });

    private static GameObject Choose(GameObject canvas, OpenCase cases, CaseScreenView view, CaseReveal reveal)
    {
        var panel = UiBuilder.Image(canvas, "ChoosePanel", Bottom, new Vector2(0, 70), new Vector2(760, 300), new Color(18, 22, 30), ShapeKind.RoundedRect, 26, Bottom);
        panel.Outline = Gold;
        panel.OutlineWidth = 3;
        view.View.dropKind = UiBuilder.Text(panel.GameObject, "Kind", "", Top, new Vector2(0, -14), new Vector2(700, 34), 26, Muted, TextAlign.Center, true);
        view.View.dropName = UiBuilder.Text(panel.GameObject, "Name", "", Top, new Vector2(0, -48), new Vector2(700, 60), 50, Color.White, TextAlign.Center, true);
        // A duplicate's line takes its tier's colour; a pale band keeps the darker ones readable.
        var band = UiBuilder.Image(panel.GameObject, "DublicateBand", Top, new Vector2(0, -110), new Vector2(620, 44), new Color(236, 240, 246), ShapeKind.RoundedRect, 18);
        band.RaycastTarget = false;
        view.View.dropResultBand = band.GameObject;
        var result = UiBuilder.Text(panel.GameObject, "Dublicate", "", Top, new Vector2(0, -112), new Vector2(700, 40), 28, Color.White, TextAlign.Center, true);
        // Without the shadow the duplicate's coloured line stays crisp on the pale band.
        result.Shadow = null;
        // The controller and the view hold the same text, so the later writer wins; DropTexts sets
        // both its words and its colour on each Refresh once there is a drop.
        cases.View.dublicate = result;
        view.View.dropResult = result;
        // The last argument puts the pivot at the top left corner, so the text begins at x -60 and
        // grows to the right. The coin's position below counts on that edge.
        var paid = UiBuilder.Text(panel.GameObject, "GoldSell", "", Top, new Vector2(-60, -150), new Vector2(300, 44), 34, Gold, TextAlign.Left, true, new Vector2(0, 1));
        cases.View.goldSellOutput = paid;
        // The text leaves room after its parenthesis for this coin.
        view.View.coinIcon = UiBuilder.Icon(panel.GameObject, "Coin", IconNames.Coin, Top, new Vector2(-60 + 14 + 34 / 2f, -150 - 22 + 18), 34, Gold, new Vector2(0.5f, 0.5f)).GameObject;
        // This sets the coin's final place: its centre is 34 to the right of the text's left edge
        // at -60, and -172 is the middle of a text 44 high that begins at -150. Move the text and
        // these numbers must follow.
        view.View.coinIcon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-60 + 34, -172);
        var sell = UiBuilder.Button(panel.GameObject, "Sell", "", Bottom, new Vector2(0, 20), new Vector2(320, 80), new Color(214, 150, 30), 36);
        UiBuilder.Label(sell.GameObject, "Label", "CaseSell", Center, Vector2.Zero, new Vector2(310, 76), 36, Color.White, TextAlign.Center, true);
        // Sell and Continue lie on the same spot and call the same handler, so the button pressed
        // does not tell the reveal whether the item was a duplicate. They differ in caption and
        // colour, and only one should be active at a time.
        sell.Click += reveal.ButtonContinue;
        cases.View.sellButton = sell.GameObject;
        var cont = UiBuilder.Button(panel.GameObject, "Continue", "", Bottom, new Vector2(0, 20), new Vector2(320, 80), Green, 36);
        UiBuilder.Label(cont.GameObject, "Label", "CaseContinue", Center, Vector2.Zero, new Vector2(310, 76), 36, Color.White, TextAlign.Center, true);
        cont.Click += reveal.ButtonContinue;
        cases.View.contButton = cont.GameObject;
        return panel.GameObject;
    }
}
