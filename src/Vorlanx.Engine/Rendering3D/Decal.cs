using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Engine.Rendering3D;

/// <summary>
/// Flat art made of 2D shapes (a sticker), in its own units around the origin; drawn in 2D directly, or
/// baked once into a texture for a 3D plane.
/// </summary>
public sealed class Decal
{
    public string Name { get; init; } = "";
    public IReadOnlyList<DecalShape> Shapes { get; init; } = [];

    /// <summary>Half the side of the square the art fits in, around the origin.</summary>
    public float Extent
    {
        get
        {
            var e = 0f;
            foreach (var s in Shapes)
            {
                if (s.Points is { Length: > 0 } points)
                    foreach (var p in points) e = MathF.Max(e, MathF.Max(MathF.Abs(p.X + s.Offset.X), MathF.Abs(p.Y + s.Offset.Y)));
                else
                    e = MathF.Max(e, MathF.Max(MathF.Abs(s.Offset.X) + s.Size.X / 2, MathF.Abs(s.Offset.Y) + s.Size.Y / 2));
            }
            return e;
        }
    }

    public override string ToString() => Name;
}

/// <summary>One shape of a decal; higher orders draw on top.</summary>
public sealed record DecalShape(ShapeKind Kind, Vector2 Size, Vector2 Offset, Color Color, Color? Outline, float OutlineWidth = 0.03f, Vector2[]? Points = null, int Order = 0);
