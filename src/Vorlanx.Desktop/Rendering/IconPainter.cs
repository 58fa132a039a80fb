/*
 * Draws each icon at once from filled discs, rounded boxes, lines and polygons, so an icon stays
 * sharp at whatever size it is asked for. Draw first stores the square and two colours in fields,
 * then one method per icon places its shapes in 0–1 units through P and S, which read those
 * fields. Outlined shapes go through the shared buffers: a method fills _points, and Poly or
 * RoundBox maps them into _screen for Draw2D. Because of that shared state, one instance can draw
 * just one icon at a time.
 */
using System.Numerics;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>The named UI icons, drawn in code inside a square (coordinates 0–1 with y up inside the square).</summary>
internal sealed class IconPainter
{
    /// <summary>
    /// Outline in icon units, valid only until the next outline is written; RoundBox overwrites it
    /// too. The largest outline written directly in this class is the gear's, with 32 points.
    /// </summary>
    private readonly Vector2[] _points = new Vector2[64];
    private readonly Vector2[] _screen = new Vector2[64];
    /// <summary>
    /// A simple polygon of n points splits into n - 2 triangles, so three indices per point is
    /// enough room for 64 points.
    /// </summary>
    private readonly int[] _triangles = new int[64 * 3];
    private readonly int[] _work = new int[64];
    private Vector2 _origin;
    private float _size;
    private Color _color;
    private Color _detail;

    /// <summary>
    /// Must list the same names as the switch in Draw, or the two disagree on which icons exist.
    /// </summary>
    public static bool IsKnown(string name) => name switch
    {
        IconNames.Skull or IconNames.Arrow or IconNames.Ricochet or IconNames.Crosshair or IconNames.Connect or IconNames.Disconnect
            or IconNames.Tank or IconNames.Fire or IconNames.Up or IconNames.Right or IconNames.Down or IconNames.Left or IconNames.Gear
            or IconNames.Star or IconNames.Coin or IconNames.Trophy or IconNames.Lock or IconNames.Check or IconNames.Close => true,
        _ => false,
    };

