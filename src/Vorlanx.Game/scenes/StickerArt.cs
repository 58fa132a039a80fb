/*
 * Turns a sticker definition into a root object with one or more drawn parts. Build picks the
 * parts by shape name and passes them to Shape or Polygon, which each create a child tagged as a
 * decal. Offsets and points are fractions of the definition's size, so a sticker scales as a
 * whole.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Scenes;

/// <summary>Sticker decals drawn from simple shapes.</summary>
public static class StickerArt
{
    public static GameObject Build(World w, ItemCatalog.StickerDef def)
    {
        var root = w.CreateObject($"Sticker{def.Id}");
        root.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        var color = Color.FromHex(def.Color);
        var outline = Color.FromHex(def.Outline);
        var s = def.Size;
        switch (def.Shape)
        {
            case "Star":
                Shape(w, root, ShapeKind.Star, new Vector2(s, s), Vector2.Zero, color, outline);
                break;
            case "Skull":
                Shape(w, root, ShapeKind.Circle, new Vector2(s * 0.9f, s * 0.85f), new Vector2(0, s * 0.08f), color, outline);
                Shape(w, root, ShapeKind.RoundedRect, new Vector2(s * 0.5f, s * 0.3f), new Vector2(0, -s * 0.3f), color, outline);
                // The eyes take the outline colour and order 1, which puts them above the head at
                // order 0.
                Shape(w, root, ShapeKind.Circle, new Vector2(s * 0.22f, s * 0.24f), new Vector2(-s * 0.18f, s * 0.08f), outline, null, 1);
                Shape(w, root, ShapeKind.Circle, new Vector2(s * 0.22f, s * 0.24f), new Vector2(s * 0.18f, s * 0.08f), outline, null, 1);
                break;
            case "Bolt":
                // Points are given for a sticker of size 1, from -0.5 to 0.5; at size 2 the tip
                // (0.1, 0.5) becomes (0.2, 1).
                Polygon(w, root, [new(0.1f, 0.5f), new(-0.3f, -0.05f), new(-0.02f, -0.05f), new(-0.12f, -0.5f), new(0.3f, 0.08f), new(0.02f, 0.08f)], s, color, outline);
                break;
            case "Heart":
                // The three parts overlap, so they get no outline: inner rims would show across
                // the heart. Each circle reaches 0.2 + 0.275 = 0.475 sideways, just past the
                // triangle's corner at 0.47.
                Shape(w, root, ShapeKind.Circle, new Vector2(s * 0.55f, s * 0.55f), new Vector2(-s * 0.2f, s * 0.12f), color, null);
                Shape(w, root, ShapeKind.Circle, new Vector2(s * 0.55f, s * 0.55f), new Vector2(s * 0.2f, s * 0.12f), color, null);
                Polygon(w, root, [new(-0.47f, 0.08f), new(0.47f, 0.08f), new(0, -0.5f)], s, color, null);
                break;
            case "Crown":
                Polygon(w, root, [new(-0.5f, -0.3f), new(0.5f, -0.3f), new(0.5f, 0.3f), new(0.25f, 0.02f), new(0, 0.42f), new(-0.25f, 0.02f), new(-0.5f, 0.3f)], s, color, outline);
                break;
            default:
                // An unknown shape name gives a plain disc, not an error.
                Shape(w, root, ShapeKind.Circle, new Vector2(s, s), Vector2.Zero, color, outline);
                break;
        }
        return root;
    }

    private static void Shape(World w, GameObject root, ShapeKind kind, Vector2 size, Vector2 offset, Color color, Color? outline, int order = 0)
    {
        var go = w.CreateObject("Part", root);
        go.Tag = Tags.Decal;
        go.Transform.LocalPosition = new Vector3(offset, 0);
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = kind;
        r.Size = size;
        r.Color = color;
        r.Outline = outline;
        r.OutlineWidth = 0.03f;
        // Polygon uses the same base of 5, so the order argument only ranks parts within a
        // sticker.
        r.SortingOrder = 5 + order;
    }

    private static void Polygon(World w, GameObject root, Vector2[] unitPoints, float size, Color color, Color? outline)
    {
        var go = w.CreateObject("Part", root);
        go.Tag = Tags.Decal;
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = ShapeKind.Polygon;
        r.Points = unitPoints.Select(p => p * size).ToArray();
        r.Color = color;
        r.Outline = outline;
        r.OutlineWidth = 0.03f;
        r.SortingOrder = 5;
    }
}
