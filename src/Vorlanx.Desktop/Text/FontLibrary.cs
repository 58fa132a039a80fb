using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>The host's fonts, regular and bold, found on the system; also the world's text measurer.</summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int CacheLimit = 4096;
    private readonly List<TextLine> _lines = new();
    private readonly Dictionary<string, string> _shaped = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Text, int Start, int Length, bool Rtl), string> _visual = new();

    private FontLibrary(FontChain regular, FontChain bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontChain Regular { get; }
    public FontChain Bold { get; }

    public FontChain For(bool bold) => bold ? Bold : Regular;

    /// <summary>Latin, Latin-1, Latin Extended-A/B and Additional (Vietnamese), Greek, Cyrillic and common punctuation.</summary>
    public static IEnumerable<int> BaseCodepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++) yield return c;
        for (var c = 0xA0; c <= 0x24F; c++) yield return c;
        for (var c = 0x300; c <= 0x303; c++) yield return c;
        for (var c = 0x370; c <= 0x3FF; c++) yield return c;
        for (var c = 0x400; c <= 0x4FF; c++) yield return c;
        for (var c = 0x1EA0; c <= 0x1EF9; c++) yield return c;
        for (var c = 0x2010; c <= 0x2027; c++) yield return c;
        for (var c = 0x2030; c <= 0x203A; c++) yield return c;
        foreach (var c in new[] { 0x20AC, 0x20BD, 0x20BA, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0xFFFD }) yield return c;
    }

    /// <summary>
    /// Finds and loads the fonts. Needs the window (atlases are textures), unless forDrawing is false: then only
    /// the glyph metrics are made, for measuring without a window.
    /// </summary>
    public static FontLibrary Load(DebugLog log, bool forDrawing = true)
    {
        var (regularFiles, boldFiles) = FontLocator.Locate();
        var regular = Read(regularFiles, log);
        var bold = Read(boldFiles, log);
        if (regular.Count == 0)
        {
            log.LogWarning("No system font was found; text uses Raylib's built-in font.");
            var only = new FontChain("regular", forDrawing ? [FontFace.Default()] : [], log, forDrawing);
            only.Preload(BaseCodepoints());
            return new FontLibrary(only, only);
        }
        log.Log($"Fonts: {string.Join(", ", regular.Select(f => System.IO.Path.GetFileName(f.Path)))}; bold: {(bold.Count == 0 ? "none (regular used)" : string.Join(", ", bold.Select(f => System.IO.Path.GetFileName(f.Path))))}");

        // Every face is sized and placed against the main face: same em, same baseline.
        var main = regular[0].Info;
        var r = new FontChain("regular", Faces(regular, main, forDrawing), log, forDrawing);
        // Bold falls back to the regular faces for what the bold ones lack.
        var b = bold.Count == 0 ? r : new FontChain("bold", Faces(bold.Concat(regular), main, forDrawing), log, forDrawing);
        r.Preload(BaseCodepoints());
        if (!ReferenceEquals(b, r)) b.Preload(BaseCodepoints());
        return new FontLibrary(r, b);
    }

    private static List<(string Path, byte[] Data, FontInfo Info)> Read(List<string> files, DebugLog log)
    {
        var read = new List<(string, byte[], FontInfo)>();
        foreach (var file in files)
        {
            try
            {
                var data = File.ReadAllBytes(file);
                var info = FontInfo.Read(data);
                if (info is null) { log.LogWarning($"Font {file} has no readable character map; skipped."); continue; }
                read.Add((file, data, info));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning($"Font {file} could not be read: {e.Message}");
            }
        }
        return read;
    }

    private static List<FontFace> Faces(IEnumerable<(string Path, byte[] Data, FontInfo Info)> files, FontInfo main, bool upload)
    {
        var faces = new List<FontFace>();
        var mainBaseline = main.Ascent / (float)(main.Ascent - main.Descent);
        foreach (var (path, data, info) in files)
        {
            var scale = info.HeightPerEm / main.HeightPerEm * ScriptBoost(path);
            var baseline = info.Ascent / (float)Math.Max(1, info.Ascent - info.Descent) * scale;
            faces.Add(new FontFace(path, data, info, scale, mainBaseline - baseline, upload));
        }
        return faces;
    }

    /// <summary>
    /// Arabic and Thai letters are small for their em beside Latin ones (a low x-height, marks stacked above and
    /// below): at the same size they read as a smaller text. Their faces are drawn this much larger.
    /// </summary>
    internal static float ScriptBoost(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        if (name.Contains("Arabic", StringComparison.OrdinalIgnoreCase)) return 1.22f;
        if (name.Contains("Thai", StringComparison.OrdinalIgnoreCase)) return 1.15f;
        return 1f;
    }

    /// <summary>Width in canvas units of the widest line of text drawn at fontSize canvas units.</summary>
    public float Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        text = Shaped(text);
        var chain = For(bold);
        chain.Ensure(text);
        TextLayout.Layout(text, fontSize, false, 0, chain, _lines);
        var w = 0f;
        foreach (var line in _lines) w = MathF.Max(w, line.Width);
        return w;
    }

    /// <summary>Lines of the text wrapped to width canvas units at fontSize, broken as the drawing breaks them.</summary>
    public int LineCount(string text, float fontSize, float width, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 1;
        text = Shaped(text);
        var chain = For(bold);
        chain.Ensure(text);
        TextLayout.Layout(text, fontSize, true, width, chain, _lines);
        return _lines.Count;
    }

    /// <summary>The text as drawn and measured (see <see cref="TextShaper"/>); the same instance for the same text.</summary>
    public string Shaped(string text)
    {
        if (_shaped.TryGetValue(text, out var s)) return s;
        if (_shaped.Count >= CacheLimit) _shaped.Clear();
        s = TextShaper.Shape(text);
        _shaped[text] = s;
        return s;
    }

    /// <summary>A line of shaped text in drawing order (see <see cref="BidiOrder"/>).</summary>
    public string VisualLine(string text, int start, int length, bool rightToLeft)
    {
        var key = (text, start, length, rightToLeft);
        if (_visual.TryGetValue(key, out var s)) return s;
        if (_visual.Count >= CacheLimit) _visual.Clear();
        s = BidiOrder.Visual(text, start, length, rightToLeft);
        _visual[key] = s;
        return s;
    }

    public void Dispose()
    {
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
        Regular.Dispose();
    }
}
