using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorlanx.Desktop;

/// <summary>
/// The map's static shapes drawn once into a texture at the camera's zoom, and copied to the window each frame at
/// a whole-pixel position. A change of the shapes, zoom or detail draws the texture again; shapes that keep
/// changing are drawn directly for a while instead.
/// </summary>
internal sealed partial class MapCache : IDisposable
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
        if (_has && signature == _signature && ppu == _ppu && opaque == _opaque && ColorsEqual(clear, _clear)) { _changedLastFrame = 0; return true; }
        // Changed two frames running: something on the map moves.
        if (_has && ++_changedLastFrame >= 2)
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

    private static bool ColorsEqual(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// Copies the texture with its top left at topLeft (window pixels, rounded to whole ones) into the bound
    /// target of targetHeight pixels, framebuffer targetFramebuffer (0 the window).
    /// </summary>
    public void Draw(Vector2 topLeft, uint targetFramebuffer, int targetHeight)
    {
        var w = _texture.Texture.Width; var h = _texture.Texture.Height;
        var x = (int)MathF.Round(topLeft.X); var y = (int)MathF.Round(topLeft.Y);
        Rlgl.DrawRenderBatchActive();
        if (_opaque)
        {
            // Both are drawn top row last (y up): the rows go across unflipped.
            Rlgl.BindFramebuffer(ReadFramebuffer, _texture.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, targetFramebuffer);
            GlBlitFramebuffer(0, 0, w, h, x, targetHeight - y - h, x + w, targetHeight - y, ColorBufferBit, Nearest);
            Rlgl.BindFramebuffer(Framebuffer, targetFramebuffer);
            return;
        }
        // Premultiplied by the separate blending of the bake: one over what is below.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(_texture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600;

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    public void Dispose()
    {
        if (_has) Raylib.UnloadRenderTexture(_texture);
        _has = false;
    }
}
