using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>A shell: flies straight, bounces once off walls, destroys the first enemy tank it touches.</summary>
public sealed class Bullet : Behaviour
{
    public Template? bulletExplosion { get; set; }
    /// <summary>Heard when the shell glances off a wall.</summary>
    public Engine.Audio.AudioSource? bounceSound { get; set; }
    public float destroyAfter { get; set; } = 5;
    public Rigidbody2D? rb { get; set; }
    public float speed { get; set; } = 24;
    public int times { get; set; }
    public int Id { get; set; }
    public GameManager? gameManager { get; set; }
    /// <summary>Online: the shell's number on the wire (shooter's seat × 10000 + its shot count); 0 in a bot battle.</summary>
    public int NetId { get; set; }

    private long _bornAt;
    private TankControls? _destroyedTank;

    /// <summary>True for a shell of a followed battle: its server moves it and says what it hits.</summary>
    private bool Shown => gameManager?.Following == true;

    /// <summary>Each shell's life starts here (pooled shells are woken again for each shot).</summary>
    protected override void Awake()
    {
        times = 0;
        NetId = 0;
        _destroyedTank = null;
        rb ??= GetComponent<Rigidbody2D>();
        if (rb is not null) rb.Velocity = Transform.Up * speed;
        _bornAt = World.Clock.FixedStepCount;
        gameManager = FindObjectOfType<GameManager>();
        var trail = GetComponent<TrailRenderer>();
        if (trail is not null) trail.Emitting = true;
    }

    /// <summary>
    /// The lifetime, counted in physics steps: a shell flies <see cref="destroyAfter"/> seconds of steps at any frame
    /// rate, even when a long frame drops steps to catch up.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (Shown) return;
        if ((World.Clock.FixedStepCount - _bornAt) * (double)GameClock.FixedStep + 1e-6 >= destroyAfter) DestroyLate();
    }

    /// <summary>The lifetime is over.</summary>
    public void DestroyLate() => Destroyed();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (GameObject.IsDestroyed || Shown) return;
        var other = collision.GameObject;
        if (other.CompareTag(Tags.Tank))
        {
            if (gameManager is null || gameManager.Gamemode != 1) return;
            var tank = other.GetComponent<TankControls>();
            if (tank is null) return;
            if (Id % 2 != tank.Id % 2) DestroyEnemy(tank);
            else BoostTeammate(other, Transform);
        }
        else if (ShellBounce.Bounces(other.CompareTag(Tags.Bullet), times))
        {
            if (ShellBounce.TryReflect(collision.RelativeVelocity, collision.Normal, out var direction) && rb is not null) rb.Velocity = direction * speed;
            times += 1;
            bounceSound?.Play();
        }
        else Destroyed();
    }

    public void DestroyEnemy(TankControls tank)
    {
        _destroyedTank = tank;
        tank.Destroyed(Id, times > 0);
        Destroyed();
    }

    public void BoostTeammate(GameObject tank, Transform impact) => Destroyed();

    public void DestroyDefault() => Destroyed();

    public void Destroyed()
    {
        if (GameObject.IsDestroyed) return;
        if (bulletExplosion is not null) World.Instantiate(bulletExplosion, Transform.Position, Transform.Rotation);
        gameManager?.OnShellEnded(this, _destroyedTank);
        World.Destroy(GameObject);
    }
}
