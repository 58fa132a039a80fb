/*
 * Checks how the hangar camera circles a centre point: its distance, turning by drag, zooming by
 * pinch or wheel, and the reset. Orbit builds a 1920 by 1080 world with the centre at height 1 and
 * the camera 6 away, and runs one frame so that the camera is in place before a test reads it.
 * Drag and Pointer feed the mouse through the input, while pinches are passed straight to OnH and
 * need a further frame before the camera's position follows.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering3D;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public class CameraMovementHangarTests
{
    private const float Frame = 0.02f;

    private static (World World, CameraMovementHangar Orbit, Camera3D Cam) Orbit(float pitch = 20, float yaw = 0, int speed = 200)
    {
        var world = new World(1);
        world.Screen.Width = 1920;
        world.Screen.Height = 1080;
        var centre = world.CreateObject("Centre");
        centre.Transform.Position = new Vector3(0, 1, 0);
        var go = world.CreateObject("Camera");
        var cam = go.AddComponent<Camera3D>();
        cam.EulerAngles = new Vector3(pitch, yaw, 0);
        var orbit = go.AddComponent<CameraMovementHangar>();
        orbit.View.maincam = cam;
        orbit.View.targettpos = centre.Transform;
        // Set before the first frame, because the orbit takes its working offset from the tuning
        // and Reset goes back to the same value.
        orbit.Tuning = new CameraMovementHangarTuning { offset = new Vector3(0, 0, -6), speed = speed, MinAngle = 5 };
        world.Frame(Frame);
        return (world, orbit, cam);
    }

    /// <summary>Holds the mouse at a viewport point for one frame.</summary>
    private static void Pointer(World w, float x, float y, bool held)
    {
        // Points are given as fractions of the screen and turned into pixels, so 0.5 across is
        // 960.
        w.Input.SetPointer(new Vector2(x * w.Screen.Width, y * w.Screen.Height), held);
        w.Frame(Frame);
    }

    /// <summary>
    /// Sends one held frame at the starting point, then the given number of steps, then a release
    /// at the end point. The turn comes from the steps between held frames, so the first frame only
    /// sets where the drag begins.
    /// </summary>
    private static void Drag(World w, Vector2 from, Vector2 to, int frames = 10)
    {
        for (var i = 0; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Pointer(w, p.X, p.Y, true);
        }
        Pointer(w, to.X, to.Y, false);
    }

    [Fact]
    public void The_camera_sits_at_the_offset_distance_looking_at_the_centre()
    {
        var (_, _, cam) = Orbit(pitch: 30, yaw: 40);
        Assert.Equal(6, Vector3.Distance(cam.Position, new Vector3(0, 1, 0)), 3);
        var seen = cam.WorldToViewport(new Vector3(0, 1, 0), 16f / 9);
        Assert.Equal(0.5f, seen.X, 3);
        Assert.Equal(0.5f, seen.Y, 3);
        Assert.True(cam.Position.Y > 1, "a positive pitch looks down from above");
    }

    [Fact]
    public void A_drag_to_the_right_carries_the_camera_to_its_left_and_keeps_the_distance()
    {
        var (w, _, cam) = Orbit();
        var before = cam.Position;
        // Taken before the drag, since the camera's own right changes as it turns.
        var left = -cam.Right;
        Drag(w, new Vector2(0.4f, 0.5f), new Vector2(0.6f, 0.5f));
        // A fifth of the width at speed 200 is 40 degrees. DeltaAngle brings the yaw into the
        // range around zero, so 320 and -40 compare alike.
        Assert.Equal(-0.2f * 200, Mathx.DeltaAngle(0, cam.EulerAngles.Y), 2);
        Assert.True(Vector3.Dot(cam.Position - before, left) > 0.5f, $"moved {cam.Position - before}, its left is {left}");
        Assert.Equal(6, Vector3.Distance(cam.Position, new Vector3(0, 1, 0)), 3);
        Assert.Equal(20, cam.EulerAngles.X, 2);
    }

    /// <summary>
    /// The first row adds 0.2 × 112.5 = 22.5 degrees and ends at 42.5. The second would reach
    /// -36.25 and is held at 5. The third goes from 90 to 123.75, past 100, and uses a single step
    /// because with more steps the pitch would drop partway and then climb again.
    /// </summary>
    [Theory]
    // A drag down raises the camera (by speed × height ÷ width degrees over the whole screen); up lowers it,
    // and no further than the lowest pitch; past 100° the camera drops back to the lowest pitch.
    [InlineData(20, 0.6f, 0.4f, 10, 20 + 0.2f * 200 * 1080 / 1920)]
    [InlineData(20, 0.4f, 0.9f, 10, 5)]
    [InlineData(90, 0.6f, 0.3f, 1, 5)]
    public void Dragging_up_and_down_turns_the_pitch_within_its_limits(float pitch, float fromY, float toY, int frames, float expected)
    {
        var (w, _, cam) = Orbit(pitch: pitch);
        Drag(w, new Vector2(0.5f, fromY), new Vector2(0.5f, toY), frames);
        w.Frame(Frame);
        Assert.Equal(expected, cam.EulerAngles.X, 2);
    }

    /// <summary>
    /// A spread of 90 pixels moves the offset by 90 / 200 / 450 × 200 = 0.2, so one frame goes from
    /// -6 to -5.8 and two frames of pinching in reach -6.4. The 200-frame rows run into the stops,
    /// which lie at 5 and 10 here.
    /// </summary>
    [Theory]
    // Spread per frame in pixels, frames, resulting offset z.
    [InlineData(100, 200, -5f)]             // spreading without end stops at distance 5, the tank still whole
    [InlineData(-100, 200, -10f)]           // pinching in without end stops at 10
    [InlineData(90, 1, -6f + 90f / 200 / 450 * 200)]
    [InlineData(-90, 2, -6f - 2 * 90f / 200 / 450 * 200)]
    public void A_pinch_zooms_between_three_and_ten(float spread, int frames, float expectedZ)
    {
        var (w, orbit, cam) = Orbit();
        for (var i = 0; i < frames; i++)
        {
            // Each finger takes half the spread, so the gap grows by the full amount: with 100 it
            // goes from 300 to 400 pixels. The same touches are sent each frame, and each call
            // counts as a new movement.
            orbit.OnH(new HangarTouch(new Vector2(800 - spread / 2, 500), new Vector2(-spread / 2, 0)),
                new HangarTouch(new Vector2(1100 + spread / 2, 500), new Vector2(spread / 2, 0)));
            w.Frame(Frame);
        }
        Assert.Equal(expectedZ, orbit.offset.Z, 3);
        Assert.Equal(-expectedZ, Vector3.Distance(cam.Position, new Vector3(0, 1, 0)), 3);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-2, false)]
    public void The_wheel_is_a_pinch_towards_the_screen_or_away(float notches, bool closer)
    {
        var (w, orbit, _) = Orbit();
        w.Input.SetPointer(new Vector2(960, 540), false);
        w.Input.Scroll(notches);
        w.Frame(Frame);
        // The same formula as for a pinch, with each notch worth WheelPinchPixels of spread.
        var expected = -6 + notches * CameraMovementHangar.WheelPinchPixels / 200 / 450 * 200;
        Assert.Equal(expected, orbit.offset.Z, 3);
        Assert.Equal(closer, orbit.offset.Z > -6);
        Assert.False(orbit.timeout);
    }

    [Theory]
    // Seconds after the fingers are lifted, and whether a drag then turns the camera.
    [InlineData(0.1f, false)]
    [InlineData(0.2f, false)]
    [InlineData(0.36f, true)]
    [InlineData(1f, true)]
    public void Turning_waits_until_shortly_after_a_pinch_ends(float after, bool turns)
    {
        var (w, orbit, cam) = Orbit();
        orbit.OnH(new HangarTouch(new Vector2(800, 500), new Vector2(-10, 0)), new HangarTouch(new Vector2(1100, 500), new Vector2(10, 0)));
        // Marks the fingers as lifted; the waiting time in the rows is counted from here.
        orbit.OnUpH();
        w.Advance(after, Frame);
        var yaw = cam.EulerAngles.Y;
        // A one-step drag lasts three frames, 0.06 seconds, so the 0.2 row is over by 0.26 and the
        // turn stays blocked throughout. When turning is allowed the yaw changes by 40 degrees,
        // far above the threshold of 1.
        Drag(w, new Vector2(0.3f, 0.5f), new Vector2(0.5f, 0.5f), 1);
        Assert.Equal(turns, MathF.Abs(Mathx.DeltaAngle(yaw, cam.EulerAngles.Y)) > 1);
    }

    [Fact]
    public void Reset_restores_the_saved_offset_and_keeps_the_turn()
    {
        var (w, orbit, cam) = Orbit();
        Drag(w, new Vector2(0.3f, 0.5f), new Vector2(0.5f, 0.5f));
        orbit.OnH(new HangarTouch(new Vector2(800, 500), new Vector2(-50, 0)), new HangarTouch(new Vector2(1100, 500), new Vector2(50, 0)));
        var turned = cam.EulerAngles;
        // The 100-pixel spread has brought the offset to about -5.78, so the reset has something
        // to undo.
        Assert.NotEqual(-6, orbit.offset.Z);
        orbit.Reset();
        w.Frame(Frame);
        Assert.Equal(new Vector3(0, 0, -6), orbit.offset);
        Assert.Equal(Vector3.Zero, orbit.direction);
        Assert.Equal(turned, cam.EulerAngles);
        Assert.Equal(6, Vector3.Distance(cam.Position, new Vector3(0, 1, 0)), 3);
    }

    [Fact]
    public void A_press_on_other_screen_controls_does_not_turn_the_camera()
    {
        var (w, _, cam) = Orbit();
        var canvas = Vorlanx.Ui.UiBuilder.Canvas(w, "Canvas", 1);
        Vorlanx.Ui.UiBuilder.Button(canvas, "Play", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 800), new Vorlanx.Engine.Rendering.Color(0, 0, 0), 30);
        var yaw = cam.EulerAngles.Y;
        // The drag stays close to the middle, where the button is centred, so the press begins on
        // the control; the yaw must then be exactly unchanged.
        Drag(w, new Vector2(0.45f, 0.5f), new Vector2(0.55f, 0.5f));
        Assert.Equal(yaw, cam.EulerAngles.Y);
    }
}
