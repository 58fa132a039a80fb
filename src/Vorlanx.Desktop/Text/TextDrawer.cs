using System.Numerics;
using Raylib_cs;
using Vorlanx.Engine.UI;
using EColor = Vorlanx.Engine.Rendering.Color;

namespace Vorlanx.Desktop;

/// <summary>Draws text inside a window rectangle with the host's fonts: alignment, wrapping, shadow.</summary>
internal sealed class TextDrawer
{
    public const float LineSpacing = 1.12f;
    private readonly FontLibrary _fonts;
    private readonly List<TextLine> _lines = new();

    public TextDrawer(FontLibrary fonts) => _fonts = fonts;

    /// <summary>
    /// Draws text; rect is in window pixels (x, y of the top left), pixelSize the font size in pixels.
    /// The shadow fades with the text's own alpha.
    /// </summary>
    public void Draw(string text, bool bold, float x, float y, float width, float height, float pixelSize,
        TextAlign align, float verticalAlign, bool wrap, EColor color, EColor? shadow)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1f || color.A == 0) return;
        var chain = _fonts.For(bold);
        chain.Ensure(text);
        TextLayout.Layout(text, pixelSize, wrap, width, chain, _lines);
        var lineHeight = pixelSize * LineSpacing;
        var block = pixelSize + (_lines.Count - 1) * lineHeight;
        var top = y + (height - block) * (1 - Math.Clamp(verticalAlign, 0f, 1f));
        if (shadow is { A: > 0 } s)
        {
            var off = MathF.Max(1f, MathF.Round(pixelSize * 0.06f));
            var sc = s with { A = (byte)(s.A * color.A / 255) };
            DrawLines(text, chain, x + off, top + off, width, pixelSize, lineHeight, align, sc);
        }
        DrawLines(text, chain, x, top, width, pixelSize, lineHeight, align, color);
    }

    private void DrawLines(string text, FontChain chain, float x, float top, float width, float px, float lineHeight, TextAlign align, EColor color)
    {
        var tint = Draw2D.ToRaylib(color);
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var lx = align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + width - line.Width,
                _ => x + (width - line.Width) * 0.5f,
            };
            var pen = MathF.Round(lx);
            var ly = MathF.Round(top + l * lineHeight);
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end;)
            {
                var cp = TextLayout.Codepoint(text, i, out var units);
                i += units;
                if (cp < 32)
                {
                    pen += chain.AdvanceEm(cp) * px;
                    continue;
                }
                if (chain.TryGlyph(cp, out var face, out var index))
                {
                    ref readonly var g = ref face.GlyphAt(index);
                    if (g.Visible)
                    {
                        var dest = new Rectangle(pen + g.Offset.X * px, ly + g.Offset.Y * px, g.Size.X * px, g.Size.Y * px);
                        Raylib.DrawTexturePro(face.Texture, g.Source, dest, Vector2.Zero, 0, tint);
                    }
                    pen += g.Advance * px;
                }
                else
                {
                    var w = FontChain.MissingAdvance * px;
                    var box = new Rectangle(pen + w * 0.12f, ly + px * 0.22f, w * 0.76f, px * 0.62f);
                    Raylib.DrawRectangleLinesEx(box, MathF.Max(1, px * 0.06f), tint);
                    pen += w;
                }
            }
        }
    }
}
