using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Desktop;

/// <summary>
/// Outlines of the shape kinds in local units, centred on the origin, counter-clockwise with y up,
/// and a triangulation for arbitrary (also concave) polygons.
/// </summary>
public static class ShapeGeometry
{
    public const float StarInnerRatio = 0.45f;

    /// <summary>Segments for a curve of the given radius in pixels.</summary>
    public static int CurveSegments(float radiusPixels, int min = 8, int max = 64) =>
        Math.Clamp((int)MathF.Ceiling(radiusPixels * 0.6f), min, max);

    /// <summary>Writes the outline of a kind into dest and returns the point count. Polygon and Ring return their outer edge.</summary>
    public static int Outline(ShapeKind kind, Vector2 size, float cornerRadius, ReadOnlySpan<Vector2> points, float pixelsPerUnit, Span<Vector2> dest)
    {
        var r = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f * pixelsPerUnit;
        switch (kind)
        {
            case ShapeKind.RoundedRect:
            {
                var corner = Math.Clamp(cornerRadius, 0, MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f);
                var segs = Math.Clamp((int)MathF.Ceiling(corner * pixelsPerUnit * 0.35f), 2, 16);
                return corner <= 0 ? Rect(size, dest) : RoundedRect(size, corner, segs, dest);
            }
            case ShapeKind.Circle:
            case ShapeKind.Ring:
                return Ellipse(size, CurveSegments(r, 8, Math.Min(96, dest.Length)), dest);
            case ShapeKind.Triangle:
                dest[0] = new Vector2(0, size.Y * 0.5f);
                dest[1] = new Vector2(-size.X * 0.5f, -size.Y * 0.5f);
                dest[2] = new Vector2(size.X * 0.5f, -size.Y * 0.5f);
                return 3;
            case ShapeKind.Star:
                return Star(size, 5, StarInnerRatio, dest);
            case ShapeKind.Polygon when points.Length >= 3:
            {
                var n = Math.Min(points.Length, dest.Length);
                points[..n].CopyTo(dest);
                return n;
            }
            default:
                return Rect(size, dest);
        }
    }

    public static int Rect(Vector2 size, Span<Vector2> dest)
    {
        var hx = size.X * 0.5f; var hy = size.Y * 0.5f;
        dest[0] = new Vector2(-hx, -hy);
        dest[1] = new Vector2(hx, -hy);
        dest[2] = new Vector2(hx, hy);
        dest[3] = new Vector2(-hx, hy);
        return 4;
    }

    public static int RoundedRect(Vector2 size, float radius, int segmentsPerCorner, Span<Vector2> dest)
    {
        var hx = size.X * 0.5f - radius; var hy = size.Y * 0.5f - radius;
        var n = 0;
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new(hx, -hy); centres[1] = new(hx, hy); centres[2] = new(-hx, hy); centres[3] = new(-hx, -hy);
        for (var c = 0; c < 4; c++)
        {
            var start = -MathF.PI / 2 + c * MathF.PI / 2;
            for (var s = 0; s <= segmentsPerCorner; s++)
            {
                var a = start + s * (MathF.PI / 2) / segmentsPerCorner;
                dest[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    public static int Ellipse(Vector2 size, int segments, Span<Vector2> dest)
    {
        segments = Math.Min(segments, dest.Length);
        var rx = size.X * 0.5f; var ry = size.Y * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.PI * 2 / segments;
            dest[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return segments;
    }

    /// <summary>A star with its first point straight up.</summary>
    public static int Star(Vector2 size, int tips, float innerRatio, Span<Vector2> dest)
    {
        var rx = size.X * 0.5f; var ry = size.Y * 0.5f;
        var n = tips * 2;
        for (var i = 0; i < n; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / tips;
            var k = (i & 1) == 0 ? 1f : innerRatio;
            dest[i] = new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k);
        }
        return n;
    }

    /// <summary>
    /// Clips a closed outline to the half-plane where its x (axis 0) or y (axis 1) is at most limit
    /// (Sutherland–Hodgman). dest needs room for twice the points; returns the point count.
    /// </summary>
    public static int ClipAtMost(ReadOnlySpan<Vector2> p, int axis, float limit, Span<Vector2> dest)
    {
        var n = 0;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[i + 1 == p.Length ? 0 : i + 1];
            var va = axis == 0 ? a.X : a.Y;
            var vb = axis == 0 ? b.X : b.Y;
            var ina = va <= limit;
            var inb = vb <= limit;
            if (ina) dest[n++] = a;
            if (ina != inb) dest[n++] = Vector2.Lerp(a, b, (limit - va) / (vb - va));
        }
        return n;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    /// <summary>
    /// Ear-clipping triangulation of a simple polygon of either winding. Writes counter-clockwise index triples into
    /// triangles (at least 3 × (n − 2) long) using work (at least n long); returns the triangle count.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> p, Span<int> triangles, Span<int> work)
    {
        var n = p.Length;
        if (n < 3) return 0;
        var ccw = SignedArea(p) > 0;
        for (var i = 0; i < n; i++) work[i] = ccw ? i : n - 1 - i;
        var count = n;
        var emitted = 0;
        var guard = 2 * count;
        for (var v = count - 1; count > 2;)
        {
            if (guard-- <= 0) break; // not simple: give up on the rest rather than loop
            var u = v; if (u >= count) u = 0;
            v = u + 1; if (v >= count) v = 0;
            var w = v + 1; if (w >= count) w = 0;
            if (!IsEar(p, u, v, w, count, work)) continue;
            triangles[emitted * 3] = work[u];
            triangles[emitted * 3 + 1] = work[v];
            triangles[emitted * 3 + 2] = work[w];
            emitted++;
            for (int s = v, t = v + 1; t < count; s++, t++) work[s] = work[t];
            count--;
            guard = 2 * count;
        }
        return emitted;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> p, int u, int v, int w, int count, ReadOnlySpan<int> work)
    {
        var a = p[work[u]]; var b = p[work[v]]; var c = p[work[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) <= 1e-9f) return false;
        for (var i = 0; i < count; i++)
        {
            if (i == u || i == v || i == w) continue;
            if (Inside(a, b, c, p[work[i]])) return false;
        }
        return true;
    }

    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 q)
    {
        static float Cross(Vector2 o, Vector2 d, Vector2 x) => (d.X - o.X) * (x.Y - o.Y) - (d.Y - o.Y) * (x.X - o.X);
        return Cross(a, b, q) >= 0 && Cross(b, c, q) >= 0 && Cross(c, a, q) >= 0;
    }
}
