using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Engine.Rendering3D;

/// <summary>A light of the 3D pass. The host uses the first few of each kind.</summary>
public sealed class Light3D : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>The way the light travels (directional and spot).</summary>
    public Vector3 Direction { get; set; } = -Vector3.UnitY;
    public Vector3 Position { get; set; }
    /// <summary>Half-angle of a spot's full-strength cone, degrees.</summary>
    public float InnerAngle { get; set; } = 20f;
    /// <summary>Half-angle where a spot has faded out, degrees.</summary>
    public float OuterAngle { get; set; } = 35f;
    /// <summary>An ambient light's colour from below.</summary>
    public Color GroundColor { get; set; } = Color.Black;
}
