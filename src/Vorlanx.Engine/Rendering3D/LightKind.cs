namespace Vorlanx.Engine.Rendering3D;

public enum LightKind
{
    /// <summary>Parallel light along a direction (a sun, a big soft box).</summary>
    Directional,
    /// <summary>A cone of light from a position along a direction, fading to its edge.</summary>
    Spot,
    /// <summary>Light from everywhere: its colour from above, its ground colour from below.</summary>
    Ambient,
}
