/*
 * Exercises the battle HUD and its score table by calling the UI manager or tapping keys, then
 * reading the view's objects, animator flags and prefs. The overlay is timed: opening or closing
 * it blocks tab clicks for about two thirds of a second, so the tests run the fixture for set
 * spans on either side of that limit. Tab 1 is the score table, tab 2 the settings, and opening
 * tab 0 closes the overlay. The remaining tests follow the end board, the readout switch, the
 * alive indicators and the teammate marker as the match changes.
 */
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Hud;

public class HudTests
{
    /// <summary>
    /// The search includes inactive objects, because the table sits in an overlay that is closed
    /// when a battle starts.
    /// </summary>
    private static ScoreManager Table(BattleFixture f) =>
        f.World.FindObjectOfType<ScoreManager>(true) ?? throw new InvalidOperationException("The HUD has no score table.");

    [Theory]
    // kills/deaths per id → expected slot of each id (0 = top)
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, new[] { 0, 1, 2, 3 })]           // all equal: id order
    [InlineData(new[] { 2, 0, 3, 0 }, new[] { 0, 0, 2, 0 }, new[] { 0, 2, 1, 3 })]           // 2-0 above 3-2
    [InlineData(new[] { 0, 5, 1, 1 }, new[] { 3, 0, 0, 0 }, new[] { 3, 0, 1, 2 })]
    [InlineData(new[] { 1, 4, 1, 4 }, new[] { 4, 1, 4, 1 }, new[] { 2, 0, 3, 1 })]           // ties keep id order
    public void TheScoreTableSortsByKillsMinusDeathsKeepingIdOrderOnTies(int[] kills, int[] deaths, int[] slots)
    {
        // The third row shows the sort: kills 0, 5, 1, 1 less deaths 3, 0, 0, 0 give -3, 5, 1, 1.
        // Id 1 takes slot 0, ids 2 and 3 tie and take slots 1 and 2 in id order, and id 0 drops to
        // slot 3.
        var f = new BattleFixture(seed: 2);
        var gm = f.Gm;
        for (var i = 0; i < 4; i++) { gm.client[i]!.Kills = kills[i]; gm.client[i]!.Deaths = deaths[i]; }
        gm.SetScoreForTest(3, 5);
        var table = Table(f);
        // The counts were written straight to the clients and the overlay is closed, so the table
        // has to be rebuilt by hand.
        table.Refresh();
        for (var i = 0; i < 4; i++)
        {
            // The texts stay with their id; only the line's height changes, looked up by the slot
            // expected for that id.
            Assert.Equal(ScoreManager.LineSlots[slots[i]], table.lines[i]!.AnchoredPosition.Y);
            Assert.Equal(0, table.lines[i]!.AnchoredPosition.X);
            Assert.Equal(gm.client[i]!.Nickname, table.playerNicknames[i]!.Text);
            Assert.Equal($"{kills[i]}", table.playerKills[i]!.Text);
            Assert.Equal($"{deaths[i]}", table.playerDeaths[i]!.Text);
            Assert.Equal(kills[i] - deaths[i], table.sum[i]);
        }
        Assert.Equal("3", table.teamScores[0]!.Text);
        Assert.Equal("5", table.teamScores[1]!.Text);
        // The slots run from top to bottom in even steps of 110.
        Assert.Equal([74f, -36f, -146f, -256f], ScoreManager.LineSlots);
    }

    [Fact]
    public void TheScoreTableShowsOnlyTheCurrentGameModesTitleAndIsRebuiltWhenShown()
    {
        var f = new BattleFixture(seed: 2);
        var hud = f.Gm.uiManager!;
        var table = Table(f);
        // The kill count changes while the table is hidden and Refresh is not called here, so the
        // new figure can only appear if opening the overlay rebuilds the table.
        f.Gm.client[3]!.Kills = 4;
        hud.OpenSettings(true);
        Assert.True(table.GameObject.ActiveInHierarchy);
        Assert.Equal("4", table.playerKills[3]!.Text);
        Assert.Equal(ScoreManager.LineSlots[0], table.lines[3]!.AnchoredPosition.Y);
        // Entries without a title object are null and are skipped; among the others only the one
        // at index 1 may be active.
        for (var m = 0; m < table.gameModes.Length; m++)
            if (table.gameModes[m] is { } title) Assert.Equal(m == 1, title.ActiveSelf);
    }

    [Fact]
    public void TabsIgnoreClicksForTwoThirdsOfASecondAfterTheOverlayOpensOrCloses()
    {
        var f = new BattleFixture(seed: 4);
        var hud = f.Gm.uiManager!;
        var clicks = hud.soundManager!.clickSound!;
        hud.OpenSettings(false);
        Assert.True(hud.View.settingsTab!.ActiveSelf);
        Assert.True(hud.View.fadeinOut!.GetBool("Settings"));
        // An ignored click must be silent too, so the sound's play count is compared as well as
        // the tab.
        var before = clicks.PlayCount;
        hud.OnOpenTab(1);
        Assert.False(hud.View.tabs[1]!.ActiveSelf);
        Assert.Equal(before, clicks.PlayCount);
        // At 0.64 s the click is still ignored; 0.04 s later, at 0.68 s, it is past two thirds of
        // a second and is taken.
        f.Run(0.64f);
        hud.OnOpenTab(1);
        Assert.False(hud.View.tabs[1]!.ActiveSelf);
        f.Run(0.04f);
        hud.OnOpenTab(1);
        Assert.True(hud.View.tabs[1]!.ActiveSelf);
        Assert.True(hud.View.panels[1]!.GetComponent<Animator>()!.GetBool("Active"));
        Assert.Equal(before + 1, clicks.PlayCount);

        hud.OnOpenTab(2); // another tab replaces the first
        Assert.False(hud.View.tabs[1]!.ActiveSelf);
        Assert.False(hud.View.panels[1]!.GetComponent<Animator>()!.GetBool("Active"));
        Assert.True(hud.View.tabs[2]!.ActiveSelf);

        hud.OnOpenTab(0); // close
        Assert.False(hud.View.fadeinOut.GetBool("Settings"));
        // Closing blocks clicks just as opening does, so this call must leave tab 1 hidden.
        hud.OnOpenTab(1);
        Assert.False(hud.View.tabs[1]!.ActiveSelf);
        // The overlay is still active after 0.6 s of fading and gone at 0.7 s, so it is switched
        // off at the end of the fade and not at the click.
        f.Run(0.6f);
        Assert.True(hud.View.settingsTab.ActiveSelf);
        f.Run(0.1f);
        Assert.False(hud.View.settingsTab.ActiveSelf);
        Assert.True(hud.clickable);
        // The animator flag, which was false during the fade, is true again once the overlay is
        // off.
        Assert.True(hud.View.fadeinOut.GetBool("Settings"));
    }

    [Theory]
    [InlineData(true)]  // Tab
    [InlineData(false)] // the trophy button
    public void ReopeningWhileTheOverlayFadesOutCancelsTheCloseAndShowsTheScoreTable(bool key)
    {
        var f = new BattleFixture(seed: 4);
        var hud = f.Gm.uiManager!;
        hud.OpenSettings(true);
        f.Run(0.7f);
        hud.OnOpenTab(0); // close: the overlay fades out
        Assert.True(hud.Closing);
        // This stops 0.3 s into the fade, when the close is under way but the overlay is not yet
        // switched off.
        f.Run(0.3f);
        if (key)
        {
            f.World.Input.TapKey(Key.Tab);
            f.World.Frame(0.02f);
        }
        else hud.OpenSettings(true);
        Assert.False(hud.Closing);
        Assert.Equal(1, hud.choosenpanel);
        Assert.True(hud.View.tabs[1]!.ActiveSelf);
        Assert.True(hud.View.fadeinOut!.GetBool("Settings"));
        // The close would have ended about 0.4 s from here, so a close that was still pending
        // would have hidden the overlay within this span.
        f.Run(1.5f); // well past the cancelled close
        Assert.True(hud.View.settingsTab!.ActiveSelf);
        Assert.True(hud.View.tabs[1]!.ActiveSelf);
        Assert.True(hud.clickable);
    }

    [Fact]
    public void TabOpensTheScoreTableAndEscapeClosesTheOverlay()
    {
        var f = new BattleFixture(seed: 4);
        var hud = f.Gm.uiManager!;
        f.World.Input.TapKey(Key.Tab);
        f.World.Frame(0.02f);
        Assert.True(hud.View.settingsTab!.ActiveSelf);
        Assert.Equal(1, hud.choosenpanel);
        Assert.True(hud.View.tabs[1]!.ActiveSelf);
        // The overlay is given time to finish opening before Escape, and the same time again to
        // fade out.
        f.Run(0.7f);
        f.World.Input.TapKey(Key.Escape);
        f.World.Frame(0.02f);
        f.Run(0.7f);
        Assert.False(hud.View.settingsTab.ActiveSelf);
    }

    [Fact]
    public void TheLobbyButtonAppearsOnlyOnceTheResultIsStored()
    {
        var f = new BattleFixture(seed: 5);
        var hud = f.Gm.uiManager!;
        hud.MatchEnded(false);
        Assert.True(hud.View.endingBoard!.ActiveSelf);
        Assert.True(hud.View.textLoading!.ActiveSelf);
        Assert.False(hud.View.buttonGoLobby!.ActiveSelf);
        Assert.False(hud.View.scoreTop!.ActiveSelf);
        Assert.True(hud.View.teamLost!.ActiveSelf);
        Assert.False(hud.View.teamWin!.ActiveSelf);
        Assert.False(hud.View.Timer!.GameObject.ActiveSelf);
        // Time alone must not bring the button up; only the DataSaved call below does.
        f.Run(5);
        Assert.False(hud.View.buttonGoLobby.ActiveSelf);
        hud.DataSaved();
        Assert.True(hud.View.buttonGoLobby.ActiveSelf);
        Assert.False(hud.View.textLoading.ActiveSelf);
    }

    [Fact]
    public void TheReadoutShowsExactlyWhenDisplayInfoIsOneAndTheSettingsSwitchFlipsIt()
    {
        var f = new BattleFixture(seed: 5);
        var hud = f.Gm.uiManager!;
        Assert.False(hud.View.FPSOutput!.ActiveSelf); // first launch: 0
        // The pref is written behind the HUD's back, and ChangeFpsSett makes the HUD read it
        // again.
        f.World.Prefs.SetInt("DisplayInfo", 1);
        hud.ChangeFpsSett();
        Assert.True(hud.View.FPSOutput.ActiveSelf);
        // A value other than 0 and 1 counts as off. The toggle below then goes from 2 to 1, and
        // from 1 to 0.
        f.World.Prefs.SetInt("DisplayInfo", 2);
        hud.ChangeFpsSett();
        Assert.False(hud.View.FPSOutput.ActiveSelf);
        hud.ToggleFpsReadout();
        Assert.Equal(1, f.World.Prefs.GetInt("DisplayInfo"));
        Assert.True(hud.View.FPSOutput.ActiveSelf);
        Assert.Equal("ON", hud.View.fpsSwitchLabel!.Text);
        hud.ToggleFpsReadout();
        Assert.Equal(0, f.World.Prefs.GetInt("DisplayInfo"));
        Assert.Equal("OFF", hud.View.fpsSwitchLabel.Text);
    }

    [Fact]
    public void TheAliveIndicatorsTakeTeamColoursAtSpawnAndGreyAtDeath()
    {
        var f = new BattleFixture(seed: 6);
        var hud = f.Gm.uiManager!;
        // No tank has spawned yet, so every indicator starts in the dead colour.
        Assert.All(hud.View.AliveOrDead, a => Assert.Equal(TankControls.DeadColor, a!.Color));
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        // Ids 0 and 2 form the local player's team, and ids 1 and 3 the enemy's.
        Assert.Equal(TankControls.LocalTeamColor, hud.View.AliveOrDead[0]!.Color);
        Assert.Equal(TankControls.LocalTeamColor, hud.View.AliveOrDead[2]!.Color);
        Assert.Equal(TankControls.EnemyTeamColor, hud.View.AliveOrDead[1]!.Color);
        Assert.Equal(TankControls.EnemyTeamColor, hud.View.AliveOrDead[3]!.Color);
        f.Run(1.1f);
        var victim = f.Tank(3);
        // The first argument is the killer's id, which is why client 0 has one kill afterwards.
        victim.Destroyed(0, false);
        Assert.Equal(TankControls.DeadColor, hud.View.AliveOrDead[3]!.Color);
        Assert.Equal(1, f.Gm.client[0]!.Kills);
    }

    [Fact]
    public void TheTeammateMarkerFollowsTheTeammateOnScreenAndHidesWhenItDies()
    {
        var f = new BattleFixture(seed: 6);
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        f.Run(1.1f);
        var gm = f.Gm;
        var mate = f.Tank(2);
        Assert.True(gm.mateV!.ActiveSelf);
        Assert.Equal(gm.client[2]!.Nickname, gm.mateNick!.Text);
        var cam = gm.cam!;
        f.World.Frame(0.02f);
        var rect = gm.mateVRect!.CanvasRect;
        // The tank's world position is taken through the screen into canvas units, to be compared
        // with the middle of the marker's bottom edge within 4 units.
        var expected = gm.mateVRect.Canvas!.ScreenToCanvas(cam.WorldToScreenPoint(mate.Transform.Position));
        Assert.InRange(rect.X + rect.Width * 0.5f - expected.X, -4, 4); // the camera eases after the marker moved
        Assert.InRange(rect.Y - expected.Y, -4, 4);
        mate.Destroyed(1, false);
        f.World.Frame(0.02f);
        Assert.False(gm.mateV.ActiveSelf);
    }
}
