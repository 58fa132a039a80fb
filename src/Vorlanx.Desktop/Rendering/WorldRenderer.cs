using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Desktop;

/// <summary>
/// The world pass: shapes, trails and particles seen by the main camera, by sorting order and then
/// creation order.
/// </summary>
internal sealed class WorldRenderer
{
    private readonly ShapePainter _painter;
    private Behaviour[] _items = new Behaviour[256];
    private long[] _keys = new long[256];
    private int _count;
    private Vector2 _camera;
    private float _cameraRotation;
    private float _ppu;
    private Vector2 _centre;
    private float _width, _height;
    private readonly Vector2[] _star = new Vector2[10];
    private readonly Vector2[] _starScreen = new Vector2[10];
    private readonly Vector2[] _left = new Vector2[80];
    private readonly Vector2[] _right = new Vector2[80];

    public WorldRenderer(ShapePainter painter) => _painter = painter;

    public int LastDrawCount { get; private set; }

    /// <summary>Parts of the picture left out (measuring).</summary>
    public DrawLayers Hidden { get; set; }

    /// <summary>When set, each part of the picture is timed (measuring).</summary>
    public LayerProfile? Profile { get; set; }

    /// <summary>1 no drop shadows, 2 hard ones, 3 soft ones (several fading layers).</summary>
    public int ShadowLevel { get; set; } = 1;

    /// <summary>Shadows fall on the floor, pads and water, under walls and tanks.</summary>
    private const int ShadowBelowOrder = -5;
    private static readonly Vector2 ShadowOffset = new(0.45f, -0.55f);
    private readonly List<ShapeRenderer> _casters = new();

    public void Draw(World world, Camera camera, int width, int height)
    {
        _width = width; _height = height;
        _centre = new Vector2(width * 0.5f, height * 0.5f);
        var half = camera.ViewHalfHeight;
        _ppu = half > 1e-4f ? height / (2f * half) : 1f;
        var p = camera.Transform.Position;
        _camera = new Vector2(p.X, p.Y);
        _cameraRotation = camera.Transform.Rotation;

        Collect(world);
        Array.Sort(_keys, _items, 0, _count);
        var drawn = 0;
        var shadowsDone = ShadowLevel <= 1 || (Hidden & DrawLayers.Shadows) != 0;
        if (!shadowsDone) FindCasters();
        for (var i = 0; i < _count; i++)
        {
            if (!shadowsDone && (_keys[i] >> 32) >= ShadowBelowOrder)
            {
                Profile?.Enter(DrawLayers.Shadows);
                DrawShadows();
                shadowsDone = true;
            }
            Profile?.Enter(LayerOf(_items[i], (int)(_keys[i] >> 32)));
            switch (_items[i])
            {
                case ShapeRenderer s: if (DrawShape(s)) drawn++; break;
                case TrailRenderer t: DrawTrail(t); drawn++; break;
                case ParticleEmitter e: DrawParticles(e); drawn++; break;
            }
            _items[i] = null!;
        }
        if (!shadowsDone)
        {
            Profile?.Enter(DrawLayers.Shadows);
            DrawShadows();
        }
        _casters.Clear();
        LastDrawCount = drawn;
    }

