using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Vorlanx.Engine.Physics;

/// <summary>A 2D rigid body. Rotation is in degrees; forces may be given in the body's own frame.</summary>
public sealed class Rigidbody2D : Behaviour
{
    private Body? _body;
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private float _mass = 1f, _linearDamping, _angularDamping = 0.05f;
    private bool _fixedRotation, _isBullet;
    /// <summary>
    /// Set while SyncToTransform writes the transform, so that a move notification from that write
    /// doesn't set the body again.
    /// </summary>
    private bool _syncing;

    internal Body? Body => _body;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set { _type = value; if (_body is not null) _body.BodyType = ToAether(value); }
    }

    public float Mass
    {
        get => _mass;
        // The floor keeps the mass positive, since a dynamic body needs a finite inverse mass.
        set { _mass = Math.Max(0.0001f, value); ApplyMass(); }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; if (_body is not null) _body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; if (_body is not null) _body.AngularDamping = value; }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set { _fixedRotation = value; if (_body is not null) _body.FixedRotation = value; }
    }

    /// <summary>Continuous collision against other moving bodies, for fast projectiles.</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set { _isBullet = value; if (_body is not null) _body.IsBullet = value; }
    }

    public Vector2 Velocity
    {
        get => _body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        // Before Awake there is no body and the value is dropped. Waking the body makes a sleeping
        // one take up the new velocity.
        set { if (_body is not null) { _body.LinearVelocity = value.ToAether(); _body.Awake = true; } }
    }

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity
    {
        get => (_body?.AngularVelocity ?? 0) * Mathx.Rad2Deg;
        set { if (_body is not null) _body.AngularVelocity = value * Mathx.Deg2Rad; }
    }

    public Vector2 Position
    {
        get => _body?.Position.ToNumerics() ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            // The transform is written, not the body, and z is kept because the physics has only x
            // and y.
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Body rotation in degrees.</summary>
    public float Rotation
    {
        get => _body is null ? Transform.Rotation : _body.Rotation * Mathx.Rad2Deg;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector2 force)
    {
        // Forces act on dynamic bodies alone; before Awake or for other types the call does
        // nothing.
        if (_body is null || _type != RigidbodyType2D.Dynamic) return;
        _body.ApplyForce(force.ToAether());
    }

    /// <summary>Adds a force given in the body's own frame (x right, y forward).</summary>
    public void AddRelativeForce(Vector2 localForce) => AddForce(Mathx.Rotate(localForce, Rotation));

    /// <summary>
    /// Turns a world vector into the body's frame, the reverse of AddRelativeForce: at rotation 90,
    /// world (0, 1) becomes about (1, 0).
    /// </summary>
    public Vector2 GetRelativeVector(Vector2 world) => Mathx.Rotate(world, -Rotation);

    protected internal override void Awake()
    {
        var physics = World.Physics;
        var p = Transform.Position;
        var at = new Vector2(p.X, p.Y).ToAether();
        var angle = Transform.Rotation * Mathx.Deg2Rad;
        if (_body is null)
        {
            _body = physics.Aether.CreateBody(at, angle, ToAether(_type));
            SetUp(_body);
        }
        else
        {
            // A pooled body, made ahead or back from its last life: it enters the world as a new one would.
            physics.AddBody(_body);
            _body.SetTransformIgnoreContacts(ref at, angle);
            _body.Awake = false; // clears its velocities, forces and time at rest
            _body.Awake = true;
        }
        GameObject.Body = this;
        var colliders = World.RentComponentList();
        CollectColliders(GameObject, colliders);
        foreach (var c in colliders) ((Collider2D)c).AttachTo(this);
        World.ReturnComponentList(colliders);
        ApplyMass();
    }

    private void SetUp(Body body)
    {
        body.Tag = this;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _fixedRotation;
        body.IsBullet = _isBullet;
        body.SleepingAllowed = true;
    }

    /// <summary>The colliders of the object and its children, active or not, in the order a search finds them.</summary>
    private static void CollectColliders(GameObject go, List<Behaviour> into)
    {
        foreach (var c in go.Components)
            if (c is Collider2D && !c.IsDestroyed) into.Add(c);
        foreach (var child in go.Transform.ChildList) CollectColliders(child.GameObject, into);
    }

    protected internal override void OnPrepared()
    {
        _body = new Body { BodyType = ToAether(_type) };
        SetUp(_body);
    }

    internal override void OnParked()
    {
        if (_body is null) return;
        var physics = World.Physics;
        // The shapes leave the body first, so the next life adds them to it as a new body's are.
        var colliders = World.RentComponentList();
        CollectColliders(GameObject, colliders);
        foreach (var c in colliders) ((Collider2D)c).DetachFrom(_body);
        World.ReturnComponentList(colliders);
        if (_body.World == physics.Aether) physics.RemoveBodyNow(_body);
        if (GameObject.Body == this) GameObject.Body = null;
    }

    protected internal override void OnEnable() { if (_body is not null) _body.Enabled = true; }
    protected internal override void OnDisable() { if (_body is not null) _body.Enabled = false; }

    protected internal override void OnDestroy()
    {
        // If the world is in a step, the removal is queued; clearing _body at once makes the other
        // members fall back or do nothing meanwhile.
        if (_body is not null) World.Physics.RemoveBody(_body);
        _body = null;
        if (GameObject.Body == this) GameObject.Body = null;
    }

    internal void ApplyMass()
    {
        if (_body is null || _type != RigidbodyType2D.Dynamic || _body.FixtureList.Count == 0) return;
        // Aether derives mass and inertia from the fixtures' density. The ratio is read before
        // Mass is overwritten, so the shape's inertia scales with the chosen mass: mass 4 and
        // inertia 2 give 0.5, so a mass of 10 gets inertia 5.
        var inertiaPerMass = _body.Mass > 0 ? _body.Inertia / _body.Mass : 1f;
        _body.Mass = _mass;
        _body.Inertia = Math.Max(0.0001f, inertiaPerMass * _mass);
    }

    internal void SyncFromTransform()
    {
        if (_body?.World is null || _syncing) return;
        var p = Transform.Position;
        World.Physics.SetTransform(_body, new Vector2(p.X, p.Y).ToAether(), Transform.Rotation * Mathx.Deg2Rad);
        _body.Awake = true;
    }

    internal void SyncToTransform()
    {
        if (_body is null || !_body.Enabled) return;
        _syncing = true;
        var t = Transform;
        var now = t.Position;
        var pos = _body.Position;
        var moved = new Vector3(pos.X, pos.Y, now.Z);
        var rot = _body.Rotation * Mathx.Rad2Deg;
        // Each write walks the object's whole hierarchy; a top-level object that kept its place or heading is
        // not written again (below a parent a write converts the value, so it is always made).
        var top = t.Parent is null;
        if (!top || moved != now) t.Position = moved;
        if (!top || rot != t.Rotation) t.Rotation = rot;
        _syncing = false;
    }

    /// <summary>
    /// Values other than Static and Kinematic become Dynamic.
    /// </summary>
    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
