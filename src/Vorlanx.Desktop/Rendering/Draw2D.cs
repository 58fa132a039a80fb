/*
 * Draws the host's flat and textured 2D shapes by sending vertices to Rlgl. Most shapes call Begin
 * with a texture, a vertex count and a colour, emit four vertices per quad through V, and finish
 * with End; lines are built from Quad and Disc. Shapes that are fully transparent or too small
 * return before Begin, so they leave the batch untouched. The only state kept here is the id of
 * the white texture.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Vorlanx.Engine.Rendering.Color;

namespace Vorlanx.Desktop;

/// <summary>
/// Triangles straight into Raylib's batch, in window pixels (y down), flat or textured. Everything goes
/// in as quads (a triangle repeats its last corner) like Raylib's own shapes and text, so switching
/// textures never starts a draw call of the wrong kind.
/// </summary>
internal static class Draw2D
{
    private const int Quads = 0x0007;
    private static uint _white;

    /// <summary>
    /// Fetched on first use because the default texture exists only once the window is open; 0
    /// means not fetched yet. Flat shapes sample this white texture, so their vertex colour comes
    /// out unchanged.
    /// </summary>
    public static uint White => _white != 0 ? _white : _white = Rlgl.GetTextureIdDefault();

    /// <summary>
    /// Scales the existing alpha rather than replacing it. Adding 0.5 rounds to nearest: 255 at 0.5
    /// gives 127.5 + 0.5 = 128. A negative alpha clamps to 0.
    /// </summary>
    public static EColor WithAlpha(EColor c, float alpha) =>
        alpha >= 1f ? c : c with { A = (byte)Math.Clamp(c.A * alpha + 0.5f, 0f, 255f) };

    /// <summary>
    /// The vertex count must cover everything emitted before End. The limit check comes first
    /// because it may flush a full batch, which must not happen halfway through a shape.
    /// </summary>
    private static void Begin(uint texture, int vertices, EColor c)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    /// <summary>
    /// The texture coordinate has to be set before the vertex, since Rlgl attaches the current one
    /// to each vertex it receives.
    /// </summary>
    private static void V(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A fan around centre through the closed outline.</summary>
    public static void Fan(ReadOnlySpan<Vector2> outline, Vector2 centre, EColor c)
    {
        var n = outline.Length;
        if (n < 2 || c.A == 0) return;
        // One quad per outline edge: a pentagon needs 5 * 4 = 20 vertices.
        Begin(White, n * 4, c);
        for (var i = 0; i < n; i++)
        {
            // The last point joins back to the first, so the outline must not repeat its first
            // point at the end.
            var j = i + 1 == n ? 0 : i + 1;
            V(centre); V(outline[i]); V(outline[j]); V(outline[j]);
        }
        End();
    }

    /// <summary>
    /// Needs a uv for each outline point, as both spans are read with the same index.
    /// </summary>
    public static void FanTextured(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Vector2> uv, Vector2 centre, Vector2 centreUv, uint texture, EColor c)
    {
        var n = outline.Length;
        if (n < 2 || c.A == 0) return;
        Begin(texture, n * 4, c);
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            V(centre, centreUv); V(outline[i], uv[i]); V(outline[j], uv[j]); V(outline[j], uv[j]);
        }
        End();
    }

    public static void Indexed(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> triangles, EColor c)
    {
        if (triangles.Length < 3 || c.A == 0) return;
        // Dividing before multiplying counts whole triangles only: 7 indices give 2 triangles and
        // 8 vertices, and the loop skips the leftover index too.
        Begin(White, triangles.Length / 3 * 4, c);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            V(points[triangles[t]]); V(points[triangles[t + 1]]); V(points[triangles[t + 2]]); V(points[triangles[t + 2]]);
        }
        End();
    }

    public static void IndexedTextured(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> triangles, uint texture, EColor c)
    {
        if (triangles.Length < 3 || c.A == 0) return;
        Begin(texture, triangles.Length / 3 * 4, c);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], d = triangles[t + 2];
            V(points[a], uv[a]); V(points[b], uv[b]); V(points[d], uv[d]); V(points[d], uv[d]);
        }
        End();
    }

    /// <summary>A closed band between two outlines of the same length (rings and outlines).</summary>
    public static void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, EColor c)
    {
        var n = outer.Length;
        if (n < 2 || c.A == 0) return;
        Begin(White, n * 4, c);
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            // Goes along the outer edge and back along the inner one, so that the quad does not
            // cross itself.
            V(outer[i]); V(outer[j]); V(inner[j]); V(inner[i]);
        }
        End();
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        if (color.A == 0) return;
        Begin(White, 4, color);
        V(a); V(b); V(c); V(c);
        End();
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, EColor color)
    {
        if (color.A == 0) return;
        Begin(White, 4, color);
        V(a); V(b); V(c); V(d);
        End();
    }

    /// <summary>A textured quad; corners a..d map to the texture's bottom left, bottom right, top right, top left.</summary>
    public static void QuadTextured(Vector2 a, Vector2 b, Vector2 c, Vector2 d, uint texture, EColor color)
    {
        if (color.A == 0) return;
        Begin(texture, 4, color);
        V(a, new Vector2(0, 1)); V(b, new Vector2(1, 1)); V(c, new Vector2(1, 0)); V(d, new Vector2(0, 0));
        End();
    }

    /// <summary>A thick line with square ends.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, EColor color)
    {
        var d = b - a;
        var len = d.Length();
        // Returns before the division by len, which would otherwise produce invalid coordinates
        // when both ends coincide.
        if (len < 1e-4f) return;
        // The direction turned by 90 degrees and scaled to half the width. From (0,0) to (10,0)
        // with width 4, n is (0,2) and the corners lie at y = 2 and y = -2.
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Quad(a + n, b + n, b - n, a - n, color);
    }

    /// <summary>A thick line with round ends.</summary>
    public static void RoundLine(Vector2 a, Vector2 b, float width, EColor color)
    {
        // When both ends coincide Line draws nothing, and the discs still leave a round dot.
        Line(a, b, width, color);
        Disc(a, width * 0.5f, color);
        Disc(b, width * 0.5f, color);
    }

    /// <summary>
    /// A segment count of zero or less lets CurveSegments choose from the radius. Odd counts are
    /// raised by one, since each quad spans two segments: 7 becomes 8.
    /// </summary>
    public static void Disc(Vector2 centre, float radius, EColor c, int segments = 0)
    {
        if (radius <= 0.05f || c.A == 0) return;
        if (segments <= 0) segments = ShapeGeometry.CurveSegments(radius, 6, 48);
        // Two segments per quad: centre, three rim points.
        segments += segments & 1;
        // Half as many quads as segments, four vertices each: 12 segments make 6 quads and 24
        // vertices.
        Begin(White, segments * 2, c);
        var prev = centre + new Vector2(radius, 0);
        for (var i = 2; i <= segments; i += 2)
        {
            var a1 = (i - 1) * MathF.PI * 2 / segments;
            var a2 = i * MathF.PI * 2 / segments;
            var p1 = centre + new Vector2(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var p2 = centre + new Vector2(MathF.Cos(a2) * radius, MathF.Sin(a2) * radius);
            V(centre); V(prev); V(p1); V(p2);
            prev = p2;
        }
        End();
    }

    /// <summary>A ring (or an arc of it) from angle a0 to a1 in radians, measured clockwise on screen from +x.</summary>
    public static void Arc(Vector2 centre, float radius, float width, float a0, float a1, EColor c)
    {
        if (radius <= 0 || c.A == 0) return;
        var span = a1 - a0;
        // Takes the full circle's segment count in proportion to the span: with 32 for the circle,
        // a quarter turn gets 8. The absolute value lets a1 lie below a0.
        var segments = Math.Max(2, (int)MathF.Ceiling(ShapeGeometry.CurveSegments(radius, 8, 64) * MathF.Abs(span) / (MathF.PI * 2)));
        // The inner radius stops at 0, so radius 3 with width 10 gives a filled sector of radius
        // 8.
        var ro = radius + width * 0.5f; var ri = MathF.Max(0, radius - width * 0.5f);
        Begin(White, segments * 4, c);
        for (var i = 0; i < segments; i++)
        {
            var t0 = a0 + span * i / segments; var t1 = a0 + span * (i + 1) / segments;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0)); var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            V(centre + d0 * ro); V(centre + d1 * ro); V(centre + d1 * ri); V(centre + d0 * ri);
        }
        End();
    }

    /// <summary>One segment of a strip with a colour per end (trails).</summary>
    public static void GradientQuad(Vector2 a0, Vector2 b0, Vector2 a1, Vector2 b1, EColor c0, EColor c1)
    {
        // Skips only when both ends are transparent, since a trail fading to nothing has one such
        // end.
        if (c0.A == 0 && c1.A == 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(White);
        Rlgl.Begin(Quads);
        Rlgl.TexCoord2f(0, 0);
        // Opens its own batch because Begin sets a single colour. Each colour must precede its
        // pair of vertices, and b1 comes before a1 to keep the corners in order around the quad.
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); V(a0); V(b0);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); V(b1); V(a1);
        End();
    }

    public static Raylib_cs.Color ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);
}
