/*
 * Keeps a pool of thin glowing boxes on a model and lays them out as short jointed chains over
 * randomly picked surfaces. Enabling rolls a layout at once, Update rolls a new one each time the
 * countdown in _next runs out, and disabling only hides the boxes so they can be reused. Roll does
 * nothing until a model and at least one surface are set.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Hangar;

/// <summary>Electric arcs crawling over the garage tank's hull and turret while enabled.</summary>
internal sealed class TankLightning3D : Behaviour
{
    public const int Arcs = 5, Segments = 4;
    public const float Step = 0.07f;
    public static readonly Color ArcColor = new(150, 230, 255);

    public Model3D? model { get; set; }
    /// <summary>The painted parts the arcs crawl over (their top and sides).</summary>
    public MeshPart[] surfaces { get; set; } = [];
    private readonly List<MeshPart> _segments = new();
    private readonly Random _random = new(4003);
    private float _next;

    public IReadOnlyList<MeshPart> ArcSegments => _segments;

    protected override void OnEnable()
    {
        _next = 0;
        Roll();
    }

    protected override void OnDisable()
    {
        foreach (var s in _segments) s.Visible = false;
    }

    protected override void Update()
    {
        _next -= World.Clock.DeltaTime;
        if (_next > 0) return;
        _next = Step;
        Roll();
    }

    private float R(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    private void Roll()
    {
        if (model is null || surfaces.Length == 0) return;
        // Fills the pool on the first roll that gets this far; later rolls only move, reparent and
        // show or hide the same 20 parts.
        while (_segments.Count < Arcs * Segments)
        {
            var s = model.Add(new MeshPart("Arc", MeshShape.Box, new Vector3(0.05f, 0.05f, 1f))
            {
                Shading = PartShading.Emissive,
                Dynamic = true,
                Tint = ArcColor,
                Visible = false,
            });
            _segments.Add(s);
        }
        for (var a = 0; a < Arcs; a++)
        {
            var surface = surfaces[_random.Next(surfaces.Length)];
            var visible = _random.NextDouble() < 0.8;
            var half = surface.Size / 2;
            // Start on the top face and wander across it and down a side.
            var p = new Vector3(R(-half.X, half.X) * 0.9f, half.Y + 0.02f, R(-half.Z, half.Z) * 0.9f);
            var heading = R(0, MathF.Tau);
            for (var k = 0; k < Segments; k++)
            {
                var seg = _segments[a * Segments + k];
                // The points below are measured from the surface's centre in its own axes, so the
                // segment has to be its child.
                seg.Parent = surface;
                seg.Visible = visible;
                if (!visible) continue;
                var angle = heading + R(-1f, 1f);
                var length = R(0.18f, 0.4f);
                var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                var end = p + dir * length;
                // Arcs that leave the top run down the side.
                if (MathF.Abs(end.X) > half.X || MathF.Abs(end.Z) > half.Z)
                {
                    // The end drops by the segment's length and is held 0.02 outside the edge:
                    // with half.X 1, an end at X 1.3 becomes 1.02.
                    end = new Vector3(Math.Clamp(end.X, -half.X - 0.02f, half.X + 0.02f), p.Y - length, Math.Clamp(end.Z, -half.Z - 0.02f, half.Z + 0.02f));
                }
                var mid = (p + end) / 2;
                var d = end - p;
                var len = d.Length();
                // The box is 1 long on Z, so it is turned from Z to the direction and scaled by
                // len; a near-zero length would make the division unusable.
                var rot = len < 1e-4f ? Quaternion.Identity : FromTo(Vector3.UnitZ, d / len);
                seg.Pose = new Pose(mid, rot, new Vector3(1, 1, len));
                p = end;
            }
        }
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot > 0.9999f) return Quaternion.Identity;
        // Opposite vectors have no usable cross product to normalise; Y serves as the axis because
        // the caller passes Z as from.
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
