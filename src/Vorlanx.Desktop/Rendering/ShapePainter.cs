/*
 * Turns a shape kind, a size and an affine map into triangles that go out through Draw2D. Fill,
 * Outline and FillPart take a local outline from ShapeGeometry, map it to the window and send it
 * as a fan, a triangulation or a band between two loops of points; RadialFill builds its own arc
 * and Glow needs one textured quad. The drawing methods other than Glow share scratch arrays, so
 * one call must finish before the next starts. Materials become textures through the
 * MaterialCache, with coordinates taken from the local points, not the mapped ones.
 */
using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Desktop;

/// <summary>Fills, outlines and glows of shapes through an affine map to the window, with or without a material.</summary>
internal sealed class ShapePainter
{
    /// <summary>
    /// Longest outline the buffers hold; ShapeGeometry.Outline cuts a polygon with more points to
    /// its first 512.
    /// </summary>
    private const int MaxPoints = 512;
    private readonly Vector2[] _local = new Vector2[MaxPoints];
    /// <summary>
    /// Twice as long because ClipAtMost can write two points for one it reads: the point itself and
    /// a crossing.
    /// </summary>
    private readonly Vector2[] _clipped = new Vector2[MaxPoints * 2];
    private readonly Vector2[] _screen = new Vector2[MaxPoints];
    private readonly Vector2[] _inner = new Vector2[MaxPoints];
    private readonly Vector2[] _uv = new Vector2[MaxPoints];
    /// <summary>
    /// Triangulating n points needs 3 × (n − 2) indices, so three per point is enough.
    /// </summary>
    private readonly int[] _triangles = new int[MaxPoints * 3];
    private readonly int[] _work = new int[MaxPoints];
    private readonly MaterialCache _materials;

    public ShapePainter(MaterialCache materials) => _materials = materials;

    /// <summary>Side of the baked material textures.</summary>
    public int MaterialSize => _materials.Size;

    /// <summary>Fills a shape of size (local units). ringWidth (local units) is the band of a Ring.</summary>
    public void Fill(ShapeKind kind, Vector2 size, float corner, ReadOnlySpan<Vector2> points, in Affine map, Color color, Material? material, float ringWidth)
    {
        if (color.A == 0) return;
        var ppu = map.PixelsPerUnit;
        var n = ShapeGeometry.Outline(kind, size, corner, points, ppu, _local);
        if (n < 3) return;
        var local = _local.AsSpan(0, n);
        var screen = _screen.AsSpan(0, n);
        for (var i = 0; i < n; i++) screen[i] = map.Apply(local[i]);

        if (kind == ShapeKind.Ring)
        {
            // A width is taken off both sides: size 10 with ringWidth 2 leaves an inner ellipse of
            // 6. Clamping at 0 makes an over-wide band a full disc instead of turning the inner
            // edge inside out.
            var ix = MathF.Max(0, size.X - 2 * ringWidth); var iy = MathF.Max(0, size.Y - 2 * ringWidth);
            // The same segment count as the outer edge puts both loops at equal angles, so the
            // band can join them index by index.
            ShapeGeometry.Ellipse(new Vector2(ix, iy), n, _inner);
            for (var i = 0; i < n; i++) _inner[i] = map.Apply(_inner[i]);
            Draw2D.Band(screen, _inner.AsSpan(0, n), color);
            return;
        }

        // 0 stands for no texture and selects the plain drawing calls below.
        uint texture = 0;
        if (material is not null)
        {
            texture = _materials.Get(material);
            for (var i = 0; i < n; i++) _uv[i] = Uv(local[i], size);
        }

        if (kind == ShapeKind.Polygon && points.Length >= 3)
        {
            // A polygon may be concave or lie away from the origin, so a fan from the centre could
            // cover area outside it. Triangulate accepts either winding, which matters because the
            // map may mirror the points.
            var count = ShapeGeometry.Triangulate(screen, _triangles, _work);
            var tris = _triangles.AsSpan(0, count * 3);
            if (texture != 0) Draw2D.IndexedTextured(screen, _uv, tris, texture, color);
            else Draw2D.Indexed(screen, tris, color);
            return;
        }

        // The remaining outlines, including the rectangle used for a polygon with under three
        // points, surround the local origin and are fully visible from it, so a fan from there
        // covers them exactly.
        var centre = map.Origin;
        if (texture != 0) Draw2D.FanTextured(screen, _uv.AsSpan(0, n), centre, Uv(Vector2.Zero, size), texture, color);
        else Draw2D.Fan(screen, centre, color);
    }

