/*
 * Stores an object's position, rotation and scale relative to its parent and works out world
 * values on each read by recursing up the parent chain. No world value is cached, so moving a
 * parent moves its whole subtree without touching the children. World setters convert back to
 * local values through the parent, and SetParent keeps both sides of the parent-child link in
 * step.
 */
using System.Numerics;

namespace Vorlanx.Engine;

/// <summary>Position, rotation about the view axis (degrees) and scale, relative to the parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    internal List<Transform> ChildList => _children;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; GameObject.OnTransformMoved(); }
    }

    /// <summary>Rotation about Z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; GameObject.OnTransformMoved(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Angles add up the chain and are not wrapped: a parent at 270 with a child at 180 reads 450.
    /// </summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    /// <summary>The local up axis in world space: a tank's forward.</summary>
    public Vector2 Up => Mathx.Rotate(Vector2.UnitY, Rotation);
    public Vector2 Right => Mathx.Rotate(Vector2.UnitX, Rotation);

    /// <summary>
    /// Scales, then rotates about Z, then moves. With this transform at (10, 0, 0), turned 180
    /// degrees and scaled by 2, local (1, 0, 0) becomes (2, 0), then (-2, 0), then world (8, 0, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LossyScale;
        var r = Mathx.Rotate(new Vector2(scaled.X, scaled.Y), Rotation);
        var p = Position;
        return new Vector3(p.X + r.X, p.Y + r.Y, p.Z + scaled.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: move, rotate back, divide by scale. An axis with
    /// zero scale yields 0, since its local value can't be recovered.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        var d = Mathx.Rotate(new Vector2(world.X - p.X, world.Y - p.Y), -Rotation);
        var s = LossyScale;
        return new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(world.Z - p.Z, s.Z));
    }

    public Vector2 TransformDirection(Vector2 local) => Mathx.Rotate(local, Rotation);
    public Vector2 InverseTransformDirection(Vector2 world) => Mathx.Rotate(world, -Rotation);

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Re-parents, keeping the world position when worldPositionStays.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Checked before anything changes; a cycle would make every walk up the parents endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read while the old parent is still set, because both are computed through it.
        var pos = Position;
        var rot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.World.HierarchyVersion++;
        // Scale is not compensated, so the world size can change under the new parent. Without
        // this step the local values stay and are reinterpreted there.
        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : rot - parent.Rotation;
        }
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// Searches direct children only and returns the first exact, case-sensitive match.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>
    /// Local values are left as they are, so afterwards they read as world values.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        GameObject.World.HierarchyVersion++;
    }
}
