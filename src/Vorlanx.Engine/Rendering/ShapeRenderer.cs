using System.Numerics;

namespace Vorlanx.Engine.Rendering;

/// <summary>Draws a shape at the object's transform in the world: a colour, or a material tinted by the colour.</summary>
public sealed class ShapeRenderer : Behaviour
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }
    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 0.08f;
    public float CornerRadius { get; set; } = 0.25f;
    /// <summary>Polygon points in local units, for ShapeKind.Polygon.</summary>
    public Vector2[]? Points { get; set; }
    /// <summary>Higher orders draw on top.</summary>
    public int SortingOrder { get; set; }
}