    /// <summary>An outline band of widthPixels inside the shape's edge.</summary>
    public void Outline(ShapeKind kind, Vector2 size, float corner, ReadOnlySpan<Vector2> points, in Affine map, Color color, float widthPixels)
    {
        if (color.A == 0 || widthPixels <= 0) return;
        var n = ShapeGeometry.Outline(kind, size, corner, points, map.PixelsPerUnit, _local);
        if (n < 3) return;
        var screen = _screen.AsSpan(0, n);
        for (var i = 0; i < n; i++) screen[i] = map.Apply(_local[i]);
        var inner = _inner.AsSpan(0, n);
        Inset(screen, widthPixels, inner);
        Draw2D.Band(screen, inner, color);
    }

    /// <summary>
    /// The part of a shape filled from its left (horizontal) or bottom (vertical) edge by amount (0–1),
    /// cut from its outline so the pattern of a material stays where it is; with an outline band.
    /// </summary>
    public void FillPart(ShapeKind kind, Vector2 size, float corner, in Affine map, Color color, Material? material, bool vertical, float amount, Color? outline, float outlineWidthPixels)
    {
        // A ring is filled as a whole disc here. With no points passed, a polygon falls back to
        // its rectangle.
        var n = ShapeGeometry.Outline(kind == ShapeKind.Ring ? ShapeKind.Circle : kind, size, corner, ReadOnlySpan<Vector2>.Empty, map.PixelsPerUnit, _local);
        // The cut lies in local units from the left or bottom edge: width 10 and amount 0.3 give
        // −5 + 3 = −2.
        var limit = vertical ? -size.Y * 0.5f + size.Y * amount : -size.X * 0.5f + size.X * amount;
        n = ShapeGeometry.ClipAtMost(_local.AsSpan(0, n), vertical ? 1 : 0, limit, _clipped);
        // _clipped can hold more points than _screen, _uv and _inner, so the count is capped
        // before those are sliced.
        n = Math.Min(n, MaxPoints);
        if (n < 3) return;
        var screen = _screen.AsSpan(0, n);
        for (var i = 0; i < n; i++) screen[i] = map.Apply(_clipped[i]);
        if (color.A > 0)
        {
            // The cut piece may not contain the origin, and a cut star can be concave, so a fan
            // from the centre would not do.
            var count = ShapeGeometry.Triangulate(screen, _triangles, _work);
            var tris = _triangles.AsSpan(0, count * 3);
            if (material is not null)
            {
                var texture = _materials.Get(material);
                for (var i = 0; i < n; i++) _uv[i] = Uv(_clipped[i], size);
                Draw2D.IndexedTextured(screen, _uv, tris, texture, color);
            }
            else Draw2D.Indexed(screen, tris, color);
        }
        if (outline is { A: > 0 } line && outlineWidthPixels > 0)
        {
            // The band follows the clipped outline, so it also runs along the cut edge.
            var inner = _inner.AsSpan(0, n);
            Inset(screen, outlineWidthPixels, inner);
            Draw2D.Band(screen, inner, line);
        }
    }

    /// <summary>A soft halo behind a shape.</summary>
    public void Glow(Vector2 size, in Affine map, Color color)
    {
        if (color.A == 0) return;
        // Half the side of the quad in pixels, from the longer side of the shape: 20 × 10 units at
        // 2 pixels per unit give 10 × 2 × 1.9 = 38.
        var r = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f * map.PixelsPerUnit * 1.9f;
        var c = map.Origin;
        Draw2D.QuadTextured(c + new Vector2(-r, r), c + new Vector2(r, r), c + new Vector2(r, -r), c + new Vector2(-r, -r), _materials.Glow, color);
    }

