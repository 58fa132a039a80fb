using Raylib_cs;
using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>
/// An ordered list of faces for one weight: each character is drawn by the first face that has it.
/// Characters are added to the atlases when a text first needs them; characters no face has are
/// remembered and drawn as a box.
/// </summary>
public sealed class FontChain : IGlyphAdvance, IDisposable
{
    /// <summary>Width of the box drawn for a character no font has, as a fraction of the font size.</summary>
    public const float MissingAdvance = 0.6f;

    private readonly List<FontFace> _faces;
    private readonly Dictionary<int, (int Face, int Glyph)> _map = new();
    private readonly HashSet<int> _absent = new();
    private readonly DebugLog _log;
    private readonly List<int> _requested = new();
    private readonly bool _drawing;
    private float _spaceAdvance = 0.26f;

    /// <summary>A chain of faces; drawing false when there is no window (no batch to flush, no textures).</summary>
    internal FontChain(string name, List<FontFace> faces, DebugLog log, bool drawing = true)
    {
        Name = name;
        _faces = faces;
        _log = log;
        _drawing = drawing;
    }

    public string Name { get; }
    public int FaceCount => _faces.Count;
    public int AtlasReloads { get; private set; }
    internal FontFace Face(int index) => _faces[index];

    /// <summary>Makes every character of the text drawable (or known to be missing) before it is drawn or measured.</summary>
    public void Ensure(string text)
    {
        var pending = false;
        for (var i = 0; i < text.Length;)
        {
            var cp = TextLayout.Codepoint(text, i, out var units);
            i += units;
            if (cp < 32 || TextShaper.IsInvisible(cp) || _map.ContainsKey(cp) || _absent.Contains(cp)) continue;
            pending |= Request(cp);
        }
        if (pending) Flush();
    }

    /// <summary>Adds a set of characters at once (the base set at start); ones no face has are skipped quietly.</summary>
    public void Preload(IEnumerable<int> codepoints)
    {
        var pending = false;
        foreach (var cp in codepoints)
            if (!_map.ContainsKey(cp) && !_absent.Contains(cp)) pending |= Request(cp, false);
        if (pending) Flush();
    }

    private bool Request(int cp, bool warn = true)
    {
        foreach (var face in _faces)
        {
            if (!face.Covers(cp)) continue;
            face.Request(cp);
            _requested.Add(cp);
            return true;
        }
        _absent.Add(cp);
        if (warn) _log.LogWarning($"No font on this system has a glyph for U+{cp:X4}; it is drawn as a box.");
        return false;
    }

    private void Flush()
    {
        // Quads already queued may use an atlas about to be replaced.
        if (_drawing) Rlgl.DrawRenderBatchActive();
        foreach (var face in _faces)
        {
            if (!face.IsDirty) continue;
            AtlasReloads++;
            if (!face.Reload()) _log.LogError($"Font {face.Path} could not be loaded.");
        }
        _map.Clear();
        for (var f = 0; f < _faces.Count; f++)
        {
            var face = _faces[f];
            foreach (var cp in face.Codepoints)
            {
                // A face only serves the characters it is first to cover, so fallbacks never shadow the main face.
                if (_map.ContainsKey(cp) || (face.Info is not null && FirstCovering(cp) != f)) continue;
                if (face.TryGetGlyph(cp, out var g)) _map[cp] = (f, g);
            }
        }
        foreach (var cp in _requested)
            if (!_map.ContainsKey(cp)) _absent.Add(cp);
        _requested.Clear();
        if (_map.TryGetValue(' ', out var space)) _spaceAdvance = _faces[space.Face].GlyphAt(space.Glyph).Advance;
    }

    private int FirstCovering(int cp)
    {
        for (var i = 0; i < _faces.Count; i++)
            if (_faces[i].Covers(cp)) return i;
        return -1;
    }

    /// <summary>The face and glyph that draw a character; false for control characters and missing ones.</summary>
    internal bool TryGlyph(int cp, out FontFace face, out int glyph)
    {
        if (_map.TryGetValue(cp, out var at))
        {
            face = _faces[at.Face];
            glyph = at.Glyph;
            return true;
        }
        face = null!;
        glyph = 0;
        return false;
    }

    public bool Has(int cp) => _map.ContainsKey(cp);

    /// <summary>The advance of a character; marks and invisible characters take none.</summary>
    public float AdvanceEm(int codepoint)
    {
        if (codepoint == '\t') return _spaceAdvance * 4;
        if (codepoint < 32 || TextShaper.IsInvisible(codepoint) || TextShaper.IsMark(codepoint)) return 0;
        if (_map.TryGetValue(codepoint, out var at)) return _faces[at.Face].GlyphAt(at.Glyph).Advance;
        return MissingAdvance;
    }

    public void Dispose()
    {
        foreach (var face in _faces) face.Dispose();
        _faces.Clear();
        _map.Clear();
    }
}
