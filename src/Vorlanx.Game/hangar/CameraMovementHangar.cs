using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering3D;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>
/// The garage's orbit camera: one finger (or the mouse) turns it around the tank, two fingers (or the
/// wheel) pinch to zoom. The pitch stays between <see cref="CameraMovementHangarTuning.MinAngle"/> and 100°, the distance between 5 and 10,
/// and never so near that <see cref="CameraMovementHangarView.subject"/> leaves the screen. While <see cref="CameraMovementHangarView.coveringStrip"/> is shown the
/// camera eases back and down so the subject stands whole above it, and returns when it closes.
/// </summary>
internal sealed class CameraMovementHangar : Behaviour
{
    public const float MaxPitch = 100f;
    public const float NearestZ = -5f;
    public const float FarthestZ = -10f;
    /// <summary>Turning waits this long after the fingers of a pinch are lifted.</summary>
    public const float PinchRelease = 0.3f;
    /// <summary>How far one wheel notch spreads a pinch, in pixels of a 1080-pixel-high screen.</summary>
    public const float WheelPinchPixels = 240f;
    /// <summary>Room kept between the subject and the screen's edges (and the strip), as a share of the screen.</summary>
    public const float FrameMargin = 0.03f;
    /// <summary>How long the camera takes to reframe when the strip opens or closes.</summary>
    public const float ReframeSeconds = 0.4f;
    /// <summary>The most of the screen's height a strip may take from the framing.</summary>
    public const float MaxCovered = 0.6f;

    /// <summary>The start offset, the turn's speed and the lowest pitch; setting it puts the camera back at its offset.</summary>
    public CameraMovementHangarTuning Tuning
    {
        get => _tuning;
        set
        {
            _tuning = value;
            offset = value.offset;
        }
    }
    /// <summary>What the garage hands over: the camera, the centre, the tank and the screen parts the framing keeps clear of.</summary>
    public CameraMovementHangarView View { get; } = new();

    /// <summary>The camera's offset from the centre along its own axes; a pinch moves its Z.</summary>
    public Vector3 offset { get; private set; } = CameraMovementHangarTuning.Default.offset;
    /// <summary>The pointer's last move in the viewport while turning.</summary>
    public Vector3 direction { get; private set; }
    /// <summary>False from a pinch until shortly after its fingers are lifted: turning waits meanwhile.</summary>
    public bool timeout { get; private set; } = true;

    private CameraMovementHangarTuning _tuning = CameraMovementHangarTuning.Default;
    private Vector3 _previousPosition;
    private bool _dragging;
    private float _reframe;
    private readonly List<Vector3> _corners = new();

    /// <summary>How far the camera has eased towards the framing above the strip, 0 to 1.</summary>
    public float Reframed => _reframe;

    private Vector3 Centre => View.targettpos?.Position ?? Vector3.Zero;

    protected override void Start()
    {
        Place();
        _previousPosition = PointerViewport();
    }

    protected override void Update()
    {
        ReadPointer();
        var cam = View.maincam;
        if (cam is null) return;
        var open = View.coveringStrip is { } strip && strip.GameObject.ActiveInHierarchy;
        _reframe = Math.Clamp(_reframe + (open ? 1 : -1) * World.Clock.UnscaledDeltaTime / ReframeSeconds, 0, 1);
        Place();
        if (PitchOutOfRange(cam))
        {
            cam.EulerAngles = new Vector3(Tuning.MinAngle, cam.EulerAngles.Y, cam.EulerAngles.Z);
            Place();
        }
    }

    /// <summary>The mouse is one finger; the wheel is a pinch around the pointer.</summary>
    private void ReadPointer()
    {
        var input = World.Input;
        if (input.PointerPressed && OnTouchArea(input.PointerPosition))
        {
            _dragging = true;
            OnDownH();
        }
        if (_dragging && input.PointerHeld) OnH();
        if (_dragging && !input.PointerHeld)
        {
            _dragging = false;
            OnUpH();
        }
        if (input.ScrollDelta != 0 && (_dragging || OnTouchArea(input.PointerPosition)))
        {
            var p = input.PointerPosition;
            var spread = input.ScrollDelta * WheelPinchPixels * World.Screen.Height / 1080f;
            // Two fingers either side of the pointer, far enough apart to close by the whole spread.
            var before = 200f + Math.Max(0, -spread);
            var half = new Vector2((before + spread) / 2, 0);
            OnH(new HangarTouch(p - half, new Vector2(-spread / 2, 0)), new HangarTouch(p + half, new Vector2(spread / 2, 0)));
            // The wheel's fingers are lifted at once.
            ReleasePinch();
        }
    }

