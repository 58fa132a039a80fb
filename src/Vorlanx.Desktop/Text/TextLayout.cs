namespace Vorlanx.Desktop;

/// <summary>
/// Breaks text into lines: at newlines, and with wrapping at spaces, zero-width spaces and between Thai words (or
/// inside a word too long for the width, never inside a letter's cluster).
/// </summary>
public static class TextLayout
{
    /// <summary>Fills lines (cleared first) for text at fontSize; maxWidth applies when wrap is set.</summary>
    public static void Layout(string text, float fontSize, bool wrap, float maxWidth, IGlyphAdvance font, List<TextLine> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;          // index of the space where the line may end
        var widthAtBreak = 0f;
        var thaiWords = wrap ? ThaiBreaker.WordStarts(text) : null;
        var i = 0;
        while (i < text.Length)
        {
            var cp = Codepoint(text, i, out var units);
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, i), width - TrailingSpace(text, lineStart, i, fontSize, font)));
                i += units;
                lineStart = i; width = 0; breakAt = -1;
                continue;
            }
            var adv = font.AdvanceEm(cp) * fontSize;
            // A mark stays on the line of its letter.
            if (wrap && width + adv > maxWidth && i > lineStart && !IsSpace(cp) && !ThaiBreaker.InsideCluster(text, i))
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, breakAt), widthAtBreak));
                    var next = breakAt;
                    while (next < text.Length && (text[next] == ' ' || TextShaper.IsBreakOpportunity(text[next]))) next++;
                    width = 0;
                    for (var j = next; j < i;)
                    {
                        var c = Codepoint(text, j, out var u);
                        width += font.AdvanceEm(c) * fontSize;
                        j += u;
                    }
                    lineStart = next;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            if (i > lineStart && ((IsSpace(cp) && !IsSpace(text[i - 1])) || TextShaper.IsBreakOpportunity(cp) || thaiWords?[i] == true))
            {
                breakAt = i;
                widthAtBreak = width;
            }
            width += adv;
            i += units;
        }
        lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, text.Length), width - TrailingSpace(text, lineStart, text.Length, fontSize, font)));
    }

    /// <summary>Width of a single run of text (no breaking), in fontSize units.</summary>
    public static float Measure(string text, int start, int length, float fontSize, IGlyphAdvance font)
    {
        var w = 0f;
        var end = start + length;
        for (var i = start; i < end;)
        {
            var cp = Codepoint(text, i, out var units);
            w += font.AdvanceEm(cp) * fontSize;
            i += units;
        }
        return w;
    }

    /// <summary>The codepoint at index i; a lone surrogate reads as U+FFFD.</summary>
    public static int Codepoint(string text, int i, out int units)
    {
        var c = text[i];
        units = 1;
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                units = 2;
                return char.ConvertToUtf32(c, text[i + 1]);
            }
            return 0xFFFD;
        }
        return char.IsLowSurrogate(c) ? 0xFFFD : c;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t';

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r' || text[end - 1] == '\t' || TextShaper.IsBreakOpportunity(text[end - 1]))) end--;
        return end - start;
    }

    private static float TrailingSpace(string text, int start, int end, float fontSize, IGlyphAdvance font)
    {
        var w = 0f;
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r' || text[end - 1] == '\t'))
        {
            w += font.AdvanceEm(text[end - 1]) * fontSize;
            end--;
        }
        return w;
    }
}
