/*
 * Draws three arcs of three thin rectangles each while the Animator on the same object is enabled,
 * and hides them otherwise. Start builds the nine renderers once as children of this object;
 * Update then only moves, resizes and toggles them, picking a new random shape each time its short
 * timer runs out.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>Electric arcs crawling over the hull while the tank's lightning animation is on.</summary>
internal sealed class LightningLook : Behaviour
{
    private const int Arcs = 3, Segments = 3;
    /// <summary>
    /// Flat array: segment k of arc a is at a * Segments + k, so arc 1 owns entries 3 to 5.
    /// </summary>
    private readonly ShapeRenderer[] _segments = new ShapeRenderer[Arcs * Segments];
    private Animator? _animator;
    private float _next;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        for (var i = 0; i < _segments.Length; i++)
        {
            var go = World.CreateObject("Arc", GameObject);
            go.Tag = Tags.Decal;
            var s = go.AddComponent<ShapeRenderer>();
            s.Shape = ShapeKind.Rect;
            s.Color = new Color(170, 238, 255, 235);
            s.SortingOrder = 6;
            s.Enabled = false;
            _segments[i] = s;
        }
    }

    protected override void Update()
    {
        if (_animator is not { Enabled: true })
        {
            foreach (var s in _segments) if (s is { Enabled: true }) s.Enabled = false;
            return;
        }
        _next -= World.Clock.DeltaTime;
        if (_next > 0) return;
        // The arcs hold their shape for about 0.07 seconds between redraws, so they jump instead
        // of changing every frame.
        _next = 0.07f;
        var rng = World.LookRng;
        for (var a = 0; a < Arcs; a++)
        {
            var visible = rng.Chance(0.75);
            var p = new Vector2(rng.Float(-0.8f, 0.8f), rng.Float(-1.2f, 1.2f));
            var heading = rng.Float(0, 360);
            for (var k = 0; k < Segments; k++)
            {
                var s = _segments[a * Segments + k];
                s.Enabled = visible;
                if (!visible) continue;
                var angle = heading + rng.Float(-55, 55);
                var length = rng.Float(0.25f, 0.45f);
                var dir = Mathx.Rotate(Vector2.UnitY, angle);
                // A rectangle is placed by its middle, half a length ahead of p. From (0, 0) at
                // angle 0 with length 0.4, the middle is (0, 0.2) and p moves on to (0, 0.4),
                // where the next segment starts, keeping the arc unbroken.
                var mid = p + dir * (length / 2);
                s.Size = new Vector2(0.07f, length);
                s.Transform.LocalPosition = new Vector3(mid, 0);
                s.Transform.LocalRotation = angle;
                p += dir * length;
            }
        }
    }
}