    private bool OnTouchArea(Vector2 pointer)
    {
        var hit = World.UI.HitTest(pointer);
        if (hit is null) return true;
        if (View.touchArea is null) return false;
        for (var t = hit.Value.RectTransform.GameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject == View.touchArea) return true;
        return false;
    }

    private Vector3 PointerViewport()
    {
        var p = World.Input.PointerPosition;
        var s = World.Screen;
        return new Vector3(p.X / Math.Max(1, s.Width), p.Y / Math.Max(1, s.Height), 0);
    }

    private bool PitchOutOfRange(Camera3D cam) => cam.EulerAngles.X < Tuning.MinAngle || cam.EulerAngles.X > MaxPitch;

    /// <summary>
    /// Moves the camera to the centre, then by <see cref="offset"/> along its own axes (backing off further
    /// where the subject would not fit), then eases it into the framing above the strip.
    /// </summary>
    private void Place()
    {
        if (View.maincam is not { } cam) return;
        cam.Position = Centre;
        if (View.subject is null)
        {
            cam.TranslateOwn(offset);
            return;
        }
        var aspect = World.Screen.Aspect;
        SubjectCorners(View.subject, _corners);
        var distance = MathF.Max(-offset.Z, FitDistance(cam, Centre, offset, _corners, aspect, SideMargin(), FrameMargin));
        cam.TranslateOwn(offset with { Z = -distance });
        var eased = _reframe * _reframe * (3 - 2 * _reframe);
        var above = ColumnAbove();
        if (eased > 0 || above > 0) cam.Position += FrameAbove(cam, _corners, aspect, CoveredShare(), FrameMargin, eased, above);
    }

    /// <summary>
    /// The room kept at each side: past the side column where it reaches down beside the centre of the screen
    /// (on a wide screen), else the plain margin (a tall screen has the column above the tank).
    /// </summary>
    private float SideMargin()
    {
        if (View.sideColumn is not { Canvas: { } canvas } column || !column.GameObject.ActiveInHierarchy || canvas.Size.X <= 0) return FrameMargin;
        var r = column.CanvasRect;
        if (r.Y > canvas.Size.Y * 0.5f) return FrameMargin;
        return Math.Clamp((r.X + r.Width) / canvas.Size.X + FrameMargin, FrameMargin, 0.4f);
    }

    /// <summary>On a tall screen, the share of the height the side column covers from the top (the tank stays below it); else 0.</summary>
    private float ColumnAbove()
    {
        if (View.sideColumn is not { Canvas: { } canvas } column || !column.GameObject.ActiveInHierarchy || canvas.Size.Y <= 0) return 0;
        var bottom = column.CanvasRect.Y;
        return bottom > canvas.Size.Y * 0.5f ? Math.Clamp(1 - bottom / canvas.Size.Y, 0, MaxCovered) : 0;
    }

    /// <summary>The share of the screen's height the strip covers from the bottom.</summary>
    private float CoveredShare()
    {
        if (View.coveringStrip is not { Canvas: { } canvas } strip || canvas.Size.Y <= 0) return 0;
        var top = strip.CanvasRect.Y + strip.CanvasRect.Height;
        return Math.Clamp(top / canvas.Size.Y, 0, MaxCovered);
    }

    /// <summary>Parts thinner than this across both narrow sides (an antenna's whip) may leave the view.</summary>
    public const float ThinPart = 0.1f;

