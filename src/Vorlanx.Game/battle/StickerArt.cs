/*
 * Turns sticker definitions into lists of coloured shapes, and those lists into game objects.
 * Shapes picks the geometry by the definition's shape name, Decal caches the result by sticker id,
 * and Build makes a root object with one child renderer for each shape. Templates wraps Build in a
 * table indexed by id, so both the flat art and the objects come from the same cached list.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Battle;

/// <summary>Sticker decals drawn from simple shapes: as shapes on a battle tank, or as flat art for the garage.</summary>
internal static class StickerArt
{
    /// <summary>A template per sticker id (id - 2000); ids without a sticker make an empty object.</summary>
    public static Template[] Templates(ItemCatalog items)
    {
        // Max throws on an empty sequence, so an empty catalog yields -1 and a table of length 0.
        // A highest id of 2003 gives four slots, 0 to 3.
        var max = items.Stickers.Count == 0 ? -1 : items.Stickers.Max(s => s.Id - 2000);
        var table = new Template[max + 1];
        // Ids must be 2000 or higher, or the index turns negative and throws; if an id occurs
        // twice, the later definition wins.
        foreach (var s in items.Stickers) table[s.Id - 2000] = new Template($"Sticker{s.Id}", w => Build(w, s));
        // Fills the gaps between ids, so that no slot is null.
        for (var i = 0; i < table.Length; i++) table[i] ??= new Template("Sticker", w => w.CreateObject("Sticker"));
        return table;
    }

    public static GameObject Build(World w, ItemCatalog.StickerDef def)
    {
        var root = w.CreateObject($"Sticker{def.Id}");
        // The parts are children of this root, so the shift moves the whole sticker while each
        // shape keeps its own offset.
        root.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        foreach (var shape in Decal(def).Shapes)
        {
            var go = w.CreateObject("Part", root);
            go.Tag = Tags.Decal;
            go.Transform.LocalPosition = new Vector3(shape.Offset, 0);
            var r = go.AddComponent<ShapeRenderer>();
            r.Shape = shape.Kind;
            r.Size = shape.Size;
            r.Points = shape.Points;
            r.Color = shape.Color;
            r.Outline = shape.Outline;
            r.OutlineWidth = shape.OutlineWidth;
            // Keeps the shapes' relative order on top of a base of 5: the four circles of a Target
            // get 5, 6, 7 and 8.
            r.SortingOrder = 5 + shape.Order;
        }
        return root;
    }

    /// <summary>
    /// Shared by all callers and used as the lock too. Callers receive the cached object itself, so
    /// changing its shape list would change that sticker everywhere.
    /// </summary>
    private static readonly Dictionary<int, Decal> Decals = new();

    /// <summary>The sticker's art, made once per sticker.</summary>
    public static Decal Decal(ItemCatalog.StickerDef def)
    {
        lock (Decals)
        {
            // A hit needs the same id and the same name; a definition that reuses an id under
            // another name is drawn anew and replaces the entry.
            if (Decals.TryGetValue(def.Id, out var known) && known.Name == def.Name) return known;
            var made = new Decal { Name = def.Name, Shapes = Shapes(def) };
            Decals[def.Id] = made;
            return made;
        }
    }

    private static List<DecalShape> Shapes(ItemCatalog.StickerDef def)
    {
        var list = new List<DecalShape>();
        var color = Color.FromHex(def.Color);
        var outline = Color.FromHex(def.Outline);
        var s = def.Size;
        // Sizes and offsets arrive already multiplied by s, unlike the points given to Polygon.
        void Shape(ShapeKind kind, Vector2 size, Vector2 offset, Color c, Color? o, int order = 0) =>
            list.Add(new DecalShape(kind, size, offset, c, o, Order: order));
        // Points are given for a sticker of size 1 and scaled here, so size stays one and offset
        // zero: with s = 2, (0.1, 0.5) becomes (0.2, 1).
        void Polygon(Vector2[] unitPoints, Color c, Color? o, int order = 0) =>
            list.Add(new DecalShape(ShapeKind.Polygon, Vector2.One, Vector2.Zero, c, o, Points: unitPoints.Select(p => p * s).ToArray(), Order: order));

        switch (def.Shape)
        {
            case "Star":
                Shape(ShapeKind.Star, new Vector2(s, s), Vector2.Zero, color, outline);
                break;
            case "Skull":
                Shape(ShapeKind.Circle, new Vector2(s * 0.9f, s * 0.85f), new Vector2(0, s * 0.08f), color, outline);
                Shape(ShapeKind.RoundedRect, new Vector2(s * 0.5f, s * 0.3f), new Vector2(0, -s * 0.3f), color, outline);
                // The eyes use the outline colour and order 1, which puts them above the head and
                // jaw at order 0.
                Shape(ShapeKind.Circle, new Vector2(s * 0.22f, s * 0.24f), new Vector2(-s * 0.18f, s * 0.08f), outline, null, 1);
                Shape(ShapeKind.Circle, new Vector2(s * 0.22f, s * 0.24f), new Vector2(s * 0.18f, s * 0.08f), outline, null, 1);
                break;
            case "Bolt":
                Polygon([new(0.1f, 0.5f), new(-0.3f, -0.05f), new(-0.02f, -0.05f), new(-0.12f, -0.5f), new(0.3f, 0.08f), new(0.02f, 0.08f)], color, outline);
                break;
            case "Heart":
                // The three parts overlap to form one silhouette, so none has an outline, which
                // would show across the joins. The left circle reaches x = -0.2 - 0.275 = -0.475,
                // close to the triangle's corner at -0.47.
                Shape(ShapeKind.Circle, new Vector2(s * 0.55f, s * 0.55f), new Vector2(-s * 0.2f, s * 0.12f), color, null);
                Shape(ShapeKind.Circle, new Vector2(s * 0.55f, s * 0.55f), new Vector2(s * 0.2f, s * 0.12f), color, null);
                Polygon([new(-0.47f, 0.08f), new(0.47f, 0.08f), new(0, -0.5f)], color, null);
                break;
            case "Crown":
                Polygon([new(-0.5f, -0.3f), new(0.5f, -0.3f), new(0.5f, 0.3f), new(0.25f, 0.02f), new(0, 0.42f), new(-0.25f, 0.02f), new(-0.5f, 0.3f)], color, outline);
                break;
            case "Target":
                Shape(ShapeKind.Circle, new Vector2(s, s), Vector2.Zero, color, outline);
                // Each smaller disc covers the middle of the one before, leaving rings of
                // alternating colour; the rising order keeps it on top.
                Shape(ShapeKind.Circle, new Vector2(s * 0.64f, s * 0.64f), Vector2.Zero, outline, null, 1);
                Shape(ShapeKind.Circle, new Vector2(s * 0.4f, s * 0.4f), Vector2.Zero, color, null, 2);
                Shape(ShapeKind.Circle, new Vector2(s * 0.14f, s * 0.14f), Vector2.Zero, outline, null, 3);
                break;
            case "Shield":
                Polygon([new(-0.42f, 0.46f), new(0.42f, 0.46f), new(0.4f, -0.05f), new(0, -0.5f), new(-0.4f, -0.05f)], color, outline);
                Polygon([new(-0.26f, 0.16f), new(0, -0.04f), new(0.26f, 0.16f), new(0.26f, 0.02f), new(0, -0.18f), new(-0.26f, 0.02f)], outline, null, 1);
                Polygon([new(-0.26f, 0.34f), new(0, 0.14f), new(0.26f, 0.34f), new(0.26f, 0.22f), new(0, 0.02f), new(-0.26f, 0.22f)], outline, null, 1);
                break;
            case "Paw":
                Shape(ShapeKind.Circle, new Vector2(s * 0.5f, s * 0.42f), new Vector2(0, -s * 0.18f), color, outline);
                Shape(ShapeKind.Circle, new Vector2(s * 0.2f, s * 0.25f), new Vector2(-s * 0.33f, s * 0.12f), color, outline);
                Shape(ShapeKind.Circle, new Vector2(s * 0.2f, s * 0.25f), new Vector2(-s * 0.12f, s * 0.3f), color, outline);
                Shape(ShapeKind.Circle, new Vector2(s * 0.2f, s * 0.25f), new Vector2(s * 0.12f, s * 0.3f), color, outline);
                Shape(ShapeKind.Circle, new Vector2(s * 0.2f, s * 0.25f), new Vector2(s * 0.33f, s * 0.12f), color, outline);
                break;
            // Names are matched exactly, case included, so an unknown one such as "star" becomes a
            // plain disc.
            default:
                Shape(ShapeKind.Circle, new Vector2(s, s), Vector2.Zero, color, outline);
                break;
        }
        return list;
    }
}
