/*
 * Builds the objects that UI screens are made of, on the UI layer, with their rectangles and
 * components already set. Calls layer on one another: Button uses Image for its box and Text for
 * its caption, Icon uses Image, Label uses Text, and Image and Text both start from Rect. Rect and
 * Stretch attach to a parent and take the world from it, while Canvas and Detached need the world
 * passed in because they have no parent.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Small helpers that build UI objects in code.</summary>
internal static class UiBuilder
{
    public static GameObject Canvas(World world, string name, int sortingOrder = 0)
    {
        var go = world.CreateObject(name);
        go.Layer = Engine.Physics.Layers.UI;
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty rectangle anchored at (ax, ay) of its parent, pivot at the same point.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.World.CreateObject(name, parent);
        go.Layer = Engine.Physics.Layers.UI;
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        // Without a pivot the anchor serves as one, so position is the offset between matching
        // points. With anchor (1, 1) and position (-18, -18), the top right corner sits 18 units
        // in from the parent's top right corner.
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A UI rectangle without a parent yet, as templates build them.</summary>
    public static GameObject Detached(World world, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = world.CreateObject(name);
        go.Layer = Engine.Physics.Layers.UI;
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        // Follows the same pivot rule as Rect, so a template built here lines up like an object
        // built there.
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Takes no position or size: the rectangle comes from stretching over the parent.
    /// </summary>
    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = parent.World.CreateObject(name, parent);
        go.Layer = Engine.Physics.Layers.UI;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>
    /// Passes a null pivot on to Rect, where it becomes the anchor.
    /// </summary>
    public static UIImage Image(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ShapeKind shape = ShapeKind.RoundedRect, float corner = 14, Vector2? pivot = null)
    {
        var go = Rect(parent, name, anchor, position, size, pivot);
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = corner;
        return img;
    }

    /// <summary>A square icon, one of <see cref="IconNames"/>, that lets the pointer through.</summary>
    public static UIImage Icon(GameObject parent, string name, string icon, Vector2 anchor, Vector2 position, float size, Color color, Vector2? pivot = null)
    {
        // Corner 0 and the plain rectangle replace Image's rounded defaults.
        var img = Image(parent, name, anchor, position, new Vector2(size, size), color, ShapeKind.Rect, 0, pivot);
        img.Icon = icon;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A text that shows the translation of <paramref name="key"/> and follows the language.</summary>
    public static UIText Label(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, Vector2? pivot = null) =>
        Text(parent, name, key, anchor, position, size, fontSize, color, align, bold, pivot).Translate(key);

    public static UIText Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, Vector2? pivot = null)
    {
        var go = Rect(parent, name, anchor, position, size, pivot);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        // The colour is nullable because a struct value such as Color.White can't be a default
        // argument; null means white.
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>
    /// Returns the button component, which sits on the same object as the background image; the
    /// caption is a child named "Label". There is no pivot parameter, so the pivot equals the
    /// anchor.
    /// </summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float fontSize = 40, ShapeKind shape = ShapeKind.RoundedRect)
    {
        var img = Image(parent, name, anchor, position, size, color, shape, 18);
        // The outline derives from the fill colour, so a caller picks only one colour.
        img.Outline = color.Scale(0.6f);
        var button = img.GameObject.AddComponent<UIButton>();
        // An empty label creates no text child, which leaves room for an icon; code that looks for
        // the caption must then expect none.
        if (label.Length > 0)
        {
            var t = Text(img.GameObject, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, Color.White, TextAlign.Center, true);
            // Stretching replaces the centred placement given to Text, so the caption's box comes
            // from the button's rectangle.
            t.GameObject.GetComponent<RectTransform>()!.Stretch();
        }
        return button;
    }
}