    /// <summary>The corners of the bounding boxes of a model's shown solid parts, in the world; glows, shadows and whips left out.</summary>
    public static void SubjectCorners(Model3D model, List<Vector3> into)
    {
        into.Clear();
        var parts = model.Parts;
        for (var k = 0; k < parts.Count; k++)
        {
            var part = parts[k];
            if (!part.Shown || part.Shading is PartShading.SoftShadow or PartShading.SoftGlow or PartShading.Emissive) continue;
            var s = part.Size;
            if (MathF.Max(MathF.Min(s.X, s.Y), MathF.Min(MathF.Max(s.X, s.Y), s.Z)) < ThinPart) continue;
            var m = model.WorldMatrix(part);
            var h = part.Size / 2;
            for (var i = 0; i < 8; i++)
                into.Add(Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m));
        }
    }

    /// <summary>
    /// The nearest distance from the centre, along the camera's forward axis, at which every point is on screen
    /// with <paramref name="sides"/> of the width to spare at the left and right and <paramref name="margin"/> of the height at the top and bottom.
    /// </summary>
    public static float FitDistance(Camera3D cam, Vector3 centre, Vector3 offset, List<Vector3> points, float aspect, float sides, float margin)
    {
        var tan = MathF.Tan(cam.VerticalFieldOfView(aspect) * 0.5f * Mathx.Deg2Rad);
        var t = tan * (1 - 2 * margin);
        var tx = tan * (1 - 2 * sides) * MathF.Max(aspect, 1e-3f);
        if (t <= 0 || tx <= 0 || points.Count == 0) return 0;
        var (right, up, forward) = (cam.Right, cam.Up, cam.Forward);
        var need = float.NegativeInfinity;
        foreach (var p in points)
        {
            var rel = p - centre;
            var x = MathF.Abs(Vector3.Dot(rel, right) - offset.X);
            var y = MathF.Abs(Vector3.Dot(rel, up) - offset.Y);
            need = MathF.Max(need, MathF.Max(y / t, x / tx) - Vector3.Dot(rel, forward));
        }
        return need;
    }

    /// <summary>
    /// How far to move the camera (back along its forward axis and up or down along its up axis, as little as will do)
    /// so every point shows between the strip's top and the screen's top, less <paramref name="coveredTop"/>.
    /// <paramref name="weight"/> eases the strip's part from the view as it is (0) to that framing (1).
    /// </summary>
    public static Vector3 FrameAbove(Camera3D cam, List<Vector3> points, float aspect, float covered, float margin, float weight, float coveredTop = 0)
    {
        var t = MathF.Tan(cam.VerticalFieldOfView(aspect) * 0.5f * Mathx.Deg2Rad);
        if (points.Count == 0 || t <= 0) return Vector3.Zero;
        var (up, forward, at) = (cam.Up, cam.Forward, cam.Position);
        // Where the points show now (0 bottom, 1 top), so that a weight of 0 asks for nothing new.
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        foreach (var p in points)
        {
            var z = Vector3.Dot(p - at, forward);
            if (z <= 1e-4f) continue;
            var v = 0.5f + Vector3.Dot(p - at, up) / (2 * t * z);
            low = MathF.Min(low, v);
            high = MathF.Max(high, v);
        }
        if (low > high) return Vector3.Zero;
        var wantLow = covered + margin;
        var wantHigh = 1 - margin - coveredTop;
        var bottom = float.Lerp(MathF.Min(low, wantLow), wantLow, weight);
        var top = coveredTop > 0 ? wantHigh : float.Lerp(MathF.Max(high, wantHigh), wantHigh, weight);
        if (top <= bottom) return Vector3.Zero;
        // A point at height y and depth z shows at 0.5 + y / (2tz). Moving the camera down by u and back by b,
        // bottom <= 0.5 + (y + u) / (2t(z + b)) <= top is linear in u and b: back off the least b that leaves
        // room for some u, then take the u nearest 0.
        var alpha = (bottom - 0.5f) * 2 * t;
        var beta = (top - 0.5f) * 2 * t;
        float minHi = float.PositiveInfinity, maxLo = float.NegativeInfinity;
        foreach (var p in points)
        {
            var z = Vector3.Dot(p - at, forward);
            if (z <= 1e-4f) continue;
            var y = Vector3.Dot(p - at, up);
            minHi = MathF.Min(minHi, beta * z - y);
            maxLo = MathF.Max(maxLo, alpha * z - y);
        }
        var back = MathF.Max(0, (maxLo - minHi) / (beta - alpha));
        var lo = maxLo + alpha * back;
        var hi = minHi + beta * back;
        var down = lo > hi ? lo : Math.Clamp(0, lo, hi);
        return -up * down - forward * back;
    }

    public void OnDownH() => _previousPosition = PointerViewport();

    public void OnUpH() => ReleasePinch();

    private void ReleasePinch() => DelayedCall(PinchRelease, () =>
    {
        _previousPosition = PointerViewport();
        timeout = true;
    });

    /// <summary>One finger or the mouse held: turns the camera around the centre.</summary>
    public void OnH()
    {
        if (!timeout || View.maincam is not { } cam) return;
        var current = PointerViewport();
        direction = _previousPosition - current;
        cam.Position = Centre;
        var e = cam.EulerAngles;
        var s = World.Screen;
        if (PitchOutOfRange(cam)) cam.EulerAngles = new Vector3(Tuning.MinAngle, e.Y, e.Z);
        else cam.EulerAngles = e with { X = e.X + direction.Y * Tuning.speed * s.Height / Math.Max(1f, s.Width) };
        // About the world's vertical: a drag to the right carries the camera to its left, so the tank turns with the finger.
        e = cam.EulerAngles;
        cam.EulerAngles = e with { Y = e.Y + direction.X * Tuning.speed };
        Place();
        _previousPosition = current;
    }

    /// <summary>Two fingers: spreading them brings the camera closer.</summary>
    public void OnH(HangarTouch first, HangarTouch second)
    {
        timeout = false;
        var touch1Pos = first.position - first.deltaPosition;
        var touch2Pos = second.position - second.deltaPosition;
        var prevTouchDeltaMag = (touch1Pos - touch2Pos).Length();
        var touchdeltaMag = (first.position - second.position).Length();
        var deltaMagDif = touchdeltaMag - prevTouchDeltaMag;
        offset += new Vector3(0, 0, deltaMagDif / 200f / 450f * Tuning.speed * (1080f / Math.Max(1, World.Screen.Height)));
        var nearest = NearestZ;
        if (View.subject is not null && View.maincam is { } cam)
        {
            // Nearer than the subject allows at this angle the pinch would do nothing but store up a zoom-out.
            SubjectCorners(View.subject, _corners);
            nearest = MathF.Min(nearest, MathF.Max(FarthestZ, -FitDistance(cam, Centre, offset, _corners, World.Screen.Aspect, SideMargin(), FrameMargin)));
        }
        if (offset.Z > nearest) offset = offset with { Z = nearest };
        else if (offset.Z < FarthestZ) offset = offset with { Z = FarthestZ };
        else Place();
    }

    public void Reset()
    {
        offset = Tuning.offset;
        _previousPosition = PointerViewport();
        direction = Vector3.Zero;
    }
}

