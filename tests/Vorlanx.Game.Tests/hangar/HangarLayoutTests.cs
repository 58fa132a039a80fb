/*
 * Opens the hangar's first tab in two landscape windows and a portrait one, and checks in canvas
 * units that the replays panel stays inside the window and clear of the statistics.
 */
using Vorlanx.Engine.UI;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public class HangarLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1200)]
    public void The_profiles_replays_stand_inside_the_window_beside_or_below_the_statistics(int width, int height)
    {
        using var h = new HangarFixture();
        // The window size is set before Start, so the menu is laid out for it from its first
        // frame.
        h.World.Screen.Width = width;
        h.World.Screen.Height = height;
        var menu = h.Start();
        menu.OnOpenTab(0);
        h.Run(0.2f);
        var stats = menu.View.tabs[0]!.GetComponent<RectTransform>()!;
        var replays = stats.Transform.Find("ReplaysPanel")!.GameObject.GetComponent<RectTransform>()!;
        var canvas = stats.Canvas!.Size;
        var a = stats.CanvasRect;
        var b = replays.CanvasRect;
        Assert.True(b.X >= 0 && b.Y >= 0 && b.XMax <= canvas.X && b.YMax <= canvas.Y, $"{width}x{height}: the replays {b} run out of the window {canvas}");
        // Two rectangles overlap only when they do so on both axes. The comparisons are strict, so
        // panels that merely touch along an edge pass.
        Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"{width}x{height}: the replays {b} cover the statistics {a}");
    }
}
