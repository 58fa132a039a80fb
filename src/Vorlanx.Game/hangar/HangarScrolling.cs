/*
 * Builds the hangar's horizontal item strip and handles what happens when a slot is picked.
 * Enabling the component rebuilds the whole strip: the old slots go, the templates of five groups
 * are walked once for owned items and once for the catalogue, and one running index places both
 * through StripPlan. Owned slots get a reference back to this component, and a tap on one reaches
 * ClickedItem, which stores the id and shows the buttons. UseItem then equips that stored id, so a
 * selection has to come first.
 */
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
    /// <summary>
    /// InventoryItem.ClickedToMe finds the previous outline by this tag and destroys it before
    /// adding a new one, so the outline template has to carry the same tag.
    /// </summary>
    public string OutlineTag { get; } = "ItemOutline";

    /// <summary>Where the strip's slots go; the scene's builder sets its own.</summary>
    public HangarScrollingTuning Tuning { get; set; } = HangarScrollingTuning.Default;
    /// <summary>What the hangar scene hands over: the slot templates, the strip's content and its buttons.</summary>
    public HangarScrollingView View { get; } = new();

    private int _countAll;
    /// <summary>
    /// Running slot index shared by the owned and catalogue passes. It must be 0 when a rebuild
    /// starts, which the last line of LoadInventory ensures.
    /// </summary>
    private int _spawnedPosCount;
    private GameObject?[] _instSlots = [];
    private GameObject? _instSlot;
    private GameObject? _edge;
    /// <summary>
    /// Id waiting for the use button; 0 means nothing is selected, and UseItem refuses it.
    /// </summary>
    private int _choosenId;
    private RectTransform? _edgeRect;

    /// <summary>Item ids of the slot templates, read once, for the strip order.</summary>
    private readonly Dictionary<Template, string> _ids = new();

    /// <summary>
    /// The order matters: IsEquipped decides by the index here, with stickers at 2 and effects at
    /// 4, so moving a group breaks the equipped marks.
    /// </summary>
    private Template?[][] Groups => [View.HangarSlot1, View.HangarSlot2, View.HangarSlot3, View.HangarSlot4, View.HangarSlot5];

    protected override void OnEnable()
    {
        if (View.content is not null) View.content.AnchoredPosition = View.content.AnchoredPosition with { X = 0 };
        LoadInventory();
    }

    /// <summary>Rebuilds the strip from the hangar's owned items and the loadout.</summary>
    public void LoadInventory()
    {
        if (View.content is null) return;
        // The children are copied to an array first, so destroying them can't disturb the loop. A
        // child named "Inventory" survives each rebuild.
        foreach (var child in View.content.Transform.Children.ToArray())
            if (child.GameObject.Name != "Inventory") World.Destroy(child.GameObject);
        // The selected slot has just been removed, so its selection and buttons go too.
        ClearButtons();
        var groups = Groups;
        _countAll = groups.Sum(g => g.Length);
        // Without a hangar menu the set is empty, and the strip shows the catalogue only.
        var owned = new HashSet<string>(View.hangarCs?.InventoryItems ?? [], StringComparer.Ordinal);
        var skins = World.FindObjectOfType<SkinManager>(includeInactive: true);

        for (var g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            // Walks backwards, so a group holding A, B, C appears as C, B, A; the catalogue pass
            // does the same.
            for (var i = group.Length - 1; i >= 0; i--)
            {
                if (group[i] is not { } template) continue;
                var id = IdOf(template);
                if (!owned.Contains(id)) continue;
                var slot = Spawn(template, StripPlan.Owned(Tuning.StartPosition, Tuning.SlotWidth, Tuning.OffsetX, _spawnedPosCount));
                var item = slot.GetComponent<InventoryItem>();
                // Only owned slots get HangarScr and a tappable type. Catalogue slots keep a null
                // HangarScr, which makes ClickedToMe return at once.
                if (item is not null)
                {
                    item.HangarScr = this;
                    if (IsEquipped(g, id, skins)) item.CheckedItemInv();
                    else item.type = InventoryItem.Inventory;
                }
                _spawnedPosCount++;
            }
        }
        var n = _spawnedPosCount;
        // The separator doesn't raise the running index: with 3 owned items it is placed with 3,
        // and the first catalogue slot also gets index 3.
        if (View.allSeparator is not null) Place(World.Instantiate(View.allSeparator, parent: View.content.GameObject), StripPlan.Separator(Tuning.StartPosition, Tuning.SlotWidth, Tuning.OffsetX, Tuning.OffsetXAfterInventory, n));

        // Sized by all group entries, empty ones included, while k advances only for real
        // templates, so the tail can stay null.
        _instSlots = new GameObject?[_countAll];
        var k = 0;
        foreach (var group in groups)
        {
            for (var i = group.Length - 1; i >= 0; i--)
            {
                if (group[i] is not { } template) continue;
                _instSlots[k++] = Spawn(template, StripPlan.Catalogue(Tuning.StartPosition, Tuning.SlotWidth, Tuning.OffsetX, Tuning.OffsetXAfterInventory, _spawnedPosCount));
                _spawnedPosCount++;
            }
        }
        if (View.EdgeTemplate is not null)
        {
            _edge = World.Instantiate(View.EdgeTemplate, parent: View.content.GameObject);
            _edgeRect = _edge.GetComponent<RectTransform>();
            Place(_edge, StripPlan.Edge(Tuning.StartPosition, Tuning.SlotWidth, Tuning.OffsetX, Tuning.OffsetXAfterInventory, _spawnedPosCount));
        }
        if (View.scrollView is not null)
        {
            // Right side of the end marker: at X 1000 with width 200 and pivot 0.25 this gives
            // 1000 + 200 × 0.75 = 1150. Without a marker its planned X is used.
            var end = _edgeRect is null ? StripPlan.Edge(Tuning.StartPosition, Tuning.SlotWidth, Tuning.OffsetX, Tuning.OffsetXAfterInventory, _spawnedPosCount).X
                : _edgeRect.AnchoredPosition.X + _edgeRect.SizeDelta.X * (1 - _edgeRect.Pivot.X);
            View.scrollView.ContentSize = new Vector2(end, 0);
            // Clamping follows the new size, since a rebuild may have made the strip shorter.
            View.scrollView.Clamp();
        }
        World.Log.Log(AllSpawnedLog);
        _spawnedPosCount = 0;
    }

    private GameObject Spawn(Template template, Vector2 at)
    {
        // Relies on LoadInventory having returned early when content is null.
        var slot = World.Instantiate(template, parent: View.content!.GameObject);
        var item = slot.GetComponent<InventoryItem>();
        if (item is not null) item.HangarScrolling = true;
        Place(slot, at);
        _instSlot = slot;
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
        // Cached per template, so later rebuilds need no probe copies.
        _ids[template] = id;
        return id;
    }

    /// <summary>Tank groups (1, 2, 4) compare the skin id's text, the sticker group the sticker's, effects compare as numbers.</summary>
    private static bool IsEquipped(int group, string id, SkinManager? skins)
    {
        if (skins is null) return false;
        // Effect ids are below 1000, so their four-digit text, such as "0005", would not equal
        // "5"; parsing makes both 5. Sticker ids from 2000 up already have four digits.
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
        // Clears the stored id first, so picking the item already in use leaves nothing for
        // UseItem to equip.
        ClearButtons();
        if (type == InventoryItem.Using)
        {
            View.UsingButton?.SetActive(true);
            return;
        }
        _choosenId = itemId;
        if (type != InventoryItem.Inventory) return;
        View.UseButton?.SetActive(true);
        // Examples: 5 shows the effect caption, 2001 the sticker caption, and 1001 or 3001 the
        // tank caption.
        var caption = itemId switch
        {
            < 0 => null,
            <= 999 => View.EffectText,
            >= 2000 and <= 2999 => View.StickerText,
            _ => View.TankText,
        };
        caption?.SetActive(true);
    }

    /// <summary>Bound to the use button: equips the selected item in the slot of its kind.</summary>
    public void UseItem()
    {
        var skins = World.FindObjectOfType<SkinManager>(includeInactive: true);
        var id = _choosenId;
        if (skins is null || View.hangarCs is null || !ItemIds.IsItem(id) || id == 0)
        {
            ClearButtons();
            return;
        }
        // Starts from the ids worn now, given in the order effect, sticker, skin, and puts the
        // chosen item in last, so the other slots carry over as OwnedPart leaves them.
        var loadout = HangarMenu.OwnedPart(View.hangarCs.uUser, new EquippedItems(skins.effectId, skins.stickerId, skins.tankId)).With(id);
        View.hangarCs.UseItem(loadout.ToLine());
        ClearButtons();
    }

    public void ClearButtons()
    {
        _choosenId = 0;
        View.UsingButton?.SetActive(false);
        View.UseButton?.SetActive(false);
        View.TankText?.SetActive(false);
        View.StickerText?.SetActive(false);
        View.EffectText?.SetActive(false);
    }
}

