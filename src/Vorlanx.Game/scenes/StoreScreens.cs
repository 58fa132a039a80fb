/*
 * Builds the shop's panels once, hidden, and connects them to the components that run them. Build
 * first secures the OpenCase controller, which the store and nickname panels need, and then puts
 * the checkout and advert on a canvas of their own. GoldButtons is a separate entry for the
 * buttons by the gold. The pattern is the same throughout: create widgets, hand them to a View or
 * presenter field, and point clicks at that component's methods. Little is decided here apart from
 * the purchase history, whose rows are rebuilt by a callback.
 */
using System.Globalization;
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Services.Billing;
using Vorlanx.Store;
using Vorlanx.Ui;
using static Vorlanx.Ui.Theme;

namespace Vorlanx.Scenes;

/// <summary>
/// The hangar's shop: the coin store (five gold packs, the lightning pack, restore and the purchase
/// history), the test store's checkout and the test advert over everything, the nickname panel, and
/// the buttons by the gold that open the store and play an advert for free gold.
/// </summary>
internal static class StoreScreens
{
    private static readonly Color Lightning = new(92, 58, 170, 250);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    /// <summary>
    /// The position in this array is shared: it picks the button's amount, the index passed to
    /// BuyCoins, the slot in coinPrices and, in ProductName, the match with
    /// InAppPurchases.CoinProducts. Reordering or adding an amount means changing all of these
    /// together.
    /// </summary>
    private static readonly int[] GoldAmounts = [100, 500, 1000, 2000, 3000];

    /// <summary>Sorting order of the checkout and advert canvas: above the hangar and its dialogs.</summary>
    public const int OverlayOrder = 60;

    /// <summary>The store, the checkout, the advert and the nickname panel of the hangar on <paramref name="canvas"/>.</summary>
    public static void Build(GameObject canvas, HangarMenu menu)
    {
        // Has to come first, because both panels below store this controller in their own views.
        var openCase = EnsureOpenCase(canvas, menu);
        Store(canvas, menu, openCase);
        NicknameScreens.Build(canvas, menu, openCase);
        // A canvas of its own lets the overlays sort above the whole hangar, whatever order the
        // hangar's panels were created in.
        var overlays = UiBuilder.Canvas(canvas.World, "ShopOverlays", OverlayOrder);
        Checkout(overlays);
        Advert(overlays);
    }

    /// <summary>
    /// The scene's economy controller, made here when no other builder made one; only what is not
    /// set up yet is filled in.
    /// </summary>
    public static OpenCase EnsureOpenCase(GameObject canvas, HangarMenu menu)
    {
        var world = canvas.World;
        // Inactive objects are searched too, so a controller on a hidden object is found and no
        // second one is made.
        var openCase = world.FindObjectOfType<OpenCase>(includeInactive: true)
            ?? world.CreateObject("OpenCase", canvas).AddComponent<OpenCase>();
        // Each assignment runs only while its field is null, so repeated calls keep what an
        // earlier builder set, and no spare notice is created. If the menu has no gold output yet,
        // goldValue stays null and a later call can still fill it.
        openCase.View.hMenu ??= menu;
        openCase.View.canvas ??= canvas;
        openCase.View.goldValue ??= menu.View.goldOutput;
        openCase.View.alertNoCoins ??= HangarScene.Notice("StoreNoCoins", Theme.NoticeFailed);
        openCase.View.alertNicknameChanged ??= HangarScene.Notice("NickChanged", Theme.NoticeDone);
        openCase.View.alertPurchasingSucc ??= HangarScene.Notice("StorePurchaseDone", Theme.NoticeDone);
        menu.View.openCase ??= openCase;
        return openCase;
    }

    // ---------- by the gold: the store's "+" and the free-gold advert button ----------

