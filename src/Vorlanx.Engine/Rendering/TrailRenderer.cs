/*
 * Stamps the object's position with the game time in each LateUpdate while Emitting, oldest point
 * first, and drops points older than Time from the front. With Emitting off the remaining points
 * still age out, so the line shortens to nothing.
 */
using System.Numerics;

namespace Vorlanx.Engine.Rendering;

/// <summary>A fading line through the object's recent positions.</summary>
public sealed class TrailRenderer : Behaviour
{
    private readonly Queue<(Vector2 Point, double At)> _points = new();

    public float Width { get; set; } = 0.2f;
    public float Time { get; set; } = 0.25f;
    public Color Color { get; set; } = Color.White;
    public bool Emitting { get; set; } = true;
    public int SortingOrder { get; set; }

    public IEnumerable<(Vector2 Point, double At)> Points => _points;

    /// <summary>A pooled trail starts each life without the last one's points.</summary>
    protected internal override void Awake() => _points.Clear();

    /// <summary>
    /// One slot above the limit, because LateUpdate adds the new point before it trims.
    /// </summary>
    protected internal override void OnPrepared() => _points.EnsureCapacity(MaxPoints + 1);

    /// <summary>
    /// Caps the length whatever Time says: at 128 frames a second the trail covers about half a
    /// second.
    /// </summary>
    private const int MaxPoints = 64;
    public double Now => World.Clock.Time;

    protected internal override void LateUpdate()
    {
        var now = World.Clock.Time;
        if (Emitting)
        {
            var p = Transform.Position;
            _points.Enqueue((new Vector2(p.X, p.Y), now));
        }
        while (_points.Count > 0 && now - _points.Peek().At > Time) _points.Dequeue();
        while (_points.Count > MaxPoints) _points.Dequeue();
    }

    public void Clear() => _points.Clear();
}
