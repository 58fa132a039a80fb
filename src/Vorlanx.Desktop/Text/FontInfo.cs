using System.Buffers.Binary;

namespace Vorlanx.Desktop;

/// <summary>
/// What the host needs from a TrueType/OpenType font file: the codepoints it has glyphs for (its cmap,
/// formats 4 and 12), so a fallback face can be picked per character, and its vertical metrics, so
/// faces of different designs are drawn at the same size on the same baseline.
/// </summary>
public sealed class FontInfo
{
    private readonly int[] _starts;
    private readonly int[] _ends;

    private FontInfo(List<(int Start, int End)> ranges, int unitsPerEm, int ascent, int descent)
    {
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(int Start, int End)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else merged.Add(r);
        }
        _starts = new int[merged.Count];
        _ends = new int[merged.Count];
        for (var i = 0; i < merged.Count; i++) (_starts[i], _ends[i]) = merged[i];
    }

    public int RangeCount => _starts.Length;
    public int UnitsPerEm { get; }
    /// <summary>The hhea ascender, in font units (up is positive).</summary>
    public int Ascent { get; }
    /// <summary>The hhea descender, in font units (negative below the baseline).</summary>
    public int Descent { get; }

    /// <summary>Line height (ascent − descent) per em: the face is rasterised so that this height is the pixel size.</summary>
    public float HeightPerEm => UnitsPerEm <= 0 || Ascent - Descent <= 0 ? 1f : (Ascent - Descent) / (float)UnitsPerEm;

    public bool Has(int codepoint)
    {
        var i = Array.BinarySearch(_starts, codepoint);
        if (i >= 0) return true;
        i = ~i - 1;
        return i >= 0 && codepoint <= _ends[i];
    }

    /// <summary>Reads a font file's bytes; null when the data is not a font with a usable cmap.</summary>
    public static FontInfo? Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadCore(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static FontInfo? ReadCore(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return null;
        var offset = 0;
        if (U32(font, 0) == 0x74746366) offset = (int)U32(font, 12); // 'ttcf': the first face of a collection
        var version = U32(font, offset);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return null;
        var numTables = U16(font, offset + 4);
        int cmap = -1, head = -1, hhea = -1;
        for (var t = 0; t < numTables; t++)
        {
            var rec = offset + 12 + t * 16;
            var tag = U32(font, rec);
            var at = (int)U32(font, rec + 8);
            if (tag == 0x636D6170) cmap = at;
            else if (tag == 0x68656164) head = at;
            else if (tag == 0x68686561) hhea = at;
        }
        if (cmap < 0) return null;
        var unitsPerEm = head >= 0 ? U16(font, head + 18) : 1000;
        var ascent = hhea >= 0 ? (short)U16(font, hhea + 4) : 800;
        var descent = hhea >= 0 ? (short)U16(font, hhea + 6) : -200;

        var count = U16(font, cmap + 2);
        int best = -1, bestScore = 0;
        for (var e = 0; e < count; e++)
        {
            var rec = cmap + 4 + e * 8;
            var platform = U16(font, rec);
            var encoding = U16(font, rec + 2);
            var sub = cmap + (int)U32(font, rec + 4);
            var format = U16(font, sub);
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                (3, 0, 4) => 1,
                _ => 0,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) return null;

        var ranges = new List<(int, int)>();
        if (U16(font, best) == 12) ReadFormat12(font, best, ranges);
        else ReadFormat4(font, best, ranges);
        return new FontInfo(ranges, unitsPerEm, ascent, descent);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, List<(int, int)> ranges)
    {
        var groups = U32(font, at + 12);
        for (var g = 0u; g < groups; g++)
        {
            var rec = at + 16 + (int)g * 12;
            var start = (int)U32(font, rec);
            var end = (int)U32(font, rec + 4);
            var glyph = U32(font, rec + 8);
            if (glyph == 0) start++; // glyph 0 is the missing-glyph box
            if (end >= start) ranges.Add((start, end));
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, List<(int, int)> ranges)
    {
        var segCount = U16(font, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        for (var s = 0; s < segCount; s++)
        {
            int end = U16(font, ends + s * 2);
            int start = U16(font, starts + s * 2);
            var delta = (short)U16(font, deltas + s * 2);
            var ro = rangeOffsets + s * 2;
            int rangeOffset = U16(font, ro);
            if (start > end || start == 0xFFFF) continue;
            var runStart = -1;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var g = U16(font, ro + rangeOffset + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) { if (runStart < 0) runStart = c; }
                else if (runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
