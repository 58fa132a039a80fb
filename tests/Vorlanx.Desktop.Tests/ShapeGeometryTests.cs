/*
 * Tests the outline, clipping and triangulation maths behind drawn shapes, without a window. The
 * geometry methods write into buffers supplied by the caller and return how many points or
 * triangles they wrote, so the tests read only that leading part. Most checks compare areas, whose
 * sign also tells the winding: positive is counter-clockwise with y pointing up.
 */
using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Desktop.Tests;

public class ShapeGeometryTests
{
    private static readonly Vector2[] Arrow =
        [new(-1.1f, -0.5f), new(0.2f, -0.5f), new(0.2f, -1.1f), new(1.2f, 0), new(0.2f, 1.1f), new(0.2f, 0.5f), new(-1.1f, 0.5f)];

    /// <summary>
    /// Half the cross product of two edges: (0,0), (1,0), (0,1) gives 0.5, and swapping two corners
    /// gives -0.5.
    /// </summary>
    private static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;

    /// <summary>
    /// The reversed arrow feeds in a clockwise polygon, which must still come out as
    /// counter-clockwise triangles.
    /// </summary>
    public static TheoryData<Vector2[]> Polygons => new()
    {
        Arrow,
        Arrow.Reverse().ToArray(),
        // An L shape and a comb: reflex corners next to each other.
        new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) },
        new Vector2[] { new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Concave_polygons_triangulate_into_n_minus_2_triangles_covering_their_area(Vector2[] polygon)
    {
        // Three indices per triangle. Room for n triangles is more than the n - 2 needed: the
        // 12-point comb gives 10.
        var triangles = new int[3 * polygon.Length];
        var count = ShapeGeometry.Triangulate(polygon, triangles, new int[polygon.Length]);
        Assert.Equal(polygon.Length - 2, count);
        var sum = 0f;
        for (var t = 0; t < count; t++)
        {
            var area = TriangleArea(polygon[triangles[t * 3]], polygon[triangles[t * 3 + 1]], polygon[triangles[t * 3 + 2]]);
            Assert.True(area > 0, "every triangle is counter-clockwise and not degenerate");
            sum += area;
        }
        // Abs because the clockwise input has a negative area. As no triangle is negative, a gap
        // or an overlap shows up in the sum; the L shape must total 5.
        Assert.Equal(MathF.Abs(ShapeGeometry.SignedArea(polygon)), sum, 4);
    }

    [Fact]
    public void Outlines_are_counter_clockwise_and_fit_their_size()
    {
        var buffer = new Vector2[256];
        var size = new Vector2(4, 2);
        foreach (var kind in Enum.GetValues<ShapeKind>())
        {
            var n = ShapeGeometry.Outline(kind, size, 0.5f, ReadOnlySpan<Vector2>.Empty, 40, buffer);
            var points = buffer.AsSpan(0, n);
            Assert.True(n >= 3, kind.ToString());
            Assert.True(ShapeGeometry.SignedArea(points) > 0, $"{kind} winds clockwise");
            foreach (var p in points)
            {
                // Outlines are centred on the origin, so a width of 4 allows x from -2 to 2, plus
                // a little rounding.
                Assert.InRange(p.X, -2.0001f, 2.0001f);
                Assert.InRange(p.Y, -1.0001f, 1.0001f);
            }
        }
        // A star alternates its outer and inner radius, the first tip straight up.
        var star = buffer.AsSpan(0, ShapeGeometry.Star(new Vector2(2, 2), 5, 0.45f, buffer));
        // Five tips and five inner corners. A size of 2 makes the outer radius 1, and the inner
        // one is 0.45 of it.
        Assert.Equal(10, star.Length);
        Assert.Equal(0f, star[0].X, 5);
        Assert.Equal(1f, star[0].Y, 5);
        Assert.Equal(0.45f, star[1].Length(), 4);
    }

    [Fact]
    public void Rounded_corners_keep_their_radius_and_the_sides_stay_straight()
    {
        var buffer = new Vector2[64];
        var n = ShapeGeometry.RoundedRect(new Vector2(4, 2), 0.5f, 4, buffer);
        // Four corners with 4 segments each have 5 points apiece, so 4 * 5 = 20; indices 5 to 9
        // are the top right corner.
        Assert.Equal(20, n);
        var centre = new Vector2(1.5f, 0.5f); // top right corner's centre
        for (var i = 5; i <= 9; i++) Assert.Equal(0.5f, Vector2.Distance(buffer[i], centre), 4);
        Assert.Equal(new Vector2(2, -0.5f), buffer[4]);   // end of the bottom-right arc, on the right side
        Assert.Equal(new Vector2(2, 0.5f), buffer[5]);    // start of the top-right arc, same side
    }

    [Fact]
    public void Clipping_keeps_the_part_at_or_below_the_limit()
    {
        var buffer = new Vector2[64];
        Span<Vector2> square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        // The second argument picks the axis, 0 for x and 1 for y; the third is the limit.
        var n = ShapeGeometry.ClipAtMost(square, 0, 0.5f, buffer);
        Assert.Equal(3f, ShapeGeometry.SignedArea(buffer.AsSpan(0, n)), 4); // 1.5 wide, 2 high
        Assert.All(buffer.AsSpan(0, n).ToArray(), p => Assert.True(p.X <= 0.5f + 1e-6f));

        // ToArray copies the circle out, because the next call writes its result into the same
        // buffer.
        var circle = buffer.AsSpan(0, ShapeGeometry.Ellipse(new Vector2(2, 2), 48, buffer)).ToArray();
        var half = ShapeGeometry.ClipAtMost(circle, 1, 0, buffer);
        Assert.Equal(ShapeGeometry.SignedArea(circle) / 2, ShapeGeometry.SignedArea(buffer.AsSpan(0, half)), 3);
        // Wholly above the limit nothing is left; wholly below it the four corners stay as they
        // are.
        Assert.Equal(0, ShapeGeometry.ClipAtMost(square, 1, -2, buffer));
        Assert.Equal(4, ShapeGeometry.ClipAtMost(square, 1, 5, buffer));
    }
}
