using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Vorlanx.Engine.Physics;

/// <summary>A shape on a body. Without a rigid body on the object or its parents it is a static collider.</summary>
public abstract class Collider2D : Behaviour
{
    private Fixture? _fixture;
    private Body? _ownStatic;
    private Rigidbody2D? _attached;

    private Vector2 _offset;
    private bool _isTrigger;
    private bool _sweptByBulletsOnly;

    public Vector2 Offset { get => _offset; set { _offset = value; Rebuild(); } }
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Rebuild(); } }
    /// <summary>
    /// For a static collider: only bullet bodies (<see cref="Rigidbody2D.IsBullet"/>) are swept against it between
    /// steps; other bodies meet it in the ordinary step, which holds anything that moves less than the wall's
    /// thickness in a step. Off by default. It spares the sweep, which allocates each step a body rubs along it.
    /// </summary>
    public bool SweptByBulletsOnly
    {
        get => _sweptByBulletsOnly;
        set
        {
            _sweptByBulletsOnly = value;
            if (_ownStatic is not null) _ownStatic.IgnoreCCD = value;
        }
    }

    public float Friction { get; set; } = 0.2f;
    public float Restitution { get; set; }
    public float Density { get; set; } = 1f;

    public Rigidbody2D? AttachedRigidbody => _attached;
    internal Fixture? Fixture => _fixture;

    internal abstract Fixture CreateFixture(Body body, Vector2 localOffset, float localRotationRadians, Vector2 scale);
    /// <summary>The shape <see cref="CreateFixture"/> puts on a body, made without one.</summary>
    internal abstract nkast.Aether.Physics2D.Collision.Shapes.Shape CreateShape(Vector2 localOffset, float localRotationRadians, Vector2 scale);

    protected internal override void Awake()
    {
        var rb = GameObject.GetComponentInParent<Rigidbody2D>();
        if (rb is not null)
        {
            if (rb.Body is not null) AttachTo(rb);
            return;
        }
        var p = Transform.Position;
        _ownStatic = World.Physics.Aether.CreateBody(new Vector2(p.X, p.Y).ToAether(), Transform.Rotation * Mathx.Deg2Rad, BodyType.Static);
        _ownStatic.Tag = this;
        _ownStatic.IgnoreCCD = _sweptByBulletsOnly;
        Build(_ownStatic, Vector2.Zero, 0f);
    }

    internal void AttachTo(Rigidbody2D rb)
    {
        if (rb.Body is null) return;
        if (_fixture is not null)
        {
            // A pooled shape, kept off its body between lives.
            if (_fixture.Body is not null) return;
            _attached = rb;
            rb.Body.Add(_fixture);
            SetUp(_fixture);
            rb.ApplyMass();
            return;
        }
        _attached = rb;
        var local = rb.Transform == Transform ? Vector3.Zero : rb.Transform.InverseTransformPoint(Transform.Position);
        var rot = (Transform.Rotation - rb.Transform.Rotation) * Mathx.Deg2Rad;
        Build(rb.Body, new Vector2(local.X, local.Y), rot);
        rb.ApplyMass();
    }

    /// <summary>Takes the shape off the body, its settings back to a new shape's, to be added again later.</summary>
    internal void DetachFrom(Body body)
    {
        if (_fixture is null || _fixture.Body != body) return;
        // On the body still: a shape off any body cannot refilter.
        _fixture.Tag = null;
        _fixture.IsSensor = false;
        _fixture.Friction = 0.2f;
        _fixture.Restitution = 0;
        _fixture.CollisionCategories = Category.Cat1;
        _fixture.CollidesWith = Category.All;
        body.Remove(_fixture);
    }

    protected internal override void OnPrepared()
    {
        // A body made ahead for a pooled tree: the shape is made with it, and added when the tree wakes.
        var rb = GameObject.GetComponentInParent<Rigidbody2D>();
        if (rb?.Body is null || _fixture is not null) return;
        var local = rb.Transform == Transform ? Vector3.Zero : rb.Transform.InverseTransformPoint(Transform.Position);
        var rot = (Transform.Rotation - rb.Transform.Rotation) * Mathx.Deg2Rad;
        var (offset, scale) = Placement(new Vector2(local.X, local.Y), rot);
        _fixture = new Fixture(CreateShape(offset, rot, scale));
    }

    private (Vector2 Offset, Vector2 Scale) Placement(Vector2 localPos, float localRot)
    {
        var s = Transform.LossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return (localPos + Mathx.Rotate(Offset * scale, localRot * Mathx.Rad2Deg), scale);
    }

    private void Build(Body body, Vector2 localPos, float localRot)
    {
        var s = Transform.LossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var offset = localPos + Mathx.Rotate(Offset * scale, localRot * Mathx.Rad2Deg);
        _fixture = CreateFixture(body, offset, localRot, scale);
        SetUp(_fixture);
    }

    private void SetUp(Fixture fixture)
    {
        _fixture = fixture;
        _fixture.Tag = this;
        _fixture.IsSensor = IsTrigger;
        _fixture.Friction = Friction;
        _fixture.Restitution = Restitution;
        var layer = GameObject.Layer;
        _fixture.CollisionCategories = (Category)(1 << layer);
        _fixture.CollidesWith = (Category)World.Physics.CollisionMaskFor(layer);
    }

    /// <summary>Shape settings changed after the collider was created: rebuild its fixture.</summary>
    protected void Rebuild()
    {
        if (_fixture is null) return;
        var body = _fixture.Body;
        World.Physics.RemoveFixture(body, _fixture);
        _fixture = null;
        if (_ownStatic is not null) Build(_ownStatic, Vector2.Zero, 0f);
        else if (_attached is not null) AttachTo(_attached);
    }

    internal void DisableBody()
    {
        if (_ownStatic is not null) _ownStatic.Enabled = false;
    }

    protected internal override void OnEnable()
    {
        if (_ownStatic is not null) _ownStatic.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (_ownStatic is not null) _ownStatic.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (_ownStatic is not null) World.Physics.RemoveBody(_ownStatic);
        else if (_fixture is not null && _attached?.Body is { } b) World.Physics.RemoveFixture(b, _fixture);
        _ownStatic = null;
        _fixture = null;
    }
}
