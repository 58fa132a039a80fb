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
    private RenderTexture2D _scaled;
    private bool _hasScaled;

    public Renderer(FontLibrary fonts, DebugLog log)
    {
        var painter = new ShapePainter(_materials);
        _world = new WorldRenderer(painter);
        _ui = new UiRenderer(painter, new TextDrawer(fonts), log);
    }

    public int WorldItemsDrawn => _world.LastDrawCount;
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
        var quality = world.Services.Get<RenderQuality>();
        _materials.Size = quality?.MaterialTextureSize ?? MaterialCache.MaxSize;
        _world.ShadowLevel = quality?.ShadowLevel ?? 1;
        _materials.BeginFrame();
        var camera = Camera.Main(world);
        var camera3D = Engine.Rendering3D.Camera3D.Main(world);
        var background = Draw2D.ToRaylib(camera?.BackgroundColor ?? camera3D?.BackgroundColor ?? NoCameraBackground);
        Raylib.ClearBackground(background);
        Rlgl.DisableBackfaceCulling();
        var (w, h) = quality?.ScaledSize(width, height) ?? (width, height);
        WorldPassSize = (w, h);
        if (camera3D is not null)
        {
            // The lit 3D pass is the costliest per pixel: below high detail it is drawn smaller and more simply.
            var detail = quality?.TextureDetail ?? 2;
            var scale = detail switch { 0 => 0.65f, 1 => 0.8f, _ => 1f };
            _models.Cheap = detail < 2;
            _models.Draw(world, camera3D, width, height, Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));
        }
        if (camera is not null)
        {
            if (w >= width && h >= height) _world.Draw(world, camera, width, height);
            else DrawScaled(world, camera, w, h, width, height, background);
        }
        _ui.Draw(world, width, height);
    }

    private void DrawScaled(World world, Camera camera, int w, int h, int width, int height, Raylib_cs.Color background)
    {
        if (!_hasScaled || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
            _scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            _hasScaled = true;
        }
        Raylib.BeginTextureMode(_scaled);
        Raylib.ClearBackground(background);
        Rlgl.DisableBackfaceCulling();
        _world.Draw(world, camera, w, h);
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up: the source rectangle flips them.
        Raylib.DrawTexturePro(_scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public int ModelPartsDrawn => _models.LastPartsDrawn;

    public void Dispose()
    {
        _models.Dispose();
        if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
        _hasScaled = false;
        _materials.Dispose();
    }
}
