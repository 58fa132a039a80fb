using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>Turns its object at a steady rate (degrees per second).</summary>
internal sealed class DemoSpin : Behaviour
{
    public float Speed { get; set; } = 45f;

    protected override void Update() => Transform.Rotation += Speed * World.Clock.DeltaTime;
}
