using System.Numerics;
using Raylib_cs;
using Vorlanx.Engine.UI;
using EColor = Vorlanx.Engine.Rendering.Color;

namespace Vorlanx.Desktop;

/// <summary>Draws text inside a window rectangle with the host's fonts: alignment, wrapping, shadow.</summary>
internal sealed class TextDrawer
{
    public const float LineSpacing = 1.12f;
    /// <summary>How far (in fractions of the size) a Thai tone mark is lifted over an upper vowel.</summary>
    public const float ThaiToneRise = 0.2f;
    private readonly FontLibrary _fonts;
    /// <summary>
    /// Reused between calls to save allocations; TextLayout.Layout clears it before filling it.
    /// </summary>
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
        text = _fonts.Shaped(text);
        var chain = _fonts.For(bold);
        chain.Ensure(text);
        TextLayout.Layout(text, pixelSize, wrap, width, chain, _lines);
        var lineHeight = pixelSize * LineSpacing;
        var block = pixelSize + (_lines.Count - 1) * lineHeight;
        var top = y + (height - block) * (1 - Math.Clamp(verticalAlign, 0f, 1f));
        align = ParagraphAlign(text, align, wrap);
        if (shadow is { A: > 0 } s)
        {
            var off = MathF.Max(1f, MathF.Round(pixelSize * 0.06f));
            var sc = s with { A = (byte)(s.A * color.A / 255) };
            DrawLines(text, chain, x + off, top + off, width, pixelSize, lineHeight, align, sc);
        }
        DrawLines(text, chain, x, top, width, pixelSize, lineHeight, align, color);
    }

    /// <summary>
    /// A wrapped paragraph that reads right to left starts its lines at the right: left alignment there means
    /// flush right. One-line texts keep the alignment their layout gave them.
    /// </summary>
    internal static TextAlign ParagraphAlign(string shaped, TextAlign align, bool wrap) =>
        wrap && align == TextAlign.Left && BidiOrder.StartsRightToLeft(shaped) ? TextAlign.Right : align;

    private void DrawLines(string text, FontChain chain, float x, float top, float width, float px, float lineHeight, TextAlign align, EColor color)
    {
        var tint = Draw2D.ToRaylib(color);
        var rtl = BidiOrder.StartsRightToLeft(text);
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
            var s = text;
            var start = line.Start;
            var end = line.Start + line.Length;
            if (BidiOrder.NeedsOrdering(text, line.Start, line.Length, rtl))
            {
                s = _fonts.VisualLine(text, line.Start, line.Length, rtl);
                start = 0;
                end = s.Length;
            }
            var baseAdvance = 0f;
            var previous = 0;
            for (var i = start; i < end;)
            {
                var cp = TextLayout.Codepoint(s, i, out var units);
                i += units;
                if (cp < 32 || TextShaper.IsInvisible(cp))
                {
                    pen += chain.AdvanceEm(cp) * px;
                    continue;
                }
                if (chain.TryGlyph(cp, out var face, out var index))
                {
                    ref readonly var g = ref face.GlyphAt(index);
                    var mark = TextShaper.IsMark(cp);
                    var dx = 0f;
                    var dy = 0f;
                    if (mark)
                    {
                        // A mark the font gives an advance of its own is centred over its letter.
                        if (g.Advance > 0.01f) dx = -(baseAdvance + g.Advance) * 0.5f * px;
                        if (TextShaper.IsThaiTone(cp) && TextShaper.IsThaiUpperVowel(previous)) dy = -ThaiToneRise * px;
                    }
                    if (g.Visible)
                    {
                        var dest = new Rectangle(pen + dx + g.Offset.X * px, ly + dy + g.Offset.Y * px, g.Size.X * px, g.Size.Y * px);
                        Raylib.DrawTexturePro(face.Texture, g.Source, dest, Vector2.Zero, 0, tint);
                    }
                    if (!mark)
                    {
                        pen += g.Advance * px;
                        baseAdvance = g.Advance;
                    }
                    previous = cp;
                }
                else if (!TextShaper.IsMark(cp))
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