    /// <summary>Walls that bullets bounce off and the parts of tanks cast shadows; rings, water and effects do not.</summary>
    private void FindCasters()
    {
        _casters.Clear();
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is not ShapeRenderer s || s.Shape == ShapeKind.Ring || s.Color.A < 40) continue;
            var go = s.GameObject;
            if (go.Layer == Engine.Physics.Layers.Richo) { _casters.Add(s); continue; }
            if (s.SortingOrder < 1) continue;
            for (var t = go.Transform; t is not null; t = t.Parent)
                if (t.GameObject.CompareTag(Tags.Tank)) { _casters.Add(s); break; }
        }
    }

    private void DrawShadows()
    {
        var soft = ShadowLevel >= 3;
        var layers = soft ? 4 : 1;
        for (var k = 0; k < layers; k++)
        {
            // Soft shadows: fainter copies, each a little further and a fixed margin wider, so the edge fades out.
            var reach = soft ? 0.55f + 0.3f * k : 1f;
            var margin = soft ? 0.12f * k : 0f;
            var color = new Engine.Rendering.Color(0, 0, 0, (byte)(soft ? 42 : 96));
            foreach (var s in _casters)
            {
                var map = MapFor(s.Transform, s.Offset);
                if (!Visible(map.Origin, MathF.Max(s.Size.X, s.Size.Y) * map.PixelsPerUnit)) continue;
                var shifted = map with { Origin = map.Origin + ToScreenDirection(ShadowOffset * reach) };
                var points = s.Points is null ? ReadOnlySpan<Vector2>.Empty : s.Points.AsSpan();
                var size = points.IsEmpty ? s.Size + new Vector2(margin * 2) : s.Size;
                _painter.Fill(s.Shape, size, s.CornerRadius + margin, points, shifted, color, null, s.OutlineWidth);
            }
        }
    }

    private void Collect(World world)
    {
        _count = 0;
        long seq = 0;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var b = components[c];
                int order;
                switch (b)
                {
                    case ShapeRenderer s: order = s.SortingOrder; break;
                    case TrailRenderer t: order = t.SortingOrder; break;
                    case ParticleEmitter e when e.Count > 0: order = e.SortingOrder; break;
                    default: continue;
                }
                if (!b.IsActiveAndEnabled) continue;
                if (Hidden != DrawLayers.None && (Hidden & LayerOf(b, order)) != 0) continue;
                if (_count == _items.Length)
                {
                    Array.Resize(ref _items, _count * 2);
                    Array.Resize(ref _keys, _count * 2);
                }
                _items[_count] = b;
                _keys[_count] = ((long)order << 32) + seq++;
                _count++;
            }
        }
    }

    private static DrawLayers LayerOf(Behaviour b, int order) => b switch
    {
        TrailRenderer => DrawLayers.Shells,
        ParticleEmitter => DrawLayers.Particles,
        _ when b.GameObject.CompareTag(Tags.Bullet) => DrawLayers.Shells,
        _ when order <= ShadowBelowOrder => DrawLayers.Map,
        _ => DrawLayers.Tanks,
    };

    /// <summary>World point to window pixels (y down).</summary>
    private Vector2 ToScreen(Vector2 world)
    {
        var d = Mathx.Rotate(world - _camera, -_cameraRotation) * _ppu;
        return new Vector2(_centre.X + d.X, _centre.Y - d.Y);
    }

    private Vector2 ToScreenDirection(Vector2 worldDirection)
    {
        var d = Mathx.Rotate(worldDirection, -_cameraRotation) * _ppu;
        return new Vector2(d.X, -d.Y);
    }

    private bool Visible(Vector2 screen, float radius) =>
        screen.X + radius >= 0 && screen.X - radius <= _width && screen.Y + radius >= 0 && screen.Y - radius <= _height;

    private Affine MapFor(Transform t, Vector2 offset)
    {
        var pos = t.Position;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        var ax = ToScreenDirection(Mathx.Rotate(new Vector2(scale.X, 0), rot));
        var ay = ToScreenDirection(Mathx.Rotate(new Vector2(0, scale.Y), rot));
        var map = new Affine(ToScreen(new Vector2(pos.X, pos.Y)), ax, ay);
        return offset == Vector2.Zero ? map : map.Translated(offset);
    }

    private bool DrawShape(ShapeRenderer s)
    {
        var map = MapFor(s.Transform, s.Offset);
        var size = s.Size;
        var ppu = map.PixelsPerUnit;
        var radius = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.75f * ppu;
        if (s.Material?.Glow is not null) radius *= 2f;
        if (!Visible(map.Origin, radius)) return false;
        var points = s.Points is null ? ReadOnlySpan<Vector2>.Empty : s.Points.AsSpan();
        if (s.Material?.Glow is { } glow) _painter.Glow(size, map, glow);
        _painter.Fill(s.Shape, size, s.CornerRadius, points, map, s.Color, s.Material, s.OutlineWidth);
        if (s.Outline is { } outline && s.Shape != ShapeKind.Ring)
            _painter.Outline(s.Shape, size, s.CornerRadius, points, map, outline, s.OutlineWidth * _ppu);
        return true;
    }

    private void DrawTrail(TrailRenderer trail)
    {
        var now = trail.Now;
        var life = MathF.Max(1e-3f, trail.Time);
        var n = 0;
        if (trail.Points is Queue<(Vector2 Point, double At)> queue)
        {
            foreach (var (point, at) in queue) Add(point, at, ref n);
        }
        else
        {
            foreach (var (point, at) in trail.Points) Add(point, at, ref n);
        }
        if (n < 2) return;
        var baseColor = trail.Color;
        var halfWidth = trail.Width * 0.5f * _ppu;
        // _left holds screen points; _right.X holds the fade (0 oldest .. 1 newest).
        Vector2 prevL = default, prevR = default;
        var prevColor = baseColor;
        for (var i = 0; i < n; i++)
        {
            var p = _left[i];
            var dir = (i + 1 < n ? _left[i + 1] : p) - (i > 0 ? _left[i - 1] : p);
            var len = dir.Length();
            var normal = len > 1e-4f ? new Vector2(-dir.Y, dir.X) / len : new Vector2(0, 1);
            var fade = _right[i].X;
            var w = halfWidth * (0.25f + 0.75f * fade);
            var l = p + normal * w; var r = p - normal * w;
            var color = Draw2D.WithAlpha(baseColor, fade);
            if (i > 0) Draw2D.GradientQuad(prevL, prevR, l, r, prevColor, color);
            prevL = l; prevR = r; prevColor = color;
        }

        void Add(Vector2 point, double at, ref int count)
        {
            if (count >= _left.Length) return;
            var age = (float)(now - at);
            var fade = Math.Clamp(1f - age / life, 0f, 1f);
            var screen = ToScreen(point);
            if (count > 0 && Vector2.DistanceSquared(screen, _left[count - 1]) < 0.25f) return;
            _left[count] = screen;
            _right[count] = new Vector2(fade, 0);
            count++;
        }
    }

    private void DrawParticles(ParticleEmitter e)
    {
        var particles = e.Particles;
        var shrink = e.ShrinkTo;
        var shape = e.Shape;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var color = p.Color;
            if (color.A == 0) continue;
            var size = p.Size * (1f + (shrink - 1f) * p.T);
            var r = size * 0.5f * _ppu;
            if (r < 0.3f) continue;
            var c = ToScreen(p.Position);
            if (!Visible(c, r * 4)) continue;
            switch (shape)
            {
                case ParticleShape.Square:
                {
                    var ax = ToScreenDirection(Mathx.Rotate(new Vector2(size * 0.5f, 0), p.Rotation));
                    var ay = new Vector2(-ax.Y, ax.X);
                    Draw2D.Quad(c - ax - ay, c + ax - ay, c + ax + ay, c - ax + ay, color);
                    break;
                }
                case ParticleShape.Spark:
                {
                    var speed = p.Velocity.Length();
                    var dir = speed > 1e-3f ? p.Velocity / speed : Mathx.Rotate(Vector2.UnitY, p.Rotation);
                    var length = size * (1.5f + speed * 0.12f);
                    var f = ToScreenDirection(dir * (length * 0.5f));
                    var side = ToScreenDirection(new Vector2(-dir.Y, dir.X) * (size * 0.22f));
                    Draw2D.Quad(c - f, c + side, c + f, c - side, color);
                    break;
                }
                case ParticleShape.Star:
                {
                    var n = ShapeGeometry.Star(new Vector2(size, size), 5, ShapeGeometry.StarInnerRatio, _star);
                    for (var k = 0; k < n; k++) _starScreen[k] = c + ToScreenDirection(Mathx.Rotate(_star[k], p.Rotation));
                    Draw2D.Fan(_starScreen.AsSpan(0, n), c, color);
                    break;
                }
                default:
                    Draw2D.Disc(c, r, color, ShapeGeometry.CurveSegments(r, 6, 24));
                    break;
            }
        }
    }
}
