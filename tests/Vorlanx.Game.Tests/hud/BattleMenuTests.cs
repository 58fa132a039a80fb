/*
 * Drives the in-battle menu through key taps and button clicks, then reads back the menu, the
 * settings overlay, the active scene and the stored prefs. The Escape helper taps the key and
 * steps a frame, while Button finds a button by object name on the menu's card. Every test builds
 * its own fixture, but inside a test the order of presses matters, because Escape acts on whatever
 * the previous step left open.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Hud;

public class BattleMenuTests
{
    private static UIButton Button(BattleMenu menu, string name) =>
        menu.panel!.Transform.Find("Card")!.Find(name)!.GameObject.GetComponent<UIButton>()!;

    private static void Escape(BattleFixture f)
    {
        // The tap is followed by one frame, so the asserts read the menu after the key has been
        // handled.
        f.World.Input.TapKey(Key.Escape);
        f.World.Frame(0.02f);
    }

    [Fact]
    public void Escape_opens_the_menu_the_match_goes_on_and_escape_or_resume_closes_it()
    {
        var f = new BattleFixture(seed: 4);
        var menu = f.Gm.uiManager!.View.battleMenu!;
        Assert.False(menu.IsOpen);
        Escape(f);
        Assert.True(menu.IsOpen);
        Assert.False(f.Gm.uiManager.View.settingsTab!.ActiveSelf);
        // The battle does not pause behind the menu.
        var time = f.Gm.time;
        f.Run(3);
        // Either sign of progress counts: the clock has dropped, or the stage has left Waiting,
        // where the clock may hold a new, higher value.
        Assert.True(f.Gm.time < time || f.Gm.Stage != MatchStage.Waiting, "the match stood still behind the menu");
        Escape(f);
        Assert.False(menu.IsOpen);
        Escape(f);
        Assert.True(menu.IsOpen);
        Button(menu, "Resume").OnClick();
        Assert.False(menu.IsOpen);
        Assert.Equal("LEAVE BATTLE", Button(menu, "Leave").GameObject.GetComponentInChildren<UIText>(true)!.Text);
    }

    [Fact]
    public void Settings_opens_the_overlay_on_its_settings_tab_and_escape_then_closes_only_the_overlay()
    {
        var f = new BattleFixture(seed: 4);
        var hud = f.Gm.uiManager!;
        var menu = hud.View.battleMenu!;
        Escape(f);
        Button(menu, "Settings").OnClick();
        Assert.False(menu.IsOpen);
        // The wait outlasts the two thirds of a second in which the overlay ignores tab clicks.
        f.Run(0.8f);
        Assert.True(hud.View.settingsTab!.ActiveSelf);
        Assert.Equal(2, hud.choosenpanel);
        Assert.True(hud.View.tabs[2]!.ActiveSelf);
        Escape(f);
        f.Run(0.8f);
        Assert.False(hud.View.settingsTab.ActiveSelf);
        Assert.False(menu.IsOpen);

        // The next Escape opens the menu again, even while the overlay is still fading out.
        Escape(f);
        Button(menu, "Settings").OnClick();
        f.Run(0.8f);
        Escape(f);
        // The overlay is still fading here, so the next Escape must go to the menu and not to the
        // overlay.
        Assert.True(hud.Closing);
        Escape(f);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void Leave_battle_goes_to_the_sign_in_scene_and_the_leaver_penalty_stays()
    {
        var f = new BattleFixture(seed: 4);
        f.World.Prefs.SetInt("Leaved", 1); // the start write's mark of a battle under way
        Escape(f);
        Button(f.Gm.uiManager!.View.battleMenu!, "Leave").OnClick();
        f.Frame();
        Assert.Equal(SceneCatalog.Login, f.World.Scenes.ActiveBuildIndex);
        Assert.Null(f.World.FindObjectOfType<GameManager>());
        // Leaving does not clear the mark, so it is still 1 in the sign-in scene.
        Assert.Equal(1, f.World.Prefs.GetInt("Leaved"));
    }

    [Fact]
    public void Escape_does_nothing_on_the_end_board()
    {
        var f = new BattleFixture(seed: 4);
        var hud = f.Gm.uiManager!;
        Escape(f);
        // The menu is open at this point, so the end of the match has to close it without another
        // key press.
        hud.MatchEnded(true);
        Assert.False(hud.View.battleMenu!.IsOpen);
        Escape(f);
        Assert.False(hud.View.battleMenu.IsOpen);
    }
}