    /// <summary>Draws an icon centred in the rectangle (window pixels, y down). False for an unknown name.</summary>
    public bool Draw(string name, float x, float y, float width, float height, Color color)
    {
        // The shorter side sets the square and the rest is split evenly: a 100×40 rectangle at (0,
        // 0) gives size 40 and origin (30, 0).
        _size = MathF.Min(width, height);
        _origin = new Vector2(x + (width - _size) * 0.5f, y + (height - _size) * 0.5f);
        _color = color;
        // A dark, slightly bluish shade of the icon colour for eyes, holes and rims; white becomes
        // (45, 45, 56). Alpha is kept, so details fade together with the icon.
        _detail = new Color((byte)(color.R * 0.18f), (byte)(color.G * 0.18f), (byte)(color.B * 0.22f), color.A);
        switch (name)
        {
            case IconNames.Skull: Skull(); return true;
            case IconNames.Arrow: Arrow(); return true;
            case IconNames.Ricochet: Ricochet(); return true;
            case IconNames.Crosshair: Crosshair(); return true;
            case IconNames.Connect: Plug(false); return true;
            case IconNames.Disconnect: Plug(true); return true;
            case IconNames.Tank: Tank(); return true;
            case IconNames.Fire: Fire(); return true;
            case IconNames.Up: Chevron(0); return true;
            case IconNames.Right: Chevron(1); return true;
            case IconNames.Down: Chevron(2); return true;
            case IconNames.Left: Chevron(3); return true;
            case IconNames.Gear: Gear(); return true;
            case IconNames.Star: StarIcon(); return true;
            case IconNames.Coin: Coin(); return true;
            case IconNames.Trophy: Trophy(); return true;
            case IconNames.Lock: Lock(); return true;
            case IconNames.Check: Check(); return true;
            case IconNames.Close: Close(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Flips y, since icon units go up and window pixels go down: y = 1 lands on the top edge of
    /// the square, y = 0 on the bottom.
    /// </summary>
    private Vector2 P(float x, float y) => new(_origin.X + x * _size, _origin.Y + (1 - y) * _size);
    private float S(float v) => v * _size;

    private void Disc(float x, float y, float r, Color c) => Draw2D.Disc(P(x, y), S(r), c);
    private void Ring(float x, float y, float r, float w, Color c) => Draw2D.Arc(P(x, y), S(r), S(w), 0, MathF.PI * 2, c);
    private void Line(float x0, float y0, float x1, float y1, float w, Color c) => Draw2D.RoundLine(P(x0, y0), P(x1, y1), S(w), c);
    private void Box(float x0, float y0, float x1, float y1, Color c) => Draw2D.Quad(P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), c);
    private void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color c) => Draw2D.Triangle(P(ax, ay), P(bx, by), P(cx, cy), c);

    private void RoundBox(float x0, float y0, float x1, float y1, float r, Color c)
    {
        // The corner points come back relative to the box's centre, which is why the centre is
        // added below. Width, height and radius stay in icon units here; P scales them.
        var n = ShapeGeometry.RoundedRect(new Vector2(x1 - x0, y1 - y0), r, 4, _points);
        var cx = (x0 + x1) * 0.5f; var cy = (y0 + y1) * 0.5f;
        for (var i = 0; i < n; i++) _screen[i] = P(cx + _points[i].X, cy + _points[i].Y);
        // A fan from the centre covers the box without triangulation because a rounded rectangle
        // is convex.
        Draw2D.Fan(_screen.AsSpan(0, n), P(cx, cy), c);
    }

    /// <summary>A filled polygon from the points in _points (icon units), any winding, concave allowed.</summary>
    private void Poly(int n, Color c)
    {
        for (var i = 0; i < n; i++) _screen[i] = P(_points[i].X, _points[i].Y);
        // Returns the number of triangles, not of indices, hence the count * 3 below.
        var count = ShapeGeometry.Triangulate(_screen.AsSpan(0, n), _triangles, _work);
        Draw2D.Indexed(_screen.AsSpan(0, n), _triangles.AsSpan(0, count * 3), c);
    }

    private void Skull()
    {
        // Head and jaw come first, because the dark eyes, nose and tooth gaps have to lie on top
        // of them.
        Disc(0.5f, 0.58f, 0.33f, _color);
        RoundBox(0.3f, 0.14f, 0.7f, 0.42f, 0.07f, _color);
        Disc(0.37f, 0.55f, 0.095f, _detail);
        Disc(0.63f, 0.55f, 0.095f, _detail);
        Tri(0.5f, 0.44f, 0.45f, 0.34f, 0.55f, 0.34f, _detail);
        for (var i = 0; i < 3; i++)
        {
            var x = 0.4f + i * 0.1f;
            Line(x, 0.16f, x, 0.26f, 0.028f, _detail);
        }
    }

    private void Arrow()
    {
        // The shaft runs to 0.6, past the head's base at 0.52, so no gap shows between them.
        Line(0.14f, 0.5f, 0.6f, 0.5f, 0.16f, _color);
        Tri(0.9f, 0.5f, 0.52f, 0.82f, 0.52f, 0.18f, _color);
    }

    private void Ricochet()
    {
        // The wall is the flat line on top; the path rises to (0.46, 0.84), just under it, and
        // turns down towards the arrow head.
        Line(0.08f, 0.9f, 0.92f, 0.9f, 0.06f, _color);
        Line(0.14f, 0.18f, 0.46f, 0.84f, 0.1f, _color);
        Line(0.46f, 0.84f, 0.7f, 0.34f, 0.1f, _color);
        Tri(0.86f, 0.02f, 0.58f, 0.3f, 0.84f, 0.42f, _color);
    }

    private void Crosshair()
    {
        Ring(0.5f, 0.5f, 0.3f, 0.07f, _color);
        Line(0.5f, 0.04f, 0.5f, 0.28f, 0.07f, _color);
        Line(0.5f, 0.72f, 0.5f, 0.96f, 0.07f, _color);
        Line(0.04f, 0.5f, 0.28f, 0.5f, 0.07f, _color);
        Line(0.72f, 0.5f, 0.96f, 0.5f, 0.07f, _color);
        Disc(0.5f, 0.5f, 0.06f, _color);
    }

    private void Plug(bool broken)
    {
        // Each half pulls back by the gap: the socket's right edge goes from 0.42 to 0.33 and the
        // plug's left edge from 0.58 to 0.67, with the pins moving along with the plug.
        var gap = broken ? 0.09f : 0f;
        // Socket on the left, plug with two pins on the right.
        RoundBox(0.1f, 0.32f, 0.42f - gap, 0.68f, 0.08f, _color);
        Line(0.02f, 0.5f, 0.12f, 0.5f, 0.08f, _color);
        RoundBox(0.58f + gap, 0.32f, 0.9f, 0.68f, 0.08f, _color);
        Line(0.88f, 0.5f, 0.98f, 0.5f, 0.08f, _color);
        Line(0.44f + gap, 0.42f, 0.58f + gap, 0.42f, 0.06f, _color);
        Line(0.44f + gap, 0.58f, 0.58f + gap, 0.58f, 0.06f, _color);
        if (broken) Line(0.3f, 0.12f, 0.7f, 0.88f, 0.07f, _color);
    }

    private void Tank()
    {
        RoundBox(0.14f, 0.08f, 0.3f, 0.82f, 0.05f, _color);
        RoundBox(0.7f, 0.08f, 0.86f, 0.82f, 0.05f, _color);
        RoundBox(0.27f, 0.14f, 0.73f, 0.76f, 0.06f, _color);
        // A dark disc of 0.16 under a bright one of 0.12 leaves a 0.04 rim that sets the turret
        // off from the hull; the barrel comes last and crosses that rim.
        Disc(0.5f, 0.44f, 0.16f, _detail);
        Disc(0.5f, 0.44f, 0.12f, _color);
        Box(0.45f, 0.5f, 0.55f, 0.98f, _color);
    }

    private void Fire()
    {
        // Flame fills _points and returns the count before Poly runs, so the inner flame may reuse
        // the buffer once the outer one is drawn.
        Poly(Flame(0.5f, 0.36f, 0.3f, 0.58f, 0.96f), _color);
        Poly(Flame(0.5f, 0.27f, 0.15f, 0.45f, 0.62f), _detail with { A = (byte)(_color.A * 0.6f) });
    }

    /// <summary>A flame: a round bottom of radius r around (cx, cy) rising to a tip, into _points.</summary>
    private int Flame(float cx, float cy, float r, float tipX, float tipY)
    {
        var n = 0;
        for (var i = 0; i <= 12; i++)
        {
            // Angles from π to 2π have a negative sine, which is the lower half with y up; the 13
            // points run from the left end through the bottom to the right end.
            var a = MathF.PI + i * MathF.PI / 12;
            _points[n++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        var right = new Vector2(cx + r, cy);
        var left = new Vector2(cx - r, cy);
        var tip = new Vector2(tipX, tipY);
        // The control points differ in reach and height, so the two sides curve unequally and the
        // flame looks less stiff.
        var c1 = new Vector2(cx + r * 1.15f, cy + (tipY - cy) * 0.55f);
        var c2 = new Vector2(cx - r * 0.9f, cy + (tipY - cy) * 0.45f);
        // Starts at 1 because the arc already ended at right, and includes the tip at 8. The left
        // side below leaves out both its ends, as tip and left are already listed; repeated points
        // would give the triangulation empty edges. In all 13 + 8 + 7 = 28 points.
        for (var i = 1; i <= 8; i++) _points[n++] = Bezier(right, c1, tip, i / 8f);
        for (var i = 1; i < 8; i++) _points[n++] = Bezier(tip, c2, left, i / 8f);
        return n;
    }

    /// <summary>
    /// Quadratic curve from a at t = 0 to b at t = 1; c only pulls it, with the middle at a/4 + c/2
    /// + b/4.
    /// </summary>
    private static Vector2 Bezier(Vector2 a, Vector2 c, Vector2 b, float t) =>
        (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;

    /// <summary>A solid arrow head: 0 up, 1 right, 2 down, 3 left.</summary>
    private void Chevron(int direction)
    {
        Span<Vector2> p = stackalloc Vector2[3];
        p[0] = new Vector2(0.5f, 0.86f); p[1] = new Vector2(0.12f, 0.3f); p[2] = new Vector2(0.88f, 0.3f);
        // Clockwise turns are negative with y up. For direction 1 the sine is -1 and the cosine 0,
        // so the tip (0.5, 0.86) moves to (0.86, 0.5), pointing right.
        var angle = -direction * MathF.PI / 2;
        var (s, c) = MathF.SinCos(angle);
        for (var i = 0; i < 3; i++)
        {
            var d = p[i] - new Vector2(0.5f, 0.5f);
            p[i] = new Vector2(0.5f + d.X * c - d.Y * s, 0.5f + d.X * s + d.Y * c);
        }
        Tri(p[0].X, p[0].Y, p[1].X, p[1].Y, p[2].X, p[2].Y, _color);
    }

    private void Gear()
    {
        const int teeth = 8;
        var n = 0;
        for (var i = 0; i < teeth; i++)
        {
            var a = i * MathF.PI * 2 / teeth;
            // A quarter of the 45° between teeth, 11.25°. The root points lie 16.9° either side of
            // a tooth's middle and the tip points 9°, which gives sloping flanks and an 11.25°
            // valley before the next tooth.
            var w = MathF.PI / teeth * 0.5f;
            for (var k = 0; k < 4; k++)
            {
                var da = w * (k switch { 0 => -1.5f, 1 => -0.8f, 2 => 0.8f, _ => 1.5f });
                var r = k is 1 or 2 ? 0.46f : 0.34f;
                _points[n++] = new Vector2(0.5f + MathF.Cos(a + da) * r, 0.5f + MathF.Sin(a + da) * r);
            }
        }
        Poly(n, _color);
        Disc(0.5f, 0.5f, 0.14f, _detail);
    }

    private void StarIcon()
    {
        var n = ShapeGeometry.Star(new Vector2(0.96f, 0.96f), 5, 0.45f, _points);
        // Moves the star from around the origin into the square, a little below its middle.
        for (var i = 0; i < n; i++) _points[i] += new Vector2(0.5f, 0.48f);
        Poly(n, _color);
    }

    private void Coin()
    {
        Disc(0.5f, 0.5f, 0.44f, _color);
        // At 45% of the icon's alpha the ring and bar only darken the coin, and its colour still
        // shows through.
        Ring(0.5f, 0.5f, 0.33f, 0.05f, _detail with { A = (byte)(_color.A * 0.45f) });
        Box(0.45f, 0.3f, 0.55f, 0.7f, _detail with { A = (byte)(_color.A * 0.45f) });
    }

    private void Trophy()
    {
        // The cup must be drawn before the RoundBox of the foot, which would overwrite these
        // points.
        _points[0] = new Vector2(0.24f, 0.9f); _points[1] = new Vector2(0.76f, 0.9f);
        _points[2] = new Vector2(0.7f, 0.6f); _points[3] = new Vector2(0.6f, 0.46f);
        _points[4] = new Vector2(0.4f, 0.46f); _points[5] = new Vector2(0.3f, 0.6f);
        Poly(6, _color);
        // Left half of a circle for one handle, right half for the other; both arcs end on the
        // cup's side of their centres' vertical line.
        Draw2D.Arc(P(0.24f, 0.74f), S(0.12f), S(0.06f), MathF.PI * 0.5f, MathF.PI * 1.5f, _color);
        Draw2D.Arc(P(0.76f, 0.74f), S(0.12f), S(0.06f), -MathF.PI * 0.5f, MathF.PI * 0.5f, _color);
        Box(0.45f, 0.24f, 0.55f, 0.48f, _color);
        RoundBox(0.28f, 0.08f, 0.72f, 0.22f, 0.03f, _color);
    }

    private void Lock()
    {
        // These angles go straight to Draw2D, where y points down, so π to 2π is the upper half,
        // unlike in Flame. Its ends at x 0.3 and 0.7 meet the two legs below.
        Draw2D.Arc(P(0.5f, 0.6f), S(0.2f), S(0.09f), MathF.PI, MathF.PI * 2, _color);
        Line(0.3f, 0.45f, 0.3f, 0.6f, 0.09f, _color);
        Line(0.7f, 0.45f, 0.7f, 0.6f, 0.09f, _color);
        // Covers the lower ends of the legs, which reach down to 0.45 inside the body.
        RoundBox(0.18f, 0.08f, 0.82f, 0.52f, 0.07f, _color);
        Disc(0.5f, 0.33f, 0.07f, _detail);
        Box(0.47f, 0.17f, 0.53f, 0.32f, _detail);
    }

    private void Check()
    {
        // Both strokes share the point (0.4, 0.22), where their round ends form a smooth corner.
        Line(0.14f, 0.5f, 0.4f, 0.22f, 0.13f, _color);
        Line(0.4f, 0.22f, 0.86f, 0.8f, 0.13f, _color);
    }

    private void Close()
    {
        Line(0.2f, 0.2f, 0.8f, 0.8f, 0.13f, _color);
        Line(0.2f, 0.8f, 0.8f, 0.2f, 0.13f, _color);
    }
}
