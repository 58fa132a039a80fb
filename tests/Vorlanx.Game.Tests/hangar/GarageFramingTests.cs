using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering3D;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

/// <summary>The garage camera keeps the whole tank on screen: at its nearest zoom, and above the item strip while it is open.</summary>
public class GarageFramingTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 1200 } };

    /// <summary>The corners of the tank's solid parts (not its shadow, light pool or antenna whip).</summary>
    private static List<Vector3> TankCorners(Model3D tank)
    {
        var list = new List<Vector3>();
        foreach (var part in tank.Parts.Where(p => p.Shown && p.Name is not ("Shadow" or "GlowPool" or "Antenna")))
        {
            var h = part.Size / 2;
            foreach (var x in new[] { -h.X, h.X })
                foreach (var y in new[] { -h.Y, h.Y })
                    foreach (var z in new[] { -h.Z, h.Z })
                        list.Add(tank.WorldPoint(part, new Vector3(x, y, z)));
        }
        return list;
    }

    /// <summary>
    /// Lowest and highest screen heights (0 bottom, 1 top) of the tank, and whether it is all across the screen, in
    /// front, and out of the <paramref name="covered"/> rectangle (viewport units).
    /// </summary>
    private static (float Low, float High, bool Across) Seen(Camera3D cam, Model3D tank, float aspect, Rect? covered = null)
    {
        float low = 1, high = 0;
        var across = true;
        foreach (var p in TankCorners(tank))
        {
            var v = cam.WorldToViewport(p, aspect);
            low = MathF.Min(low, v.Y);
            high = MathF.Max(high, v.Y);
            across &= v.X is >= 0 and <= 1 && v.Z > cam.Near;
            if (covered is { } c) across &= !(v.X >= c.X && v.X <= c.X + c.Width && v.Y >= c.Y && v.Y <= c.Y + c.Height);
        }
        return (low, high, across);
    }

    private static void PinchOut(World w, CameraMovementHangar orbit, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            orbit.OnH(new HangarTouch(new Vector2(700, 500), new Vector2(-60, 0)), new HangarTouch(new Vector2(1200, 500), new Vector2(60, 0)));
            w.Frame(0.02f);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void At_the_nearest_zoom_the_whole_tank_stays_on_screen_from_every_side(int width, int height)
    {
        var world = new World(1);
        world.Screen.Width = width;
        world.Screen.Height = height;
        var g = Garage.Build(world);
        world.Frame(0.02f);
        var aspect = width / (float)height;
        var start = Vector3.Distance(g.Camera.Position, Garage.OrbitCentre);
        PinchOut(world, g.Orbit, 100);
        // The zoom still brings the camera nearer than the first view.
        Assert.True(Vector3.Distance(g.Camera.Position, Garage.OrbitCentre) < start - 0.5f, "the zoom does not come closer");
        foreach (var pitch in new[] { 6f, 30f, 60f, 90f })
            foreach (var yaw in new[] { 0f, 45f, 90f, 135f, 180f, 212f, 270f, 315f })
            {
                g.Camera.EulerAngles = new Vector3(pitch, yaw, 0);
                PinchOut(world, g.Orbit, 3);
                var (low, high, across) = Seen(g.Camera, g.TankModel, aspect);
                Assert.True(across && low >= 0 && high <= 1, $"at pitch {pitch}, yaw {yaw} the tank spans {low:F3}–{high:F3} of the height or leaves the sides");
            }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_open_strip_eases_the_camera_until_the_tank_stands_whole_above_it_and_back_when_it_closes(int width, int height)
    {
        using var h = new HangarFixture();
        h.World.Screen.Width = width;
        h.World.Screen.Height = height;
        var menu = h.Start();
        h.Run(0.2f);
        var orbit = h.World.FindObjectOfType<CameraMovementHangar>()!;
        var cam = orbit.View.maincam!;
        var tank = orbit.View.subject!;
        var strip = menu.View.tabs[HangarMenu.GaragePanel]!.GetComponent<RectTransform>()!;
        var aspect = width / (float)height;
        var closed = cam.Position;
        var closedLow = Seen(cam, tank, aspect).Low;

        menu.OnOpenTab(HangarMenu.GaragePanel);
        var rect = strip.CanvasRect;
        var stripTop = (rect.Y + rect.Height) / strip.Canvas!.Size.Y;
        Assert.InRange(stripTop, 0.08f, 0.5f);
        // On a wide screen the strip would cover the tracks in the first view.
        if (width > height) Assert.True(closedLow < stripTop, $"the tank's lowest point {closedLow:F3} is above the strip anyway");
        h.Run(0.1f);
        var partWay = Vector3.Distance(cam.Position, closed);
        h.Run(1f);
        var moved = Vector3.Distance(cam.Position, closed);
        // Eased, not jumped (on a tall screen the tank may already stand above the strip, and nothing moves).
        if (width > height || moved > 0) Assert.InRange(partWay, 0.001f, moved * 0.6f);

        // The tabs down the left side, from the first to the lowest: beside the tank on a wide screen, above it on a tall one.
        var size = strip.Canvas.Size;
        var first = menu.Transform.Children.ToArray().First(c => c.GameObject.Name == "Tab0").GameObject.GetComponent<RectTransform>()!.CanvasRect;
        var last = orbit.View.sideColumn!.CanvasRect;
        var tabs = new Rect(0, last.Y / size.Y, (last.X + last.Width) / size.X, (first.Y + first.Height - last.Y) / size.Y);
        Assert.InRange(tabs.Width, 0.1f, 0.3f);

        void AboveTheStrip(string when)
        {
            var (low, high, across) = Seen(cam, tank, aspect, tabs);
            Assert.True(across && low >= stripTop && high <= 1, $"{when}: the tank spans {low:F3}–{high:F3} of the height (clear of the tabs and on screen: {across}), the strip's top is at {stripTop:F3}");
        }
        AboveTheStrip("strip open");
        // Zoomed in and turned with the strip open, it stays above it.
        PinchOut(h.World, orbit, 100);
        h.Run(0.5f);
        AboveTheStrip("zoomed in");
        foreach (var pitch in new[] { 6f, 30f, 60f })
            foreach (var yaw in new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f })
            {
                cam.EulerAngles = new Vector3(pitch, yaw, 0);
                PinchOut(h.World, orbit, 3);
                AboveTheStrip($"turned to pitch {pitch}, yaw {yaw}");
            }

        cam.EulerAngles = new Vector3(Garage.StartAngles.X, Garage.StartAngles.Y, 0);
        orbit.Reset();
        h.Run(0.7f);
        menu.OnCloseTab(HangarMenu.GaragePanel);
        h.Run(1.5f);
        Assert.False(strip.GameObject.ActiveInHierarchy);
        Assert.Equal(0, orbit.Reframed);
        Assert.True(Vector3.Distance(cam.Position, closed) < 1e-3f, $"the camera stayed at {cam.Position}, it stood at {closed}");
    }
}
