using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Engine.Rendering3D;

/// <summary>
/// A perspective camera for the 3D pass. Its turn is kept as Euler angles in degrees (pitch about x, yaw
/// about y, roll about z, each 0 to 360); pitch above 0 looks down. Its own axes are right, up and forward.
/// </summary>
public sealed class Camera3D : Behaviour
{
    private Vector3 _euler;

    public Vector3 Position { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 200f;
    public Color BackgroundColor { get; set; } = new(12, 14, 18);
    public int Depth { get; set; }

    public Vector3 EulerAngles
    {
        get => _euler;
        set => _euler = new Vector3(Wrap(value.X), Wrap(value.Y), Wrap(value.Z));
    }

    public Quaternion Rotation => Pose.Euler(_euler);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);
    /// <summary>A point one unit ahead: what the camera looks at.</summary>
    public Vector3 Target => Position + Forward;

    /// <summary>Moves the camera along its own axes: x to its right, y up, z forward.</summary>
    public void TranslateOwn(Vector3 offset) => Position += Right * offset.X + Up * offset.Y + Forward * offset.Z;

    /// <summary>Turns to face a point, without roll.</summary>
    public void LookAt(Vector3 point)
    {
        var d = point - Position;
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        var yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        var pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * Mathx.Rad2Deg;
        EulerAngles = new Vector3(pitch, yaw, 0);
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Target, Up);

    /// <summary>
    /// The narrowest view (width / height) the field of view is made for; a narrower window, such as a tall
    /// one, opens the vertical angle so that the view keeps the same width. 0 keeps the vertical angle always.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>The vertical field of view in degrees for a view of this aspect (width / height).</summary>
    public float VerticalFieldOfView(float aspect)
    {
        if (MinAspect <= 0 || aspect <= 0 || aspect >= MinAspect) return FieldOfView;
        var half = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad) * MinAspect / aspect;
        return MathF.Min(170f, 2f * MathF.Atan(half) * Mathx.Rad2Deg);
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(VerticalFieldOfView(aspect) * Mathx.Deg2Rad, aspect <= 0 ? 1 : aspect, Near, Far);

    /// <summary>
    /// Where a world point appears: x and y from 0 to 1 across the view (y up), z its distance in front of
    /// the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewport(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix(aspect));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, 0);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, -view.Z);
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0 : d;
    }

    [ThreadStatic] private static List<Camera3D>? _scratch;

    /// <summary>The active 3D camera of highest depth, or null.</summary>
    public static Camera3D? Main(World world)
    {
        var list = _scratch ??= new List<Camera3D>();
        world.FindObjectsOfType(list);
        Camera3D? best = null;
        foreach (var c in list)
            if (c.Enabled && (best is null || c.Depth > best.Depth)) best = c;
        list.Clear();
        return best;
    }
}
