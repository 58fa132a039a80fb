using System.Numerics;
using Raylib_cs;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>The UI pass: images, icons and texts of every canvas in the world's UI order, with inherited alpha.</summary>
internal sealed class UiRenderer
{
    private readonly ShapePainter _painter;
    private readonly IconPainter _icons = new();
    private readonly TextDrawer _text;
    private readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    private readonly DebugLog _log;

    public UiRenderer(ShapePainter painter, TextDrawer text, DebugLog log)
    {
        _painter = painter;
        _text = text;
        _log = log;
    }

    /// <summary>Managed bytes allocated by the engine while listing the UI elements, summed over all frames.</summary>
    public long ElementListBytes { get; private set; }

    public void Draw(World world, int width, int height)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var elements = world.UI.Elements;
        ElementListBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Alpha <= 0.002f) continue;
            var k = e.Canvas.ScaleFactor;
            var r = e.Rect;
            var x = r.X * k;
            var y = height - (r.Y + r.Height) * k;
            var w = r.Width * k;
            var h = r.Height * k;
            if (x > width || y > height || x + w < 0 || y + h < 0) continue;
            var components = e.RectTransform.GameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case UIImage { Enabled: true } image:
                        DrawImage(image, x, y, w, h, k, e.Alpha);
                        break;
                    case UIText { Enabled: true } text:
                        _text.Draw(text.Text, text.Bold, x, y, w, h, text.FontSize * k, text.Align, text.VerticalAlign, text.Wrap,
                            Draw2D.WithAlpha(text.Color, e.Alpha), text.Shadow);
                        break;
                }
            }
        }
    }

    private void DrawImage(UIImage image, float x, float y, float w, float h, float k, float alpha)
    {
        var color = Draw2D.WithAlpha(image.Color, alpha);
        var outline = image.Outline is { } o ? Draw2D.WithAlpha(o, alpha) : (Engine.Rendering.Color?)null;
        if (color.A == 0 && outline is not { A: > 0 }) return;
        var fill = image.Fill;
        var amount = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill != ImageFill.None && amount <= 0) return;
        var partial = fill != ImageFill.None && amount < 1;

        var map = new Affine(new Vector2(x + w * 0.5f, y + h * 0.5f), new Vector2(k, 0), new Vector2(0, -k));
        var size = new Vector2(w / k, h / k);

        if (!string.IsNullOrEmpty(image.Icon))
        {
            if (IconPainter.IsKnown(image.Icon))
            {
                DrawIcon(image.Icon, x, y, w, h, color, partial ? fill : ImageFill.None, amount);
                return;
            }
            if (_unknownIcons.Add(image.Icon)) _log.LogWarning($"Unknown icon '{image.Icon}'; a plain shape is drawn instead.");
        }
        if (partial && fill == ImageFill.Radial)
        {
            _painter.RadialFill(image.Shape, size, map, color, image.Material, amount);
            return;
        }
        if (partial)
        {
            _painter.FillPart(image.Shape, size, image.CornerRadius, map, color, image.Material, fill == ImageFill.Vertical, amount, outline, image.OutlineWidth * k);
            return;
        }
        _painter.Fill(image.Shape, size, image.CornerRadius, ReadOnlySpan<Vector2>.Empty, map, color, image.Material, image.OutlineWidth);
        if (outline is { } line && image.Shape != ShapeKind.Ring)
            _painter.Outline(image.Shape, size, image.CornerRadius, ReadOnlySpan<Vector2>.Empty, map, line, image.OutlineWidth * k);
    }

    /// <summary>An icon; a horizontal or vertical fill cuts it with a scissor (icons are many small pieces), a radial one is not applied.</summary>
    private void DrawIcon(string icon, float x, float y, float w, float h, Engine.Rendering.Color color, ImageFill fill, float amount)
    {
        if (fill == ImageFill.Horizontal) Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w * amount), (int)MathF.Ceiling(h) + 1);
        else if (fill == ImageFill.Vertical) Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y + h * (1 - amount)), (int)MathF.Ceiling(w) + 1, (int)MathF.Ceiling(h * amount) + 1);
        _icons.Draw(icon, x, y, w, h, color);
        if (fill is ImageFill.Horizontal or ImageFill.Vertical) Raylib.EndScissorMode();
    }
}
