/*
 * Checks FontInfo.Read against font files built byte by byte, so each character map is known
 * exactly. Font wraps a cmap subtable made by Format4 or Format12 in the smallest file with the
 * three tables these tests need, and the tests then ask which characters are covered and what the
 * metrics are. Damaged copies of the same file must read as null. The last test reads real system
 * fonts instead.
 */
using System.Buffers.Binary;

namespace Vorlanx.Desktop.Tests;

public class FontInfoTests
{
    /// <summary>A minimal font file: an sfnt header and the head, hhea and cmap tables.</summary>
    private static byte[] Font(byte[] subtable, ushort platform = 3, ushort encoding = 1, ushort unitsPerEm = 2048, short ascent = 2000, short descent = -600)
    {
        // Just the fields under test are filled in and the rest stays zero: units per em at byte
        // 18 here, ascent and descent at bytes 4 and 6 of hhea.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descent);
        // A 4-byte cmap header and one 8-byte encoding record come first, so the subtable starts
        // at byte 12, the offset written into that record.
        var cmap = new byte[12 + subtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), platform);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), encoding);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        subtable.CopyTo(cmap, 12);

        (string Tag, byte[] Data)[] tables = [("cmap", cmap), ("head", head), ("hhea", hhea)];
        var file = new List<byte>();
        // 12 bytes of header and 16 for each of the three table records make 60, where the cmap
        // data begins.
        var header = new byte[12 + 16 * tables.Length];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        var offset = header.Length;
        for (var i = 0; i < tables.Length; i++)
        {
            var rec = header.AsSpan(12 + 16 * i);
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(rec);
            // A record holds tag, checksum, offset and length. The checksum stays zero.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Data.Length);
            // The tables are packed without padding and must be appended below in this same order,
            // or the offsets would point at the wrong data.
            offset += tables[i].Data.Length;
        }
        file.AddRange(header);
        foreach (var t in tables) file.AddRange(t.Data);
        return file.ToArray();
    }

    /// <summary>cmap format 4 with a delta segment, a segment through the glyph array and the closing segment.</summary>
    private static byte[] Format4()
    {
        ushort[] ends = [0x43, 0x402, 0xFFFF];
        ushort[] starts = [0x41, 0x400, 0xFFFF];
        // A delta is added to the character modulo 65536: 0x41 - 0x40 gives glyph 1 for 'A', and
        // 0xFFFF + 1 gives glyph 0, so the closing segment covers nothing.
        short[] deltas = [-0x40, 0, 1];
        ushort[] glyphArray = [7, 0, 9];     // U+0401 maps to glyph 0: missing
        var seg = ends.Length;
        // The words are format, length, language, twice the segment count (6 here) and three
        // search fields. Length and search fields stay 0.
        var w = new List<ushort> { 4, 0, 0, (ushort)(seg * 2), 0, 0, 0 };
        w.AddRange(ends);
        w.Add(0);
        w.AddRange(starts);
        w.AddRange(deltas.Select(d => (ushort)d));
        // idRangeOffset of segment 1 points from its own slot to the start of the glyph array.
        w.AddRange([0, (ushort)(2 * 2), 0]);
        // Two slots of 2 bytes lie between the slot of segment 1 and this array, hence the offset
        // 4. U+0400 gets glyph 7 and U+0402 glyph 9.
        w.AddRange(glyphArray);
        var bytes = new byte[w.Count * 2];
        for (var i = 0; i < w.Count; i++) BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(i * 2), w[i]);
        return bytes;
    }

    /// <summary>
    /// Writes a 16-byte header and 12 bytes per group. Glyphs count up from the start of a group:
    /// with (0x41, 0x5A, 3), 'Q' (0x51) gets 3 + 16 = 19.
    /// </summary>
    private static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        var bytes = new byte[16 + groups.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, 12);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), (uint)groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            var g = bytes.AsSpan(16 + i * 12);
            BinaryPrimitives.WriteUInt32BigEndian(g, groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(g[4..], groups[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(g[8..], groups[i].Glyph);
        }
        return bytes;
    }

    [Fact]
    public void Format_4_covers_delta_and_glyph_array_segments_but_not_glyph_zero()
    {
        var info = FontInfo.Read(Font(Format4()));
        Assert.NotNull(info);
        Assert.True(info.Has('A') && info.Has('B') && info.Has('C'));
        // The neighbours just outside the segment A to C.
        Assert.False(info.Has('@') || info.Has('D'));
        Assert.True(info.Has(0x400));
        Assert.False(info.Has(0x401));
        Assert.True(info.Has(0x402));
        Assert.False(info.Has(0xFFFF));
    }

    [Fact]
    public void Format_12_reaches_beyond_the_basic_plane_and_metrics_are_read()
    {
        var info = FontInfo.Read(Font(Format12((0x20, 0x20, 0), (0x41, 0x5A, 3), (0x1F600, 0x1F64F, 100)), platform: 3, encoding: 10, unitsPerEm: 1000, ascent: 1069, descent: -293));
        Assert.NotNull(info);
        Assert.False(info.Has(0x20));
        Assert.True(info.Has('Q'));
        Assert.True(info.Has(0x1F601));
        // One past the end of the last group.
        Assert.False(info.Has(0x1F650));
        Assert.Equal((1000, 1069, -293), (info.UnitsPerEm, info.Ascent, info.Descent));
        // (1069 + 293) / 1000: the descent is negative and adds to the height.
        Assert.Equal(1.362f, info.HeightPerEm, 3);
    }

    [Fact]
    public void Damaged_or_foreign_files_read_as_no_font()
    {
        var good = Font(Format4());
        Assert.Null(FontInfo.Read([]));
        Assert.Null(FontInfo.Read("not a font at all, just text"u8));
        // The whole file has 208 bytes. Dropping hhea, head and 4 more leaves 114, while the cmap
        // should reach byte 118.
        Assert.Null(FontInfo.Read(good.AsSpan(0, good.Length - 36 - 54 - 4))); // cut inside the cmap
        var badOffset = (byte[])good.Clone();
        // The cmap record is the first, so its offset field is at 12 + 8. The value fits a signed
        // int, but adding the 58 bytes of the table would overflow one.
        BinaryPrimitives.WriteUInt32BigEndian(badOffset.AsSpan(12 + 8), 0x7FFFFFF0); // cmap far outside the file
        Assert.Null(FontInfo.Read(badOffset));
    }

    [SystemFontFact("NotoSans-Regular.ttf", "NotoSansThai-Regular.ttf")]
    public void The_system_faces_cover_their_scripts()
    {
        var latin = FontInfo.Read(File.ReadAllBytes(SystemFontFactAttribute.Find("NotoSans-Regular.ttf")!))!;
        var thai = FontInfo.Read(File.ReadAllBytes(SystemFontFactAttribute.Find("NotoSansThai-Regular.ttf")!))!;
        // Cyrillic, Turkish and Vietnamese letters come from the Latin face. Thai needs the second
        // one.
        Assert.True(latin.Has('A') && latin.Has('Ж') && latin.Has('ş') && latin.Has('ệ'));
        Assert.False(latin.Has('ก'));
        Assert.True(thai.Has('ก'));
    }
}
