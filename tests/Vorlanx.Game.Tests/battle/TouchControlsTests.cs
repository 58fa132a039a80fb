/*
 * Checks when the on-screen driving buttons are visible. A key press hides them, a touch screen or
 * a tap on their area brings them back, and a setting keeps them shown throughout. Ready builds a
 * battle with the wanted setting and returns the local tank with the component that hides its
 * buttons; Press and Tap then feed input and run the frames in which it is handled. The tests read
 * the layout's active state.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class TouchControlsTests
{
    private static (BattleFixture F, TankControls Tank, TouchControlsAutoHide Watch) Ready(bool alwaysShown = false, bool touchScreen = true)
    {
        var f = new BattleFixture(seed: 3);
        // The screen kind and the setting are fixed before the tank spawns, so its controls start
        // in the right state.
        f.World.Input.TouchScreen = touchScreen;
        if (alwaysShown) PrefKeys.TouchControlsAlwaysShown.Set(f.World.Prefs, 1);
        Assert.True(f.RunUntil(() => f.Gm.tanks[0] is not null, 40));
        f.Frame();
        var tank = f.Tank(0);
        // Inactive children are searched too, because the controls may already be hidden by now.
        var watch = tank.GameObject.GetComponentInChildren<TouchControlsAutoHide>(includeInactive: true);
        Assert.NotNull(watch);
        return (f, tank, watch);
    }

    private static void Press(BattleFixture f, Key key)
    {
        f.World.Input.TapKey(key);
        f.Frame();
    }

    /// <summary>
    /// Press and release each get a frame of their own; set within one frame, the press would be
    /// overwritten before it was seen.
    /// </summary>
    private static void Tap(BattleFixture f, Vector2 screen)
    {
        f.World.Input.SetPointer(screen, true);
        f.Frame();
        f.World.Input.SetPointer(screen, false);
        f.Frame();
    }

    private static Vector2 ScreenCentreOf(GameObject control)
    {
        var rt = control.GetComponent<RectTransform>()!;
        // The rectangle is in canvas units while the pointer works in screen positions, so the
        // centre has to be converted.
        return rt.Canvas!.CanvasToScreen(rt.CanvasRect.Center);
    }

    [Fact]
    public void On_a_desktop_the_controls_are_off_from_the_start_until_a_finger_touches_the_screen()
    {
        var (f, tank, watch) = Ready(touchScreen: false);
        Assert.True(watch.Hidden);
        Assert.False(tank.View.buttonsLayout!.ActiveSelf);
        f.World.Input.TouchScreen = true;
        f.Frame();
        Assert.False(watch.Hidden);
        Assert.True(tank.View.buttonsLayout.ActiveSelf);

        var (_, kept, _) = Ready(alwaysShown: true, touchScreen: false);
        Assert.True(kept.View.buttonsLayout!.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.Space)]
    [InlineData(Key.F2)]
    public void A_key_hides_the_controls_and_a_tap_on_their_area_brings_them_back(Key key)
    {
        var (f, tank, watch) = Ready();
        var layout = tank.View.buttonsLayout!;
        Assert.True(layout.ActiveSelf);
        var controls = layout.GetComponentsInChildren<UIButton>(includeInactive: true).Select(b => b.GameObject).ToArray();
        var area = watch.ButtonArea()!.Value;
        // The controls sit along the bottom, well inside the screen but not covering all of it.
        Assert.True(area.Width * area.Height < f.World.Screen.Width * f.World.Screen.Height / 2f);

        Press(f, key);
        Assert.False(layout.ActiveSelf);

        // A click far from the controls (top middle, over the battle) leaves them hidden.
        Tap(f, new Vector2(f.World.Screen.Width / 2f, f.World.Screen.Height - 10));
        Assert.False(layout.ActiveSelf);

        Tap(f, ScreenCentreOf(controls[0]));
        Assert.True(layout.ActiveSelf);
    }

    [Fact]
    public void Hiding_lets_go_of_a_held_on_screen_button_so_the_tank_does_not_drive_on()
    {
        var (f, tank, _) = Ready();
        // Presses the forward button with no matching release, so btUp would stay set unless
        // hiding clears it.
        tank.OnBtDown_Up();
        Press(f, Key.Tab);
        Assert.False(tank.View.buttonsLayout!.ActiveSelf);
        Assert.False(tank.btUp);
    }

    [Fact]
    public void With_the_always_shown_setting_keys_leave_the_controls_on_screen()
    {
        var (f, tank, _) = Ready(alwaysShown: true);
        Press(f, Key.W);
        Press(f, Key.Space);
        Assert.True(tank.View.buttonsLayout!.ActiveSelf);
    }

    [Fact]
    public void The_next_round_tank_keeps_the_controls_hidden_and_the_end_of_the_match_keeps_them_off()
    {
        var (f, tank, _) = Ready();
        Press(f, Key.W);
        tank.Destroyed(1, false);
        // The slot may still hold the old tank for a while, so the wait asks for a different one
        // that exists.
        Assert.True(f.RunUntil(() => f.Gm.tanks[0] is { } t && t != tank && t.GameObject.Exists, 60));
        f.Frame();
        var next = f.Tank(0);
        // No key was pressed since the new tank came, so the hidden state was carried over from
        // the previous one.
        Assert.False(next.View.buttonsLayout!.ActiveSelf);

        next.MatchEnded();
        // Sent after the match has ended, this tap must not bring the controls back.
        Tap(f, new Vector2(200, 200));
        Assert.False(next.View.buttonsLayout.ActiveSelf);
    }
}
