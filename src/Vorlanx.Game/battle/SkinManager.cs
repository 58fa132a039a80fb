using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>The local player's nickname and equipped items, carried from the hangar into battle, and the
/// tables that turn skin ids into materials and sticker ids into sticker objects.</summary>
public sealed class SkinManager : Behaviour
{
    public Template?[] StickerTemplates { get; set; } = [];
    public Material?[] T3TanksAll { get; set; } = [];
    public Material?[] T2TanksAll { get; set; } = [];
    public Material?[] T1TanksAll { get; set; } = [];
    public string Nickname { get; set; } = "";
    public bool confirmed { get; set; }
    public int stickerId { get; set; }
    public int tankId { get; set; }
    public int effectId { get; set; }
    public string[] InventoryReceived { get; set; } = [];

    protected override void Awake() => GameObject.DontDestroyOnLoad = true;

    /// <summary>Loads the equipped-items line split on "|": effect, sticker, tank.</summary>
    public void LoadMenuSkins(string[] inventoryUsing, string nickname)
    {
        if (inventoryUsing is not { Length: 3 })
        {
            World.Log.LogError($"Equipped items must have three parts, got {inventoryUsing?.Length ?? 0}.");
            return;
        }
        if (!TryParseId(inventoryUsing[0], out var effect) || !TryParseId(inventoryUsing[1], out var sticker) || !TryParseId(inventoryUsing[2], out var tank))
        {
            World.Log.LogError($"Equipped items '{string.Join("|", inventoryUsing)}' are not numbers.");
            return;
        }
        stickerId = sticker;
        tankId = tank;
        effectId = effect;
        Nickname = nickname ?? "";
        InventoryReceived = inventoryUsing;
    }

    private static bool TryParseId(string s, out int value) =>
        int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>The material of a tank skin id, or null below 1000 or for an unknown id.</summary>
    public Material? MaterialFor(int skinId)
    {
        if (skinId >= 4000) return At(T3TanksAll, skinId - 4000);
        if (skinId >= 3000) return At(T2TanksAll, skinId - 3000);
        if (skinId >= 1000) return At(T1TanksAll, skinId - 1000);
        return null;
    }

    /// <summary>The sticker template of a sticker id above 0, or null.</summary>
    public Template? StickerFor(int sticker) => sticker > 0 ? At(StickerTemplates, sticker - 2000) : null;

    private static T? At<T>(T?[] table, int index) where T : class =>
        index >= 0 && index < table.Length ? table[index] : null;

    /// <summary>The one loadout of the process, made with the starting items when there is none yet.</summary>
    public static SkinManager Ensure(World world)
    {
        var items = ItemCatalog.Load();
        return Ensure(world, items, StickerArt.Templates(items));
    }

    public static SkinManager Ensure(World world, ItemCatalog items, Template[] stickers)
    {
        var existing = world.FindObjectOfType<SkinManager>(true);
        if (existing is not null) return existing;
        var go = world.CreateObject("SkinManager");
        var sm = go.AddComponent<SkinManager>();
        sm.T1TanksAll = items.Tier(1000);
        sm.T2TanksAll = items.Tier(3000);
        sm.T3TanksAll = items.Tier(4000);
        sm.StickerTemplates = stickers;
        sm.Nickname = "PLAYER-" + world.Rng.Int(10000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        sm.tankId = 1000;
        sm.stickerId = 0;
        sm.effectId = 0;
        sm.InventoryReceived = ["0000", "0000", "1000"];
        return sm;
    }
}
