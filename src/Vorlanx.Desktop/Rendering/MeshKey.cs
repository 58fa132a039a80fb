/*
 * Identifies a mesh by the values that shape it; Of zeroes those the shape ignores, so two
 * ChamferedBox parts differing only in Segments share a key.
 */
using System.Numerics;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Desktop;

/// <summary>What makes two mesh parts share one uploaded mesh.</summary>
internal readonly record struct MeshKey(MeshShape Shape, Vector3 Size, float Chamfer, int Segments, bool Open)
{
    public static MeshKey Of(MeshPart p) => new(
        p.Shape,
        p.Size,
        p.Shape == MeshShape.ChamferedBox ? p.Chamfer : 0,
        p.Shape == MeshShape.Cylinder ? p.Segments : 0,
        p.Shape == MeshShape.Cylinder && p.Open);
}