/// <summary>Where the inventory strip's slots go.</summary>
internal sealed record HangarScrollingTuning
{
    /// <summary>
    /// One shared instance; its properties are init-only, so a scene varies it with a copy.
    /// </summary>
    public static HangarScrollingTuning Default { get; } = new();

    public Vector2 StartPosition { get; init; }
    public float SlotWidth { get; init; } = 200;
    public float OffsetX { get; init; } = 16;
    /// <summary>
    /// Goes into the separator, catalogue and end marker positions, but not those of owned slots.
    /// </summary>
    public float OffsetXAfterInventory { get; init; } = 40;
}

/// <summary>The inventory strip's templates, content and buttons, set once by the hangar scene's builder.</summary>
internal sealed class HangarScrollingView
{
    /// <summary>
    /// Null entries in the five groups are skipped when slots are spawned.
    /// </summary>
    public Template?[] HangarSlot1 { get; set; } = [];
    public Template?[] HangarSlot2 { get; set; } = [];
    public Template?[] HangarSlot3 { get; set; } = [];
    public Template?[] HangarSlot4 { get; set; } = [];
    public Template?[] HangarSlot5 { get; set; } = [];
    /// <summary>
    /// While this is null, LoadInventory does nothing.
    /// </summary>
    public RectTransform? content { get; set; }
    public Template? allSeparator { get; set; }
    public Template? EdgeTemplate { get; set; }
    /// <summary>
    /// InventoryItem also reads it, to ignore taps that end a drag or fall outside the visible
    /// area.
    /// </summary>
    public UIScrollView? scrollView { get; set; }
    /// <summary>
    /// Supplies the owned ids and receives the new loadout line from UseItem.
    /// </summary>
    public HangarMenu? hangarCs { get; set; }
    public GameObject? UsingButton { get; set; }
    public GameObject? UseButton { get; set; }
    public GameObject? TankText { get; set; }
    public GameObject? StickerText { get; set; }
    public GameObject? EffectText { get; set; }
    /// <summary>
    /// Created by InventoryItem as a child of the tapped slot, so it is removed along with that
    /// slot.
    /// </summary>
    public Template? ItemOutline { get; set; }
}
