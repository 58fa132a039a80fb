/*
 * Describes one ray hit; Distance is Fraction times the length of the cast.
 */
using System.Numerics;

namespace Vorlanx.Engine.Physics;

public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
