using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>Moves its object round a centre along a wobbling loop, facing along its path.</summary>
internal sealed class DemoOrbit : Behaviour
{
    public Vector2 Centre { get; set; }
    public float Radius { get; set; } = 3f;
    public float Speed { get; set; } = 1.5f;

    protected override void Update()
    {
        var t = (float)World.Clock.Time * Speed;
        var r = Radius * (1 + 0.25f * MathF.Sin(t * 3));
        Transform.Position = new Vector3(Centre.X + MathF.Cos(t) * r, Centre.Y + MathF.Sin(t) * r * 0.6f, 0);
        Transform.Rotation = t * Mathx.Rad2Deg;
    }
}
