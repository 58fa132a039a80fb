/*
 * Follows the two settings from the preferences to World.Screen and the settings screen. Most of
 * the tests open the real menu in a battle through BattleMenu, press its buttons and compare what
 * is stored, what the screen was given and what is shown. The other way in is FrameRate.Apply,
 * which reads stored values and passes on corrected ones.
 */
using Vorlanx.Domain;
using Vorlanx.Game.Tests.Battle;
using Vorlanx.Settings;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

/// <summary>Vertical sync and the frame cap: stored in the preferences, shown on the settings screen, handed to the host.</summary>
public class FrameRateSettingsTests
{
    /// <summary>
    /// The settings have to be open, and tab 2 chosen, before the labels are read. The run between
    /// the two steps gives the opened screen time, and the last frame lets the tab take effect.
    /// </summary>
    private static (BattleFixture F, SettingsMenu Menu) BattleMenu()
    {
        var f = new BattleFixture(7);
        var menu = f.World.FindObjectOfType<SettingsMenu>(includeInactive: true)!;
        f.Gm.uiManager!.OpenSettings(false);
        f.Run(0.7f);
        f.Gm.uiManager.OnOpenTab(2);
        f.Frame();
        return (f, menu);
    }

    /// <summary>
    /// The position of the first visible label: 0 to 3 stand for 30, 60, 120 and unlimited. It is
    /// -1 when none is visible, which no expected value matches.
    /// </summary>
    private static int Shown(SettingsMenu m) => Array.FindIndex(m.View.OutputFrameCap, o => o is { ActiveSelf: true });

    [Theory]
    // absent: vertical sync on, 120; a cap the settings do not offer counts as 120
    [InlineData(null, null, true, 120)]
    [InlineData(0, 60, false, 60)]
    [InlineData(1, 0, true, 0)]
    [InlineData(null, 75, true, 120)]
    [InlineData(5, -3, true, 120)]
    public void Stored_values_reach_the_screen(int? vsync, int? cap, bool expectedSync, int expectedCap)
    {
        var f = new BattleFixture(7);
        // A null leaves the key out of the preferences altogether, which is not the same as
        // storing 0: absent means on, 0 means off.
        if (vsync is { } v) PrefKeys.VSync.Set(f.World.Prefs, v);
        if (cap is { } c) PrefKeys.FrameCap.Set(f.World.Prefs, c);
        // The fixture was built before the keys were written, so they reach the screen only
        // through this call. A stored 5 counts as on.
        FrameRate.Apply(f.World);
        Assert.Equal((expectedSync, expectedCap), (f.World.Screen.VSync, f.World.Screen.TargetFrameRate));
    }

    [Fact]
    public void The_switch_turns_vertical_sync_off_and_on_and_stores_it()
    {
        var (f, menu) = BattleMenu();
        // Entry 1 is the sign for on and entry 0 the one for off, matching the stored number.
        Assert.True(menu.View.VSyncChecker[1]!.ActiveSelf);
        Assert.False(menu.View.VSyncChecker[0]!.ActiveSelf);
        menu.VSyncBool();
        Assert.Equal(0, PrefKeys.VSync.Get(f.World.Prefs));
        Assert.True(PrefKeys.VSync.Exists(f.World.Prefs));
        Assert.False(f.World.Screen.VSync);
        Assert.True(menu.View.VSyncChecker[0]!.ActiveSelf);
        Assert.Equal("OFF", menu.View.vsyncLabel!.Text);
        menu.VSyncBool();
        Assert.Equal(1, PrefKeys.VSync.Get(f.World.Prefs));
        Assert.True(f.World.Screen.VSync);
        Assert.Equal("ON", menu.View.vsyncLabel!.Text);
    }

    [Fact]
    public void The_cap_steps_through_30_60_120_and_unlimited_and_stops_at_the_ends()
    {
        var (f, menu) = BattleMenu();
        Assert.Equal(2, Shown(menu));
        var seen = new List<(int Stored, int Screen, int Shown)>();
        // Takes all three places at once, so a step that updates only one of them shows up in the
        // list.
        void Record() => seen.Add((PrefKeys.FrameCap.Get(f.World.Prefs), f.World.Screen.TargetFrameRate, Shown(menu)));
        menu.PlusFrameCap(); Record();
        menu.PlusFrameCap(); Record();
        menu.MinusFrameCap(); Record();
        menu.MinusFrameCap(); Record();
        menu.MinusFrameCap(); Record();
        menu.MinusFrameCap(); Record();
        // From 120 the first plus gives unlimited, stored as 0, and the second changes nothing.
        // Four minus steps then pass 120 and 60 and stay at 30.
        Assert.Equal([(0, 0, 3), (0, 0, 3), (120, 120, 2), (60, 60, 1), (30, 30, 0), (30, 30, 0)], seen);
    }

    [Fact]
    public void The_keys_of_the_older_settings_keep_their_meaning()
    {
        var (f, menu) = BattleMenu();
        // Taken before the buttons are used, to show that the two newer settings write to none of
        // these keys.
        var before = (PrefKeys.Resolution.Get(f.World.Prefs), PrefKeys.PPTexture.Get(f.World.Prefs), PrefKeys.PPSettShadows.Get(f.World.Prefs), PrefKeys.DisplayInfo.Get(f.World.Prefs));
        menu.VSyncBool();
        menu.PlusFrameCap();
        Assert.Equal(before, (PrefKeys.Resolution.Get(f.World.Prefs), PrefKeys.PPTexture.Get(f.World.Prefs), PrefKeys.PPSettShadows.Get(f.World.Prefs), PrefKeys.DisplayInfo.Get(f.World.Prefs)));
        Assert.Same(PrefKeys.VSync, PrefKeys.Find("VSync"));
        Assert.Same(PrefKeys.FrameCap, PrefKeys.Find("FrameCap"));
    }
}
