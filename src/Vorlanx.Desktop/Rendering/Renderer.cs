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

    /// <summary>Draws between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, int width, int height)
    {
        _materials.BeginFrame();
        var camera = Camera.Main(world);
        var camera3D = Engine.Rendering3D.Camera3D.Main(world);
        Raylib.ClearBackground(Draw2D.ToRaylib(camera?.BackgroundColor ?? camera3D?.BackgroundColor ?? NoCameraBackground));
        Rlgl.DisableBackfaceCulling();
        if (camera3D is not null) _models.Draw(world, camera3D, width, height);
        if (camera is not null) _world.Draw(world, camera, width, height);
        _ui.Draw(world, width, height);
    }

    public int ModelPartsDrawn => _models.LastPartsDrawn;

    public void Dispose()
    {
        _models.Dispose();
        _materials.Dispose();
    }
}