    /// <summary>
    /// The part of a shape swept clockwise from the top by amount (0–1): an elliptic sector for circles,
    /// the sector clipped to the rectangle otherwise.
    /// </summary>
    public void RadialFill(ShapeKind kind, Vector2 size, in Affine map, Color color, Material? material, float amount)
    {
        if (color.A == 0 || amount <= 0) return;
        // A full turn takes 64 steps and a quarter 16; tiny amounts still get two.
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        var hx = size.X * 0.5f; var hy = size.Y * 0.5f;
        var n = 0;
        for (var i = 0; i <= steps && n < MaxPoints - 1; i++)
        {
            // Starts straight up and decreases, which is clockwise with y up; at amount 0.25 the
            // last angle is 0, pointing right.
            var a = MathF.PI / 2 - amount * MathF.PI * 2 * i / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Vector2 p;
            if (kind is ShapeKind.Circle or ShapeKind.Ring) p = new Vector2(d.X * hx, d.Y * hy);
            else
            {
                // Distance along the ray to the vertical and to the horizontal sides; the nearer
                // one is the hit. With hx 10, hy 5 and a 45° ray these are about 14.1 and 7.1,
                // giving (5, 5). A ray parallel to a side never meets it, hence the huge value
                // instead of a division by nearly zero.
                var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
                var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
                p = d * MathF.Min(tx, ty);
            }
            _local[n++] = p;
        }
        // Close the sector through the centre (as a fan from the centre it needs no extra point).
        var screen = _screen.AsSpan(0, n);
        for (var i = 0; i < n; i++) screen[i] = map.Apply(_local[i]);
        var centre = map.Origin;
        if (material is not null)
        {
            var texture = _materials.Get(material);
            for (var i = 0; i < n; i++) _uv[i] = Uv(_local[i], size);
            OpenFanTextured(screen, _uv.AsSpan(0, n), centre, Uv(Vector2.Zero, size), texture, color);
        }
        else OpenFan(screen, centre, color);
    }

    /// <summary>
    /// Joins neighbouring arc points only: 17 points give 16 triangles. A triangle from the last
    /// point back to the first would cover part of the unswept area.
    /// </summary>
    private static void OpenFan(ReadOnlySpan<Vector2> arc, Vector2 centre, Color color)
    {
        for (var i = 0; i + 1 < arc.Length; i++) Draw2D.Triangle(centre, arc[i], arc[i + 1], color);
    }

    private static void OpenFanTextured(ReadOnlySpan<Vector2> arc, ReadOnlySpan<Vector2> uv, Vector2 centre, Vector2 centreUv, uint texture, Color color)
    {
        // A closed fan over the arc plus the centre point is the same triangles minus the closing one.
        Span<Vector2> p = stackalloc Vector2[3];
        // Both buffers are allocated outside the loop, since stackalloc memory is released only
        // when the method returns.
        Span<Vector2> t = stackalloc Vector2[3];
        for (var i = 0; i + 1 < arc.Length; i++)
        {
            p[0] = centre; p[1] = arc[i]; p[2] = arc[i + 1];
            t[0] = centreUv; t[1] = uv[i]; t[2] = uv[i + 1];
            Draw2D.IndexedTextured(p, t, [0, 1, 2], texture, color);
        }
    }

    /// <summary>
    /// Maps the local box to 0–1 with v running down, so the top left corner gets (0, 0). A side of
    /// zero length gets the middle, 0.5, instead of a division by zero.
    /// </summary>
    private static Vector2 Uv(Vector2 local, Vector2 size) =>
        new(size.X == 0 ? 0.5f : local.X / size.X + 0.5f, 1f - (size.Y == 0 ? 0.5f : local.Y / size.Y + 0.5f));

    /// <summary>Moves each point of a closed outline inwards by width (mitred, with a limit at sharp tips).</summary>
    public static void Inset(ReadOnlySpan<Vector2> p, float width, Span<Vector2> dest)
    {
        // dest must not overlap p: the previous point, and the first point again at the end, are
        // read after their results are written.
        var n = p.Length;
        // The normal is the edge turned left, which points inwards only for positive area; the
        // sign flips it for the other winding.
        var sign = ShapeGeometry.SignedArea(p) >= 0 ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var prev = p[i == 0 ? n - 1 : i - 1];
            var next = p[i + 1 == n ? 0 : i + 1];
            var n0 = InwardNormal(prev, p[i], sign);
            var n1 = InwardNormal(p[i], next, sign);
            var m = n0 + n1;
            var len = m.Length();
            // The normals cancel where the outline folds back on itself, and both are zero among
            // coinciding points; normalising their sum would then divide by nearly zero.
            if (len < 1e-4f) { dest[i] = p[i] + n0 * width; continue; }
            m /= len;
            var dot = Vector2.Dot(m, n0);
            // Dividing by the cosine keeps the band width wide along both edges: at a right angle,
            // width 2 moves the corner about 2.83. The cap of three widths acts at sharp tips. A
            // zero n0, from a repeated point, makes dot 0 and uses the plain width.
            var miter = dot > 1e-3f ? MathF.Min(width / dot, width * 3f) : width;
            dest[i] = p[i] + m * miter;
        }
    }

    /// <summary>
    /// Unit normal of the edge from a to b, or zero for an edge too short to have a direction, as
    /// where the arcs of a fully rounded side meet.
    /// </summary>
    private static Vector2 InwardNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-6f) return Vector2.Zero;
        return new Vector2(-d.Y, d.X) / len * sign;
    }
}
