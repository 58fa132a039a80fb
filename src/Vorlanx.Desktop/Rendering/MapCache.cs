using System.Numerics;
using Raylib_cs;

namespace Vorlanx.Desktop;

/// <summary>
/// The map's static shapes drawn once into a texture at the camera's zoom, and copied to the window each frame at
/// a whole-pixel position. A change of the shapes, zoom or detail draws the texture again; shapes that keep
/// changing are drawn directly for a while instead.
/// </summary>
internal sealed class MapCache : IDisposable
{
    /// <summary>Largest side of the texture; a bigger map at this zoom is drawn directly.</summary>
    public const int MaxSide = 4096;
    private const int Margin = 2;
    private const int CalmFrames = 120;

    private RenderTexture2D _texture;
    private bool _has;
    private long _signature;
    private float _ppu;
    private int _changedLastFrame;
    private int _direct;
    private bool _opaque;
    private Raylib_cs.Color _clear;
    private TextureFilter _filter;

    private readonly CopyShader _copy;

    public MapCache(CopyShader copy) => _copy = copy;

    public int Bakes { get; private set; }
    public Vector2 WorldTopLeft { get; private set; }

    /// <summary>Brings the texture up to date with the first n listed shapes; false when they are to be drawn directly.</summary>
    /// <remarks>
    /// With an opaque background (nothing drawn under the map) the texture is cleared with it and copied to the
    /// target as it is, pixel for pixel, without blending; otherwise it is kept transparent and blended on.
    /// </remarks>
    public bool Update(WorldRenderer world, int n, float ppu, Raylib_cs.Color? opaqueBackground)
    {
        if (_direct > 0) { _direct--; return false; }
        var signature = world.Signature(n);
        var opaque = opaqueBackground is { A: 255 };
        var clear = opaque ? opaqueBackground!.Value : new Raylib_cs.Color(0, 0, 0, 0);
        var same = _has && signature == _signature && opaque == _opaque && ColorsEqual(clear, _clear);
        // The zoom follows the tank's speed: within the band the texture is scaled instead of drawn again.
        if (same && InBand(ppu)) { _changedLastFrame = 0; return true; }
        // The shapes changed two frames running: something on the map moves.
        if (!same && _has && ++_changedLastFrame >= 2)
        {
            _changedLastFrame = 0;
            _direct = CalmFrames;
            return false;
        }
        var (min, max) = world.Extent(n);
        var w = (int)MathF.Ceiling((max.X - min.X) * ppu) + 2 * Margin;
        var h = (int)MathF.Ceiling((max.Y - min.Y) * ppu) + 2 * Margin;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) { _direct = CalmFrames; return false; }
        if (!_has || _texture.Texture.Width != w || _texture.Texture.Height != h)
        {
            if (_has) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Point);
            _filter = TextureFilter.Point;
            _has = true;
        }
        WorldTopLeft = new Vector2(min.X - Margin / ppu, max.Y + Margin / ppu);
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(clear);
        Rlgl.DisableBackfaceCulling();
        // Shapes are blended onto clear pixels; keep their alpha so the copy blends onto the background the same way.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        world.DrawInto(n, WorldTopLeft, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        _signature = signature;
        _ppu = ppu;
        _opaque = opaque;
        _clear = clear;
        Bakes++;
        return true;
    }

    /// <summary>A texture drawn at one zoom serves while the zoom stays within this factor of it, either way.</summary>
    public const float ZoomBand = 1.08f;

    private bool InBand(float ppu) => WithinBand(_ppu, ppu);

    /// <summary>Whether a texture drawn at the zoom bakedPpu (pixels per world unit) serves at ppu.</summary>
    internal static bool WithinBand(float bakedPpu, float ppu) => bakedPpu > 0 && ppu <= bakedPpu * ZoomBand && ppu >= bakedPpu / ZoomBand;

    /// <summary>Whether the texture, drawn at topLeft at the zoom ppu, is opaque and covers a target of width by height pixels.</summary>
    public bool Covers(Vector2 topLeft, float ppu, int width, int height)
    {
        if (!_has || !_opaque) return false;
        var scale = ppu / _ppu;
        var (x, y) = Place(topLeft, scale);
        return x <= 0 && y <= 0 && x + _texture.Texture.Width * scale >= width && y + _texture.Texture.Height * scale >= height;
    }

    /// <summary>At its own zoom the texture sits on whole pixels; scaled, where it falls.</summary>
    private static (float X, float Y) Place(Vector2 topLeft, float scale) =>
        MathF.Abs(scale - 1) < 1e-4f ? (MathF.Round(topLeft.X), MathF.Round(topLeft.Y)) : (topLeft.X, topLeft.Y);

    private static bool ColorsEqual(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// Copies the texture with its top left at topLeft (window pixels) into the bound target, at the zoom ppu: pixel
    /// for pixel at the zoom it was drawn at, else scaled with bilinear filtering.
    /// </summary>
    public void Draw(Vector2 topLeft, float ppu)
    {
        var w = _texture.Texture.Width; var h = _texture.Texture.Height;
        var scale = ppu / _ppu;
        var (x, y) = Place(topLeft, scale);
        var filter = MathF.Abs(scale - 1) < 1e-4f ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter != _filter)
        {
            Raylib.SetTextureFilter(_texture.Texture, filter);
            _filter = filter;
        }
        Rlgl.DrawRenderBatchActive();
        var source = new Rectangle(0, 0, w, -h);
        var target = new Rectangle(x, y, w * scale, h * scale);
        if (_opaque)
        {
            // Nothing lies under it: its pixels replace the target's, with no blending to read them first.
            Rlgl.DisableColorBlend();
            _copy.Draw(_texture.Texture, source, target);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        // Premultiplied by the separate blending of the bake: one over what is below.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        _copy.Draw(_texture.Texture, source, target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        if (_has) Raylib.UnloadRenderTexture(_texture);
        _has = false;
    }
}
