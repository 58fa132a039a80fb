using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Vorlanx.Engine.Physics;

/// <summary>
/// The shapes near one area of the physics world, gathered in one pass of the broad phase, for several ray casts
/// and point tests inside it. Each answer is the one the world's own <see cref="PhysicsWorld.Raycast"/> or
/// <see cref="PhysicsWorld.OverlapPoint"/> gives: the same shape tests on the same shapes, and where the world's
/// answer would hang on the order of its search (two shapes met at the same distance, a point inside two shapes)
/// the world's query itself answers. A query reaching outside the area is handed to the world too.
/// Valid until a body moves: gather again after a physics step or a transform change.
/// </summary>
public sealed class AreaQuery
{
    private readonly PhysicsWorld _world;
    // Room for the shapes near a bot's probes on any map, so no gathering in a fight grows it.
    private readonly List<Fixture> _near = new(256);
    private readonly QueryReportFixtureDelegate _collect;
    private Vector2 _lower, _upper;

    internal AreaQuery(PhysicsWorld world)
    {
        _world = world;
        _collect = f =>
        {
            _near.Add(f);
            return true;
        };
    }

    /// <summary>Shapes whose bounds touch the area now.</summary>
    public int Count => _near.Count;

    /// <summary>Gathers the shapes whose bounds touch the box from <paramref name="lower"/> to <paramref name="upper"/>.</summary>
    public void Gather(Vector2 lower, Vector2 upper)
    {
        _near.Clear();
        _lower = Vector2.Min(lower, upper);
        _upper = Vector2.Max(lower, upper);
        var box = new AABB(_lower.ToAether(), _upper.ToAether());
        _world.Aether.QueryAABB(_collect, ref box);
    }

    private bool Inside(Vector2 p) => p.X >= _lower.X && p.Y >= _lower.Y && p.X <= _upper.X && p.Y <= _upper.Y;

    /// <summary>Whether the ray meets anything on the mask's layers: the same as <c>Raycast(...) is not null</c>.</summary>
    public bool RaycastAny(Vector2 origin, Vector2 direction, float distance, int layerMask = Layers.AllLayers)
    {
        if (!PhysicsWorld.RaySegment(origin, direction, distance, out var input)) return false;
        if (!Inside(origin) || !Inside(input.Point2.ToNumerics())) return _world.Raycast(origin, direction, distance, layerMask) is not null;
        foreach (var f in _near)
            if (PhysicsWorld.RayMayHit(f, layerMask) && f.RayCast(out _, ref input, 0)) return true;
        return false;
    }

    /// <summary>The collider the ray meets first on the mask's layers: the same as <c>Raycast(...)?.Collider</c>.</summary>
    public Collider2D? RaycastFirst(Vector2 origin, Vector2 direction, float distance, int layerMask = Layers.AllLayers)
    {
        if (!PhysicsWorld.RaySegment(origin, direction, distance, out var input)) return null;
        if (!Inside(origin) || !Inside(input.Point2.ToNumerics())) return _world.Raycast(origin, direction, distance, layerMask)?.Collider;
        Fixture? first = null;
        var best = float.PositiveInfinity;
        var tie = false;
        foreach (var f in _near)
        {
            if (!PhysicsWorld.RayMayHit(f, layerMask) || !f.RayCast(out var output, ref input, 0)) continue;
            if (output.Fraction < best)
            {
                best = output.Fraction;
                first = f;
                tie = false;
            }
            else if (output.Fraction == best) tie = true;
        }
        if (tie) return _world.Raycast(origin, direction, distance, layerMask)?.Collider;
        return first?.Tag as Collider2D;
    }

    /// <summary>The same as <see cref="PhysicsWorld.OverlapPoint"/> for a point inside the area.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.AllLayers)
    {
        if (!Inside(point)) return _world.OverlapPoint(point, layerMask);
        // The world answers with the first shape its search finds holding the point, whatever its layer.
        Fixture? holder = null;
        var p = point.ToAether();
        foreach (var f in _near)
        {
            if (!f.TestPoint(ref p)) continue;
            if (holder is not null) return _world.OverlapPoint(point, layerMask);
            holder = f;
        }
        return PhysicsWorld.OnMask(holder, layerMask);
    }
}
