/*
 * Carries one particle's motion, age and colours as a mutable struct that ParticleEmitter updates
 * in place. Color blends the two end colours by T, the used share of Life.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Vorlanx.Engine.Rendering;

[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Particles live in arrays and are updated in place by reference, so drawing allocates nothing.")]
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public float Rotation;
    public float Spin;
    public Color StartColor;
    public Color EndColor;

    /// <summary>
    /// A life of zero or less counts as finished, which also avoids dividing by zero.
    /// </summary>
    public readonly float T => Life <= 0 ? 1 : Math.Clamp(Age / Life, 0f, 1f);
    public readonly Color Color => Color.Lerp(StartColor, EndColor, T);
}
