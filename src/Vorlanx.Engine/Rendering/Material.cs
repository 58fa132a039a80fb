namespace Vorlanx.Engine.Rendering;

/// <summary>A surface look made in code: a base colour, an accent colour and a pattern.</summary>
public sealed class Material
{
    public string Name { get; init; } = "";
    public Color Base { get; init; } = Color.White;
    public Color Accent { get; init; } = Color.Black;
    public MaterialPattern Pattern { get; init; }
    /// <summary>Pattern cells across the surface.</summary>
    public float Scale { get; init; } = 4f;
    /// <summary>A glow colour drawn around the shape, if any.</summary>
    public Color? Glow { get; init; }
    public int Seed { get; init; }

    public override string ToString() => Name;
}
