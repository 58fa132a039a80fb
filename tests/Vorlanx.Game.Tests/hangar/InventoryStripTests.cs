/*
 * Exercises the garage's item strip: which slots it shows and in what order, selecting and
 * equipping, dragging and scrolling, and the sticker pictures. Each test builds its own
 * HangarFixture, stores a profile before Start if it needs one, opens the garage, and then acts
 * through the strip or the menu. A loadout line reads effect|sticker|skin, with zero for an empty
 * place. Equipping changes the worn items at once but finishes its write later, so tests settle on
 * IsEquipping turning false before they read the stored profile.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class InventoryStripTests
{
    /// <summary>
    /// Call it after Start. The run after opening the tab gives the strip time to appear before
    /// slots are read or clicked.
    /// </summary>
    private static void OpenGarage(HangarFixture h)
    {
        h.Menu.OnOpenTab(HangarMenu.GaragePanel);
        h.Run(0.7f);
    }

    [Fact]
    public void A_new_account_shows_its_one_skin_in_use_then_the_separator_then_the_whole_catalogue()
    {
        using var h = new HangarFixture();
        h.Start();
        OpenGarage(h);
        var names = h.StripNames();
        var items = ItemCatalog.Load();
        var catalogue = items.Skins.Count + items.Stickers.Count + items.Effects.Count;
        Assert.Equal("Slot 1000", names[0]);
        Assert.Equal("Separator", names[1]);
        Assert.Equal("Edge", names[^1]);
        // One owned slot, the separator, the full catalogue and the edge: the catalogue part is
        // not shortened by what the account already owns.
        Assert.Equal(1 + 1 + catalogue + 1, names.Count);
        var slots = h.Slots();
        Assert.Equal(InventoryItem.Using, slots[0].type);
        Assert.True(slots[0].checkedItem!.ActiveSelf);
        Assert.All(slots.Skip(1), s => Assert.Equal(InventoryItem.Shop, s.type));
    }

    [Fact]
    public void Owned_items_come_first_with_the_equipped_ones_marked()
    {
        using var h = new HangarFixture();
        // The first line is what is owned, the second what is worn. Skin 4003 takes the skin
        // place, so skin 1000 is owned but not in use.
        h.Store(HangarFixture.Profile("1000|2004|4003|0003|1001", "0003|2004|4003"));
        h.Start();
        OpenGarage(h);
        var owned = h.Slots().Where(s => s.type is InventoryItem.Using or InventoryItem.Inventory).ToList();
        // The strip does not follow the stored order: 1001 is stored last yet comes first, and the
        // unequipped items stand before the equipped ones.
        Assert.Equal(["1001", "1000", "2004", "4003", "0003"], owned.Select(s => s.ItemId));
        Assert.Equal([InventoryItem.Inventory, InventoryItem.Inventory, InventoryItem.Using, InventoryItem.Using, InventoryItem.Using], owned.Select(s => s.type));
        // Five owned slots fill indexes 0 to 4, so the separator must be at index 5.
        Assert.Equal("Separator", h.StripNames()[owned.Count]);
    }

    [Fact]
    public void Equipping_sticker_2004_stores_the_line_and_marks_its_slot_in_use()
    {
        using var h = new HangarFixture();
        h.Store(HangarFixture.Profile("1000|2004"));
        h.Start();
        OpenGarage(h);
        var strip = h.Strip;
        // A click only selects: it brings up the button and the caption for the item's kind.
        // UseItem then acts on that selection.
        strip.ClickedItem(2004, InventoryItem.Inventory);
        Assert.True(strip.View.UseButton!.ActiveSelf);
        Assert.True(strip.View.StickerText!.ActiveSelf);
        Assert.False(strip.View.TankText!.ActiveSelf);
        strip.UseItem();
        // The sticker is worn before the write has finished; the same check is repeated after
        // settling to show that it stays on.
        Assert.Equal(2004, h.Skins.stickerId);
        Assert.True(h.Settle(() => !h.Menu.IsEquipping));
        Assert.Equal("0|2004|1000", h.Stored().inventoryUsed);
        Assert.Equal(2004, h.Skins.stickerId);
        Assert.Equal(1000, h.Skins.tankId);
        // Sticker 2004 also has a shop slot in the catalogue. First picks the owned one because
        // owned slots stand before the separator.
        var sticker = h.Slots().First(s => s.ItemId == "2004");
        Assert.Equal(InventoryItem.Using, sticker.type);
        Assert.True(sticker.checkedItem!.ActiveSelf);

        // The slot in use offers no use button.
        strip.ClickedItem(2004, InventoryItem.Using);
        Assert.True(strip.View.UsingButton!.ActiveSelf);
        Assert.False(strip.View.UseButton.ActiveSelf);
    }

    [Fact]
    public void A_stored_line_naming_items_no_longer_owned_does_not_block_equipping_another()
    {
        using var h = new HangarFixture();
        // Sticker 2003 and effect 3 are equipped but not owned (sold, or written by an older build).
        h.Store(HangarFixture.Profile("1000|1001", "0003|2003|1000"));
        h.Start();
        OpenGarage(h);
        h.Strip.ClickedItem(1001, InventoryItem.Inventory);
        h.Strip.UseItem();
        Assert.True(h.Settle(() => !h.Menu.IsEquipping));
        // The unowned effect and sticker are written as 0. Carried along, they would fail the rule
        // that every worn item is owned, and skin 1001 could not be put on.
        Assert.Equal("0|0|1001", h.Stored().inventoryUsed);
        Assert.Equal(1001, h.Skins.tankId);
    }

    [Fact]
    public void An_item_not_owned_or_a_negative_id_is_never_equipped()
    {
        using var h = new HangarFixture();
        h.Store(HangarFixture.Profile("1000"));
        var menu = h.Start();
        OpenGarage(h);
        // Three refusals: a sticker not owned, a skin not owned, and a sticker id in the effect
        // place. They happen within the call, so IsEquipping can be checked without waiting.
        menu.UseItem("0|2004|1000");
        menu.UseItem("0|0|4003");
        menu.UseItem("2004|0|1000");
        Assert.False(menu.IsEquipping);
        // The negative id selects nothing, so the caption stays hidden and the UseItem that
        // follows has no item to equip.
        h.Strip.ClickedItem(-3, InventoryItem.Inventory);
        Assert.False(h.Strip.View.TankText!.ActiveSelf);
        h.Strip.UseItem();
        Assert.False(menu.IsEquipping);

        // Shown as owned here but no longer owned in the stored profile: refused by the stored record.
        h.Store(HangarFixture.Profile("1000|2004"));
        // Loads the stored profile into the menu. The next Store is deliberately not followed by
        // an update, which leaves the menu believing that 2004 is still owned.
        menu.UpdateAllData();
        Assert.True(h.Settle(() => menu.uUser.inventory == "1000|2004"));
        h.Store(HangarFixture.Profile("1000"));
        menu.UseItem("0|2004|1000");
        Assert.True(h.Settle(() => !menu.IsEquipping));
        // An equip writes unpadded numbers, as in 0|2004|1000, so the padded zeros show that the
        // stored line was left untouched.
        Assert.Equal("0000|0000|1000", h.Stored().inventoryUsed);
        Assert.Equal(0, h.Skins.stickerId);
    }

    [Fact]
    public void A_failed_equip_write_puts_the_loadout_back_and_tells_the_player()
    {
        using var h = new HangarFixture();
        h.Store(HangarFixture.Profile("1000|2004"));
        FailingProfileWrites? failing = null;
        // The wrapper has to be in place before Start so that the hangar works against the failing
        // database.
        h.Services.Wrap(db => failing = new FailingProfileWrites(db));
        var menu = h.Start();
        OpenGarage(h);
        menu.UseItem("0|2004|1000");
        // Worn at once, before the write is known to fail; this is what the rollback below has to
        // undo.
        Assert.Equal(2004, h.Skins.stickerId);
        Assert.True(h.Settle(() => !menu.IsEquipping));
        // The equip's write failed (the free case's first wait, stored at start, failed too).
        Assert.InRange(failing!.FailedWrites, 1, 2);
        Assert.Equal(0, h.Skins.stickerId);
        Assert.Equal(InventoryItem.Inventory, h.Slots().First(s => s.ItemId == "2004").type);
        Assert.True(h.TextShown("The item could not be equipped. Try again."));
    }

    [Fact]
    public void The_strip_drags_and_scrolls_between_its_ends_and_a_drag_is_no_tap()
    {
        using var h = new HangarFixture();
        h.Store(HangarFixture.Profile("1000|2004"));
        h.Start();
        OpenGarage(h);
        var view = h.Strip.View.scrollView!;
        var content = view.Content!;
        var rect = view.ViewRect;
        var input = h.World.Input;
        var slot = h.Slots().First(x => x.ItemId == "1000").GetComponent<Vorlanx.Engine.UI.RectTransform>()!;
        var from = h.Screen(slot.CanvasRect.Center);
        var game = h.Services.Game;

        // Out and back over the same slot: a drag, so no selection when released.
        input.SetPointer(from, true);
        game.Frame();
        // Ten frames of 15 canvas units each move the pointer 150 to the left, and the content
        // follows one to one, to -150.
        for (var i = 1; i <= 10; i++)
        {
            input.SetPointer(from - h.Screen(new Vector2(15 * i, 0)), true);
            game.Frame();
        }
        Assert.True(view.WasDragged);
        Assert.Equal(-150, content.AnchoredPosition.X, 0);
        for (var i = 9; i >= 0; i--)
        {
            input.SetPointer(from - h.Screen(new Vector2(15 * i, 0)), true);
            game.Frame();
        }
        input.SetPointer(from, false);
        game.Frame();
        Assert.Equal(0, content.AnchoredPosition.X, 0);
        // Skin 1000 is in use, so a selection would have shown UsingButton; hidden, it proves that
        // the release was not taken as a tap.
        Assert.False(h.Strip.View.UsingButton!.ActiveSelf);

        // A tap on the same slot selects it.
        input.SetPointer(from, true);
        game.Frame();
        input.SetPointer(from, false);
        game.Frame();
        Assert.False(view.WasDragged);
        Assert.True(h.Strip.View.UsingButton.ActiveSelf);

        // One wheel step moves the content 120 units, so -2 gives -240 and the later +1 gives
        // -120.
        input.Scroll(-2);
        game.Frame();
        Assert.Equal(-240, content.AnchoredPosition.X, 0);

        // The wheel scrolls back; the start is a hard stop.
        input.Scroll(1);
        h.Services.Game.Frame();
        Assert.Equal(-120, content.AnchoredPosition.X, 0);
        input.Scroll(10);
        h.Services.Game.Frame();
        Assert.Equal(0, content.AnchoredPosition.X, 0);
        // And so is the end: the last slot stops at the viewport's right edge.
        input.Scroll(-1000);
        h.Services.Game.Frame();
        // The end position is viewport width minus content width: 1000 and 2500 would give -1500.
        // Min keeps it at 0 when the content fits the viewport.
        Assert.Equal(MathF.Min(0, rect.Width - view.ContentSize.X), content.AnchoredPosition.X, 0);
        // Makes sure that the strip is long enough for the end stop to mean something and for the
        // earlier moves to stay clear of it.
        Assert.True(content.AnchoredPosition.X < -1000);
    }

    [Fact]
    public void Each_sticker_card_shows_the_stickers_own_picture_as_the_tank_wears_it()
    {
        using var h = new HangarFixture();
        h.Start();
        OpenGarage(h);
        var items = ItemCatalog.Load();
        var pictures = new List<Vorlanx.Engine.Rendering3D.Decal>();
        foreach (var def in items.Stickers)
        {
            var card = h.Slots().First(s => s.ItemId == ItemIds.Format(def.Id) && s.type == InventoryItem.Shop);
            var art = card.GameObject.GetComponentsInChildren<UIDecal>();
            var picture = Assert.Single(art).Decal;
            // Same compares references, so StickerArt must hand out one shared decal per sticker
            // rather than build an equal one on each call.
            Assert.Same(StickerArt.Decal(def), picture);
            Assert.NotEmpty(picture!.Shapes);
            pictures.Add(picture);
        }
        // No two cards look alike.
        Assert.Equal(pictures.Count, pictures.Select(p => string.Join(";", p.Shapes.Select(s => (s.Kind, s.Color, s.Points?.Length ?? 0, s.Size)))).Distinct().Count());
    }
}
