/*
 * Moves the barrel back and lets it return after the animator's "Shoot" trigger. Start records the
 * resting position, so barrel must be set before then; Update recomputes the offset from that
 * position, so errors never add up.
 */
using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>Kicks the barrel back when the tank's animator fires "Shoot".</summary>
internal sealed class Recoil : Behaviour
{
    public Transform? barrel { get; set; }
    public float kick { get; set; } = 0.35f;
    public float duration { get; set; } = 0.25f;
    private Animator? _animator;
    private Vector3 _rest;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        if (barrel is not null) _rest = barrel.LocalPosition;
    }

    protected override void Update()
    {
        if (barrel is null || _animator is null) return;
        var since = (float)_animator.SinceTrigger("Shoot");
        // t falls from 1 to 0 over duration and is squared below: 0.125 s into the default 0.25 s,
        // t is 0.5 and the offset 0.35 × 0.25 = 0.0875.
        var t = since < duration ? 1f - since / duration : 0f;
        var target = _rest - new Vector3(0, kick * t * t, 0);
        if (barrel.LocalPosition != target) barrel.LocalPosition = target;
    }
}
