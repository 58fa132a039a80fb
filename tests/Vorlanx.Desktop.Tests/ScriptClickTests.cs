/*
 * Checks that a scripted click lands where the canvas draws. The first tests cover the arithmetic
 * of CanvasPoint alone; the last builds a world with two buttons, feeds click steps through
 * ScriptPlayer frame by frame, and reads which buttons fired. Script points count down from the
 * top left, while pointer positions count up from the bottom left.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop.Tests;

public class ScriptClickTests
{
    /// <summary>
    /// At 1280 x 720 the scale is 2/3, so 960, 540 becomes 640, 360. The flip shows in the first
    /// row, where y 0 gives pointer y 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 720)]
    [InlineData(1280, 720, 960, 540, 640, 360)]
    [InlineData(1280, 720, 1920, 1080, 1280, 0)]
    [InlineData(1920, 1080, 100, 200, 100, 880)]
    public void Canvas_point_from_the_top_left_becomes_a_pointer_from_the_bottom_left(int w, int h, float x, float y, float px, float py)
    {
        var p = CanvasPoint.ToPointer(x, y, w, h);
        Assert.Equal(px, p.X, 3);
        Assert.Equal(py, p.Y, 3);
    }

    [Fact]
    public void At_four_to_three_the_scale_is_the_geometric_mean_of_both_axes()
    {
        // About 0.616 here, so canvas point 100, 200 falls near pixel 61.6, 123.2.
        var scale = MathF.Sqrt(1024f / 1920 * (768f / 1080));
        var p = CanvasPoint.ToWindowPixels(100, 200, 1024, 768);
        Assert.Equal(100 * scale, p.X, 3);
        Assert.Equal(200 * scale, p.Y, 3);
    }

    /// <summary>A canvas with two buttons: one at the top left, one at the bottom right corner.</summary>
    private static (World World, List<string> Clicks, Vector2 CanvasSize) ButtonWorld(int width, int height)
    {
        // The screen size is set before the canvas exists, because the canvas size returned below
        // depends on it.
        var world = new World();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var clicks = new List<string>();
        var canvasObject = world.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        Button(world, canvasObject, "top-left", new Vector2(0, 1), new Vector2(100, -100), clicks);
        Button(world, canvasObject, "bottom-right", new Vector2(1, 0), new Vector2(-100, 100), clicks);
        return (world, clicks, canvas.Size);
    }

    private static void Button(World world, GameObject parent, string name, Vector2 corner, Vector2 at, List<string> clicks)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Anchors and pivot share one corner, so the offset runs from the canvas corner to the
        // same corner of the button. With y pointing up, a button at the top needs a negative y
        // offset.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = corner;
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(200, 100);
        go.AddComponent<UIImage>();
        go.AddComponent<UIButton>().Click += () => clicks.Add(name);
    }

    private static void Play(World world, params ScriptStep[] steps)
    {
        var player = new ScriptPlayer(steps);
        // Ten frames are the limit, so a script that never completes fails the assertion below
        // instead of hanging the test.
        for (var frame = 0; frame < 10 && !player.IsComplete; frame++)
        {
            // Input goes in before the world's frame so that the same frame can react to it.
            player.BeforeFrame(world.Input, frame * 0.01, world.Screen.Width, world.Screen.Height);
            world.Frame(0.01f);
        }
        Assert.True(player.IsComplete);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1000, 1000)]
    public void A_scripted_click_hits_the_button_drawn_at_those_canvas_units(int width, int height)
    {
        var (world, clicks, size) = ButtonWorld(width, height);
        // The top-left button spans x 100..300 and 100..200 down from the top; the other sits 100 in from the bottom right.
        Play(world, new ScriptStep(1, ScriptStepKind.Click, X: 200, Y: 150));
        Assert.Equal(["top-left"], clicks);
        // Measured from the canvas size, not from 1920 x 1080, since the canvas changes shape with
        // the window. The point is the centre of the button.
        Play(world, new ScriptStep(1, ScriptStepKind.Click, X: size.X - 200, Y: size.Y - 150));
        Assert.Equal(["top-left", "bottom-right"], clicks);
        // Both clicks miss the top-left button: 320 is 20 past its right edge, and 90 is 10 above
        // its top. The count stays at the two earlier hits.
        Play(world, new ScriptStep(1, ScriptStepKind.Click, X: 320, Y: 150), new ScriptStep(2, ScriptStepKind.Click, X: 200, Y: 90));
        Assert.Equal(2, clicks.Count);
    }
}