    /// <summary>The "+" inside the gold panel, and the button that plays an advert for gold.</summary>
    public static void GoldButtons(GameObject canvas, GameObject goldPanel, HangarMenu menu)
    {
        var plus = UiBuilder.Button(goldPanel, "StorePlus", "+", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(60, 60), Green, 48);
        plus.Click += menu.OpenCoinStore;

        // In the tab column, under the five tabs: a free-gold button with the number of adverts left.
        var button = UiBuilder.Button(canvas, "FreeGold", "", TopLeft, new Vector2(24, -680), new Vector2(260, 84), new Color(40, 120, 74, 240), 30);
        var label = UiBuilder.Label(button.GameObject, "Label", "AdvertFreeGold", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(170, 80), 28, Color.White, TextAlign.Left, true);
        label.Wrap = true;
        var badge = UiBuilder.Image(button.GameObject, "Count", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(56, 56), Gold, ShapeKind.Circle);
        // The badge lies on top of the button, so it must let presses through to it.
        badge.RaycastTarget = false;
        var count = UiBuilder.Text(badge.GameObject, "Text", "0", Center, Vector2.Zero, new Vector2(56, 56), 30, new Color(40, 30, 10), TextAlign.Center, true);
        count.Shadow = null;
        // Covers the button while no advert may be watched; it takes the press.
        var dark = UiBuilder.Image(button.GameObject, "DarkPanel", Center, Vector2.Zero, new Vector2(260, 84), new Color(8, 10, 14, 180), ShapeKind.RoundedRect, 18);
        menu.View.freeCoinsButton = button.GameObject;

        // The worker sits on its own object under the canvas, not on the button. It gets the
        // counter, the cover and the two notices to work with, and the button's click goes
        // straight to it.
        var ads = canvas.World.CreateObject("Adverts", canvas).AddComponent<GoogleAdsWorker>();
        ads.avaliableOutput = count;
        ads.counterFormat = n => n.ToString(CultureInfo.InvariantCulture);
        ads.darkPanelButtonWatchAd = dark.GameObject;
        ads.mainCanvas = canvas;
        ads.alertCantLoad = HangarScene.Notice("AdvertCantLoad", Theme.NoticeFailed);
        ads.alertWatched = HangarScene.Notice("AdvertWatched", Theme.NoticeDone);
        button.Click += ads.ClickedShowRewardedVideo;
    }

    // ---------- the coin store ----------

    private static void Store(GameObject canvas, HangarMenu menu, OpenCase openCase)
    {
        var world = canvas.World;
        // Created with no size and then stretched over the canvas. It stays a raycast target,
        // unlike the decorative images here, so presses beside the card do not reach the hangar
        // behind it.
        var shade = UiBuilder.Image(canvas, "StoreTab", Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 160), ShapeKind.Rect, 0);
        shade.GetComponent<RectTransform>()!.Stretch();
        var card = UiBuilder.Image(shade.GameObject, "Card", Center, Vector2.Zero, new Vector2(1100, 820), Panel, ShapeKind.RoundedRect, 26);
        card.Outline = Gold;
        card.OutlineWidth = 3;
        var c = card.GameObject;
        UiBuilder.Icon(c, "Coin", IconNames.Coin, TopLeft, new Vector2(36, -32), 64, Gold);
        UiBuilder.Label(c, "Title", "StoreTitle", TopLeft, new Vector2(116, -28), new Vector2(600, 72), 48, Gold, TextAlign.Left, true);
        var close = UiBuilder.Button(c, "Close", "", TopRight, Theme.CloseInset, Theme.CloseSize, PanelLight, 30);
        UiBuilder.Icon(close.GameObject, "Icon", IconNames.Close, Center, Vector2.Zero, Theme.CloseIconSize, Color.White);
        close.Click += menu.CloseStore;

        // Placed under the canvas and not under the shade, so hiding the store panel does not
        // deactivate the component that handles purchases.
        var store = world.CreateObject("InAppPurchases", canvas).AddComponent<InAppPurchases>();
        store.View.openCase = openCase;
        store.View.hMenu = menu;
        store.View.canvas = canvas;
        store.View.alertPurchasingError = HangarScene.Notice("StorePurchaseError", Theme.NoticeFailed);
        // Takes a text key, so the store can show a notice that has no field of its own; each call
        // creates a new one under the canvas.
        store.View.notify = key => world.Instantiate(HangarScene.Notice(key, Theme.NoticeInfo), parent: canvas);

