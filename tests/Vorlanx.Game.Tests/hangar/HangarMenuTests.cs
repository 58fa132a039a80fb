/*
 * Drives the hangar menu through its public handlers and checks the view, the stored preferences
 * and the search state that result. Each test owns a HangarFixture: it prepares the profile,
 * region or services first, calls Start, which returns once the profile is on screen, and then
 * acts on the menu. Game time moves only when a test asks for it through Run or RunUntil, so the
 * timing limits can be tested closely. The region test uses Pump instead where it waits for
 * results of the connectivity monitor.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Hangar;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class HangarMenuTests
{
    /// <summary>
    /// The expected texts follow from the stored numbers: 3 kills over 2 deaths is 1.5, and 1 win
    /// in 3 battles is 33%. The first four levels cost 1250 each, so 7000 experience is 2000 into
    /// level 5, which costs 2500, and the slider stands at 2000 / 2500 = 0.8. The trailing spaces
    /// are part of the text.
    /// </summary>
    [Fact]
    public void The_stored_profile_is_shown_with_its_level_and_statistics()
    {
        using var h = new HangarFixture();
        h.Store(HangarFixture.Profile(kills: 3, deaths: 2, wins: 1, loses: 2, xp: 7000, gold: 1200));
        var menu = h.Start();
        Assert.Equal("PLAYER-12345", menu.View.nickname1Output!.Text);
        Assert.Equal("PLAYER-12345", menu.View.nickname2Output!.Text);
        Assert.Equal("1200", menu.View.goldOutput!.Text);
        Assert.Equal("3   ", menu.View.killsOutput!.Text);
        Assert.Equal("2   ", menu.View.deathsOutput!.Text);
        Assert.Equal("1.5   ", menu.View.KdOutput!.Text);
        Assert.Equal("33%   ", menu.View.winrateOutput!.Text);
        Assert.Equal("5", menu.View.xpLevel!.Text);
        Assert.Equal("2000 / 2500", menu.View.xpOutput!.Text);
        Assert.Equal(0.8f, menu.View.xpSlider!.FillAmount, 3);
        // Started as the guest: the guest mark shows, the sign-out button does not.
        Assert.Equal(1, PrefKeys.LoginT.Get(h.World.Prefs));
        Assert.True(menu.View.facebookMerge!.ActiveSelf);
        Assert.False(menu.View.logoutButton!.ActiveSelf);
    }

    [Fact]
    public void Opened_with_nobody_signed_in_the_hangar_signs_in_the_guest_and_makes_the_profile()
    {
        using var h = new HangarFixture();
        // Read before signing out, so the id that the new guest sign-in yields can be compared
        // with the earlier one.
        var id = h.Services.UserId;
        h.Services.StoreRaw("null");
        h.World.Services.Get<Vorlanx.Services.Auth.IAuthService>()!.SignOut();
        PrefKeys.LoginT.Set(h.World.Prefs, 0);
        var menu = h.Start();
        Assert.Equal(id, menu.userId);
        // After the start, the BackgroundAnimation preference holds the signed-in user's id.
        Assert.Equal(id, PrefKeys.BackgroundAnimation.Get(h.World.Prefs));
        Assert.Equal(1, PrefKeys.LoginT.Get(h.World.Prefs));
        var stored = h.Stored();
        Assert.StartsWith("PLAYER-", stored.nickname);
        Assert.Equal(stored.nickname, menu.View.nickname1Output!.Text);
        Assert.Equal("0000|0000|1000", stored.inventoryUsed);
    }

    [Fact]
    public void A_search_lasts_1000_over_the_players_shown_then_a_random_map_loads_behind_the_loading_screen()
    {
        using var h = new HangarFixture();
        PrefKeys.Region.Set(h.World.Prefs, "eu");
        var menu = h.Start();
        // A constant curve of 1 takes the time factor out, leaving the search at 1000 divided by
        // the players shown.
        menu.Tuning = menu.Tuning with { midTime = Curve.Constant(1) };
        // The search takes its player count from this label's text for the chosen region, so
        // writing 200 here makes it last 1000 / 200 = 5 s.
        h.Regions.View.plrsOnlineEU!.Text = "200";
        menu.OnPlayBt(h.Regions.View.searching);
        Assert.True(menu.IsSearching);
        Assert.Equal(5f, menu.neededSearchTime, 4);
        Assert.False(menu.View.SearchPlayBt!.ActiveSelf);
        Assert.True(menu.View.SearchCancelBt!.ActiveSelf);
        Assert.True(h.Regions.View.searching!.ActiveSelf);

        Assert.True(h.Services.Game.RunUntil(() => menu.MapLoad is not null, 10));
        Assert.Equal(5, menu.seconds);
        Assert.False(menu.IsSearching);
        Assert.True(menu.View.loadingScreen!.ActiveSelf);
        Assert.InRange(menu.choosenMap, 0, 4);
        Assert.Equal(SceneCatalog.Map(menu.choosenMap), menu.MapLoad!.BuildIndex);
        // Copied before the wait, because the map's scene takes over from the hangar while the
        // condition is still being evaluated.
        var map = menu.choosenMap;
        Assert.True(h.Services.Game.RunUntil(() => h.World.Scenes.ActiveBuildIndex == SceneCatalog.Map(map), 10));
    }

    [Fact]
    public void Unknown_region_zero_players_cancel_and_restart()
    {
        using var h = new HangarFixture();
        var menu = h.Start();
        menu.Tuning = menu.Tuning with { midTime = Curve.Constant(1) };

        // An unknown region takes the previous search time as its count.
        PrefKeys.Region.Set(h.World.Prefs, "xx");
        // 50 becomes the count for a region that is not known, giving 1000 / 50 = 20 s. The same
        // button then cancels: a second OnPlayBt during a search ends it.
        menu.LeaveSearchTime(50);
        menu.OnPlayBt(null);
        Assert.Equal(20f, menu.neededSearchTime, 4);
        menu.OnPlayBt(null);

        // No players shown: the search never ends by itself.
        PrefKeys.Region.Set(h.World.Prefs, "eu");
        h.Regions.View.plrsOnlineEU!.Text = "0";
        menu.OnPlayBt(null);
        // Dividing by zero players gives infinity, which the elapsed time can never reach, so
        // after 20 s there is still no map load although the seconds keep counting.
        Assert.True(float.IsPositiveInfinity(menu.neededSearchTime));
        h.Run(20);
        Assert.Null(menu.MapLoad);
        Assert.InRange(menu.seconds, 18, 20);

        menu.OnPlayBt(null);
        Assert.False(menu.IsSearching);
        // int.MinValue marks that no search is running. It must still be there after three more
        // seconds, which shows that the counter has really stopped and is not just reset.
        Assert.Equal(int.MinValue, menu.seconds);
        Assert.True(menu.View.SearchPlayBt!.ActiveSelf);
        Assert.False(menu.View.SearchCancelBt!.ActiveSelf);
        h.Run(3);
        Assert.Equal(int.MinValue, menu.seconds);

        // A restart reads the label afresh and counts from 0: 1000 / 500 gives a search of 2 s.
        h.Regions.View.plrsOnlineEU.Text = "500";
        menu.OnPlayBt(null);
        Assert.Equal(0, menu.seconds);
        Assert.True(h.Services.Game.RunUntil(() => menu.MapLoad is not null, 5));
        Assert.Equal(2, menu.seconds);
    }

    [Fact]
    public void Changing_the_region_or_losing_the_connection_ends_the_search()
    {
        using var h = new HangarFixture();
        var menu = h.Start();
        var regions = h.Regions;
        menu.OnPlayBt(regions.View.searching);
        regions.ClickChangeServer("na");
        Assert.False(menu.IsSearching);
        Assert.Equal("na", PrefKeys.Region.Get(h.World.Prefs));
        Assert.Equal("NA", regions.View.serverOutput!.Text);
        Assert.True(menu.View.SearchPlayBt!.ActiveSelf);
        Assert.False(regions.View.searching!.ActiveSelf);
        Assert.False(regions.View.serverChooser!.ActiveSelf);

        // A region code that is not known is ignored and leaves the saved choice alone.
        regions.ClickChangeServer("mars");
        Assert.Equal("na", PrefKeys.Region.Get(h.World.Prefs));

        // A lost connection ends the search as a region change does, but also raises the error
        // panel, which ReloadGame takes down again.
        menu.OnPlayBt(regions.View.searching);
        menu.GotConnectionError();
        Assert.False(menu.IsSearching);
        Assert.False(regions.View.searching.ActiveSelf);
        Assert.True(menu.View.errorConnectionPanel!.ActiveSelf);
        menu.ReloadGame();
        Assert.False(menu.View.errorConnectionPanel.ActiveSelf);
    }

    [Fact]
    public void The_garage_tab_locks_panel_switching_for_two_thirds_of_a_second()
    {
        using var h = new HangarFixture();
        var menu = h.Start();
        menu.OnOpenTab(HangarMenu.GaragePanel);
        Assert.False(menu.clickable);
        Assert.True(menu.View.tabs[2]!.ActiveSelf);
        // A click during the lock is dropped, not queued: the chosen panel stays at 2 and the
        // other tab stays closed.
        menu.OnOpenTab(0);
        Assert.Equal(2, menu.choosenpanel);
        Assert.False(menu.View.tabs[0]!.ActiveSelf);
        // The lock lasts about 0.667 s, so 0.6 s is still inside it and the further 0.1 s is past
        // its end.
        h.Run(0.6f);
        menu.OnOpenTab(0);
        Assert.Equal(2, menu.choosenpanel);
        h.Run(0.1f);
        Assert.True(menu.clickable);
        menu.OnOpenTab(0);
        Assert.Equal(0, menu.choosenpanel);
        Assert.True(menu.View.tabs[0]!.ActiveSelf);
        // The garage's own panel closes after its animation.
        Assert.True(menu.View.tabs[2]!.ActiveSelf);
        h.Run(0.7f);
        Assert.False(menu.View.tabs[2]!.ActiveSelf);
    }

    [Fact]
    public void Only_team_battle_can_be_chosen_and_choosing_it_cancels_the_search()
    {
        using var h = new HangarFixture();
        var menu = h.Start();
        var modes = h.World.FindObjectOfType<GameModeChooser>()!;
        var notices = 0;
        var notice = modes.View.NotAvailable!;
        // Wraps the notice template to count how often it is used. The wrapped template is held in
        // a local first, since reading View.NotAvailable inside the lambda would find the counting
        // one and call itself without end.
        modes.View.NotAvailable = new Vorlanx.Engine.Template("Counted", w => { notices++; return w.Instantiate(notice); });
        modes.ChangeMode(2);
        modes.ChangeMode(2);
        Assert.Equal(1, notices);
        Assert.Contains(h.World.Objects, o => o.Name == "Alert" && !o.IsDestroyed);
        // One notice blocks the next for a while, whichever mode is clicked: at 1.4 s mode 3 still
        // gives none, and at 1.6 s mode 2 gives the second. The saved mode stays 1 throughout.
        h.Run(1.4f);
        modes.ChangeMode(3);
        Assert.Equal(1, notices);
        h.Run(0.2f);
        modes.ChangeMode(2);
        Assert.Equal(2, notices);
        Assert.Equal(1, PrefKeys.GM.Get(h.World.Prefs));

        // Mode 1 is already chosen here, yet choosing it again still cancels the search. Mode
        // numbers start at 1 while modeOutputs starts at 0.
        menu.OnPlayBt(null);
        modes.ChangeMode(1);
        Assert.False(menu.IsSearching);
        Assert.Equal(1, PrefKeys.GM.Get(h.World.Prefs));
        Assert.True(modes.View.modeOutputs[0]!.ActiveSelf);
        Assert.False(modes.View.modeOutputs[1]!.ActiveSelf);
    }
}

public sealed class RegionChooserTests
{
    [Fact]
    public void Each_region_shows_its_ping_and_mark_and_a_lost_region_ends_the_search()
    {
        using var h = new HangarFixture();
        var regions = new ScriptedRegions(80, 150, 450);
        // The scripted service has to be in place before Start, so the monitor's readings come
        // from it.
        h.World.FindObjectOfType<ConnectivityCheck>(includeInactive: true)!.UseServiceForTest(regions);
        PrefKeys.Region.Set(h.World.Prefs, "eu");
        var menu = h.Start();
        var chooser = h.Regions;
        var monitor = h.World.FindObjectOfType<ConnectivityCheck>(includeInactive: true)!;
        Assert.True(h.Pump(() => monitor.pingAS == 80 && monitor.pingEU == 150 && monitor.pingNA == 450));
        // Every region's display is refreshed within 10 s.
        h.Run(11);
        Assert.Equal(("80", "150", "450"), (chooser.View.pingAS!.Text, chooser.View.pingEU!.Text, chooser.View.pingNA!.Text));
        // Gives the index of the first mark that is active, or -1 when none is, so it can be
        // compared with the PingDisplay constants.
        int Shown(GameObject?[] marks) => Array.FindIndex(marks, m => m!.ActiveSelf);
        Assert.Equal(PingDisplay.Good, Shown(chooser.View.connectionAS));
        Assert.Equal(PingDisplay.Medium, Shown(chooser.View.connectionEU));
        Assert.Equal(PingDisplay.Bad, Shown(chooser.View.connectionNA));
        // The overall mark follows the chosen region: medium for "eu" at 150, then good once "as"
        // at 80 is picked.
        Assert.Equal(PingDisplay.Medium, Shown(chooser.View.connectionAll));
        chooser.ClickChangeServer("as");
        Assert.Equal(PingDisplay.Good, Shown(chooser.View.connectionAll));
        // Each label must hold a whole number of at least 1, because the search divides by it and
        // a 0 would make it endless.
        foreach (var label in new[] { chooser.View.plrsOnlineAS!, chooser.View.plrsOnlineEU!, chooser.View.plrsOnlineNA! })
            Assert.True(int.TryParse(label.Text, out var count) && count >= 1, label.Text);

        menu.OnPlayBt(chooser.View.searching);
        // From here on the region checks fail. The monitor has to notice by itself, show the error
        // panel and end the running search.
        regions.Down = true;
        Assert.True(h.Pump(() => menu.View.errorConnectionPanel!.ActiveSelf));
        Assert.False(menu.IsSearching);
        Assert.True(menu.View.SearchPlayBt!.ActiveSelf);
    }
}
