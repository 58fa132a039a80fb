/*
 * Gives a collider a rectangular shape, either created straight on a body or as a loose shape the
 * base class wraps in a fixture for a pooled object. Both paths must compute the same rectangle.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Vorlanx.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    private System.Numerics.Vector2 _size = System.Numerics.Vector2.One;

    /// <summary>
    /// A live fixture is replaced through Rebuild; before one exists, only the value is stored.
    /// </summary>
    public System.Numerics.Vector2 Size { get => _size; set { _size = value; Rebuild(); } }

    internal override Fixture CreateFixture(Body body, System.Numerics.Vector2 localOffset, float localRotationRadians, System.Numerics.Vector2 scale)
    {
        // The floor keeps a zero or negative side from collapsing the box. CreateRectangle takes
        // half extents: width 2 at scale 1.5 gives w = 3 and passes 1.5.
        var w = Math.Max(0.01f, Size.X * scale.X);
        var h = Math.Max(0.01f, Size.Y * scale.Y);
        var verts = PolygonTools.CreateRectangle(w / 2, h / 2, localOffset.ToAether(), localRotationRadians);
        return body.CreatePolygon(verts, Density);
    }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape CreateShape(System.Numerics.Vector2 localOffset, float localRotationRadians, System.Numerics.Vector2 scale)
    {
        var w = Math.Max(0.01f, Size.X * scale.X);
        var h = Math.Max(0.01f, Size.Y * scale.Y);
        return new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(PolygonTools.CreateRectangle(w / 2, h / 2, localOffset.ToAether(), localRotationRadians), Density);
    }
}
