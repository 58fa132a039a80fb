/*
 * Builds small worlds and checks what the physics reports through raycasts and contacts, and where
 * bodies end up. A wall is a collider without a rigid body, while a ball has both. The tests that
 * throw a ball run one frame first, then set its velocity and let Advance carry it towards the
 * wall. The expected distances follow from the centres and sizes given to the two builders.
 */
using System.Numerics;
using Vorlanx.Engine.Physics;
using Xunit;

namespace Vorlanx.Engine.Tests;

/// <summary>
/// Probe.Log is static. xUnit does not run classes of the same collection in parallel, so no other
/// class in this one can write to the log during these tests.
/// </summary>
[Collection("probe")]
public class PhysicsTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so this empties the shared log before each
    /// one.
    /// </summary>
    public PhysicsTests() => Probe.Log.Clear();

    private static GameObject Wall(World w, Vector2 pos, Vector2 size, int layer = Layers.Richo)
    {
        var go = w.CreateObject("wall");
        go.Layer = layer;
        go.Transform.Position = new Vector3(pos, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    private static (GameObject, Rigidbody2D) Ball(World w, Vector2 pos, float radius, int layer, bool bullet = false)
    {
        var go = w.CreateObject("ball");
        go.Layer = layer;
        go.Transform.Position = new Vector3(pos, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.IsBullet = bullet;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return (go, rb);
    }

    [Fact]
    public void RaycastReturnsTheFirstObjectOnTheMaskedLayers()
    {
        var w = new World();
        Wall(w, new Vector2(5, 0), new Vector2(1, 4), Layers.Thru);
        var far = Wall(w, new Vector2(10, 0), new Vector2(1, 4), Layers.Richo);
        w.Frame(0.02f);
        var hit = w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, Layers.GetMask("Richo"));
        Assert.NotNull(hit);
        Assert.Same(far, hit.Value.GameObject);
        // The wall's centre is at 10 and half its width is 0.5, so its near face is at 9.5. The
        // nearer wall on the other layer would have given 4.5.
        Assert.Equal(9.5f, hit.Value.Distance, 3);
        var both = w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, Layers.GetMask("Richo", "Thru"));
        Assert.Equal(4.5f, both!.Value.Distance, 3);
        // The nearest face is at 4.5, just out of reach of a ray of length 4.
        Assert.Null(w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 4, Layers.GetMask("Richo", "Thru")));
    }

    [Fact]
    public void ContactsCarryTheNormalAndThePreContactRelativeVelocity()
    {
        var w = new World();
        Wall(w, new Vector2(3, 0), new Vector2(1, 6));
        var (ball, rb) = Ball(w, Vector2.Zero, 0.25f, Layers.Bullet);
        var probe = ball.AddComponent<Probe>();
        w.Frame(0.02f);
        rb.Velocity = new Vector2(10, 0);
        // The gap between the surfaces is 3 - 0.5 - 0.25 = 2.25, which a speed of 10 covers in
        // about 0.23 s, so half a second is enough for the contact.
        w.Advance(0.5f);
        var hit = Assert.Single(probe.Hits);
        Assert.Equal(-1f, hit.Normal.X, 3); // from the wall towards the ball
        // This is the resting wall's velocity minus the ball's, 0 - 10. A value read after the
        // collision had been resolved would no longer show the full 10.
        Assert.Equal(-10f, hit.RelativeVelocity.X, 1);
        Assert.Equal("wall", hit.GameObject.Name);
    }

    [Fact]
    public void LayersThatDoNotCollidePassThrough()
    {
        var w = new World();
        w.Physics.SetLayerCollision(Layers.Bullet, Layers.Thru, false);
        Wall(w, new Vector2(3, 0), new Vector2(1, 6), Layers.Thru);
        var (ball, rb) = Ball(w, Vector2.Zero, 0.25f, Layers.Bullet, bullet: true);
        var probe = ball.AddComponent<Probe>();
        w.Frame(0.02f);
        rb.Velocity = new Vector2(10, 0);
        w.Advance(1);
        Assert.Empty(probe.Hits);
        // The wall ends at x = 3.5 and an unhindered ball covers 10 units in the second, so
        // passing 8 rules out that it was held up on the way.
        Assert.True(ball.Transform.Position.X > 8);
    }

    [Theory]
    [InlineData(60f, 0.1f)]
    [InlineData(90f, 0.05f)]
    public void FastBodiesDoNotTunnelThroughThinWalls(float speed, float thickness)
    {
        var w = new World();
        Wall(w, new Vector2(3, 0), new Vector2(thickness, 6));
        var (ball, rb) = Ball(w, Vector2.Zero, 0.2f, Layers.Bullet, bullet: true);
        w.Frame(0.02f);
        // In 0.02 s a speed of 60 covers 1.2 units, more than the ball's diameter and the wall's
        // thickness together (0.4 + 0.1), so comparing positions only at such intervals could miss
        // the wall.
        rb.Velocity = new Vector2(speed, 0);
        w.Advance(0.3f);
        Assert.True(ball.Transform.Position.X < 3, $"ball at {ball.Transform.Position.X}");
    }

    [Theory]
    // a wall that only bullets are swept against still stops them, and stops slow bodies in the ordinary step;
    // only a non-bullet body fast enough to jump the wall in one step gets through it
    [InlineData(true, true, 90f, false)]
    [InlineData(false, false, 200f, false)]
    [InlineData(false, true, 200f, true)]
    [InlineData(false, true, 5f, false)]
    public void AWallSweptOnlyByBulletsStillStopsSlowBodies(bool bullet, bool sweptByBulletsOnly, float speed, bool passes)
    {
        var w = new World();
        var wall = Wall(w, new Vector2(3, 0), new Vector2(0.05f, 6));
        wall.GetComponent<BoxCollider2D>()!.SweptByBulletsOnly = sweptByBulletsOnly;
        var (ball, rb) = Ball(w, Vector2.Zero, 0.2f, Layers.Bullet, bullet);
        w.Frame(0.02f);
        rb.Velocity = new Vector2(speed, 0);
        // The slow body needs the longer time: at speed 5 it covers 7.5 units in 1.5 s but only
        // 1.5 in 0.3 s, and would then stay short of the wall even if nothing stopped it.
        w.Advance(speed > 50 ? 0.3f : 1.5f);
        Assert.Equal(passes, ball.Transform.Position.X > 3);
    }

    [Fact]
    public void RelativeForceAndDegreesFollowTheBody()
    {
        var w = new World();
        var go = w.CreateObject("tank");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = 2;
        go.AddComponent<BoxCollider2D>();
        go.Transform.Rotation = 90; // forward (local up) now points to -x
        w.Frame(0.02f);
        rb.AddRelativeForce(new Vector2(0, 100));
        w.Frame(0.02f);
        // Turned by 90 degrees, the local force (0, 100) becomes (-100, 0). On a mass of 2 that is
        // an acceleration of 50, or a speed of about -1 after 0.02 s, so -0.5 leaves room.
        Assert.True(rb.Velocity.X < -0.5f && MathF.Abs(rb.Velocity.Y) < 1e-3f, rb.Velocity.ToString());
        Assert.Equal(90, rb.Rotation, 3);
        // The body reads and writes degrees, and the transform shows the new angle without a frame
        // in between.
        rb.Rotation -= 2.5f;
        Assert.Equal(87.5f, go.Transform.Rotation, 3);
        Assert.Equal(87.5f, rb.Rotation, 3);
    }

    [Fact]
    public void DestroyedObjectsLeaveThePhysicsWorld()
    {
        var w = new World();
        var wall = Wall(w, new Vector2(3, 0), new Vector2(1, 6));
        w.Frame(0.02f);
        var before = w.Physics.BodyCount;
        w.Destroy(wall);
        Assert.Null(w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10)); // disabled at once
        w.Frame(0.02f);
        // The raycast misses the wall straight after Destroy, but the body count is only compared
        // once a frame has passed.
        Assert.Equal(before - 1, w.Physics.BodyCount);
    }

    [Fact]
    public void ShapeSettingsMadeAfterCreationApply()
    {
        var w = new World();
        var go = w.CreateObject("wall");
        go.Layer = Layers.Richo;
        go.Transform.Position = new Vector3(5, 0, 0);
        var box = go.AddComponent<BoxCollider2D>(); // created at once with the default size
        box.Size = new Vector2(1, 40);
        // The ray runs at y = 15, which the box reaches only with its new height of 40 (from -20
        // to 20). No frame has run, so the new size must already count for this query.
        Assert.NotNull(w.Physics.Raycast(new Vector2(0, 15), Vector2.UnitX, 10));
        box.Offset = new Vector2(0, 100);
        // The offset lifts the box to between y = 80 and 120, clear of the ray.
        Assert.Null(w.Physics.Raycast(new Vector2(0, 15), Vector2.UnitX, 10));
    }
}
