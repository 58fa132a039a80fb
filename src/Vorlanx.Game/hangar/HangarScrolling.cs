using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>
/// The inventory strip: every owned item (the equipped ones marked), a separator, the whole
/// catalogue and an end marker; selecting an owned item offers to use it.
/// </summary>
internal sealed class HangarScrolling : Behaviour
{
    public const string AllSpawnedLog = "All items spawned in Hangar Scrolling";
    public string OutlineTag { get; } = "ItemOutline";

    public Vector2 StartPosition { get; set; }
    public float SlotWidth { get; set; } = 200;
    public float OffsetX { get; set; } = 16;
    public float OffsetXAfterInventory { get; set; } = 40;
    public Template?[] HangarSlot1 { get; set; } = [];
    public Template?[] HangarSlot2 { get; set; } = [];
    public Template?[] HangarSlot3 { get; set; } = [];
    public Template?[] HangarSlot4 { get; set; } = [];
    public Template?[] HangarSlot5 { get; set; } = [];
    public int CountAll { get; set; }
    public int SpawnedPosCount { get; set; }
    public GameObject?[] InstSlots { get; set; } = [];
    public GameObject? InstSlot { get; set; }
    public RectTransform? content { get; set; }
    public Template? allSeparator { get; set; }
    public Template? EdgeTemplate { get; set; }
    public GameObject? Edge { get; set; }
    public RectTransform? EdgeRect { get; set; }
    public UIScrollView? scrollView { get; set; }
    public HangarMenu? hangarCs { get; set; }
    public GameObject? UsingButton { get; set; }
    public GameObject? UseButton { get; set; }
    public GameObject? TankText { get; set; }
    public GameObject? StickerText { get; set; }
    public GameObject? EffectText { get; set; }
    public Template? ItemOutline { get; set; }
    public int choosenId { get; set; }

    /// <summary>Item ids of the slot templates, read once, for the strip order.</summary>
    private readonly Dictionary<Template, string> _ids = new();

    private Template?[][] Groups => [HangarSlot1, HangarSlot2, HangarSlot3, HangarSlot4, HangarSlot5];

    protected override void OnEnable()
    {
        if (content is not null) content.AnchoredPosition = content.AnchoredPosition with { X = 0 };
        LoadInventory();
    }

    /// <summary>Rebuilds the strip from the hangar's owned items and the loadout.</summary>
    public void LoadInventory()
    {
        if (content is null) return;
        foreach (var child in content.Transform.Children.ToArray())
            if (child.GameObject.Name != "Inventory") World.Destroy(child.GameObject);
        ClearButtons();
        var groups = Groups;
        CountAll = groups.Sum(g => g.Length);
        var owned = new HashSet<string>(hangarCs?.InventoryItems ?? [], StringComparer.Ordinal);
        var skins = World.FindObjectOfType<SkinManager>(includeInactive: true);

        for (var g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            for (var i = group.Length - 1; i >= 0; i--)
            {
                if (group[i] is not { } template) continue;
                var id = IdOf(template);
                if (!owned.Contains(id)) continue;
                var slot = Spawn(template, StripPlan.Owned(StartPosition, SlotWidth, OffsetX, SpawnedPosCount));
                var item = slot.GetComponent<InventoryItem>();
                if (item is not null)
                {
                    item.HangarScr = this;
                    if (IsEquipped(g, id, skins)) item.CheckedItemInv();
                    else item.type = InventoryItem.Inventory;
                }
                SpawnedPosCount++;
            }
        }
        var n = SpawnedPosCount;
        if (allSeparator is not null) Place(World.Instantiate(allSeparator, parent: content.GameObject), StripPlan.Separator(StartPosition, SlotWidth, OffsetX, OffsetXAfterInventory, n));

        InstSlots = new GameObject?[CountAll];
        var k = 0;
        foreach (var group in groups)
        {
            for (var i = group.Length - 1; i >= 0; i--)
            {
                if (group[i] is not { } template) continue;
                InstSlots[k++] = Spawn(template, StripPlan.Catalogue(StartPosition, SlotWidth, OffsetX, OffsetXAfterInventory, SpawnedPosCount));
                SpawnedPosCount++;
            }
        }
        if (EdgeTemplate is not null)
        {
            Edge = World.Instantiate(EdgeTemplate, parent: content.GameObject);
            EdgeRect = Edge.GetComponent<RectTransform>();
            Place(Edge, StripPlan.Edge(StartPosition, SlotWidth, OffsetX, OffsetXAfterInventory, SpawnedPosCount));
        }
        if (scrollView is not null)
        {
            var end = EdgeRect is null ? StripPlan.Edge(StartPosition, SlotWidth, OffsetX, OffsetXAfterInventory, SpawnedPosCount).X
                : EdgeRect.AnchoredPosition.X + EdgeRect.SizeDelta.X * (1 - EdgeRect.Pivot.X);
            scrollView.ContentSize = new Vector2(end, 0);
            scrollView.Clamp();
        }
        World.Log.Log(AllSpawnedLog);
        SpawnedPosCount = 0;
    }