        // A grid of three columns measured from the card's top left corner, with y running down as
        // negative numbers. Its right edge is 40 + 3 * 210 + 2 * 20 = 710, which leaves 30 units
        // before the history column at 740.
        const float cardW = 210, cardH = 250, gap = 20, left = 40, top = -124;
        for (var i = 0; i < 5; i++)
        {
            // The click handler runs long after the loop, when i is already 5, so it needs a copy
            // of its own.
            var index = i;
            // The remainder gives the column and the division the row: i = 4 is column 1, row 1,
            // at x = 40 + 230 = 270 and y = -124 - 270 = -394.
            var pos = new Vector2(left + (i % 3) * (cardW + gap), top - (i / 3) * (cardH + gap));
            var pack = UiBuilder.Button(c, $"Gold{GoldAmounts[i]}", "", TopLeft, pos, new Vector2(cardW, cardH), PanelLight, 30);
            pack.Click += () => store.BuyCoins(index);
            UiBuilder.Icon(pack.GameObject, "Coin", IconNames.Coin, new Vector2(0.5f, 1), new Vector2(0, -16), 64, Gold);
            UiBuilder.Text(pack.GameObject, "Amount", GoldAmounts[i].ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(200, 52), 46, Gold, TextAlign.Center, true);
            UiBuilder.Label(pack.GameObject, "Gold", "StoreGold", new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(200, 32), 26, Muted);
            // The label starts with the NoPrice text and is kept under the pack's index, so the
            // store can write the real price later. coinPrices must already have a slot for each
            // of the five packs.
            store.View.coinPrices[i] = PricePill(pack.GameObject, Green);
        }

        // The lightning pack: the sixth card.
        var lpos = new Vector2(left + 2 * (cardW + gap), top - (cardH + gap));
        var lightning = UiBuilder.Button(c, "LightningPack", "", TopLeft, lpos, new Vector2(cardW, cardH), Lightning, 30);
        lightning.Click += () => store.TouchedBuyPack(0);
        UiBuilder.Label(lightning.GameObject, "Title", "StoreLightningPack", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(200, 64), 28, Gold, TextAlign.Center, true).Wrap = true;
        UiBuilder.Icon(lightning.GameObject, "Skin", IconNames.Tank, new Vector2(0.5f, 1), new Vector2(-62, -84), 52, Color.White);
        UiBuilder.Icon(lightning.GameObject, "Sticker", IconNames.Star, new Vector2(0.5f, 1), new Vector2(0, -84), 52, Gold);
        UiBuilder.Icon(lightning.GameObject, "Effect", IconNames.Fire, new Vector2(0.5f, 1), new Vector2(62, -84), 52, new Color(255, 140, 80));
        var old = UiBuilder.Text(lightning.GameObject, "OldPrice", InAppPurchases.NoPrice, new Vector2(0.5f, 1), new Vector2(0, -144), new Vector2(200, 36), 26, Muted, TextAlign.Center);
        // A child of the old price, so the line moves and hides together with the text it crosses
        // out.
        var strike = UiBuilder.Image(old.GameObject, "Strike", Center, Vector2.Zero, new Vector2(110, 3), Muted, ShapeKind.Rect, 0);
        strike.RaycastTarget = false;
        store.View.lightningOldPrice = old;
        store.View.priceOutputLightningPack = PricePill(lightning.GameObject, Gold, new Color(40, 30, 10));
        // PricePill returns the label, whose parent is the pill. The parent is taken so that
        // textBuy covers the pill and its text together.
        var buy = store.View.priceOutputLightningPack.GameObject.Transform.Parent!.GameObject;
        var purchased = UiBuilder.Label(lightning.GameObject, "Purchased", "StorePurchased", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(200, 56), 30, new Color(150, 230, 160), TextAlign.Center, true);
        purchased.GameObject.SetActive(false);
        var cover = UiBuilder.Image(lightning.GameObject, "DarkPanel", Center, Vector2.Zero, new Vector2(cardW, cardH), new Color(8, 10, 14, 170), ShapeKind.RoundedRect, 18);
        cover.GameObject.SetActive(false);
        // The purchased label stays readable over the cover.
        purchased.GameObject.Transform.SetParent(cover.GameObject.Transform, false);
        // One entry in each array, for the single pack that is bought with index 0 above.
        store.View.panelDark = [cover.GameObject];
        store.View.textBuy = [buy];
        store.View.textPurchased = [purchased.GameObject];

        History(c, store);

        var restore = UiBuilder.Button(c, "Restore", "", new Vector2(0, 0), new Vector2(40, 32), new Vector2(360, 80), Blue, 30);
        // With the pivot in the same corner as the anchor, (40, 32) is the distance from the
        // card's corner to the button's own corner. The note below does the same on the right.
        restore.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        UiBuilder.Label(restore.GameObject, "Label", "StoreRestore", Center, Vector2.Zero, new Vector2(350, 76), 30, Color.White, TextAlign.Center, true);
        restore.Click += store.Restore;
        var note = UiBuilder.Label(c, "TestNote", "StoreTestNote", new Vector2(1, 0), new Vector2(-40, 32), new Vector2(620, 80), 26, Muted, TextAlign.Right);
        note.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        note.Wrap = true;

