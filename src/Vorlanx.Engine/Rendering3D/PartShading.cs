namespace Vorlanx.Engine.Rendering3D;

/// <summary>How the host lights and blends a mesh part.</summary>
public enum PartShading
{
    /// <summary>Opaque, lit by the scene's lights.</summary>
    Lit,
    /// <summary>Opaque, its own colour without lighting (light panels, screens).</summary>
    Unlit,
    /// <summary>Light added on top of what is behind it (glows, arcs, light pools); writes no depth.</summary>
    Emissive,
    /// <summary>A soft dark blob, blended over what is below (contact shadows); writes no depth.</summary>
    SoftShadow,
    /// <summary>A soft round pool of light in the tint's colour, added to what is below; writes no depth.</summary>
    SoftGlow,
}
