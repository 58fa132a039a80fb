/*
 * Holds the area query, w.Physics.Area, to the answers of the world's own Raycast and
 * OverlapPoint, which serve as the reference. Field builds a reproducible world from a seed, with
 * Box making its walls. The theory then gathers random squares and sends the same random rays and
 * points through both queries. Gather has to run before the area is asked anything. Counters at
 * the end make sure the comparison was not between misses alone, and a separate test covers rays
 * without length or direction.
 */
using System.Numerics;
using Vorlanx.Engine.Physics;
using Xunit;

namespace Vorlanx.Engine.Tests;

/// <summary>The area query must answer every ray and point exactly as the world's own queries do.</summary>
public class AreaQueryTests
{
    /// <summary>
    /// The wall gets a collider but no Rigidbody2D, so it stays where it is put, which the tie
    /// count in the theory relies on. The object is returned so that Field can deactivate or
    /// destroy it.
    /// </summary>
    private static GameObject Box(World w, Vector2 pos, Vector2 size, float degrees, int layer, bool trigger = false)
    {
        var go = w.CreateObject("box");
        go.Layer = layer;
        go.Transform.Position = new Vector3(pos, 0);
        go.Transform.Rotation = degrees;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A cluttered field: rotated walls on three layers, a trigger, moving bodies, a wall twice in one place,
    /// shapes pressed into each other, a disabled and a destroyed wall.</summary>
    private static World Field(int seed)
    {
        var w = new World();
        var rng = new Random(seed);
        int[] layers = [Layers.Richo, Layers.Thru, Layers.Tank];
        for (var i = 0; i < 40; i++)
            Box(w, new Vector2(rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20),
                new Vector2(0.5f + rng.NextSingle() * 4, 0.5f + rng.NextSingle() * 4), rng.NextSingle() * 360, layers[rng.Next(3)]);
        Box(w, new Vector2(2, 2), new Vector2(6, 6), 0, Layers.Richo, trigger: true);
        // The same wall twice: every ray that meets it meets both at one distance.
        Box(w, new Vector2(-6, 3), new Vector2(2, 2), 30, Layers.Richo);
        // The twin sits on another layer, so a mask of Richo and Tank meets both walls, while Tank
        // alone meets only this one.
        Box(w, new Vector2(-6, 3), new Vector2(2, 2), 30, Layers.Tank);
        for (var i = 0; i < 6; i++)
        {
            var go = w.CreateObject("ball");
            go.Layer = Layers.Tank;
            go.Transform.Position = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 30 - 15, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = 0.4f + rng.NextSingle();
            rb.Velocity = new Vector2(rng.NextSingle() * 10 - 5, rng.NextSingle() * 10 - 5);
        }
        Box(w, new Vector2(8, -8), new Vector2(3, 3), 0, Layers.Richo).SetActive(false);
        w.Frame(0.02f);
        w.Advance(0.3f);
        // Destroyed after the last frame, so the object is still listed in the world when the
        // queries run, and both must treat it alike.
        w.Destroy(Box(w, new Vector2(-8, -8), new Vector2(3, 3), 0, Layers.Richo));
        return w;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RaysAndPointsMeetWhatTheWorldsQueriesMeet(int seed)
    {
        var w = Field(seed);
        var rng = new Random(seed * 31);
        var area = w.Physics.Area;
        int[] masks = [Layers.AllLayers, Layers.GetMask("Richo", "Thru"), Layers.GetMask("Richo", "Tank"), Layers.GetMask("Tank")];
        var hits = 0;
        var ties = 0;
        for (var n = 0; n < 400; n++)
        {
            var centre = new Vector2(rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20);
            var reach = 1 + rng.NextSingle() * 15;
            area.Gather(centre - new Vector2(reach), centre + new Vector2(reach));
            for (var k = 0; k < 5; k++)
            {
                // The origin is at most 1 from the centre on each axis and reach is at least 1, so
                // rays start inside the gathered square.
                var origin = centre + new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                var dir = new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                // Some rays reach past the gathered area: those must still be right.
                var length = rng.NextSingle() * reach * 1.3f;
                var mask = masks[rng.Next(masks.Length)];
                var expected = w.Physics.Raycast(origin, dir, length, mask)?.Collider;
                // Compares references, so where two walls are hit at one distance the area must
                // pick the same one as the world; two misses also agree.
                Assert.Same(expected, area.RaycastFirst(origin, dir, length, mask));
                Assert.Equal(expected is not null, area.RaycastAny(origin, dir, length, mask));
                Assert.Same(w.Physics.OverlapPoint(origin, mask), area.OverlapPoint(origin, mask));
                if (expected is not null) hits++;
                if (expected?.GameObject.Transform.Position == new Vector3(-6, 3, 0)) ties++;
            }
        }
        // 400 areas with 5 rays each give 2000 rays, so more than a tenth of them must hit.
        Assert.True(hits > 200, $"only {hits} rays met something");
        Assert.True(ties > 0, "no ray met the doubled wall");
    }

    [Fact]
    public void RaysOfNoLengthOrDirectionMeetNothing()
    {
        var w = new World();
        Box(w, Vector2.Zero, new Vector2(4, 4), 0, Layers.Richo);
        w.Frame(0.02f);
        var area = w.Physics.Area;
        area.Gather(new Vector2(-5), new Vector2(5));
        // The origin lies inside the box, yet a zero direction must give no hit.
        Assert.Null(area.RaycastFirst(Vector2.Zero, Vector2.Zero, 3));
        Assert.False(area.RaycastAny(new Vector2(-3, 0), Vector2.UnitX, 0));
        // Finding the box here shows that the area did gather it, so the misses above come from
        // the rays themselves.
        Assert.NotNull(area.OverlapPoint(Vector2.Zero));
    }
}
