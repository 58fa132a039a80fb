using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>One slot of the inventory strip.</summary>
internal sealed class InventoryItem : Behaviour
{
    public const string Using = "using";
    public const string Inventory = "inventory";
    public const string Shop = "shop";

    /// <summary>The item id in its four-digit form.</summary>
    public string ItemId { get; set; } = "";
    /// <summary>"using", "inventory", or the template's own value for catalogue slots, which ignore taps.</summary>
    public string type { get; set; } = Shop;
    public GameObject? checkedItem { get; set; }
    public HangarScrolling? HangarScr { get; set; }
    public bool HangarScrolling { get; set; }
    public Animator? animator { get; set; }

    protected override void OnEnable()
    {
        if (animator is not null) animator.Enabled = World.Find("Case Other Opening") is not null;
    }

    /// <summary>Marks the slot as the equipped one.</summary>
    public void CheckedItemInv()
    {
        checkedItem?.SetActive(true);
        type = Using;
    }

    /// <summary>Bound to the slot: selects an owned item, outlined.</summary>
    public void ClickedToMe()
    {
        if (type is not (Using or Inventory) || HangarScr is null) return;
        if (HangarScr.View.hangarCs is { clickable: false }) return;
        // A drag of the strip, or a tap on the part of a slot scrolled out of view, is no selection.
        if (HangarScr.View.scrollView is { } view && (view.WasDragged || !view.Contains(World.Input.PointerPosition))) return;
        if (!ItemIds.TryParse(ItemId, out var id)) return;
        World.Destroy(World.FindWithTag(HangarScr.OutlineTag));
        if (HangarScr.View.ItemOutline is { } outline) World.Instantiate(outline, parent: GameObject);
        HangarScr.ClickedItem(id, type);
        HangarScr.View.hangarCs?.View.soundManager?.CallClickSound();
    }
}
