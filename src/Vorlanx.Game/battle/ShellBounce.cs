using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>
/// The one bounce of a shell, for the battle's shells and the server's alike: a shell that touches anything
/// but a tank or another shell, and has not bounced yet, leaves in its velocity relative to the wall mirrored
/// in the contact normal, at its own speed; any other touch ends it.
/// </summary>
public static class ShellBounce
{
    /// <summary>Bounces a shell may make; the next wall ends it.</summary>
    public const int MaxBounces = 1;

    /// <summary>True when a shell that has bounced <paramref name="times"/> times bounces off what it touched (not a tank).</summary>
    public static bool Bounces(bool touchedShell, int times) => !touchedShell && times < MaxBounces;

    /// <summary>
    /// The unit direction after the bounce, from the contact's relative velocity (the other body's less the
    /// shell's) and normal; false when the mirrored velocity is no direction at all (the shell at rest on the wall).
    /// </summary>
    public static bool TryReflect(Vector2 relativeVelocity, Vector2 normal, out Vector2 direction)
    {
        var reflected = Mathx.Reflect(-relativeVelocity, normal);
        if (reflected.LengthSquared() > 1e-12f)
        {
            direction = Vector2.Normalize(reflected);
            return true;
        }
        direction = default;
        return false;
    }
}
