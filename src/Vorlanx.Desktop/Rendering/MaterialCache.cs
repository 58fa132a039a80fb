using System.Runtime.InteropServices;
using Raylib_cs;
using Vorlanx.Engine.Rendering;
using Material = Vorlanx.Engine.Rendering.Material;

namespace Vorlanx.Desktop;

/// <summary>
/// Each material baked once into a texture (its pattern over the 0–1 square), kept while it is in use.
/// Also the soft round texture used for glows.
/// </summary>
internal sealed unsafe class MaterialCache : IDisposable
{
    public const int MaxSize = 128;
    private int _size = MaxSize;
    private const int EvictAfterFrames = 600;

    private readonly TextureFilter _filter;
    /// <summary>
    /// Keyed by object identity: two separate materials with equal contents get a texture each.
    /// </summary>
    private readonly Dictionary<Material, Entry> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _evict = new();
    private long _frame;
    private uint _glow;

    private struct Entry
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    /// <summary>Materials are baked into textures of size by size pixels, with mipmaps read through the filter.</summary>
    public MaterialCache(int size = MaxSize, TextureFilter filter = TextureFilter.Trilinear)
    {
        _size = Math.Clamp(size, 8, 2048);
        _filter = filter;
    }

    public int Count => _baked.Count;

    /// <summary>Side in pixels of each baked texture (texture detail); a change bakes every material again.</summary>
    public int Size
    {
        get => _size;
        set
        {
            value = Math.Clamp(value, 8, MaxSize);
            if (value == _size) return;
            _size = value;
            // Shapes still waiting in the batch may use these textures, so they are drawn before
            // the unloading.
            Rlgl.DrawRenderBatchActive();
            foreach (var e in _baked.Values) Raylib.UnloadTexture(e.Texture);
            _baked.Clear();
        }
    }

    public void BeginFrame()
    {
        _frame++;
        // Each battle brings materials of its own: those of the last one go once they are unused for a while.
        if (_frame % 60 != 0) return;
        foreach (var (m, e) in _baked)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(m);
        if (_evict.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var m in _evict)
        {
            Raylib.UnloadTexture(_baked[m].Texture);
            _baked.Remove(m);
        }
        _evict.Clear();
    }

    public uint Get(Material m)
    {
        if (_baked.TryGetValue(m, out var e))
        {
            // Entry is a struct and e a copy, so the new stamp must be written back; this happens
            // once per frame and material.
            if (e.LastUsed != _frame) { e.LastUsed = _frame; _baked[m] = e; }
            return e.Texture.Id;
        }
        var texture = Bake(m, _size, _filter);
        _baked[m] = new Entry { Texture = texture, LastUsed = _frame };
        return texture.Id;
    }

    /// <summary>A white disc whose alpha falls off smoothly to the edge.</summary>
    public uint Glow
    {
        get
        {
            // Made on first use; 0 means not made yet.
            if (_glow != 0) return _glow;
            const int s = 64;
            var pixels = (byte*)NativeMemory.Alloc(s * s * 4);
            try
            {
                for (var y = 0; y < s; y++)
                for (var x = 0; x < s; x++)
                {
                    var dx = (x + 0.5f) / s * 2 - 1; var dy = (y + 0.5f) / s * 2 - 1;
                    // Distance from the centre, capped at 1 so the corners outside the disc become
                    // fully transparent.
                    var d = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                    // Squared, so the light gathers in the middle: halfway out alpha is 0.25,
                    // stored as 63.
                    var a = (1 - d) * (1 - d);
                    var p = pixels + (y * s + x) * 4;
                    p[0] = p[1] = p[2] = 255;
                    p[3] = (byte)(a * 255);
                }
                _glow = Upload(pixels, s, TextureFilter.Trilinear).Id;
            }
            finally { NativeMemory.Free(pixels); }
            return _glow;
        }
    }

    private static Texture2D Bake(Material m, int size, TextureFilter filter)
    {
        // The memory starts uninitialised; the loops below write all four bytes of each pixel.
        var pixels = (byte*)NativeMemory.Alloc((nuint)(size * size * 4));
        try
        {
            for (var y = 0; y < size; y++)
            {
                // Row 0 of the image is the top of the surface (v = 1).
                var v = 1f - (y + 0.5f) / size;
                for (var x = 0; x < size; x++)
                {
                    var c = MaterialSampler.Sample(m, (x + 0.5f) / size, v);
                    var p = pixels + (y * size + x) * 4;
                    p[0] = c.R; p[1] = c.G; p[2] = c.B; p[3] = c.A;
                }
            }
            return Upload(pixels, size, filter);
        }
        finally { NativeMemory.Free(pixels); }
    }

    private static Texture2D Upload(byte* pixels, int size, TextureFilter filter)
    {
        // The image only borrows the pixels: the caller frees them after the upload, so it must
        // not be unloaded here.
        var image = new Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        // Has to come before the filter, since raylib sets up trilinear reading only for a texture
        // that already has mipmaps.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, filter);
        // Keeps the filter from mixing in colours from the opposite edge.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Needs the window's graphics context still open. Clearing the entries and the glow id makes a
    /// second call harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _baked.Values) Raylib.UnloadTexture(e.Texture);
        _baked.Clear();
        if (_glow != 0) Rlgl.UnloadTexture(_glow);
        _glow = 0;
    }
}
