using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>A shape that grows and fades out over its life, then removes its object: a blast's flash, a kill marker.</summary>
internal sealed class FadingShape : Behaviour
{
    public float life { get; set; } = 0.35f;
    /// <summary>Size at the start and at the end of the life, as factors of the shape's size.</summary>
    public float fromScale { get; set; } = 0.6f;
    public float toScale { get; set; } = 1.4f;

    private ShapeRenderer[] _shapes = [];
    private Vector2[] _sizes = [];
    private byte[] _alphas = [];
    private float _age;

    /// <summary>The shapes as built, kept once: a pooled effect fades from them again each life.</summary>
    private void Keep()
    {
        if (_kept) return;
        _kept = true;
        _shapes = GameObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true).ToArray();
        _sizes = _shapes.Select(s => s.Size).ToArray();
        _alphas = _shapes.Select(s => s.Color.A).ToArray();
    }

    private bool _kept;

    protected override void OnPrepared() => Keep();

    protected override void Start()
    {
        Keep();
        _age = 0;
        Apply(0);
    }

    protected override void Update()
    {
        _age += World.Clock.DeltaTime;
        var t = life <= 0 ? 1 : Math.Clamp(_age / life, 0, 1);
        Apply(t);
        if (t >= 1) World.Destroy(GameObject);
    }

    private void Apply(float t)
    {
        var scale = fromScale + (toScale - fromScale) * (1 - (1 - t) * (1 - t));
        for (var i = 0; i < _shapes.Length; i++)
        {
            _shapes[i].Size = _sizes[i] * scale;
            var c = _shapes[i].Color;
            _shapes[i].Color = new Color(c.R, c.G, c.B, (byte)(_alphas[i] * (1 - t)));
        }
    }
}
