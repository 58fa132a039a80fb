/*
 * Steps a ScriptPlayer through short scripts one frame at a time. Player parses the text, Before
 * makes one BeforeFrame call at a chosen time, and the tests read the world's input to see what
 * the steps did. Because the time is an argument, waits are checked to the hundredth of a second
 * without sleeping. Where a test depends on key or pointer edges, it runs the world's Frame
 * between calls, as a host would.
 */
using Vorlanx.Engine;

namespace Vorlanx.Desktop.Tests;

public class ScriptPlayerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so keys held by one never reach
    /// another.
    /// </summary>
    private readonly World _world = new();

    private static ScriptPlayer Player(string script)
    {
        Assert.True(ScriptParser.TryParse(script, out var steps, out var errors), string.Join("; ", errors));
        return new ScriptPlayer(steps);
    }

    private void Before(ScriptPlayer p, double now) => p.BeforeFrame(_world.Input, now, 1280, 720);

    [Fact]
    public void A_press_holds_the_key_for_one_frame_then_releases_it()
    {
        // This takes three calls: the first presses Space, the second only releases it, and the
        // third runs the step for W.
        var p = Player("key SPACE press\nkey W down");
        Before(p, 0);
        Assert.True(_world.Input.GetKeyDown(Key.Space));
        Assert.True(_world.Input.GetKey(Key.Space));
        Assert.False(_world.Input.GetKey(Key.W)); // the press takes its frame
        _world.Frame(0.01f);

        Before(p, 0.01);
        Assert.True(_world.Input.GetKeyUp(Key.Space));
        Assert.False(_world.Input.GetKey(Key.Space));
        Assert.False(_world.Input.GetKey(Key.W));
        Assert.False(p.IsComplete);
        _world.Frame(0.01f);

        Before(p, 0.02);
        Assert.True(_world.Input.GetKey(Key.W));
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void A_click_presses_the_pointer_this_frame_and_releases_it_the_next()
    {
        var p = Player("click 960 540");
        Before(p, 0);
        Assert.True(_world.Input.PointerPressed);
        Assert.True(_world.Input.PointerHeld);
        // Script positions are on a 1920 by 1080 canvas and are scaled to the window: 960 × 1280 /
        // 1920 = 640 and 540 × 720 / 1080 = 360.
        Assert.Equal(new System.Numerics.Vector2(640, 360), _world.Input.PointerPosition);
        _world.Frame(0.01f);
        Before(p, 0.01);
        Assert.True(_world.Input.PointerReleased);
        Assert.False(_world.Input.PointerHeld);
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void Steps_after_a_wait_run_once_its_real_seconds_have_passed()
    {
        var p = Player("key A down\nwait 1.5\nkey A up\ntype ok");
        // Starting at 10 shows that a wait counts from the moment it is reached: it ends at 10 +
        // 1.5 = 11.5, not at 1.5. Both steps after it then run in that one call.
        Before(p, 10);
        Assert.True(_world.Input.GetKey(Key.A));
        Before(p, 11.49);
        Assert.True(_world.Input.GetKey(Key.A));
        Assert.False(p.IsComplete);
        Before(p, 11.5);
        Assert.False(_world.Input.GetKey(Key.A));
        Assert.Equal("ok", _world.Input.TypedText);
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void Steps_after_play_wait_for_the_games_own_seconds_however_late_they_come()
    {
        // A loaded machine: real time runs on while the game's steps fall behind.
        var p = Player("play 20\nkey A down");
        // The step is reached with 3 seconds played, so it ends at 23. The second call is past 20
        // real seconds but has only 22.9 played, so the key must stay up.
        p.BeforeFrame(_world.Input, 0, 1280, 720, playedSeconds: 3);
        p.BeforeFrame(_world.Input, 25, 1280, 720, playedSeconds: 22.9);
        Assert.False(_world.Input.GetKey(Key.A));
        Assert.False(p.IsComplete);
        p.BeforeFrame(_world.Input, 40, 1280, 720, playedSeconds: 23);
        Assert.True(_world.Input.GetKey(Key.A));
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void A_final_wait_keeps_the_script_running_until_it_ends()
    {
        // With no step after it, the wait itself must keep IsComplete false, or a host that stops
        // on completion would cut it short.
        var p = Player("wait 2");
        Before(p, 0);
        Assert.False(p.IsComplete);
        Before(p, 1.9);
        Assert.False(p.IsComplete);
        Before(p, 2.0);
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void A_screenshot_holds_the_script_until_the_host_has_taken_it()
    {
        var p = Player("screenshot a.png\nkey D down\nscreenshot b.png");
        Before(p, 0);
        Assert.Equal("a.png", p.PendingScreenshot);
        Before(p, 0.01);
        Assert.False(_world.Input.GetKey(Key.D));
        // Stands in for the host, which clears the property once the picture is taken. Until then
        // later steps stay blocked, so the picture cannot show their effects.
        p.PendingScreenshot = null;
        Before(p, 0.02);
        Assert.True(_world.Input.GetKey(Key.D));
        Assert.Equal("b.png", p.PendingScreenshot);
        Assert.False(p.IsComplete);
        p.PendingScreenshot = null;
        // Clearing the last screenshot completes the script at once, with no further BeforeFrame
        // call.
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void Quit_ends_the_script_and_later_steps_never_run()
    {
        var p = Player("quit\nkey W down");
        Before(p, 0);
        Assert.True(p.IsComplete);
        // A call after completion must do nothing, even though a step is left in the list.
        Before(p, 1);
        Assert.False(_world.Input.GetKey(Key.W));
    }
}
