/*
 * Works the readout switch on the settings tab with real pointer input, so that a click has to
 * pass through the canvas to the button. ScreenCentre finds where the switch is drawn, Click
 * presses and releases there, and the test then compares the stored pref, both faces of the
 * switch, its label and the readout itself.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Battle;
using Vorlanx.Settings;
using Xunit;

namespace Vorlanx.Game.Tests.Hud;

public class SettingsTabSwitchTests
{
    /// <summary>
    /// The pointer works in screen pixels, so the centre of the canvas rectangle is converted back
    /// to the screen.
    /// </summary>
    private static Vector2 ScreenCentre(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        return rt.Canvas!.CanvasToScreen(rt.CanvasRect.Center);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the UI sees the button go down and then
    /// up.
    /// </summary>
    private static void Click(BattleFixture f, Vector2 at)
    {
        f.World.Input.SetPointer(at, true);
        f.World.Frame(0.02f);
        f.World.Input.SetPointer(at, false);
        f.World.Frame(0.02f);
    }

    private static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name).GameObject;

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void TheReadoutSwitchTakesAClickSoonAfterTheSettingsOpenAndShowsItsState(float after)
    {
        // The delays of 0.1 s and 0.5 s fall within the time when the overlay's tabs ignore
        // clicks, and 0.7 s falls after it; the switch must answer in all three.
        var f = new BattleFixture(seed: 6);
        var hud = f.Gm.uiManager!;
        Assert.Equal(0, PrefKeys.DisplayInfo.Get(f.World.Prefs));
        hud.OpenSettingsTab();
        f.Run(after);
        var tab = hud.View.tabs[2]!;
        Assert.True(tab.ActiveInHierarchy, "the settings tab shows as the overlay opens");
        var toggle = Find(tab, "ReadoutSwitch");
        var menu = tab.GetComponentInChildren<SettingsMenu>(includeInactive: true) ?? tab.GetComponent<SettingsMenu>()!;
        // Off reads as off: the lit face is hidden and the label says so.
        Assert.False(menu.View.DisplayInfoChecker[1]!.ActiveSelf);
        Assert.True(menu.View.DisplayInfoChecker[0]!.ActiveSelf);
        Assert.Equal("OFF", menu.View.displayInfoLabel!.Text);
        Assert.False(hud.View.FPSOutput!.ActiveSelf);

        Click(f, ScreenCentre(toggle));
        Assert.Equal(1, PrefKeys.DisplayInfo.Get(f.World.Prefs));
        Assert.True(menu.View.DisplayInfoChecker[1]!.ActiveSelf);
        Assert.False(menu.View.DisplayInfoChecker[0]!.ActiveSelf);
        Assert.Equal("ON", menu.View.displayInfoLabel.Text);
        Assert.True(hud.View.FPSOutput.ActiveSelf);

        // The second click returns to 0, so the switch flips its state and does not merely turn it
        // on.
        Click(f, ScreenCentre(toggle));
        Assert.Equal(0, PrefKeys.DisplayInfo.Get(f.World.Prefs));
        Assert.False(menu.View.DisplayInfoChecker[1]!.ActiveSelf);
        Assert.Equal("OFF", menu.View.displayInfoLabel.Text);
    }
}
