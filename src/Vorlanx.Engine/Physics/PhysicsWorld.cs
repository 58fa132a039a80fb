using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Vorlanx.Engine.Physics;

/// <summary>The 2D physics of a world: no gravity, layer collision matrix, ray casts by layer mask,
/// contacts reported to behaviours after each step.</summary>
public sealed class PhysicsWorld
{
    private AWorld _aether;
    /// <summary>
    /// One mask per layer, where bit n of entry m says whether m meets n. A collider copies its
    /// mask when its fixture is built, so later changes reach only fixtures built afterwards.
    /// </summary>
    private readonly int[] _collisionMask = new int[32];
    private readonly List<PendingContact> _contacts = new();
    /// <summary>
    /// Holds the batch being delivered, apart from _contacts, so that a callback that queues a
    /// contact doesn't alter the list under enumeration. It is kept to reuse its storage.
    /// </summary>
    private readonly List<PendingContact> _dispatching = new();
    private readonly List<Body> _removeBodies = new();
    private readonly List<(Body, Fixture)> _removeFixtures = new();
    private SolverIterations _iterations = new() { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };

    private readonly record struct PendingContact(Collider2D A, Collider2D B, Vector2 NormalAToB, Vector2 Point, Vector2 VelocityA, Vector2 VelocityB);

    internal PhysicsWorld()
    {
        _aether = new AWorld(new nkast.Aether.Physics2D.Common.Vector2(0, 0));
        Array.Fill(_collisionMask, ~0);
        _aether.ContactManager.BeginContact = OnBeginContact;
        Area = new AreaQuery(this);
    }

    internal AWorld Aether => _aether;

    /// <summary>
    /// A new scene with no body left from the last one gets a fresh physics world: its pools and trees then start as
    /// they did in the first scene, so the same scene steps the same way whatever ran before it (replays rely on it).
    /// </summary>
    internal void ResetIfEmpty()
    {
        ApplyRemovals();
        if (_aether.BodyList.Count > 0 || _aether.IsLocked) return;
        _aether = new AWorld(new nkast.Aether.Physics2D.Common.Vector2(0, 0));
        _aether.ContactManager.BeginContact = OnBeginContact;
        _contacts.Clear();
    }

    public int BodyCount => _aether.BodyList.Count;

    /// <summary>Pairs of shapes whose bounds touch now. The physics keeps a contact per pair, pooled: more pairs than
    /// ever before make new ones, fewer return them to the pool.</summary>
    public int ContactCount => _aether.ContactManager.ContactCount;