    private GameObject Spawn(Template template, Vector2 at)
    {
        var slot = World.Instantiate(template, parent: content!.GameObject);
        var item = slot.GetComponent<InventoryItem>();
        if (item is not null) item.HangarScrolling = true;
        Place(slot, at);
        InstSlot = slot;
        return slot;
    }

    private static void Place(GameObject go, Vector2 at)
    {
        if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = at;
    }

    private string IdOf(Template template)
    {
        if (_ids.TryGetValue(template, out var id)) return id;
        // The template's id is read from one built copy, which is thrown away at once.
        var probe = World.Instantiate(template);
        id = probe.GetComponent<InventoryItem>()?.ItemId ?? "";
        World.DestroyImmediate(probe);
        _ids[template] = id;
        return id;
    }

    /// <summary>Tank groups (1, 2, 4) compare the skin id's text, the sticker group the sticker's, effects compare as numbers.</summary>
    private static bool IsEquipped(int group, string id, SkinManager? skins)
    {
        if (skins is null) return false;
        return group switch
        {
            2 => id == skins.stickerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            4 => ItemIds.TryParse(id, out var effect) && effect == skins.effectId,
            _ => id == skins.tankId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Selection of a slot: the in-use indicator for the equipped one, else the use button and the kind's caption.</summary>
    public void ClickedItem(int itemId, string type)
    {
        ClearButtons();
        if (type == InventoryItem.Using)
        {
            UsingButton?.SetActive(true);
            return;
        }
        choosenId = itemId;
        if (type != InventoryItem.Inventory) return;
        UseButton?.SetActive(true);
        var caption = itemId switch
        {
            < 0 => null,
            <= 999 => EffectText,
            >= 2000 and <= 2999 => StickerText,
            _ => TankText,
        };
        caption?.SetActive(true);
    }

    /// <summary>Bound to the use button: equips the selected item in the slot of its kind.</summary>
    public void UseItem()
    {
        var skins = World.FindObjectOfType<SkinManager>(includeInactive: true);
        var id = choosenId;
        if (skins is null || hangarCs is null || !ItemIds.IsItem(id) || id == 0)
        {
            ClearButtons();
            return;
        }
        var loadout = HangarMenu.OwnedPart(hangarCs.uUser, new EquippedItems(skins.effectId, skins.stickerId, skins.tankId)).With(id);
        hangarCs.UseItem(loadout.ToLine());
        ClearButtons();
    }

    public void ClearButtons()
    {
        choosenId = 0;
        UsingButton?.SetActive(false);
        UseButton?.SetActive(false);
        TankText?.SetActive(false);
        StickerText?.SetActive(false);
        EffectText?.SetActive(false);
    }
}
