/*
 * Turns the item JSON into lists of definitions and a lookup of skin materials by id. Load reads
 * the file on the first successful call and keeps the catalogue in a static field, so later calls
 * return the same instance and do not see edits to the file. The constructor builds every skin's
 * material up front through ToMaterial; Material and Tier then hand out those shared objects, not
 * copies.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Domain;

/// <summary>The item catalogue: tank skins, stickers and death effects, read from Content/items.json.</summary>
public sealed class ItemCatalog
{
    public sealed record SkinDef(int Id, string Name, string Base, string Accent, string Pattern, float Scale, int Seed, string? Glow);
    public sealed record StickerDef(int Id, string Name, string Shape, string Color, string Outline, float Size);
    public sealed record EffectDef(int Id, string Name, string[] Colors, string Shape, int Burst, float[] Speed, float[] Life, float[] Size, float Drag, float Rise);

    private sealed record FileShape(
        [property: JsonPropertyName("skins")] List<SkinDef> Skins,
        [property: JsonPropertyName("stickers")] List<StickerDef> Stickers,
        [property: JsonPropertyName("effects")] List<EffectDef> Effects);

    public IReadOnlyList<SkinDef> Skins { get; }
    public IReadOnlyList<StickerDef> Stickers { get; }
    public IReadOnlyList<EffectDef> Effects { get; }
    private readonly Dictionary<int, Material> _materials = new();

    private ItemCatalog(FileShape data)
    {
        Skins = data.Skins;
        Stickers = data.Stickers;
        Effects = data.Effects;
        // When a skin id is repeated, the last material wins, while Skins still lists both
        // entries.
        foreach (var s in Skins) _materials[s.Id] = ToMaterial(s);
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };
    private static ItemCatalog? _cached;

    public static ItemCatalog Load()
    {
        if (_cached is not null) return _cached;
        var path = ContentPaths.Get("items.json");
        var data = JsonSerializer.Deserialize<FileShape>(File.ReadAllText(path), JsonOptions)
            ?? throw new InvalidDataException($"{path} is empty.");
        return _cached = new ItemCatalog(data);
    }

    public Material? Material(int skinId) => _materials.GetValueOrDefault(skinId);

    /// <summary>Materials of one tier indexed by id minus the tier's first id.</summary>
    public Material?[] Tier(int firstId)
    {
        var ids = Skins.Where(s => s.Id >= firstId && s.Id < firstId + 1000).Select(s => s.Id - firstId).ToList();
        // The table reaches the highest offset present, so gaps stay null: with first id 3000 and
        // skins 3000 and 3002, the length is 3 and index 1 is null.
        var table = new Material?[ids.Count == 0 ? 0 : ids.Max() + 1];
        foreach (var i in ids) table[i] = _materials[firstId + i];
        return table;
    }

    /// <summary>
    /// A scale missing from the JSON arrives as 0 and becomes 4, as does a negative one. The
    /// pattern name matches in any letter case; an unknown name throws, which makes Load fail.
    /// </summary>
    public static Material ToMaterial(SkinDef s) => new()
    {
        Name = s.Name,
        Base = Color.FromHex(s.Base),
        Accent = Color.FromHex(s.Accent),
        Pattern = Enum.Parse<MaterialPattern>(s.Pattern, true),
        Scale = s.Scale <= 0 ? 4 : s.Scale,
        Seed = s.Seed,
        Glow = s.Glow is null ? null : Color.FromHex(s.Glow),
    };

    public static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);
}
