/*
 * Tests the editor for the on-screen controls together with the controls a player's tank really
 * uses. OpenEditor starts a battle and opens the editor through the settings menu; PlayerControls
 * waits for the first tank and returns its own copy of the controls. The two sides meet in the
 * preferences: the editor writes numbered keys such as "4x", "4Size" and "4Transparent" on saving,
 * and the game's controls are laid out from them. Passing the same PrefsStore to a second battle
 * shows what survives.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Engine.UI;
using Vorlanx.Scenes;
using Vorlanx.Settings;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

public class ControlLayoutTests
{
    /// <summary>A battle with its layout editor open (the screen is 1920×1080, so screen pixels are canvas units).</summary>
    private static (GameHarness F, SetButtonControlsPosition Editor) OpenEditor(PrefsStore? prefs = null)
    {
        var f = GameHarness.Battle(0, 9, prefs);
        var editor = f.World.FindObjectOfType<SetButtonControlsPosition>(includeInactive: true)!;
        f.World.FindObjectOfType<SettingsMenu>(includeInactive: true)!.OpenLayoutEditor();
        // One frame passes before the editor is used, so the tests start from an editor that has
        // already run.
        f.Frame();
        Assert.True(editor.GameObject.ActiveInHierarchy);
        return (f, editor);
    }

    /// <summary>The local player's real controls (the first tank's layout instance).</summary>
    private static GetButtonControlsPosition PlayerControls(GameHarness f)
    {
        // The first slot is empty at the start of a battle, so this waits for its tank. The extra
        // frame lets the new tank run once before its controls are read.
        Assert.True(f.RunUntil(() => f.Gm!.tanks[0] is not null, 40));
        f.Frame();
        return f.Gm!.tanks[0]!.GameObject.GetComponentInChildren<GetButtonControlsPosition>(includeInactive: true)!;
    }

    /// <summary>
    /// The position relative to the control's own anchor, which is what the preferences store.
    /// Controls have different anchors, so these numbers cannot be compared across controls or used
    /// as pointer positions.
    /// </summary>
    private static Vector2 Anchored(GameObject go) => go.GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>
    /// The centre in canvas coordinates, whatever the anchor; use this one to aim the pointer.
    /// </summary>
    private static Vector2 CentreOnScreen(GameObject go) => go.GetComponent<RectTransform>()!.CanvasRect.Center;

    /// <summary>
    /// Sets the pointer and runs one frame, because the editor sees a press, a move or a release
    /// only when a frame reads it. A drag therefore takes at least three calls.
    /// </summary>
    private static void Pointer(GameHarness f, Vector2 at, bool held)
    {
        f.World.Input.SetPointer(at, held);
        f.World.Frame(0.02f);
    }

    [Fact]
    public void A_fresh_install_puts_the_controls_at_the_default_layout_at_seventy_percent()
    {
        var (f, editor) = OpenEditor();
        Assert.Equal(new Vector2(170, 380), new Vector2(f.World.Prefs.GetFloat("1x"), f.World.Prefs.GetFloat("1y")));
        Assert.Equal(0.7f, f.World.Prefs.GetFloat("1Transparent"));
        Assert.Equal(1f, f.World.Prefs.GetFloat("1Size"));
        Assert.Equal(new Vector2(170, 380), Anchored(editor.View.Buttons[1]!));
        Assert.Equal(178, GetButtonControlsPosition.AlphaOf(editor.View.Buttons[1]!)); // 0.7 × 255 truncated

        editor.OnTapButton(1);
        Assert.Equal("70%", editor.View.TransparencyOutput!.Text);
        Assert.Equal("100%", editor.View.SizeOutput!.Text);
        // The opacity slider counts in twentieths and the size slider in tenths, so 0.7 stands at
        // 14 and 1.0 at 10.
        Assert.Equal(14, editor.View.trSlider!.Value);
        Assert.Equal(10, editor.View.sizeSlider!.Value);
        Assert.Equal(SetButtonControlsPosition.OutlineSelected, SetButtonControlsPosition.OutlineOf(editor.View.Buttons[1]!));
        Assert.Equal(SetButtonControlsPosition.OutlineIdle, SetButtonControlsPosition.OutlineOf(editor.View.Buttons[4]!));
        Assert.False(editor.View.DarkPanelSave!.ActiveSelf);
        Assert.True(editor.View.panelButtonSettings!.ActiveSelf);

        // Control 4 fires: a press on it fires the player's tank.
        var controls = PlayerControls(f);
        Assert.Equal("Fire", controls.Buttons[ControlLayout.Fire]!.Name);
        Assert.Equal(new Vector2(-280, 400), Anchored(controls.Buttons[ControlLayout.Fire]!));
    }

    [Fact]
    public void The_slider_panel_stands_in_the_half_away_from_the_element_being_set()
    {
        var (f, editor) = OpenEditor();
        var panel = editor.View.panelButtonSettings!.GetComponent<RectTransform>()!;
        var height = f.World.Screen.Height;
        // A control at the bottom: the panel above the middle; one dragged up high: the panel goes below.
        f.World.Input.SetPointer(new Vector2(100, height * 0.1f), false);
        // The side is chosen from the pointer's height at the moment of the call, so the pointer
        // has to be placed before the tap. At a tenth of the height the panel goes above the
        // middle.
        editor.OnTapButton(1);
        Assert.Equal(SetButtonControlsPosition.PanelOffset, panel.AnchoredPosition.Y);
        f.World.Input.SetPointer(new Vector2(100, height * 0.8f), false);
        // Ending a hold chooses the side again, this time with the pointer at eight tenths of the
        // height.
        editor.OnStopHoldButton();
        Assert.Equal(-SetButtonControlsPosition.PanelOffset, panel.AnchoredPosition.Y);
        // The pointer is still high, so selecting another control leaves the panel below: the
        // pointer decides, not where the control stands.
        editor.OnTapButton(2);
        Assert.Equal(-SetButtonControlsPosition.PanelOffset, panel.AnchoredPosition.Y);
    }

    /// <summary>
    /// Alpha is value / 20 × 255 with the fraction dropped: 7 gives 0.35 × 255 = 89.25, so 89, and
    /// 14 gives 178.5, so 178.
    /// </summary>
    [Theory]
    // opacity slider value → alpha and text
    [InlineData(14, 178, "70%")]
    [InlineData(20, 255, "100%")]
    [InlineData(0, 0, "0%")]
    [InlineData(7, 89, "35%")]
    public void The_opacity_slider_sets_the_alpha_as_a_twentieth(int value, int alpha, string shown)
    {
        var (_, editor) = OpenEditor();
        editor.OnTapButton(2);
        editor.View.trSlider!.Value = value;
        Assert.Equal(alpha, GetButtonControlsPosition.AlphaOf(editor.View.Buttons[2]!));
        Assert.Equal(shown, editor.View.TransparencyOutput!.Text);

        editor.OnTapButton(ControlLayout.Teammate);
        // Moves the slider off the value first, so that the next assignment is a real change and
        // the check cannot pass on a leftover. Zero has nothing below it and goes to 1.
        editor.View.trSlider.Value = value == 0 ? 1 : value - 1;
        editor.View.trSlider.Value = value;
        Assert.Equal(alpha, editor.View.MarkerTeammateMarker!.Color.A);
        Assert.Equal(alpha, editor.View.MarkerTeammateNick!.Color.A);
        // Opacity may touch only the alpha; the nickname keeps its green.
        Assert.Equal((130, 255, 130), (editor.View.MarkerTeammateNick.Color.R, editor.View.MarkerTeammateNick.Color.G, editor.View.MarkerTeammateNick.Color.B));
    }

    /// <summary>
    /// Scale is value / 10. The case of 13 is the delicate one: the float nearest to 1.3 lies just
    /// below it, so cutting off the fraction of a percentage worked out from it could show 129%.
    /// </summary>
    [Theory]
    [InlineData(12, 1.2f, "120%")]
    [InlineData(5, 0.5f, "50%")]
    [InlineData(20, 2f, "200%")]
    [InlineData(13, 1.3f, "130%")]
    public void The_size_slider_sets_the_scale_as_a_tenth_and_shows_a_whole_percentage(int value, float scale, string shown)
    {
        var (_, editor) = OpenEditor();
        editor.OnTapButton(ControlLayout.Fire);
        editor.View.sizeSlider!.Value = value;
        Assert.Equal(scale, editor.View.Buttons[ControlLayout.Fire]!.Transform.LocalScale.X, 5);
        Assert.Equal(shown, editor.View.SizeOutput!.Text);
        editor.OnTapButton(ControlLayout.Teammate);
        // As with opacity, a neighbouring value comes first to force a change; 20 steps down
        // because it is the highest value tried here.
        editor.View.sizeSlider.Value = value == 20 ? 19 : value + 1;
        editor.View.sizeSlider.Value = value;
        Assert.Equal(scale, editor.View.MarkerTeammate!.Transform.LocalScale.X, 5);
        Assert.Equal(shown, editor.View.SizeOutput.Text);
    }

    /// <summary>
    /// The expected alpha runs from 75 to 200, as 75 + 125 × opacity with the fraction dropped: 0.7
    /// gives 162.5, so 162, and 0.5 gives 137.5, so 137. Even a fully transparent fire control thus
    /// keeps a visible reload indicator.
    /// </summary>
    [Theory]
    [InlineData(0f, 75)]
    [InlineData(1f, 200)]
    [InlineData(0.7f, 162)]
    [InlineData(0.5f, 137)]
    public void The_reload_indicator_darkens_with_the_fire_controls_opacity(float opacity, int alpha)
    {
        var prefs = new PrefsStore();
        prefs.SetInt("FirstJoin", 1);
        // The full layout is written first and one key changed afterwards; the other way round,
        // the default could overwrite the opacity under test.
        ControlLayout.SetDefaultLayout(prefs);
        prefs.SetFloat("4Transparent", opacity);
        var f = GameHarness.Battle(0, 9, prefs);
        var controls = PlayerControls(f);
        Assert.Equal(alpha, controls.FillReload!.Color.A);
        Assert.Equal((0, 0, 0), (controls.FillReload.Color.R, controls.FillReload.Color.G, controls.FillReload.Color.B));
        // The tank must hold this very image as its cooldown display, or the colour would be set
        // on one object and the reload shown on another.
        Assert.Same(f.Gm!.tanks[0]!.View.shootCooldown, controls.FillReload);
    }

    [Fact]
    public void Saving_stores_the_layout_applies_it_to_the_battle_and_the_next_battle_uses_it()
    {
        var (f, editor) = OpenEditor();
        // Fetched before the save, so the later checks prove that a tank already in play gets the
        // new layout, not just a newly built one.
        var controls = PlayerControls(f);
        editor.OnTapButton(ControlLayout.Fire);
        editor.OnStopHoldButton();
        editor.View.sizeSlider!.Value = 14;
        editor.View.trSlider!.Value = 20;
        // Set directly in place of a drag; saving reads the position from the control itself.
        editor.View.Buttons[ControlLayout.Fire]!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-900, 520);
        editor.ButtonSaveExit();

        var prefs = f.World.Prefs;
        // Slider 14 is stored as 1.4 and slider 20 as 1, in the units the game uses and not as
        // slider steps.
        Assert.Equal((-900f, 520f, 1.4f, 1f), (prefs.GetFloat("4x"), prefs.GetFloat("4y"), prefs.GetFloat("4Size"), prefs.GetFloat("4Transparent")));
        Assert.True(editor.View.DarkPanelSave!.ActiveSelf);
        Assert.True(editor.GameObject.ActiveSelf); // the editor stays open
        var fire = controls.Buttons[ControlLayout.Fire]!;
        Assert.Equal(new Vector2(-900, 520), Anchored(fire));
        Assert.Equal(1.4f, fire.Transform.LocalScale.X, 5);
        Assert.Equal(255, GetButtonControlsPosition.AlphaOf(fire));
        // The fire control's new opacity reaches the reload indicator as well: 75 + 125 × 1 = 200.
        Assert.Equal(200, controls.FillReload!.Color.A);

        // The next battle shares nothing with the first but the preferences, so what it shows was
        // really stored.
        var next = GameHarness.Battle(0, 10, prefs);
        var nextFire = PlayerControls(next).Buttons[ControlLayout.Fire]!;
        Assert.Equal(new Vector2(-900, 520), Anchored(nextFire));
        Assert.Equal(1.4f, nextFire.Transform.LocalScale.X, 5);
        // The stored opacity is the copy's colour: 178 of 255 after a save of the default 0.7.
        Assert.Equal(178f / 255f, prefs.GetFloat("1Transparent"), 5);
    }

    [Fact]
    public void Reset_then_leave_keeps_the_stored_layout()
    {
        var (f, editor) = OpenEditor();
        var prefs = f.World.Prefs;
        prefs.SetFloat("0x", 600);
        prefs.SetFloat("0Size", 1.5f);
        // Switching the editor off and on makes it read the stored layout again, which brings in
        // the two keys written above. The Y of 160 comes from the default, as "0y" was not
        // changed.
        editor.GameObject.SetActive(false);
        editor.GameObject.SetActive(true);
        Assert.Equal(new Vector2(600, 160), Anchored(editor.View.Buttons[0]!));

        // Reset changes the controls on view and nothing in the preferences. The save panel stays
        // hidden because nothing has been stored.
        editor.ResetSettings();
        Assert.Equal(new Vector2(170, 160), Anchored(editor.View.Buttons[0]!));
        Assert.Equal(1f, editor.View.Buttons[0]!.Transform.LocalScale.X);
        Assert.Equal(ControlLayout.ResetAlpha, GetButtonControlsPosition.AlphaOf(editor.View.Buttons[0]!));
        Assert.Equal(ControlLayout.ResetAlpha, editor.View.MarkerTeammateMarker!.Color.A);
        Assert.False(editor.View.DarkPanelSave!.ActiveSelf);
        editor.ButtonExitNoSave();
        Assert.False(editor.GameObject.ActiveSelf);
        Assert.Equal((600f, 1.5f), (prefs.GetFloat("0x"), prefs.GetFloat("0Size")));

        // Opening the editor again reads the stored values, so the reset that was not saved is
        // gone.
        f.World.FindObjectOfType<SettingsMenu>(includeInactive: true)!.OpenLayoutEditor();
        Assert.Equal(new Vector2(600, 160), Anchored(editor.View.Buttons[0]!));
        Assert.Equal(1.5f, editor.View.Buttons[0]!.Transform.LocalScale.X);

        // Escape leaves without saving too.
        editor.ResetSettings();
        // The key press is only input until a frame handles it.
        f.World.Input.TapKey(Key.Escape);
        f.Frame();
        Assert.False(editor.GameObject.ActiveSelf);
        Assert.Equal(600f, prefs.GetFloat("0x"));
    }

    [Fact]
    public void A_drag_that_starts_on_a_part_of_a_control_moves_the_control_and_the_teammate_never_moves()
    {
        var (f, editor) = OpenEditor();
        var fire = editor.View.Buttons[ControlLayout.Fire]!;
        var start = CentreOnScreen(fire) + new Vector2(60, 70); // on the face and its outline, not the bare control
        Pointer(f, start, true);
        // The press lands on a child of the control, so the editor has to find the control that
        // the hit object belongs to.
        Assert.Equal(ControlLayout.Fire, editor.changingValueID);
        Assert.True(editor.isBeingHeld);
        Assert.NotSame(fire, editor.hitObjects[0].RectTransform.GameObject); // the press landed on a child
        // The control follows the pointer's distance from where the press began. The second move
        // replaces the first instead of adding to it: the end is 700 left and 150 up, not 1000 and
        // 250.
        Pointer(f, start + new Vector2(-300, 100), true);
        Pointer(f, start + new Vector2(-700, 150), true);
        Assert.Equal(new Vector2(-280 - 700, 400 + 150), Anchored(fire));
        Pointer(f, start + new Vector2(-700, 150), false);
        Assert.False(editor.isBeingHeld);
        // The pointer goes back without being held, and the control has to stay where it was
        // dropped.
        Pointer(f, start, false);
        Assert.Equal(new Vector2(-980, 550), Anchored(fire));

        // The teammate marker can be selected for its size and opacity, but the same press and
        // drag must leave its position alone.
        var mate = editor.View.MarkerTeammate!;
        var before = Anchored(mate);
        var on = CentreOnScreen(mate);
        Pointer(f, on, true);
        Assert.Equal(ControlLayout.Teammate, editor.changingValueID);
        Assert.Equal(SetButtonControlsPosition.OutlineSelected, SetButtonControlsPosition.OutlineOf(mate));
        Pointer(f, on + new Vector2(200, -150), true);
        Pointer(f, on + new Vector2(200, -150), false);
        Assert.Equal(before, Anchored(mate));
    }

    [Fact]
    public void A_control_saved_off_screen_comes_back_with_its_centre_on_the_canvas()
    {
        var (f, editor) = OpenEditor();
        editor.View.Buttons[0]!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-500, 3000);
        editor.View.Buttons[3]!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(400, -50);
        // Saving limits each axis by itself. Control 0 is too far left and too high, so it gets 0
        // and 1080; control 3 is too far right and too low, so both of its values become 0.
        editor.ButtonSaveExit();
        var prefs = f.World.Prefs;
        Assert.Equal(new Vector2(0, 1080), new Vector2(prefs.GetFloat("0x"), prefs.GetFloat("0y")));  // bottom-left anchor
        Assert.Equal(new Vector2(0, 0), new Vector2(prefs.GetFloat("3x"), prefs.GetFloat("3y")));     // bottom-right anchor

        // A layout stored for a larger window is pulled in on a smaller one.
        prefs.SetFloat("2x", -2500);
        var next = GameHarness.Battle(0, 11, prefs);
        var left = PlayerControls(next).Buttons[2]!;
        // An offset of 2500 to the left is more than the whole width of 1920, so the centre is
        // brought back to the left edge when the layout is applied, without the editor being
        // opened.
        Assert.Equal(0, left.GetComponent<RectTransform>()!.CanvasRect.Center.X, 3);
    }

    [Fact]
    public void An_install_with_first_join_but_no_layout_gets_the_default_layout_not_invisible_controls()
    {
        var prefs = new PrefsStore();
        prefs.SetInt("FirstJoin", 1);
        prefs.SetFloat("2x", -500); // one key of an older layout survives
        var f = GameHarness.Battle(0, 12, prefs);
        var controls = PlayerControls(f);
        // Missing keys are filled in one by one and not as a whole layout: control 2 keeps its
        // stored X of -500 and takes the default Y of 160. A missing size or opacity read as 0
        // would make a control invisible.
        for (var i = 0; i < PrefKeys.ControlCount; i++)
        {
            var c = controls.Buttons[i]!;
            Assert.Equal(1f, c.Transform.LocalScale.X);
            Assert.Equal(178, GetButtonControlsPosition.AlphaOf(c));
            Assert.Equal(i == 2 ? new Vector2(-500, 160) : ControlLayout.DefaultPositions[i], Anchored(c));
        }
        // These two keys lie outside the numbered controls, so the loop above does not cover them.
        Assert.Equal(0.7f, prefs.GetFloat("ArrowTransparency"));
        Assert.Equal(1f, prefs.GetFloat("ArrowSize"));
        // Single fails if no instance, or more than one, is marked as belonging to the game's
        // canvas.
        var mate = f.World.FindObjectsOfType<GetButtonControlsPosition>(includeInactive: true).Single(g => g.isCanvasGameUI);
        Assert.Equal(178, mate.MarkerTeammateNick!.Color.A);
        Assert.Equal(1f, mate.MarkerTeammate!.Transform.LocalScale.X);
    }

    [Fact]
    public void Closing_the_slider_panel_ends_the_selection()
    {
        var (_, editor) = OpenEditor();
        editor.OnTapButton(3);
        editor.HidePanelSettings();
        Assert.False(editor.View.panelButtonSettings!.ActiveSelf);
        // Zero is also the number of a control, so the idle outlines below are what shows that
        // nothing is selected.
        Assert.Equal(0, editor.changingValueID);
        Assert.False(editor.isBeingHeld);
        Assert.All(editor.View.Buttons, b => Assert.Equal(SetButtonControlsPosition.OutlineIdle, SetButtonControlsPosition.OutlineOf(b!)));
    }
}