    /// <summary>Whether objects on the two layers collide (both directions).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        // Both entries change together to keep the matrix symmetric, which lets GetLayerCollision
        // read just one of them.
        if (collide) { _collisionMask[layerA] |= 1 << layerB; _collisionMask[layerB] |= 1 << layerA; }
        else { _collisionMask[layerA] &= ~(1 << layerB); _collisionMask[layerB] &= ~(1 << layerA); }
    }

    public bool GetLayerCollision(int layerA, int layerB) => (_collisionMask[layerA] & (1 << layerB)) != 0;

    internal int CollisionMaskFor(int layer) => _collisionMask[layer];

    internal void Step(float dt)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _aether.Step(dt, ref _iterations);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        ApplyRemovals();
    }

    /// <summary>
    /// Managed bytes the physics library allocated so far on the thread that steps it, inside its steps and when a
    /// body is moved by hand. Its continuous collision makes two small arrays for every swept pair of every step (a
    /// shell near a wall or a tank); its contact pool grows when more shapes touch than ever before.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>Puts a pooled body back into the world, counting what the library allocates (it looks for new contacts).</summary>
    internal void AddBody(Body body)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _aether.Add(body);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Takes a pooled body out of the world at once (outside a step), counting what the library allocates.</summary>
    internal void RemoveBodyNow(Body body)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _aether.Remove(body);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Moves a body by hand, counting what the library allocates meanwhile (it looks for new contacts).</summary>
    internal void SetTransform(Body body, nkast.Aether.Physics2D.Common.Vector2 position, float angle)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        body.SetTransform(position, angle);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    internal void SyncTransforms()
    {
        // Static and sleeping bodies are skipped because the step doesn't move them. The Tag test
        // leaves out bodies made by a lone static collider.
        foreach (var body in _aether.BodyList)
            if (body.Tag is Rigidbody2D rb && body.BodyType != BodyType.Static && body.Awake) rb.SyncToTransform();
    }

    internal void DispatchContacts()
    {
        if (_contacts.Count == 0) return;
        // Callbacks may add contacts; they wait for the next dispatch.
        var batch = _dispatching;
        batch.Clear();
        batch.AddRange(_contacts);
        _contacts.Clear();
        foreach (var c in batch)
        {
            // Both sides hear of a contact even when the first one destroys itself in its callback.
            if (c.A.GameObject.IsDestroyed || c.B.GameObject.IsDestroyed) continue;
            // Each side gets a normal pointing towards itself and the other's velocity relative to
            // its own. If A moves at (3, 0) into a still B, the stored normal is (1, 0); A is
            // given (-1, 0) and (-3, 0), B the opposite.
            Deliver(c.A, c.B, -c.NormalAToB, c.Point, c.VelocityB - c.VelocityA);
            Deliver(c.B, c.A, c.NormalAToB, c.Point, c.VelocityA - c.VelocityB);
        }
        batch.Clear();
    }

    private readonly Collision2D _collision = new();

    private void Deliver(Collider2D self, Collider2D other, Vector2 normal, Vector2 point, Vector2 relative)
    {
        // Most contacts (a tank rubbing a wall) have no listener: they are not described at all.
        var body = self.AttachedRigidbody?.GameObject;
        if (!World.ListensForCollisions(self.GameObject) && (body is null || !World.ListensForCollisions(body))) return;
        var info = _collision;
        info.GameObject = other.GameObject;
        info.Collider = self;
        info.OtherCollider = other;
        info.Normal = normal;
        info.Point = point;
        info.RelativeVelocity = relative;
        self.World.DeliverCollision(self.GameObject, info);
        var bodyObject = self.AttachedRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != self.GameObject) self.World.DeliverCollision(bodyObject, info);
    }

    /// <summary>
    /// Runs inside the step, so it only records. Returning true keeps the contact in the
    /// simulation, also for sensors, which are not reported.
    /// </summary>
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) return true;
        contact.GetWorldManifold(out var normal, out var points);
        var point = contact.Manifold.PointCount > 0 ? points[0].ToNumerics() : contact.FixtureA.Body.Position.ToNumerics();
        // Velocities are stored now because by dispatch time the solver has already changed them.
        _contacts.Add(new PendingContact(a, b, normal.ToNumerics(), point,
            contact.FixtureA.Body.LinearVelocity.ToNumerics(), contact.FixtureB.Body.LinearVelocity.ToNumerics()));
        return true;
    }

    /// <summary>The first collider on the mask's layers met by the ray, or null.</summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = Layers.AllLayers)
    {
        if (!RaySegment(origin, direction, distance, out var input)) return null;
        _rayMask = layerMask;
        _rayDistance = distance;
        _rayHit = null;
        _aether.RayCast(_rayCallback ??= RayCallback, input.Point1, input.Point2);
        return _rayHit;
    }

    /// <summary>A reusable gatherer of the shapes near one area, for many ray casts and point tests in it.</summary>
    public AreaQuery Area { get; }
    private int _rayMask;
    private float _rayDistance;
    private RaycastHit2D? _rayHit;
    private RayCastReportFixtureDelegate? _rayCallback;

    /// <summary>The segment a ray cast tests; false for a ray of no length or direction.</summary>
    internal static bool RaySegment(Vector2 origin, Vector2 direction, float distance, out nkast.Aether.Physics2D.Collision.RayCastInput input)
    {
        input = default;
        if (direction.LengthSquared() < 1e-12f || distance <= 0) return false;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        input.Point1 = origin.ToAether();
        input.Point2 = end.ToAether();
        input.MaxFraction = 1;
        return true;
    }

    /// <summary>Whether a ray cast on the mask may stop at the shape (sensors, destroyed objects and disabled bodies never).</summary>
    internal static bool RayMayHit(Fixture fixture, int layerMask) =>
        !fixture.IsSensor && fixture.Tag is Collider2D col && !col.GameObject.IsDestroyed
        && (layerMask & (1 << col.GameObject.Layer)) != 0 && fixture.Body.Enabled;

    private float RayCallback(Fixture fixture, nkast.Aether.Physics2D.Common.Vector2 point, nkast.Aether.Physics2D.Common.Vector2 normal, float fraction)
    {
        if (!RayMayHit(fixture, _rayMask)) return -1;
        _rayHit = new RaycastHit2D((Collider2D)fixture.Tag, point.ToNumerics(), normal.ToNumerics(), fraction * _rayDistance, fraction);
        return fraction;
    }

    /// <summary>Colliders overlapping a point, on the mask's layers.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.AllLayers) => OnMask(_aether.TestPoint(point.ToAether()), layerMask);

    /// <summary>The shape's collider when it is on the mask's layers.</summary>
    internal static Collider2D? OnMask(Fixture? fixture, int layerMask) =>
        fixture?.Tag is Collider2D c && (layerMask & (1 << c.GameObject.Layer)) != 0 ? c : null;

    internal void RemoveBody(Body body)
    {
        // Aether can't change its body list while locked, so the removal waits for ApplyRemovals.
        if (_aether.IsLocked) { _removeBodies.Add(body); return; }
        if (body.World == _aether) _aether.Remove(body);
    }

    internal void RemoveFixture(Body body, Fixture fixture)
    {
        if (_aether.IsLocked) { _removeFixtures.Add((body, fixture)); return; }
        if (fixture.Body == body) body.Remove(fixture);
    }

    private void ApplyRemovals()
    {
        // The ownership checks here and below skip entries already removed, such as one queued
        // twice.
        foreach (var (b, f) in _removeFixtures) if (f.Body == b) b.Remove(f);
        _removeFixtures.Clear();
        foreach (var b in _removeBodies) if (b.World == _aether) _aether.Remove(b);
        _removeBodies.Clear();
    }
}
