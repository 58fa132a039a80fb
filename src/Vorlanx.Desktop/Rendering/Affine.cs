using System.Numerics;

namespace Vorlanx.Desktop;

/// <summary>Maps local shape units to window pixels: origin plus the images of the local x and y axes.</summary>
internal readonly record struct Affine(Vector2 Origin, Vector2 AxisX, Vector2 AxisY)
{
    public Vector2 Apply(Vector2 p) => Origin + AxisX * p.X + AxisY * p.Y;

    /// <summary>Pixels per local unit (the geometric mean of both axes).</summary>
    public float PixelsPerUnit => MathF.Sqrt(MathF.Abs(AxisX.X * AxisY.Y - AxisX.Y * AxisY.X));

    public Affine Translated(Vector2 local) => this with { Origin = Apply(local) };
}
