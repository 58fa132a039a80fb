using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Hangar;

/// <summary>
/// The garage's orbit camera: one finger (or the mouse) turns it around the tank, two fingers (or the
/// wheel) pinch to zoom. The pitch stays between <see cref="MinAngle"/> and 100°, the distance between 5 (near enough
/// to look closely, far enough that the tank's body stays whole on screen) and 10.
/// </summary>
public sealed class CameraMovementHangar : Behaviour
{
    public const float MaxPitch = 100f;
    public const float NearestZ = -5f;
    public const float FarthestZ = -10f;
    /// <summary>Turning waits this long after the fingers of a pinch are lifted.</summary>
    public const float PinchRelease = 0.3f;
    /// <summary>How far one wheel notch spreads a pinch, in pixels of a 1080-pixel-high screen.</summary>
    public const float WheelPinchPixels = 240f;

    public Camera3D? maincam;
    public Transform? targettpos;
    public Vector3 offset = new(0, 0, -8f);
    public Vector3 savedOffset;
    public int speed = 220;
    public float MinAngle = 6f;
    public Vector3 previousPosition;
    public Vector3 direction;
    public Vector2 Touch1Pos, Touch2Pos;
    public HangarTouch touch1, touch2;
    public float prevTouchDeltaMag, touchdeltaMag, deltaMagDif;
    public bool timeout = true;
    /// <summary>The screen object the pointer must press to turn the camera; with none, any press not on other UI.</summary>
    public Engine.GameObject? touchArea;

    private bool _dragging;

    private Vector3 Centre => targettpos?.Position ?? Vector3.Zero;

    protected override void Start()
    {
        savedOffset = offset;
        Place();
        previousPosition = PointerViewport();
    }

    protected override void Update()
    {
        ReadPointer();
        var cam = maincam;
        if (cam is null) return;
        Place();
        if (PitchOutOfRange(cam))
        {
            cam.EulerAngles = new Vector3(MinAngle, cam.EulerAngles.Y, cam.EulerAngles.Z);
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
        if (touchArea is null) return false;
        for (var t = hit.Value.RectTransform.GameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject == touchArea) return true;
        return false;
    }

    private Vector3 PointerViewport()
    {
        var p = World.Input.PointerPosition;
        var s = World.Screen;
        return new Vector3(p.X / Math.Max(1, s.Width), p.Y / Math.Max(1, s.Height), 0);
    }

    private bool PitchOutOfRange(Camera3D cam) => cam.EulerAngles.X < MinAngle || cam.EulerAngles.X > MaxPitch;

    /// <summary>Moves the camera to the centre, then by <see cref="offset"/> along its own axes.</summary>
    private void Place()
    {
        if (maincam is not { } cam) return;
        cam.Position = Centre;
        cam.TranslateOwn(offset);
    }

    public void OnDownH() => previousPosition = PointerViewport();

    public void OnUpH() => ReleasePinch();

    private void ReleasePinch() => DelayedCall(PinchRelease, () =>
    {
        previousPosition = PointerViewport();
        timeout = true;
    });

    /// <summary>One finger or the mouse held: turns the camera around the centre.</summary>
    public void OnH()
    {
        if (!timeout || maincam is not { } cam) return;
        var current = PointerViewport();
        direction = previousPosition - current;
        cam.Position = Centre;
        var e = cam.EulerAngles;
        var s = World.Screen;
        if (PitchOutOfRange(cam)) cam.EulerAngles = new Vector3(MinAngle, e.Y, e.Z);
        else cam.EulerAngles = e with { X = e.X + direction.Y * speed * s.Height / Math.Max(1f, s.Width) };
        // About the world's vertical: a drag to the right carries the camera to its left, so the tank turns with the finger.
        e = cam.EulerAngles;
        cam.EulerAngles = e with { Y = e.Y + direction.X * speed };
        cam.TranslateOwn(offset);
        previousPosition = current;
    }

    /// <summary>Two fingers: spreading them brings the camera closer.</summary>
    public void OnH(HangarTouch first, HangarTouch second)
    {
        timeout = false;
        touch1 = first;
        touch2 = second;
        Touch1Pos = first.position - first.deltaPosition;
        Touch2Pos = second.position - second.deltaPosition;
        prevTouchDeltaMag = (Touch1Pos - Touch2Pos).Length();
        touchdeltaMag = (first.position - second.position).Length();
        deltaMagDif = touchdeltaMag - prevTouchDeltaMag;
        offset.Z += deltaMagDif / 200f / 450f * speed * (1080f / Math.Max(1, World.Screen.Height));
        if (offset.Z > NearestZ) offset.Z = NearestZ;
        else if (offset.Z < FarthestZ) offset.Z = FarthestZ;
        else Place();
    }

    public void Reset()
    {
        offset = savedOffset;
        previousPosition = PointerViewport();
        direction = Vector3.Zero;
    }
}
