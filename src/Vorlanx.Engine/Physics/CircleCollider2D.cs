/*
 * Gives a collider a round shape, created on a body or loose for a pooled object, with equal
 * radius and centre either way.
 */
using nkast.Aether.Physics2D.Dynamics;

namespace Vorlanx.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    /// <summary>
    /// A circle cannot stretch, so the larger scale axis wins: radius 0.5 at scale (2, 3) gives
    /// 1.5. Rotation about its centre changes nothing, so it is ignored.
    /// </summary>
    internal override Fixture CreateFixture(Body body, System.Numerics.Vector2 localOffset, float localRotationRadians, System.Numerics.Vector2 scale) =>
        body.CreateCircle(Math.Max(0.01f, Radius * Math.Max(scale.X, scale.Y)), Density, localOffset.ToAether());

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape CreateShape(System.Numerics.Vector2 localOffset, float localRotationRadians, System.Numerics.Vector2 scale) =>
        new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(Math.Max(0.01f, Radius * Math.Max(scale.X, scale.Y)), Density) { Position = localOffset.ToAether() };
}
