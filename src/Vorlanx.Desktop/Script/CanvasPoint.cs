using System.Numerics;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>
/// Maps script coordinates (canvas units of the 1920×1080 reference, from the top left like a screenshot)
/// to window pixels.
/// </summary>
public static class CanvasPoint
{
    public static readonly Vector2 Reference = new(1920, 1080);
    public const float Match = 0.5f;

    /// <summary>Window pixels with the origin at the top left, y down.</summary>
    public static Vector2 ToWindowPixels(float x, float y, int screenWidth, int screenHeight)
    {
        var scale = Canvas.ScaleFor(screenWidth, screenHeight, Reference, Match);
        return new Vector2(x * scale, y * scale);
    }

    /// <summary>The pointer position the engine takes: pixels with the origin at the bottom left, y up.</summary>
    public static Vector2 ToPointer(float x, float y, int screenWidth, int screenHeight)
    {
        var p = ToWindowPixels(x, y, screenWidth, screenHeight);
        return new Vector2(p.X, screenHeight - p.Y);
    }
}