        // The menu gets the panel's root, so switching this one object shows or hides the shade
        // and the card together.
        menu.View.storeTab = shade.GameObject;
        shade.GameObject.SetActive(false);
    }

    /// <summary>A price label on a pill at the bottom of a card; the pill is the label's parent.</summary>
    private static UIText PricePill(GameObject card, Color color, Color? textColor = null)
    {
        var pill = UiBuilder.Image(card, "Price", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(180, 56), color, ShapeKind.RoundedRect, 18, new Vector2(0.5f, 0));
        // The pill covers part of the card's button, so it lets presses through; a press on the
        // price also buys.
        pill.RaycastTarget = false;
        var text = UiBuilder.Text(pill.GameObject, "Text", InAppPurchases.NoPrice, Center, Vector2.Zero, new Vector2(176, 52), 30, textColor ?? Color.White, TextAlign.Center, true);
        // A caller that passes its own text colour gets no shadow; here that is the dark text on
        // the gold pill.
        if (textColor is not null) text.Shadow = null;
        return text;
    }

    /// <summary>The column of the store's purchases, newest first, refreshed when the store changes them.</summary>
    private static void History(GameObject card, InAppPurchases store)
    {
        const float width = 320, height = 520;
        var box = UiBuilder.Image(card, "History", TopRight, new Vector2(-40, -124), new Vector2(width, height), new Color(10, 12, 18, 230), ShapeKind.RoundedRect, 18);
        box.RaycastTarget = false;
        UiBuilder.Label(box.GameObject, "Title", "StoreHistory", TopLeft, new Vector2(18, -10), new Vector2(width - 36, 48), 30, Color.White, TextAlign.Left, true);
        // The viewport starts 64 below the box's top and ends 10 above its bottom, which gives 520
        // - 74 = 446 units, room for six rows of 74.
        var viewport = UiBuilder.Rect(box.GameObject, "Viewport", TopLeft, new Vector2(10, -64), new Vector2(width - 20, height - 74));
        var scroll = viewport.AddComponent<UIScrollView>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        // The content starts with no height; the callback below sets the scroll size once the
        // number of rows is known.
        var content = UiBuilder.Rect(viewport, "Content", TopLeft, Vector2.Zero, new Vector2(width - 20, 0));
        scroll.Content = content.GetComponent<RectTransform>();
        var empty = UiBuilder.Label(box.GameObject, "Empty", "StoreNoHistory", Center, new Vector2(0, -20), new Vector2(width - 36, 120), 28, Muted);
        empty.Wrap = true;
        var loc = Localisation.Of(card.World);

        // The store calls this with its full list of records. Nothing is patched in place: old
        // rows are destroyed and new ones built, so the list cannot drift from the records. Until
        // the first call, the "Empty" label is what shows.
        store.View.historyChanged = records =>
        {
            // Loops over a copy, because destroying a child can change the Children collection
            // during the loop.
            foreach (var child in content.Transform.Children.ToArray()) card.World.Destroy(child.GameObject);
            // Reversed into a new list, so the last record becomes row 0 and the store's own order
            // is left alone.
            var rows = records.Reverse().ToList();
            const float rowH = 74;
            for (var i = 0; i < rows.Count; i++)
            {
                // Delivery is asked for while the row is built, so a pending purchase turns to
                // delivered on screen only at the next call.
                var (purchase, confirmed) = (rows[i].Purchase, store.IsDelivered(rows[i]));
                // Rows are 74 apart but 66 high, which leaves a gap of 8; row 2 starts at y =
                // -148.
                var row = UiBuilder.Image(content, $"Row{i}", TopLeft, new Vector2(0, -i * rowH), new Vector2(width - 20, rowH - 8), PanelLight, ShapeKind.RoundedRect, 12);
                row.RaycastTarget = false;
                UiBuilder.Text(row.GameObject, "Product", ProductName(purchase.ProductId, loc), TopLeft, new Vector2(12, -4), new Vector2(200, 34), 24, Color.White, TextAlign.Left, true);
                // Prints the stored UTC time in a fixed format that does not vary with the
                // player's culture.
                UiBuilder.Text(row.GameObject, "When", purchase.PurchasedUtc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), new Vector2(0, 0), new Vector2(12, 4), new Vector2(200, 30), 20, Muted, TextAlign.Left, false, new Vector2(0, 0));
                UiBuilder.Text(row.GameObject, "State", loc.Text(confirmed ? "StoreDelivered" : "StorePending"), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(100, 40), 20,
                    confirmed ? new Color(120, 220, 140) : Gold, TextAlign.Right, true);
            }
            // The scroll range follows the row count: three rows give a height of 222, and none
            // gives 0.
            scroll.ContentSize = new Vector2(width - 20, rows.Count * rowH);
            // Goes back to the top, where the newest purchase is.
            scroll.Content!.AnchoredPosition = Vector2.Zero;
            empty.GameObject.SetActive(rows.Count == 0);
        };
    }

    private static string ProductName(string productId, Localisation loc)
    {
        if (productId == InAppPurchases.LightningPack) return loc.Text("StoreLightningPack");
        // A coin product's place in CoinProducts is also its place in GoldAmounts, so the second
        // product reads "500" and the word for gold. IndexOf gives -1 for an unknown id, which is
        // then shown as it is.
        var i = InAppPurchases.CoinProducts.ToList().IndexOf(productId);
        return i >= 0 ? GoldAmounts[i].ToString(CultureInfo.InvariantCulture) + " " + loc.Text("StoreGold") : productId;
    }

    // ---------- the test store's checkout ----------

    private static void Checkout(GameObject overlays)
    {
        // The presenter sits beside the overlay and not inside it, so it stays active while the
        // overlay is hidden and can show it again.
        var holder = overlays.World.CreateObject("Checkout", overlays);
        var presenter = holder.AddComponent<CheckoutPresenter>();
        var shade = UiBuilder.Image(overlays, "CheckoutOverlay", Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 190), ShapeKind.Rect, 0);
        shade.GetComponent<RectTransform>()!.Stretch();
        var card = UiBuilder.Image(shade.GameObject, "Card", Center, Vector2.Zero, new Vector2(820, 600), new Color(245, 247, 250), ShapeKind.RoundedRect, 26);
        card.Outline = Blue;
        card.OutlineWidth = 4;
        var c = card.GameObject;
        var header = UiBuilder.Image(c, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(820, 96), Blue, ShapeKind.RoundedRect, 26);
        header.RaycastTarget = false;
        // Square lower corners where the header meets the white.
        var headerFoot = UiBuilder.Image(header.GameObject, "Foot", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(820, 28), Blue, ShapeKind.Rect, 0, new Vector2(0.5f, 0));
        headerFoot.RaycastTarget = false;
        UiBuilder.Label(header.GameObject, "Title", "StoreCheckout", Center, Vector2.Zero, new Vector2(760, 80), 42, Color.White, TextAlign.Center, true);
        var product = UiBuilder.Text(c, "Product", "", new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(760, 60), 40, new Color(30, 34, 44), TextAlign.Center, true);
        // The texts on this light card are dark, so they go without the shadow.
        product.Shadow = null;
        var price = UiBuilder.Text(c, "Price", "", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(760, 80), 60, new Color(20, 110, 60), TextAlign.Center, true);
        price.Shadow = null;
        var note = UiBuilder.Label(c, "Note", "StoreCheckoutNote", new Vector2(0.5f, 1), new Vector2(0, -276), new Vector2(760, 44), 26, new Color(100, 108, 122));
        note.Shadow = null;

        (string Key, CheckoutChoice Choice, Color Color, Vector2 Pos)[] buttons =
        [
            ("StorePay", CheckoutChoice.Pay, Green, new Vector2(-195, -110)),
            ("StoreCancel", CheckoutChoice.Cancel, new Color(110, 118, 132), new Vector2(195, -110)),
            ("StoreDecline", CheckoutChoice.Decline, Red, new Vector2(-195, -212)),
            ("StoreNetworkError", CheckoutChoice.NetworkError, new Color(200, 120, 40), new Vector2(195, -212)),
        ];
        // Unlike the index of a for loop, these variables are new on each pass, so the lambda can
        // capture choice directly. The key serves both as the object's name and as the text key.
        // Centres 390 apart with a width of 360 leave 30 between the columns.
        foreach (var (key, choice, color, pos) in buttons)
        {
            var b = UiBuilder.Button(c, key, "", Center, pos, new Vector2(360, 88), color, 32);
            UiBuilder.Label(b.GameObject, "Label", key, Center, Vector2.Zero, new Vector2(350, 84), 32, Color.White, TextAlign.Center, true);
            b.Click += () => presenter.Choose(choice);
        }
        // The presenter writes the product and price into these texts, which is why both were
        // created empty.
        presenter.overlay = shade.GameObject;
        presenter.productOutput = product;
        presenter.priceOutput = price;
        shade.GameObject.SetActive(false);
    }

    // ---------- the test advert ----------

    private static void Advert(GameObject overlays)
    {
        var world = overlays.World;
        var holder = world.CreateObject("Advert", overlays);
        // Like the checkout's presenter, this one lives outside the overlay that it gets at the
        // end, so hiding the advert does not deactivate it.
        var presenter = holder.AddComponent<AdvertPresenter>();
        var screen = UiBuilder.Image(overlays, "AdvertOverlay", Center, Vector2.Zero, Vector2.Zero, new Color(12, 16, 34, 255), ShapeKind.Rect, 0);
        screen.GetComponent<RectTransform>()!.Stretch();
        var s = screen.GameObject;

        // The advert itself: a banner with a tank driving across it.
        var stage = UiBuilder.Image(s, "Stage", Center, new Vector2(0, 40), new Vector2(1000, 520), new Color(28, 52, 96), ShapeKind.RoundedRect, 30);
        stage.Outline = Gold;
        stage.OutlineWidth = 4;
        stage.RaycastTarget = false;
        UiBuilder.Label(stage.GameObject, "Tag", "AdvertTitle", TopLeft, new Vector2(24, -20), new Vector2(300, 44), 28, Gold, TextAlign.Left, true);
        UiBuilder.Label(stage.GameObject, "Body", "AdvertBody", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(900, 90), 64, Color.White, TextAlign.Center, true);
        var road = UiBuilder.Image(stage.GameObject, "Road", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(900, 14), new Color(90, 110, 150), ShapeKind.RoundedRect, 7, new Vector2(0.5f, 0));
        road.RaycastTarget = false;
        var tank = UiBuilder.Icon(stage.GameObject, "Tank", IconNames.Tank, new Vector2(0.15f, 0), new Vector2(0, 110), 130, new Color(120, 200, 255), new Vector2(0.5f, 0));
        // The presenter gets only the tank's transform; the tank starts at 15 percent of the
        // stage's width.
        presenter.mover = tank.GetComponent<RectTransform>();

        var bar = UiBuilder.Image(s, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -270), new Vector2(1000, 22), new Color(40, 46, 60), ShapeKind.RoundedRect, 11);
        bar.RaycastTarget = false;
        var fill = UiBuilder.Image(bar.GameObject, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 22), Gold, ShapeKind.RoundedRect, 11);
        // The image keeps its full width of 1000 and only the filled share is drawn, so an amount
        // of 0.25 shows 250 units.
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        presenter.progress = fill;
        var countdown = UiBuilder.Text(s, "Countdown", "", new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(900, 60), 38, Color.White, TextAlign.Center, true);
        presenter.countdownOutput = countdown;
        var loc = Localisation.Of(world);
        // A function and not a fixed string, so the text is looked up each time the presenter asks
        // for it.
        presenter.countdownFormat = () => loc.Text("AdvertCountdown");
        // Has the same position and size as the countdown, so the two must not show together; this
        // one starts hidden.
        var earned = UiBuilder.Label(s, "Earned", "AdvertEarned", new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(900, 60), 38, new Color(120, 230, 150), TextAlign.Center, true);
        presenter.earnedNote = earned.GameObject;
        earned.GameObject.SetActive(false);

        var close = UiBuilder.Button(s, "Close", "", TopRight, new Vector2(-28, -28), new Vector2(200, 76), new Color(255, 255, 255, 40), 30);
        UiBuilder.Icon(close.GameObject, "Icon", IconNames.Close, new Vector2(0, 0.5f), new Vector2(14, 0), 40, Color.White);
        UiBuilder.Label(close.GameObject, "Label", "AdvertClose", new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(130, 70), 30, Color.White, TextAlign.Left, true);
        close.Click += presenter.ClickClose;

        // The overlay is handed over and hidden last, once the widgets inside it are connected.
        presenter.overlay = s;
        s.SetActive(false);
    }


    /// <summary>A short notice above the middle that fades out by itself.</summary>
}
