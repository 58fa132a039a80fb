using System.Numerics;

namespace Vorlanx.Engine.Rendering3D;

/// <summary>A 3D model made in code: a pose in the world and a list of mesh parts, drawn by the host's 3D pass.</summary>
public sealed class Model3D : Behaviour
{
    private readonly List<MeshPart> _parts = new();

    public Pose Pose { get; set; } = Pose.Identity;
    public IReadOnlyList<MeshPart> Parts => _parts;

    public MeshPart Add(MeshPart part, MeshPart? parent = null)
    {
        if (parent is not null) part.Parent = parent;
        _parts.Add(part);
        return part;
    }

    /// <summary>Removes a part and every part posed on it.</summary>
    public void Remove(MeshPart part)
    {
        _parts.RemoveAll(p => p == part || IsUnder(p, part));
    }

    public bool Contains(MeshPart part) => _parts.Contains(part);

    public MeshPart? Find(string name)
    {
        foreach (var p in _parts)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The part and every part posed on it, directly or through others.</summary>
    public IEnumerable<MeshPart> Subtree(MeshPart root)
    {
        foreach (var p in _parts)
            if (p == root || IsUnder(p, root)) yield return p;
    }

    /// <summary>A part's matrix in the world (row vectors).</summary>
    public Matrix4x4 WorldMatrix(MeshPart part) => part.ModelMatrix * Pose.Matrix;

    /// <summary>A point of a part's local space in the world.</summary>
    public Vector3 WorldPoint(MeshPart part, Vector3 local = default) => Vector3.Transform(local, WorldMatrix(part));

    private static bool IsUnder(MeshPart part, MeshPart root)
    {
        for (var p = part.Parent; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
