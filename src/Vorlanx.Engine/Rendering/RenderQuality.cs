namespace Vorlanx.Engine.Rendering;

/// <summary>
/// What the player chose for drawing: shadow detail, texture detail and the render scale of the world pass.
/// The game sets it; the host reads it every frame. One per world, kept in <see cref="World.Services"/>.
/// </summary>
public sealed class RenderQuality
{
    public const int MinResolutionPercent = 40;
    public const int MaxResolutionPercent = 100;

    private int _shadows = 1;
    private int _level = 4;
    private int _resolution = MaxResolutionPercent;

    /// <summary>1 no drop shadows, 2 hard drop shadows, 3 soft drop shadows.</summary>
    public int ShadowLevel
    {
        get => _shadows;
        set => _shadows = Math.Clamp(value, 1, 3);
    }

    /// <summary>Quality level 0–5: 0–2 low, medium, high in a menu scene; 3–5 the same in a battle scene.</summary>
    public int QualityLevel
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, 5);
    }

    /// <summary>0 low, 1 medium, 2 high, whatever the kind of scene.</summary>
    public int TextureDetail => _level % 3;

    /// <summary>Side in pixels of a baked material texture at the current texture detail.</summary>
    public int MaterialTextureSize => TextureDetail switch { 0 => 32, 1 => 64, _ => 128 };

    /// <summary>Size of the world pass in percent of the window, 40 to 100.</summary>
    public int ResolutionPercent
    {
        get => _resolution;
        set => _resolution = Math.Clamp(value, MinResolutionPercent, MaxResolutionPercent);
    }

    /// <summary>The size the world pass is drawn at for a window: each side at the percentage, rounded half to even, at least 1.</summary>
    public (int Width, int Height) ScaledSize(int width, int height) => (Scale(width), Scale(height));

    private int Scale(int side) => Math.Max(1, (int)Math.Round(_resolution / 100.0 * side, MidpointRounding.ToEven));

    /// <summary>The world's settings, made with the defaults on first use.</summary>
    public static RenderQuality Of(World world)
    {
        var q = world.Services.Get<RenderQuality>();
        if (q is not null) return q;
        q = new RenderQuality();
        world.Services.Set(q);
        return q;
    }
}
