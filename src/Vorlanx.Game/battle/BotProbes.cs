using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Battle;

/// <summary>
/// A bot's eyes: the short wall probes ahead of its tank and the aim rays from its muzzle points, each set of
/// rays through one gathering of the shapes they may meet.
/// </summary>
internal sealed class BotProbes(GameObject?[] frontPoints)
{
    private static readonly int AimMask = Layers.GetMask("Richo", "Tank");
    private static readonly Vector2 AreaMargin = new(0.05f);

    // The wall probes' directions and lengths, for the area they may reach.
    private static readonly (float Degrees, bool Near)[] ProbeRays = [(-10, true), (10, true), (-25, false), (25, false), (0, false)];

    private readonly Vector2[] _frontOrigins = new Vector2[frontPoints.Length];

    /// <summary>A position on the ground plane.</summary>
    public static Vector2 Flat(Transform t)
    {
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Gathers the shapes the wall probes may meet, once for all of them.</summary>
    public static void GatherWalls(AreaQuery area, Vector2 origin, Vector2 forward, float near, float far)
    {
        var lower = origin;
        var upper = origin;
        foreach (var (degrees, isNear) in ProbeRays)
        {
            var end = RayEnd(origin, Mathx.Rotate(forward, degrees), isNear ? near : far);
            lower = Vector2.Min(lower, end);
            upper = Vector2.Max(upper, end);
        }
        area.Gather(lower - AreaMargin, upper + AreaMargin);
    }

    /// <summary>True when a probe turned <paramref name="degrees"/> from ahead meets something on the mask.</summary>
    public static bool Probe(AreaQuery area, Vector2 origin, Vector2 forward, float degrees, float length, int layerMask) =>
        area.RaycastAny(origin, Mathx.Rotate(forward, degrees), length, layerMask);

    private static Vector2 RayEnd(Vector2 origin, Vector2 direction, float length) =>
        direction.LengthSquared() < 1e-12f || length <= 0 ? origin : origin + Vector2.Normalize(direction) * length;

    /// <summary>True when a ray ahead from one of the muzzle points meets a tank first.</summary>
    public bool TankInLine(AreaQuery area, Vector2 forward, float range)
    {
        // One gathering of the shapes all five rays may meet.
        var count = 0;
        Vector2 lower = new(float.PositiveInfinity), upper = new(float.NegativeInfinity);
        foreach (var point in frontPoints)
        {
            if (point is null) continue;
            var origin = Flat(point.Transform);
            _frontOrigins[count++] = origin;
            var end = RayEnd(origin, forward, range);
            lower = Vector2.Min(lower, Vector2.Min(origin, end));
            upper = Vector2.Max(upper, Vector2.Max(origin, end));
        }
        if (count == 0) return false;
        area.Gather(lower - AreaMargin, upper + AreaMargin);
        for (var i = 0; i < count; i++)
        {
            var origin = _frontOrigins[i];
            // A ray that starts inside something meets that first: a tank pressed against the muzzle is in line.
            var met = area.OverlapPoint(origin, AimMask) ?? area.RaycastFirst(origin, forward, range, AimMask);
            if (met is not null && met.GameObject.CompareTag(Tags.Tank)) return true;
        }
        return false;
    }
}
