/*
 * Turns a shape, a size and a few options into a new MeshData, with no state kept between calls.
 * Build picks one method per shape, and each appends vertices and triangles to the mesh it is
 * given. Boxes and prisms go through Face, which gives each face its own vertices so that edges
 * stay sharp, while the cylinder's side shares vertices between neighbouring quads to shade
 * smoothly. MeshData.Triangle sets the winding from the normal passed in, so corner lists may run
 * round a face either way.
 */
using System.Numerics;

namespace Vorlanx.Engine.Rendering3D;

/// <summary>
/// Builds the triangles of each primitive shape, flat faces with their own normals. Texture coordinates
/// keep one density across parts up to <see cref="UvSpan"/> units long (larger parts and planes fit the
/// texture once), so a skin's pattern has the same size on the hull, the turret and the barrel.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Units covered by the texture's 0–1 range.</summary>
    public const float UvSpan = 5f;

    /// <summary>
    /// Only ChamferedBox reads chamfer, and only Cylinder reads segments and open; the other shapes
    /// ignore them.
    /// </summary>
    public static MeshData Build(MeshShape shape, Vector3 size, float chamfer = 0, int segments = 24, bool open = false)
    {
        // A negative size would turn positions inside out while the normals stayed put, so only
        // its magnitude counts.
        var s = Vector3.Abs(size);
        var mesh = new MeshData();
        switch (shape)
        {
            case MeshShape.Box: ChamferedBox(mesh, s, 0); break;
            case MeshShape.ChamferedBox: ChamferedBox(mesh, s, chamfer); break;
            // Three sides are the fewest that enclose a volume. At 128 a capped cylinder has 516
            // vertices, far below the limit of MeshData's 16-bit indices.
            case MeshShape.Cylinder: Cylinder(mesh, s, Math.Clamp(segments, 3, 128), open); break;
            case MeshShape.Prism: Prism(mesh, s); break;
            case MeshShape.Plane: Plane(mesh, s); break;
            default: throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
        return mesh;
    }

    /// <summary>
    /// Units per texture width: a part 3 long keeps 5 and shows 0.6 of the texture, while one 8
    /// long gets 8 and shows it once.
    /// </summary>
    private static float Span(Vector3 s) => MathF.Max(UvSpan, MathF.Max(s.X, MathF.Max(s.Y, s.Z)));

    /// <summary>Projects a point on the plane across its normal's main axis.</summary>
    private static Vector2 BoxUv(Vector3 p, Vector3 n, float span)
    {
        // Ties go to x, then y, so a bevel leaning equally to x and y is projected like an x face.
        // The sign flips keep the pattern from being mirrored on opposite sides when seen from
        // outside.
        var a = Vector3.Abs(n);
        Vector2 uv;
        if (a.X >= a.Y && a.X >= a.Z) uv = new Vector2(n.X > 0 ? -p.Z : p.Z, p.Y);
        else if (a.Y >= a.Z) uv = new Vector2(p.X, n.Y > 0 ? -p.Z : p.Z);
        else uv = new Vector2(n.Z > 0 ? p.X : -p.X, p.Y);
        // The part's origin lands in the middle of the texture, and v runs downwards: with a span
        // of 5, y = 2.5 gives v = 0.
        return new Vector2(0.5f + uv.X / span, 0.5f - uv.Y / span);
    }

    /// <summary>
    /// Corners must follow the outline of a convex face, because they are joined as a fan from the
    /// first: four corners give triangles 0-1-2 and 0-2-3.
    /// </summary>
    private static void Face(MeshData m, Vector3 n, float span, params ReadOnlySpan<Vector3> corners)
    {
        var first = m.VertexCount;
        foreach (var c in corners) m.Vertex(c, n, BoxUv(c, n, span));
        for (var i = 1; i + 1 < corners.Length; i++) m.Triangle(first, first + i, first + i + 1, n);
    }

    private static void ChamferedBox(MeshData m, Vector3 size, float chamfer)
    {
        var h = size / 2;
        // Stopping at 95% of the smallest half-size keeps the flat faces from shrinking to
        // nothing: a size of 2 by 1 by 4 allows a chamfer of at most 0.475.
        var c = Math.Clamp(chamfer, 0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var span = Span(size);
        // For each corner, its point on the x, y and z face.
        Vector3 Px(float sx, float sy, float sz) => new(sx * h.X, sy * (h.Y - c), sz * (h.Z - c));
        // Each face is pulled in by the chamfer along its own two axes. For a 2-unit cube with
        // chamfer 0.2, corner (1, 1, 1) becomes (1, 0.8, 0.8), (0.8, 1, 0.8) and (0.8, 0.8, 1).
        Vector3 Py(float sx, float sy, float sz) => new(sx * (h.X - c), sy * h.Y, sz * (h.Z - c));
        Vector3 Pz(float sx, float sy, float sz) => new(sx * (h.X - c), sy * (h.Y - c), sz * h.Z);
        ReadOnlySpan<float> signs = [-1f, 1f];
        foreach (var s in signs)
        {
            Face(m, new Vector3(s, 0, 0), span, Px(s, -1, -1), Px(s, 1, -1), Px(s, 1, 1), Px(s, -1, 1));
            Face(m, new Vector3(0, s, 0), span, Py(-1, s, -1), Py(1, s, -1), Py(1, s, 1), Py(-1, s, 1));
            Face(m, new Vector3(0, 0, s), span, Pz(-1, -1, s), Pz(1, -1, s), Pz(1, 1, s), Pz(-1, 1, s));
        }
        // Without a chamfer the three points of a corner coincide, and the faces below would have
        // no area.
        if (c <= 0) return;
        // Two signs pick one of four edges along each axis, 12 strips in all; the third sign adds
        // the 8 corner triangles. The cut is equal on the axes it joins, so the normalized signs
        // are the exact normals.
        foreach (var a in signs)
        foreach (var b in signs)
        {
            // Edges along z, along x and along y.
            Face(m, Vector3.Normalize(new Vector3(a, b, 0)), span, Px(a, b, -1), Px(a, b, 1), Py(a, b, 1), Py(a, b, -1));
            Face(m, Vector3.Normalize(new Vector3(0, a, b)), span, Py(-1, a, b), Py(1, a, b), Pz(1, a, b), Pz(-1, a, b));
            Face(m, Vector3.Normalize(new Vector3(a, 0, b)), span, Px(a, -1, b), Px(a, 1, b), Pz(a, 1, b), Pz(a, -1, b));
            foreach (var d in signs)
                Face(m, Vector3.Normalize(new Vector3(a, b, d)), span, Px(a, b, d), Py(a, b, d), Pz(a, b, d));
        }
    }

    private static void Cylinder(MeshData m, Vector3 size, int segments, bool open)
    {
        var rx = size.X / 2; var rz = size.Z / 2; var hy = size.Y / 2;
        var span = Span(size);
        // The side's length in texture widths, exact for a circle and approximate for an ellipse.
        // With a size of 1 by 3 by 1 it is about 0.63, so u runs from 0.19 to 0.81; longer sides
        // are capped at one full width.
        var around = MathF.PI * (rx + rz) / span;
        // Side: smooth normals, the seam vertex doubled so the texture wraps once.
        var first = m.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var (sin, cos) = MathF.SinCos(t * MathF.Tau);
            // An ellipse's normal divides by the radii instead of multiplying, so it leans towards
            // the flatter side. The floor avoids dividing by zero when a radius is 0.
            var n = Vector3.Normalize(new Vector3(cos / MathF.Max(rx, 1e-6f), 0, sin / MathF.Max(rz, 1e-6f)));
            var u = 0.5f + (t - 0.5f) * MathF.Min(1, around);
            m.Vertex(new Vector3(cos * rx, -hy, sin * rz), n, new Vector2(u, 0.5f + hy / span));
            m.Vertex(new Vector3(cos * rx, hy, sin * rz), n, new Vector2(u, 0.5f - hy / span));
        }
        for (var i = 0; i < segments; i++)
        {
            // Vertices come in bottom and top pairs, so a and a + 1 are this column and a + 2 and
            // a + 3 the next.
            var a = first + i * 2;
            // Used only to choose the winding; the vertices keep their own normals.
            var mid = Vector3.Normalize(m.Normals[a] + m.Normals[a + 2]);
            m.Triangle(a, a + 2, a + 1, mid);
            m.Triangle(a + 1, a + 2, a + 3, mid);
        }
        if (open) return;
        ReadOnlySpan<float> signs = [-1f, 1f];
        foreach (var s in signs)
        {
            var n = new Vector3(0, s, 0);
            // Caps need vertices of their own, since the side's normals point outwards rather than
            // up or down.
            var centre = m.Vertex(new Vector3(0, s * hy, 0), n, new Vector2(0.5f, 0.5f));
            var ring = m.VertexCount;
            for (var i = 0; i < segments; i++)
            {
                var (sin, cos) = MathF.SinCos(i / (float)segments * MathF.Tau);
                var p = new Vector3(cos * rx, s * hy, sin * rz);
                m.Vertex(p, n, new Vector2(0.5f + p.X / span, 0.5f + p.Z / span));
            }
            // The cap texture is projected flat and has no seam, so the last triangle wraps back
            // to the first ring vertex.
            for (var i = 0; i < segments; i++) m.Triangle(centre, ring + i, ring + (i + 1) % segments, n);
        }
    }

    private static void Prism(MeshData m, Vector3 size)
    {
        var h = size / 2;
        var span = Span(size);
        // Side triangle: back bottom, front bottom, back top.
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        ReadOnlySpan<float> signs = [-1f, 1f];
        foreach (var s in signs) Face(m, new Vector3(s, 0, 0), span, P(s, -1, -1), P(s, -1, 1), P(s, 1, -1));
        Face(m, -Vector3.UnitY, span, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        Face(m, -Vector3.UnitZ, span, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1));
        // The slope runs by (size.Y, -size.Z) in y and z, and (size.Z, size.Y) is perpendicular to
        // it: for y = 1 and z = 2, (1, -2) and (2, 1) have a dot product of 0.
        var slope = Vector3.Normalize(new Vector3(0, size.Z, size.Y));
        Face(m, slope, span, P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), P(-1, 1, -1));
    }

    private static void Plane(MeshData m, Vector3 size)
    {
        // The height is ignored: the plane lies at y = 0 and has a face on its upper side only.
        var hx = size.X / 2; var hz = size.Z / 2;
        var n = Vector3.UnitY;
        // The texture fits the plane once; its top edge is the plane's back (-z).
        var a = m.Vertex(new Vector3(-hx, 0, -hz), n, new Vector2(0, 0));
        var b = m.Vertex(new Vector3(hx, 0, -hz), n, new Vector2(1, 0));
        var c = m.Vertex(new Vector3(hx, 0, hz), n, new Vector2(1, 1));
        var d = m.Vertex(new Vector3(-hx, 0, hz), n, new Vector2(0, 1));
        m.Triangle(a, b, c, n);
        m.Triangle(a, c, d, n);
    }
}
