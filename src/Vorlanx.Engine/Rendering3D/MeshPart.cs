using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Engine.Rendering3D;

/// <summary>One primitive of a model: a shape of a size, a pose relative to its parent part (or the model), and a look.</summary>
public sealed class MeshPart
{
    public MeshPart(string name, MeshShape shape, Vector3 size)
    {
        Name = name;
        Shape = shape;
        Size = size;
    }

    public string Name { get; }
    public MeshShape Shape { get; }
    public Vector3 Size { get; }
    /// <summary>Bevel of a chamfered box's edges, in units.</summary>
    public float Chamfer { get; init; } = 0.06f;
    /// <summary>Sides of a cylinder.</summary>
    public int Segments { get; init; } = 24;
    /// <summary>A cylinder without its end caps: a band or a tube seen from inside.</summary>
    public bool Open { get; init; }

    public Pose Pose { get; set; } = Pose.Identity;
    /// <summary>The part this one is posed on, if any; it moves and hides with it.</summary>
    public MeshPart? Parent { get; set; }

    public Material? Material { get; set; }
    /// <summary>Multiplies the material (or is the colour when there is none).</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Flat art shown on the part instead of the material (planes).</summary>
    public Decal? Decal { get; set; }
    public PartShading Shading { get; set; } = PartShading.Lit;
    /// <summary>Light given off where the material shows its accent colour; null for none.</summary>
    public Color? Glow { get; set; }
    /// <summary>Takes the tank skin (the paint), as opposed to tracks, wheels and fittings.</summary>
    public bool Painted { get; init; }
    public bool Visible { get; set; } = true;
    /// <summary>Moves or changes often (sparks, arcs): drawn on its own instead of merged with the still parts.</summary>
    public bool Dynamic { get; init; }

    /// <summary>Visible, and so is every parent.</summary>
    public bool Shown
    {
        get
        {
            for (var p = this; p is not null; p = p.Parent)
                if (!p.Visible) return false;
            return true;
        }
    }

    /// <summary>This part's matrix in model space (row vectors), through its parents.</summary>
    public Matrix4x4 ModelMatrix
    {
        get
        {
            var m = Pose.Matrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.Pose.Matrix;
            return m;
        }
    }

    public override string ToString() => Name;
}
