using System.Numerics;

namespace Vorlanx.Engine.Rendering3D;

/// <summary>Position, rotation and scale in 3D (y up, right-handed). Points are scaled, then rotated, then moved.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static Pose At(Vector3 position) => new(position, Quaternion.Identity, Vector3.One);

    /// <summary>A pose turned by Euler angles in degrees: pitch about x, yaw about y, roll about z (roll first, yaw last).</summary>
    public static Pose At(Vector3 position, Vector3 eulerDegrees) => new(position, Euler(eulerDegrees), Vector3.One);

    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathx.Deg2Rad, degrees.X * Mathx.Deg2Rad, degrees.Z * Mathx.Deg2Rad);

    public Pose WithScale(Vector3 scale) => this with { Scale = scale };

    /// <summary>The matrix of this pose for row vectors (v * M), as System.Numerics composes them.</summary>
    public Matrix4x4 Matrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
}
