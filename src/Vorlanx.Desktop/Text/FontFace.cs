/*
 * Turns a font's characters into glyph bitmaps packed in one texture, plus a table of their
 * metrics. Request only collects codepoints and marks the face dirty; Reload rasterises the whole
 * collected set through raylib and passes it to Pack, which swaps in a new texture, glyph table
 * and index. Lookups with TryGetGlyph and GlyphAt therefore see a requested character only after
 * Reload. Replacing the atlas unloads the old texture, so quads still queued against it must be
 * drawn first, as FontChain.Flush does.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorlanx.Desktop;

/// <summary>
/// One font file rasterised at <see cref="BaseSize"/> pixels into an atlas texture of our own packing,
/// with a growing set of codepoints. Glyph metrics are kept in managed tables, in fractions of the font
/// size, so drawing and measuring need no native calls.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    public const int BaseSize = 64;
    /// <summary>
    /// Empty pixels on each side of a glyph, so filtering and the smaller mipmaps do not pick up
    /// its neighbours.
    /// </summary>
    private const int Padding = 4;

    /// <summary>
    /// Null only for the built-in font, whose glyph set is fixed: Request then does nothing and
    /// Reload has nothing to rasterise.
    /// </summary>
    private readonly byte[]? _data;
    private readonly float _loadScale;
    /// <summary>
    /// Added to each glyph's Y offset, where positive is down: a main baseline at 0.80 and this
    /// face's at 0.75 give 0.05.
    /// </summary>
    private readonly float _baselineShift;
    private readonly bool _upload;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<int, int> _index = new();
    private Glyph[] _glyphs = Array.Empty<Glyph>();
    /// <summary>
    /// True only for textures made by Pack; the built-in font's texture belongs to raylib and must
    /// not be unloaded here.
    /// </summary>
    private bool _ownsTexture;
    private bool _dirty;

    /// <summary>
    /// A face from a font file's bytes. loadScale sizes its rasterisation so its em matches the main
    /// face's; baselineShift (in fractions of the size) moves its glyphs onto the main face's baseline.
    /// </summary>
    public FontFace(string path, byte[] data, FontInfo info, float loadScale, float baselineShift, bool upload = true)
    {
        _upload = upload;
        Path = path;
        _data = data;
        Info = info;
        _loadScale = loadScale;
        _baselineShift = baselineShift;
    }

    private FontFace(Font font)
    {
        Path = "(raylib default font)";
        Texture = font.Texture;
        var scale = 1f / Math.Max(1, font.BaseSize);
        var pad = font.GlyphPadding;
        _glyphs = new Glyph[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            // Source, offset and size all grow by the same padding, so the glyph itself stays in
            // place. A zero advance falls back to the glyph's width: 5 pixels at base size 10 give
            // 0.5.
            _glyphs[i] = new Glyph(
                (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * scale,
                new Vector2((g.OffsetX - pad) * scale, (g.OffsetY - pad) * scale),
                new Vector2((r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale),
                new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad),
                r.Width > 0 && r.Height > 0);
            _index.TryAdd(g.Value, i);
        }
    }

    /// <summary>Raylib's built-in font: the last resort when no font file is found.</summary>
    public static FontFace Default() => new(Raylib.GetFontDefault());

    public string Path { get; }
    public FontInfo? Info { get; }
    public Texture2D Texture { get; private set; }
    public bool IsLoaded => _glyphs.Length > 0;
    public bool IsDirty => _dirty;
    public IEnumerable<int> Codepoints => _index.Keys;

    /// <summary>
    /// A font file's character map answers before anything is rasterised; without one, the glyphs
    /// already present decide.
    /// </summary>
    public bool Covers(int codepoint) => Info?.Has(codepoint) ?? _index.ContainsKey(codepoint);

    /// <summary>Asks for a codepoint; it is in the atlas after the next <see cref="Reload"/>.</summary>
    public void Request(int codepoint)
    {
        if (_data is not null && _codepoints.Add(codepoint)) _dirty = true;
    }

    public bool TryGetGlyph(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);

    /// <summary>
    /// An index holds only until the next Reload, because glyphs follow sorted codepoints: with 'a'
    /// and 'c' loaded, adding 'b' moves 'c' from 1 to 2.
    /// </summary>
    public ref readonly Glyph GlyphAt(int index) => ref _glyphs[index];

    /// <summary>Rasterises every requested codepoint into a new atlas.</summary>
    public bool Reload()
    {
        // Cleared before the work, so a failed load is not retried until a new codepoint is
        // requested; that attempt again includes the whole set.
        _dirty = false;
        if (_data is null) return IsLoaded;
        var cps = new int[_codepoints.Count];
        _codepoints.CopyTo(cps);
        Array.Sort(cps);
        // Raylib fits ascent minus descent to this size. With heights per em of 1.2 for the main
        // face and 1.5 here, loadScale is 1.25 and the size 80, so both ems are about 53.3 pixels.
        var pixelSize = Math.Max(4, (int)MathF.Round(BaseSize * _loadScale));
        GlyphInfo* infos;
        fixed (byte* data = _data)
        fixed (int* points = cps)
            infos = Raylib.LoadFontData(data, _data.Length, pixelSize, points, cps.Length, FontType.Default);
        if (infos is null) return false;
        try
        {
            return Pack(infos, cps.Length);
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    /// <summary>Shelf-packs the glyph bitmaps (tallest first) into a white atlas whose alpha is the coverage.</summary>
    private bool Pack(GlyphInfo* infos, int count)
    {
        var order = new int[count];
        var tallestFirst = new int[count];
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            var img = infos[i].Image;
            tallestFirst[i] = -img.Height;
            if (!HasPixels(infos[i])) continue;
            area += (long)(img.Width + 2 * Padding) * (img.Height + 2 * Padding);
            widest = Math.Max(widest, img.Width + 2 * Padding);
        }
        // Heights are negated because the sort is ascending; order ends up holding glyph indices
        // from tallest to shortest, which wastes little room on each shelf.
        Array.Sort(tallestFirst, order);

        // Doubles until a square holds the padded area plus 15% for gaps, and the widest glyph
        // fits a row. An area of 100,000 needs 115,000, so 256 (65,536) is too small and 512 is
        // taken.
        var width = 64;
        while ((long)width * width < area * 1.15 || width < widest) width *= 2;
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            if (!HasPixels(infos[i])) continue;
            var w = infos[i].Image.Width + 2 * Padding;
            var h = infos[i].Image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            places[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = 64;
        while (height < y + shelf) height *= 2;

        // Two bytes per pixel, gray then alpha; whatever no glyph covers stays zero, hence
        // transparent.
        var size = width * height * 2;
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)size);
        var glyphs = new Glyph[count];
        var texture = default(Texture2D);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var info = infos[i];
                var img = info.Image;
                var visible = HasPixels(info);
                if (visible)
                {
                    var src = (byte*)img.Data;
                    var (px, py) = places[i];
                    for (var row = 0; row < img.Height; row++)
                    {
                        var dst = pixels + ((py + row) * width + px) * 2;
                        for (var col = 0; col < img.Width; col++)
                        {
                            dst[col * 2] = 255;
                            dst[col * 2 + 1] = src[row * img.Width + col];
                        }
                    }
                }
                // Divides by BaseSize, not the scaled pixel size, so a face rasterised larger to
                // match the main em also keeps its larger metrics.
                var scale = 1f / BaseSize;
                var (gx, gy) = places[i];
                // A glyph without pixels, such as the space, keeps its advance but was given no
                // place, so Visible is false and its source rectangle means nothing.
                glyphs[i] = new Glyph(
                    info.AdvanceX * scale,
                    new Vector2((info.OffsetX - Padding) * scale, (info.OffsetY - Padding) * scale + _baselineShift),
                    new Vector2((img.Width + 2 * Padding) * scale, (img.Height + 2 * Padding) * scale),
                    new Rectangle(gx - Padding, gy - Padding, img.Width + 2 * Padding, img.Height + 2 * Padding),
                    visible);
            }
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            if (_upload) texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
        if (_upload)
        {
            // Returning before any field changes leaves the previous texture, glyphs and index in
            // use together.
            if (texture.Id == 0) return false;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            UnloadTexture();
            Texture = texture;
            _ownsTexture = true;
        }
        _glyphs = glyphs;
        _index.Clear();
        // Reads the native glyph data, which Reload frees only after Pack returns.
        for (var i = 0; i < count; i++) _index.TryAdd(infos[i].Value, i);
        return true;
    }

    private static bool HasPixels(GlyphInfo g) =>
        g.Value != ' ' && g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0;

    private void UnloadTexture()
    {
        if (_ownsTexture && Texture.Id != 0) Raylib.UnloadTexture(Texture);
        _ownsTexture = false;
        // Resetting the handle and the ownership flag makes a second Dispose do nothing.
        Texture = default;
    }

    public void Dispose() => UnloadTexture();

    /// <summary>Glyph metrics as fractions of the font size, and its source rectangle in the atlas (pixels).</summary>
    public readonly record struct Glyph(float Advance, Vector2 Offset, Vector2 Size, Rectangle Source, bool Visible);
}
