using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>Leaves track marks behind a moving tank, one pair every <see cref="spacing"/> units it travels.</summary>
internal sealed class TreadTrail : Behaviour
{
    public float spacing { get; set; } = 0.6f;

    private Vector3 _last;
    private Engine.Rendering.ParticleEmitter? _marks;

    protected override void Start() => _last = Transform.Position;

    protected override void Update()
    {
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _last) < spacing * spacing) return;
        _last = p;
        TreadMarks.Lay(_marks ??= TreadMarks.For(World), p, Transform.Rotation);
    }
}
