/*
 * Simulates short-lived particles in an array rented from the shared pool, where the first _count
 * slots are the live ones. Start sets the run back to zero and emits the burst; each Update then
 * adds the streamed particles, moves and ages the live ones, and destroys the object once it is
 * spent. Place adds single particles from outside through the same array. OnDestroy returns the
 * array to the pool.
 */
using System.Buffers;
using System.Numerics;

namespace Vorlanx.Engine.Rendering;

/// <summary>A burst (and optionally a stream) of particles, simulated on scaled game time.</summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    /// <summary>
    /// Fraction of a particle owed by the stream, carried to the next frame so that low rates still
    /// emit.
    /// </summary>
    private float _emitDebt;
    private float _age;

    public int Burst { get; set; } = 20;
    /// <summary>Particles per second after the burst, while Duration lasts.</summary>
    public float Rate { get; set; }
    public float Duration { get; set; }
    public Vector2 SpeedRange { get; set; } = new(2, 6);
    public Vector2 LifeRange { get; set; } = new(0.4f, 1f);
    public Vector2 SizeRange { get; set; } = new(0.15f, 0.4f);
    public float Spread { get; set; } = 360f;
    public float Drag { get; set; } = 2f;
    public Vector2 Gravity { get; set; }
    public float SpinRange { get; set; }
    public Color[] StartColors { get; set; } = [Color.White];
    public Color EndColor { get; set; } = Color.Clear;
    public ParticleShape Shape { get; set; } = ParticleShape.Circle;
    public int SortingOrder { get; set; } = 20;
    public bool DestroyWhenDone { get; set; } = true;
    public float ShrinkTo { get; set; } = 0.2f;

    /// <summary>
    /// A view into the rented array: don't hold it across Update, Place or OnDestroy, which can
    /// reorder the particles or give the array back to the pool.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int Count => _count;

    private int _reserved;

    /// <summary>
    /// Slots to rent, counting at most 64 streamed particles; longer streams rely on Grow. The
    /// defaults give max(8, 20 + 0 + 4) = 24.
    /// </summary>
    private int Room => Math.Max(Math.Max(8, _reserved), Burst + Math.Min(64, (int)(Rate * Duration)) + 4);

    /// <summary>Room for this many particles from the start, for an emitter that holds many (marks placed one by one).</summary>
    public void Reserve(int count) => _reserved = Math.Max(0, count);

    protected internal override void Start()
    {
        // Effects come and go all battle long: their particles live in pooled arrays (a pooled effect keeps its own).
        if (_particles.Length < Room)
        {
            if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
            _particles = ArrayPool<Particle>.Shared.Rent(Room);
        }
        _count = 0;
        _age = 0;
        _emitDebt = 0;
        Emit(Burst);
    }

    protected internal override void OnPrepared() => _particles = ArrayPool<Particle>.Shared.Rent(Room);

    protected internal override void OnDestroy()
    {
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
    }

    private void Grow()
    {
        // Rent may return more than asked for, so the array's Length is the capacity. The live
        // particles are copied before the old array goes back.
        var bigger = ArrayPool<Particle>.Shared.Rent(Math.Max(8, _particles.Length * 2));
        _particles.AsSpan(0, _count).CopyTo(bigger);
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = bigger;
    }

    private void Emit(int n)
    {
        var rng = World.LookRng;
        var p = Transform.Position;
        // Directions are turned from the x axis, hence the added 90; a Spread of 60 then varies
        // the angle by 30 to either side.
        var baseAngle = Transform.Rotation + 90f;
        for (var i = 0; i < n; i++)
        {
            if (_count == _particles.Length) Grow();
            var angle = baseAngle + rng.Float(-Spread / 2, Spread / 2);
            var dir = Mathx.Rotate(Vector2.UnitX, angle);
            _particles[_count++] = new Particle
            {
                Position = new Vector2(p.X, p.Y),
                Velocity = dir * rng.Float(SpeedRange.X, SpeedRange.Y),
                Life = rng.Float(LifeRange.X, LifeRange.Y),
                Size = rng.Float(SizeRange.X, SizeRange.Y),
                Rotation = rng.Float(0, 360),
                Spin = rng.Float(-SpinRange, SpinRange),
                StartColor = StartColors[rng.Int(0, StartColors.Length - 1)],
                EndColor = EndColor,
            };
        }
    }

    /// <summary>Adds one particle that stays where it is put (a mark on the ground), fading from one colour to another.</summary>
    public void Place(Vector2 position, float rotation, float size, float life, Color start, Color end)
    {
        // An empty array means nothing is rented, before preparation or after OnDestroy, and the
        // mark is dropped.
        if (_particles.Length == 0) return;
        if (_count == _particles.Length) Grow();
        _particles[_count++] = new Particle
        {
            Position = position, Life = life, Size = size, Rotation = rotation, StartColor = start, EndColor = end,
        };
    }

    protected internal override void Update()
    {
        var dt = World.Clock.DeltaTime;
        _age += dt;
        if (Rate > 0 && _age < Duration)
        {
            // At Rate 30 and 0.016 s a frame the debt grows by 0.48: the third frame reaches 1.44,
            // emits one and keeps 0.44.
            _emitDebt += Rate * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        // Dividing keeps the factor between 0 and 1 for any Drag from 0 up, so a long frame can't
        // reverse the velocity: Drag 2 over 0.5 s halves it.
        var damp = 1f / (1f + Drag * dt);
        for (var i = 0; i < _count; i++)
        {
            ref var q = ref _particles[i];
            q.Age += dt;
            q.Velocity = (q.Velocity + Gravity * dt) * damp;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
            // The last live particle fills the gap, so order isn't kept; stepping i back gives the
            // moved one its update this frame.
            if (q.Age >= q.Life) { _particles[i] = _particles[--_count]; i--; }
        }
        if (DestroyWhenDone && _count == 0 && _age >= Duration) World.Destroy(GameObject);
    }
}
