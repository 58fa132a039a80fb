using Raylib_cs;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Desktop;

/// <summary>Draws a frame of the world: clear with the main camera's background, the world pass, then the UI pass.</summary>
public sealed class Renderer : IDisposable
{
    private static readonly Engine.Rendering.Color NoCameraBackground = new(18, 20, 24);
    private readonly MaterialCache _materials = new();
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly ModelRenderer _models = new();
    private readonly CopyShader _copy;
    private RenderTexture2D _scaled;
    private bool _hasScaled;

    public Renderer(FontLibrary fonts, DebugLog log)
    {
        var painter = new ShapePainter(_materials);
        _copy = new CopyShader();
        _world = new WorldRenderer(painter, _copy);
        _ui = new UiRenderer(painter, new TextDrawer(fonts), log);
    }

    public int WorldItemsDrawn => _world.LastDrawCount;
    /// <summary>How often the map's static layers were drawn into their texture.</summary>
    public int MapBakes => _world.MapBakes;

    /// <summary>Set when the window is multisampled: the map is then drawn directly every frame, its edges smoothed.</summary>
    public bool Multisampled { get; set; }

    /// <summary>Draws the map directly every frame even where its texture would do (to compare).</summary>
    public bool DirectMap { get; set; }

    /// <summary>Parts of the picture left out (measuring).</summary>
    public DrawLayers Hidden
    {
        get => _world.Hidden;
        set { _world.Hidden = value; _ui.Hidden = value; }
    }

    /// <summary>When set, each part of the picture is timed (measuring).</summary>
    public LayerProfile? Profile
    {
        get => _profile;
        set { _profile = value; _world.Profile = value; _ui.Profile = value; }
    }

    private LayerProfile? _profile;

    /// <summary>A fixed test picture drawn instead of the world (measuring the renderer alone).</summary>
    public DrawTest Test { get; set; }
    /// <summary>Managed bytes the engine allocated listing UI elements for drawing, over all frames.</summary>
    public long ElementListBytes => _ui.ElementListBytes;
    public int BakedMaterials => _materials.Count;

    /// <summary>Size of the last world pass in pixels (smaller than the window below 100 % resolution).</summary>
    public (int Width, int Height) WorldPassSize { get; private set; }

    /// <summary>
    /// Draws between BeginDrawing and EndDrawing. The player's render quality picks the shadow and texture
    /// detail; below 100 % resolution the world pass is drawn into a smaller texture and scaled up to the
    /// window, while the UI stays sharp at the window's size.
    /// </summary>
    public void Draw(World world, int width, int height)
    {
        if (Test != DrawTest.None)
        {
            DrawTestPicture(width, height);
            return;
        }
        _profile?.BeginFrame();
        try
        {
            DrawAll(world, width, height);
        }
        finally
        {
            _profile?.EndFrame();
        }
    }

    private void DrawAll(World world, int width, int height)
    {
        var quality = world.Services.Get<RenderQuality>();
        _materials.Size = quality?.MaterialTextureSize ?? MaterialCache.MaxSize;
        _world.ShadowLevel = quality?.ShadowLevel ?? 1;
        _world.Detail = quality?.TextureDetail ?? 2;
        _world.CacheMap = !Multisampled && !DirectMap;
        _materials.BeginFrame();
        var camera = Camera.Main(world);
        var camera3D = Engine.Rendering3D.Camera3D.Main(world);
        var background = Draw2D.ToRaylib(camera?.BackgroundColor ?? camera3D?.BackgroundColor ?? NoCameraBackground);
        var drawn3D = camera3D is not null && (Hidden & DrawLayers.Models) == 0;
        // The 3D pass and the world pass clear what they cover themselves.
        if (!drawn3D && camera is null) Raylib.ClearBackground(background);
        Rlgl.DisableBackfaceCulling();
        var (w, h) = quality?.ScaledSize(width, height) ?? (width, height);
        WorldPassSize = (w, h);
        if (drawn3D)
        {
            // The lit 3D pass is the costliest per pixel: below high detail it is drawn smaller and more simply.
            var detail = quality?.TextureDetail ?? 2;
            var scale = detail switch { 0 => 0.65f, 1 => 0.8f, _ => 1f };
            _models.Cheap = detail < 2;
            _models.Draw(world, camera3D!, width, height, Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));
        }
        if (camera is not null)
        {
            var full = w >= width && h >= height;
            // Nothing lies under the map but the background unless the 3D pass drew first.
            var under = camera3D is null ? background : (Raylib_cs.Color?)null;
            _world.Prepare(world, camera, full ? width : w, full ? height : h, under);
            if (full) _world.Draw(camera, width, height, drawn3D ? null : background);
            else DrawScaled(camera, w, h, width, height, background);
        }
        _ui.Draw(world, width, height);
    }

    private void DrawScaled(Camera camera, int w, int h, int width, int height, Raylib_cs.Color background)
    {
        if (!_hasScaled || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
            _scaled = LoadColorTarget(w, h);
            // Nearest pixels: sharper than a blend of four, and on a software rasteriser the copy then costs
            // little more than a plain one, so a smaller pass saves instead of adding.
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Point);
            _hasScaled = true;
        }
        Raylib.BeginTextureMode(_scaled);
        Rlgl.DisableBackfaceCulling();
        _world.Draw(camera, w, h, background);
        Raylib.EndTextureMode();
        _profile?.Enter(DrawLayers.None);
        // The pass is opaque and covers the window: its colours replace the window's as they are, with no
        // blending to read the window first (translucent shapes lowered its alpha, which must not darken it).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: the source rectangle flips them.
        _copy.Draw(_scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A render target of colour alone: the world pass tests no depth, and a depth buffer bound to the
    /// target keeps a software rasteriser off its fast paths for plain copies and shapes.</summary>
    private static unsafe RenderTexture2D LoadColorTarget(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    private void DrawTestPicture(int width, int height)
    {
        Raylib.ClearBackground(Draw2D.ToRaylib(NoCameraBackground));
        if (Test is not DrawTest.Quads) return;
        const int count = 500, side = 40;
        var columns = Math.Max(1, (width - side) / 48 + 1);
        for (var i = 0; i < count; i++)
        {
            // Spread over the window (overlapping where it is small), each in a colour of its own.
            var x = (i % columns) * 48f % Math.Max(1, width - side);
            var y = (i / columns) * 48f % Math.Max(1, height - side);
            var c = new Engine.Rendering.Color((byte)(i * 37), (byte)(i * 91), (byte)(i * 53));
            Draw2D.Quad(new(x, y + side), new(x + side, y + side), new(x + side, y), new(x, y), c);
        }
    }

    public int ModelPartsDrawn => _models.LastPartsDrawn;
    /// <summary>How often the 3D pass was drawn rather than its last picture copied.</summary>
    public int ModelRedraws => _models.Redraws;

    public void Dispose()
    {
        _models.Dispose();
        _world.Dispose();
        if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
        _hasScaled = false;
        _copy.Dispose();
        _materials.Dispose();
    }
}