/// <summary>The garage camera's tuning.</summary>
internal sealed record CameraMovementHangarTuning
{
    public static CameraMovementHangarTuning Default { get; } = new();

    /// <summary>The offset the camera starts at and a reset returns to.</summary>
    public Vector3 offset { get; init; } = new(0, 0, -8f);
    /// <summary>Degrees turned for a drag across the whole screen.</summary>
    public int speed { get; init; } = 220;
    /// <summary>The lowest pitch, in degrees.</summary>
    public float MinAngle { get; init; } = 6f;
}

/// <summary>The garage's links the orbit camera works on, set once by the builder.</summary>
internal sealed class CameraMovementHangarView
{
    public Camera3D? maincam { get; set; }
    public Transform? targettpos { get; set; }
    /// <summary>The screen object the pointer must press to turn the camera; with none, any press not on other UI.</summary>
    public Engine.GameObject? touchArea { get; set; }
    /// <summary>The model kept whole on screen (the tank); none leaves the distance to the offset alone.</summary>
    public Model3D? subject { get; set; }
    /// <summary>A panel along the bottom of the screen (the item strip); while it is shown the subject is framed above it.</summary>
    public RectTransform? coveringStrip { get; set; }
    /// <summary>The lowest of the controls down the left edge (the menu's tabs): the zoom keeps the subject as far from either side as they reach.</summary>
    public RectTransform? sideColumn { get; set; }
}
