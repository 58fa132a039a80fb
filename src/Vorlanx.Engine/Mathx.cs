/*
 * Supplies stateless float and vector helpers for angles, interpolation and smoothing. Angles are
 * in degrees at the interface and become radians only inside. SmoothDamp alone carries state
 * between calls, in the velocity its caller keeps and passes by reference.
 */
using System.Numerics;

namespace Vorlanx.Engine;

public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// Positive degrees turn x towards y: (1, 0) by 90 gives about (0, 1).
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var (s, c) = MathF.SinCos(degrees * Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Lands exactly on the target once it is within maxDelta: from 0 to 1 by 0.3 gives 0.3, 0.6,
    /// 0.9, then 1.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Signed angle in degrees from a to b, in (-180, 180].</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var a = MathF.Atan2(from.X * to.Y - from.Y * to.X, from.X * to.X + from.Y * to.Y) * Rad2Deg;
        return a;
    }

    /// <summary>
    /// Gives the shortest turn in (-180, 180]. From 350 to 10, the remainder is -340, and adding
    /// 360 gives 20.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = (target - current) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Critically damped spring towards target (the game-engine SmoothDamp).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // The floor keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        var maxChange = maxSpeed * smoothTime;
        var len = change.Length();
        if (len > maxChange && len > 0) change *= maxChange / len;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // A positive dot product means the step went past the target, so the result snaps to it
        // and the velocity becomes zero.
        if (Vector3.Dot(original - current, output - original) > 0)
        {
            output = original;
            velocity = (output - original) / deltaTime;
        }
        return output;
    }

    public static Vector2 Reflect(Vector2 direction, Vector2 normal)
    {
        // A zero normal can't be normalized; left as it is, it returns the direction unchanged.
        var n = normal.LengthSquared() > 0 ? Vector2.Normalize(normal) : normal;
        return direction - 2f * Vector2.Dot(direction, n) * n;
    }

    /// <summary>Rounds halves to the even integer.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
