using System.Numerics;

namespace Vorlanx.Engine.Physics;

/// <summary>A contact as seen by one of its two objects; good during the callback it is given to (it is reused).</summary>
public sealed class Collision2D
{
    /// <summary>The other object.</summary>
    public GameObject GameObject { get; internal set; } = null!;
    public Collider2D Collider { get; internal set; } = null!;
    public Collider2D OtherCollider { get; internal set; } = null!;
    /// <summary>Normal of the first contact point, pointing from the other object towards this one.</summary>
    public Vector2 Normal { get; internal set; }
    public Vector2 Point { get; internal set; }
    /// <summary>The other object's velocity minus this one's, before the contact was resolved.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
    public Transform Transform => GameObject.Transform;
}
