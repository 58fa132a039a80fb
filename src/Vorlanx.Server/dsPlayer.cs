/*
 * Turns a client's latest input states into tank motion and shots, one fixed step at a time.
 * SetInput swaps the whole array, and FixedUpdate reads it on each step until another replaces it,
 * so a held button keeps acting between messages. Fire and the shootColdown coroutine share
 * readyToShoot: a shot clears it, and the coroutine sets it again after CooldownTime seconds.
 * Without a rigid body a step neither moves, fires nor reports a position.
 */
using System.Collections;
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Server;

/// <summary>A server tank, driven by the input states its client sends; it fires server bullets.</summary>
public sealed class dsPlayer : Behaviour
{
    public int Id { get; set; }
    public string Nickname { get; set; } = "";
    public int TankSkin { get; set; }
    public int TankSticker { get; set; }
    public int TankEffect { get; set; }
    public Rigidbody2D? rb { get; set; }
    public float moveSpeedUp { get; set; } = 1000f;
    public float moveSpeedDown { get; set; } = 800f;
    public float rotationSpeed { get; set; } = 2f;
    public bool[] inputs { get; set; } = new bool[5];
    public bool readyToShoot { get; set; } = true;
    public int timesShooted { get; set; }
    public int CooldownTime { get; set; } = 5;
    public Template? bulletTemplate { get; set; }
    public Transform? shootPos { get; set; }
    public float rotationParam { get; set; }

    public void Initialize(int _id, string _nickname, int _tankSkin, int _tankSticker, int _tankEffect)
    {
        Id = _id;
        Nickname = _nickname;
        TankSkin = _tankSkin;
        TankSticker = _tankSticker;
        TankEffect = _tankEffect;
        rb = GetComponent<Rigidbody2D>();
        inputs = new bool[5];
    }

    /// <summary>Replaces the input states: [0] forward, [1] backward, [2] turn right, [3] turn left, [4] fire.</summary>
    public void SetInput(bool[] _inputs)
    {
        // A null array becomes an empty one, which Pressed reads as no button held.
        inputs = _inputs ?? [];
    }

    /// <summary>The tank's angle in degrees, 0 to 360.</summary>
    public float Angle
    {
        get => dsServerSend.WireAngle(rb?.Rotation ?? Transform.Rotation);
    }

    protected override void Start()
    {
        timesShooted = 0;
        rb ??= GetComponent<Rigidbody2D>();
    }

    protected override void FixedUpdate()
    {
        var body = rb;
        if (body is null) return;

        rotationParam = 0.8f;
        if (Pressed(0))
        {
            body.AddRelativeForce(new Vector2(0f, 1f) * moveSpeedUp);
            rotationParam = 1f;
        }
        if (Pressed(1))
        {
            body.AddRelativeForce(new Vector2(0f, -1f) * moveSpeedDown);
            // Exactly one of forward and backward gives 1; both or neither give 0.8. At the
            // default rotationSpeed of 2 that turns the tank 2 or 1.6 degrees per step.
            rotationParam = rotationParam == 1f ? 0.8f : 1f;
        }
        if (Pressed(2))
        {
            body.Rotation -= rotationParam * rotationSpeed;
            // The sideways push grows with the current speed, so a tank at rest turns on the spot.
            body.AddRelativeForce(new Vector2(1f, 0f) * body.Velocity.Length());
        }
        if (Pressed(3))
        {
            body.Rotation += rotationParam * rotationSpeed;
            body.AddRelativeForce(new Vector2(-1f, 0f) * body.Velocity.Length());
        }
        if (Pressed(4) && readyToShoot) Fire();

        GameServer?.Send.PlayerPosition(this, Angle);
    }

    private void Fire()
    {
        // The shot is counted and the cooldown started even when no bullet can be made; only the
        // announcement is skipped then.
        readyToShoot = false;
        timesShooted++;
        var muzzle = shootPos ?? Transform;
        dsBullet? bullet = null;
        if (bulletTemplate is not null)
            bullet = World.Instantiate(bulletTemplate, muzzle.Position, muzzle.Rotation).GetComponent<dsBullet>();
        StartCoroutine(shootColdown());
        if (bullet is null) return;
        // Player 3's seventh shot gets 3 × 10000 + 7 = 30007.
        bullet.Id = dsServerSend.BulletId(Id, timesShooted);
        GameServer?.Send.BulletShoot(bullet, Id, timesShooted);
    }

    // The game server of this world's program object, if one runs.
    private dsServer? GameServer => dsNetworkManager.InstanceOf(World)?.GameServer;

    private IEnumerator shootColdown()
    {
        yield return new WaitForSeconds(CooldownTime);
        readyToShoot = true;
    }

    /// <summary>
    /// The length check lets a client's array be shorter than five: missing entries count as not
    /// pressed.
    /// </summary>
    private bool Pressed(int index) => index < inputs.Length && inputs[index];
}
