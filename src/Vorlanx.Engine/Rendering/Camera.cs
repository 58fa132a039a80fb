using System.Numerics;

namespace Vorlanx.Engine.Rendering;

/// <summary>The view of the world. Orthographic size is half the visible height in world units.</summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 30f;
    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;
    public Color BackgroundColor { get; set; } = new(30, 34, 40);
    public int Depth { get; set; }

    public float Aspect => World.Screen.Aspect;

    /// <summary>Half-height of the view at the ground plane.</summary>
    public float ViewHalfHeight => Orthographic
        ? OrthographicSize
        : MathF.Abs(Transform.Position.Z) * MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);

    /// <summary>Screen pixels with the origin at the bottom left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var screen = World.Screen;
        var half = ViewHalfHeight;
        var p = Transform.Position;
        var scale = screen.Height / (2f * half);
        return new Vector2(screen.Width / 2f + (world.X - p.X) * scale, screen.Height / 2f + (world.Y - p.Y) * scale);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screenPoint)
    {
        var screen = World.Screen;
        var scale = screen.Height / (2f * ViewHalfHeight);
        var p = Transform.Position;
        return new Vector2(p.X + (screenPoint.X - screen.Width / 2f) / scale, p.Y + (screenPoint.Y - screen.Height / 2f) / scale);
    }

    [ThreadStatic] private static List<Camera>? _scratch;

    public static Camera? Main(World world)
    {
        var list = _scratch ??= new List<Camera>();
        world.FindObjectsOfType(list);
        Camera? best = null;
        foreach (var c in list)
            if (best is null || c.Depth > best.Depth) best = c;
        list.Clear();
        return best;
    }
}
