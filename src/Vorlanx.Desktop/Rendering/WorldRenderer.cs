using System.Numerics;
using System.Runtime.CompilerServices;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Desktop;

/// <summary>
/// The world pass: shapes, trails and particles seen by the main camera, by sorting order and then
/// creation order.
/// </summary>
internal sealed class WorldRenderer : IDisposable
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

    private readonly MapCache _map;

    public WorldRenderer(ShapePainter painter, CopyShader copy)
    {
        _painter = painter;
        _map = new MapCache(copy);
    }

    /// <summary>
    /// Whether the map's static layers (floor, pads, water and, without drop shadows, the walls) are drawn once
    /// into a texture and copied each frame. Off with multisampling: the texture's edges would not be smoothed.
    /// </summary>
    public bool CacheMap { get; set; }

    /// <summary>How often the map's texture was drawn (a new map, zoom, size or detail).</summary>
    public int MapBakes => _map.Bakes;

    public int LastDrawCount { get; private set; }

    /// <summary>Parts of the picture left out (measuring).</summary>
    public DrawLayers Hidden { get; set; }

    /// <summary>When set, each part of the picture is timed (measuring).</summary>
    public LayerProfile? Profile { get; set; }

    /// <summary>0 low, 1 medium, 2 high: low draws every second particle, each rounder ones with fewer segments, and shorter trails.</summary>
    public int Detail { get; set; } = 2;

    /// <summary>1 no drop shadows, 2 hard ones, 3 soft ones (several fading layers).</summary>
    public int ShadowLevel { get; set; } = 1;

    /// <summary>Shadows fall on the floor, pads and water, under walls and tanks.</summary>
    private const int ShadowBelowOrder = -5;
    private static readonly Vector2 ShadowOffset = new(0.45f, -0.55f);
    private readonly List<ShapeRenderer> _casters = new();

    /// <summary>
    /// Lists what the camera may see and brings the map's texture up to date. Called before the pass's render
    /// target is bound, as drawing the map's texture binds one of its own.
    /// </summary>
    public void Prepare(World world, Camera camera, int width, int height, Raylib_cs.Color? opaqueBackground)
    {
        SetView(camera, width, height);
        Collect(world);
        Array.Sort(_keys, _items, 0, _count);
        _cachedUpTo = 0;
        var shadows = ShadowLevel > 1 && (Hidden & DrawLayers.Shadows) == 0;
        if (!CacheMap || (Hidden & DrawLayers.Map) != 0 || MathF.Abs(_cameraRotation) > 1e-4f) return;
        // With drop shadows the walls stay out: their shadows fall between the floor and them.
        var limit = shadows ? ShadowBelowOrder - 1 : ShadowBelowOrder;
        var n = 0;
        while (n < _count && (_keys[n] >> 32) <= limit && _items[n] is ShapeRenderer && LayerOf(_items[n], (int)(_keys[n] >> 32)) == DrawLayers.Map) n++;
        if (n == 0) return;
        if (_map.Update(this, n, _ppu, opaqueBackground)) _cachedUpTo = n;
    }

    private int _cachedUpTo;

    public void Dispose() => _map.Dispose();

    private void SetView(Camera camera, int width, int height)
    {
        _width = width; _height = height;
        _centre = new Vector2(width * 0.5f, height * 0.5f);
        var half = camera.ViewHalfHeight;
        _ppu = half > 1e-4f ? height / (2f * half) : 1f;
        var p = camera.Transform.Position;
        _camera = new Vector2(p.X, p.Y);
        _cameraRotation = camera.Transform.Rotation;
    }

    /// <summary>
    /// Draws what <see cref="Prepare"/> listed into the bound target of width by height pixels, first clearing it
    /// with clear when given (unless the map's texture covers it anyway).
    /// </summary>
    public void Draw(Camera camera, int width, int height, Raylib_cs.Color? clear)
    {
        SetView(camera, width, height);
        var drawn = 0;
        var shadowsDone = ShadowLevel <= 1 || (Hidden & DrawLayers.Shadows) != 0;
        if (!shadowsDone) FindCasters();
        var mapAt = _cachedUpTo > 0 ? ToScreen(_map.WorldTopLeft) : default;
        if (clear is { } c && !(_cachedUpTo > 0 && _map.Covers(mapAt, _ppu, width, height))) Raylib_cs.Raylib.ClearBackground(c);
        if (_cachedUpTo > 0)
        {
            Profile?.Enter(DrawLayers.Map);
            _map.Draw(mapAt, _ppu);
            drawn += _cachedUpTo;
            for (var i = 0; i < _cachedUpTo; i++) _items[i] = null!;
        }
        for (var i = _cachedUpTo; i < _count; i++)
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

    /// <summary>Window-independent extent of the first n listed shapes, in world units: min x, min y, max x, max y.</summary>
    internal (Vector2 Min, Vector2 Max) Extent(int n)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            var s = (ShapeRenderer)_items[i];
            var t = s.Transform;
            var scale = t.LossyScale;
            var r = (MathF.Max(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Y)) * 0.75f + s.Offset.Length()) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var p = new Vector2(t.Position.X, t.Position.Y);
            min = Vector2.Min(min, p - new Vector2(r)); max = Vector2.Max(max, p + new Vector2(r));
        }
        return (min, max);
    }

    /// <summary>What the first n listed shapes look like: any change draws the map's texture again.</summary>
    internal long Signature(int n)
    {
        var h = new HashCode();
        h.Add(n);
        for (var i = 0; i < n; i++)
        {
            var s = (ShapeRenderer)_items[i];
            var t = s.Transform;
            h.Add(RuntimeHelpers.GetHashCode(s));
            h.Add(t.Position); h.Add(t.Rotation); h.Add(t.LossyScale);
            h.Add(s.Size); h.Add(s.Offset); h.Add(s.Shape); h.Add(s.CornerRadius); h.Add(s.Color); h.Add(s.Outline); h.Add(s.OutlineWidth);
            h.Add(s.Material is null ? 0 : RuntimeHelpers.GetHashCode(s.Material));
            h.Add(s.Points?.Length ?? -1);
        }
        h.Add(_painter.MaterialSize);
        return h.ToHashCode();
    }

    /// <summary>Draws the first n listed shapes into the bound target, its top left at the world point topLeft.</summary>
    internal void DrawInto(int n, Vector2 topLeft, int width, int height)
    {
        var (centre, camera, w, h) = (_centre, _camera, _width, _height);
        _width = width; _height = height;
        _centre = Vector2.Zero;
        _camera = topLeft;
        for (var i = 0; i < n; i++) DrawShape((ShapeRenderer)_items[i]);
        (_centre, _camera, _width, _height) = (centre, camera, w, h);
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
            // Low detail keeps the newest half of a trail.
            if (Detail <= 0 && now - at > life * 0.5) return;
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
        var step = Detail <= 0 ? 2 : 1;
        var maxSegments = Detail <= 0 ? 12 : 24;
        for (var i = 0; i < particles.Length; i += step)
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
                    Draw2D.Disc(c, r, color, ShapeGeometry.CurveSegments(r, 6, maxSegments));
                    break;
            }
        }
    }
}
