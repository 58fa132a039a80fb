using System.Numerics;

namespace Vorlanx.Engine.Physics;

/// <summary>A contact as seen by one of its two objects.</summary>
public sealed class Collision2D
{
    /// <summary>The other object.</summary>
    public required GameObject GameObject { get; init; }
    public required Collider2D Collider { get; init; }
    public required Collider2D OtherCollider { get; init; }
    /// <summary>Normal of the first contact point, pointing from the other object towards this one.</summary>
    public required Vector2 Normal { get; init; }
    public required Vector2 Point { get; init; }
    /// <summary>The other object's velocity minus this one's, before the contact was resolved.</summary>
    public required Vector2 RelativeVelocity { get; init; }
    public Transform Transform => GameObject.Transform;
}
