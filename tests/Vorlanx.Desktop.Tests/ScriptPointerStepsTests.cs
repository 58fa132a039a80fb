/*
 * Covers the drag, wheel and scene steps from text to effect. The first two tests check the values
 * and error messages that ScriptParser gives; the last two build steps directly, so they exercise
 * ScriptPlayer without the parser. A drag spreads over many frames, a wheel step lasts one, and a
 * scene step blocks until PendingScene is cleared.
 */
using Vorlanx.Engine;

namespace Vorlanx.Desktop.Tests;

/// <summary>The drag, wheel and scene steps of a script.</summary>
public class ScriptPointerStepsTests
{
    [Fact]
    public void Drag_wheel_and_scene_steps_are_read_with_their_values()
    {
        // A drag without a fifth number lasts 0.4 seconds. Wheel steps keep their amount in
        // Seconds, where a negative value is allowed.
        Assert.True(ScriptParser.TryParse("drag 100 200 300 400\ndrag 0 0 1920 1080 1.5\nwheel -2\nwheel 0.5\nscene garage", out var steps, out var errors), string.Join("; ", errors));
        Assert.Equal(
            [
                new ScriptStep(1, ScriptStepKind.Drag, Seconds: 0.4, X: 100, Y: 200, X2: 300, Y2: 400),
                new ScriptStep(2, ScriptStepKind.Drag, Seconds: 1.5, X: 0, Y: 0, X2: 1920, Y2: 1080),
                new ScriptStep(3, ScriptStepKind.Wheel, Seconds: -2),
                new ScriptStep(4, ScriptStepKind.Wheel, Seconds: 0.5),
                new ScriptStep(5, ScriptStepKind.Scene, Text: "garage"),
            ],
            steps);
    }

    /// <summary>
    /// A drag takes four or five numbers, so three and six get the same message. Its duration must
    /// be above 0 and no more than 60.
    /// </summary>
    [Theory]
    [InlineData("drag 1 2 3", "drag needs four numbers")]
    [InlineData("drag 1 2 3 -4", "0 or more, not '-4'")]
    [InlineData("drag 1 2 3 4 0", "more than 0 and at most 60 seconds")]
    [InlineData("drag 1 2 3 4 5 6", "drag needs four numbers")]
    [InlineData("wheel", "wheel needs one number")]
    [InlineData("wheel 0", "not 0")]
    [InlineData("wheel up", "wheel needs one number")]
    [InlineData("scene", "scene needs one scene name")]
    [InlineData("scene a b", "scene needs one scene name")]
    public void Bad_pointer_and_scene_steps_say_what_is_wrong(string line, string says)
    {
        Assert.False(ScriptParser.TryParse(line, out _, out var errors));
        // Assert.Single also makes sure that one bad line gives one error, not several.
        Assert.Contains(says, Assert.Single(errors).Message);
    }

    [Fact]
    public void A_drag_holds_the_pointer_along_its_path_then_lets_go()
    {
        var world = new World();
        var p = new ScriptPlayer([new ScriptStep(1, ScriptStepKind.Drag, Seconds: 1, X: 0, Y: 540, X2: 1920, Y2: 540)]);
        var xs = new List<float>();
        // Quarter seconds are exact in binary, so the loop makes five calls, from 0 to 1. Each
        // moves 480 canvas units, which is 320 pixels in a 1280-wide window.
        for (var t = 0.0; t <= 1.01; t += 0.25)
        {
            p.BeforeFrame(world.Input, t, 1280, 720);
            Assert.True(world.Input.PointerHeld);
            xs.Add(world.Input.PointerPosition.X);
            world.Frame(0.02f);
        }
        Assert.Equal([0f, 320f, 640f, 960f, 1280f], xs);
        Assert.Equal(360, world.Input.PointerPosition.Y);
        // At one second the pointer is at the end of its path but still held; the release needs a
        // call of its own, so the drop happens at the final position.
        Assert.False(p.IsComplete);
        p.BeforeFrame(world.Input, 1.1, 1280, 720);
        Assert.True(world.Input.PointerReleased);
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void A_wheel_step_scrolls_for_one_frame_and_a_scene_step_waits_for_the_host()
    {
        var world = new World();
        var p = new ScriptPlayer([new ScriptStep(1, ScriptStepKind.Wheel, Seconds: 3), new ScriptStep(2, ScriptStepKind.Scene, Text: "garage"), new ScriptStep(3, ScriptStepKind.Wheel, Seconds: -1)]);
        p.BeforeFrame(world.Input, 0, 1280, 720);
        Assert.Equal(3, world.Input.ScrollDelta);
        world.Frame(0.02f);
        // Running the world's frame clears the scroll, so the step's 3 is seen once and not added
        // again.
        Assert.Equal(0, world.Input.ScrollDelta);
        p.BeforeFrame(world.Input, 0.02, 1280, 720);
        Assert.Equal("garage", p.PendingScene);
        // PendingScene is still set, so this call must not reach the second wheel step. Setting it
        // to null, as the host does after the change, lets the next call scroll by -1.
        p.BeforeFrame(world.Input, 0.04, 1280, 720);
        Assert.Equal(0, world.Input.ScrollDelta);
        p.PendingScene = null;
        p.BeforeFrame(world.Input, 0.06, 1280, 720);
        Assert.Equal(-1, world.Input.ScrollDelta);
        Assert.True(p.IsComplete);
    }
}
