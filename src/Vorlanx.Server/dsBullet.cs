using System.Collections;
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Server;

/// <summary>A server bullet: flies straight, bounces once, destroys the tank it touches in the fighting modes.</summary>
public sealed class dsBullet : Behaviour
{
    public int Id { get; set; }
    public float destroyAfter { get; set; } = 5f;
    public Rigidbody2D? rb { get; set; }
    public float Speed { get; set; } = 12f;
    public Collider2D? Col2D { get; set; }
    public Vector2 m_dir { get; set; }
    public int times { get; set; }

    private bool _removed;

    /// <summary>True once the bullet has been removed (it goes at the end of the frame).</summary>
    public bool IsRemoved => _removed || GameObject.IsDestroyed;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody2D>();
        Col2D ??= GetComponent<Collider2D>();
        m_dir = Transform.Up;
        if (rb is not null) rb.Velocity = m_dir * Speed;
        StartCoroutine(DestroyLate());
    }

    protected override void FixedUpdate()
    {
        if (!_removed) Send?.BulletPosition(this);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (_removed) return;
        var other = collision.OtherCollider.AttachedRigidbody?.GameObject ?? collision.GameObject;

        if (other.CompareTag(Tags.Tank))
        {
            var mode = dsNetworkManager.InstanceOf(World)?.Gamemode ?? 0;
            if (mode is not (1 or 2)) return;
            var tank = other.GetComponent<dsPlayer>();
            if (tank is not null && IsFriendOf(tank.Id))
            {
                // The shooter's own shell (after a ricochet) or a teammate's is only spent.
                RemoveWithoutKill();
                return;
            }
            World.Destroy(other);
            _removed = true;
            World.Destroy(GameObject);
            Send?.BulletReachedEnemy(this, tank?.Id ?? 0);
            return;
        }

        if (!Battle.ShellBounce.Bounces(other.CompareTag(Tags.Bullet), times))
        {
            RemoveWithoutKill();
            return;
        }

        // A shell at rest on the wall mirrors its heading instead.
        m_dir = Battle.ShellBounce.TryReflect(collision.RelativeVelocity, collision.Normal, out var direction)
            ? direction
            : Vector2.Normalize(Mathx.Reflect(m_dir, collision.Normal));
        if (rb is not null) rb.Velocity = m_dir * Speed;
        times++;
    }

    /// <summary>The player who fired it, from the bullet id (shooter × 10000 + shot count); 0 when unknown.</summary>
    public int ShooterId => Id / 10000;

    /// <summary>Teams go by the parity of the player id, as in the battle: the shooter and its teammates are friends.</summary>
    public bool IsFriendOf(int playerId) => ShooterId > 0 && playerId > 0 && ShooterId % 2 == playerId % 2;

    private IEnumerator DestroyLate()
    {
        yield return new WaitForSeconds(destroyAfter);
        RemoveWithoutKill();
    }

    // The writers of this world's game server, if one runs.
    private dsServerSend? Send => dsNetworkManager.InstanceOf(World)?.GameServer?.Send;

    private void RemoveWithoutKill()
    {
        if (_removed) return;
        _removed = true;
        Send?.BulletReachedTeammate(this);
        World.Destroy(GameObject);
    }
}
