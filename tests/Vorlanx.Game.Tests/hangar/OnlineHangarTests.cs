/*
 * Runs the hangar against a FakeLobby that records calls as text and whose state the tests set by
 * hand. Every test enters through Start, which registers the lobby and the region before the
 * hangar comes up. The mode chooser decides whether PLAY means an online search or the bot
 * battle's timed one; the menu then calls the lobby and mirrors its state on the panel. Changes to
 * the lobby reach the view only when frames run, hence the short runs before the checks.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Multiplayer;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

/// <summary>The hangar with a lobby: the online entry of the mode list, the online search and its panel.</summary>
public sealed class OnlineHangarTests
{
    /// <summary>
    /// A null lobby registers no service at all, which differs from a lobby that is present but not
    /// configured. The caller owns the returned fixture and must dispose of it.
    /// </summary>
    private static (HangarFixture H, HangarMenu Menu, GameModeChooser Modes) Start(FakeLobby? lobby, string region = "eu")
    {
        var h = new HangarFixture();
        if (lobby is not null) h.World.Services.Set<IOnlineLobby>(lobby);
        PrefKeys.Region.Set(h.World.Prefs, region);
        var menu = h.Start();
        h.Run(0.1f);
        return (h, menu, h.World.FindObjectOfType<GameModeChooser>()!);
    }

    /// <summary>
    /// Finds hidden entries too, so a test can ask whether one is active.
    /// </summary>
    private static GameObject Entry(GameModeChooser modes, string name) => modes.View.chooser!.Transform.Find(name)!.GameObject;

    /// <summary>
    /// No lobby, a lobby without a server, and a configured one; only the last offers online play.
    /// </summary>
    public static TheoryData<bool?, bool> Lobbies => new() { { null, false }, { false, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Lobbies))]
    public void The_online_entry_is_offered_only_with_a_configured_lobby(bool? configured, bool offered)
    {
        var (h, _, modes) = Start(configured is { } c ? new FakeLobby { Configured = c } : null);
        using var _ = h;
        modes.ClickCCOpenTab();
        Assert.Equal(offered, Entry(modes, "EntryOnline").ActiveSelf);
        // The bot battle stays first, free for all after the online entry or right after it.
        var list = modes.View.chooser!.GetComponent<RectTransform>()!;
        // The online entry takes 80 units: the list grows from 176 to 256, and the entry below it
        // moves from -92 to -172.
        Assert.Equal(offered ? 256 : 176, list.SizeDelta.Y);
        Assert.Equal(offered ? -172 : -92, Entry(modes, "Entry2").GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.False(modes.OnlineChosen);
        // Choosing the online battle without a server does nothing; PARTY shows only with one.
        modes.ChooseOnline();
        Assert.Equal(offered, modes.OnlineChosen);
        // Online play is a flag of its own beside the mode: GM stays 1 whichever way the choice
        // goes.
        Assert.Equal(offered ? 1 : 0, PrefKeys.PlayOnline.Get(h.World.Prefs));
        Assert.Equal(1, PrefKeys.GM.Get(h.World.Prefs));
        modes.CloseTab();
        h.Run(0.1f);
        Assert.Equal(offered, h.World.FindObjectOfType<PartyPanel>()!.View.partyButton!.ActiveSelf);
    }

    [Fact]
    public void The_choice_is_remembered_and_follows_the_server_address()
    {
        var lobby = new FakeLobby();
        var (h, _, modes) = Start(lobby);
        using var _ = h;
        modes.ChooseOnline();
        Assert.True(modes.View.onlineOutput!.ActiveSelf);
        Assert.False(modes.View.modeOutputs[0]!.ActiveSelf);
        // The server address cleared: the hangar is the bot battle's again, the choice kept for when it comes back.
        lobby.Configured = false;
        // The chooser notices the cleared address as frames run. It drops the online choice from
        // view but keeps the stored one, which brings it back below.
        h.Run(0.1f);
        Assert.False(modes.OnlineChosen);
        Assert.True(modes.View.modeOutputs[0]!.ActiveSelf);
        Assert.False(modes.View.onlineOutput.ActiveSelf);
        lobby.Configured = true;
        h.Run(0.1f);
        Assert.True(modes.OnlineChosen);
        // Picking a mode by hand clears the stored flag, unlike a lost address, so online does not
        // come back by itself.
        modes.ChangeMode(1);
        Assert.Equal(0, PrefKeys.PlayOnline.Get(h.World.Prefs));
        Assert.False(modes.OnlineChosen);
    }

    [Fact]
    public void Play_online_searches_the_shown_region_with_the_nickname_and_cancel_leaves_the_search()
    {
        var lobby = new FakeLobby();
        var (h, menu, modes) = Start(lobby, "as");
        using var _ = h;
        modes.ChooseOnline();
        // PLAY is a toggle: this press starts the search, and the same call further down, made
        // while searching, cancels it.
        menu.OnPlayBt(h.Regions.View.searching);
        Assert.Equal([$"Search as {menu.uUser.nickname}"], lobby.Calls);
        Assert.True(menu.IsSearching && menu.OnlineSearch);
        Assert.True(menu.View.SearchCancelBt!.ActiveSelf);
        // The bot battle's timer never starts a map while the matchmaker searches.
        lobby.Set(OnlineSearchState.Searching, 30, 2);
        // A minute passes with the lobby still searching; a map loading now would mean that the
        // bot battle's timer was running too.
        h.Run(60);
        Assert.Null(menu.MapLoad);
        menu.OnPlayBt(h.Regions.View.searching);
        Assert.Equal([$"Search as {menu.uUser.nickname}", "Cancel"], lobby.Calls);
        Assert.False(menu.IsSearching || menu.OnlineSearch);
        Assert.True(menu.View.SearchPlayBt!.ActiveSelf);
        Assert.False(h.Regions.View.searching!.ActiveSelf);
    }

    [Fact]
    public void A_region_or_mode_change_cancels_the_online_search_and_the_bot_battle_search_stays_as_it_was()
    {
        var lobby = new FakeLobby();
        var (h, menu, modes) = Start(lobby);
        using var _ = h;
        modes.ChooseOnline();
        menu.OnPlayBt(h.Regions.View.searching);
        // Changing the region ends the search and does not start another; the next PLAY uses the
        // new region, na.
        h.Regions.ClickChangeServer("na");
        Assert.Equal("Cancel", lobby.Calls[^1]);
        Assert.False(menu.IsSearching);

        menu.OnPlayBt(h.Regions.View.searching);
        Assert.Equal($"Search na {menu.uUser.nickname}", lobby.Calls[^1]);
        // Guards the comparisons above: with an empty nickname they could match without a name
        // being sent.
        Assert.StartsWith("PLAYER-", menu.uUser.nickname);
        modes.ChangeMode(1);
        Assert.Equal("Cancel", lobby.Calls[^1]);
        Assert.False(menu.IsSearching);

        // The bot battle with a server set: the timer's search, the lobby untouched.
        var calls = lobby.Calls.Count;
        // A constant curve makes the search time predictable. The EU player count is filled in, so
        // the region, left at na above, is put back to eu to match it.
        menu.Tuning = menu.Tuning with { midTime = Curve.Constant(1) };
        h.Regions.View.plrsOnlineEU!.Text = "500";
        PrefKeys.Region.Set(h.World.Prefs, "eu");
        menu.OnPlayBt(h.Regions.View.searching);
        Assert.False(menu.OnlineSearch);
        Assert.Equal(2f, menu.neededSearchTime, 4);
        Assert.True(h.Services.Game.RunUntil(() => menu.MapLoad is not null, 10));
        // An unchanged call count shows that the bot battle neither searched through the lobby nor
        // cancelled anything on it.
        Assert.Equal(calls, lobby.Calls.Count);
    }

    [Fact]
    public void The_searching_panel_follows_the_state_the_wait_and_the_players_found()
    {
        var lobby = new FakeLobby();
        var (h, menu, modes) = Start(lobby);
        using var _ = h;
        modes.ChooseOnline();
        menu.OnPlayBt(h.Regions.View.searching);
        (OnlineSearchState State, int Wait, int Found, string Title, string Clock, string Players)[] steps =
        [
            (OnlineSearchState.Connecting, 0, 0, "Connecting…", "", ""),
            (OnlineSearchState.Searching, 0, 1, "Searching for players", "0:00", "Players found: 1"),
            (OnlineSearchState.Searching, 65, 3, "Searching for players", "1:05", "Players found: 3"),
            (OnlineSearchState.Searching, 3725, 4, "Searching for players", "62:05", "Players found: 4"),
            (OnlineSearchState.Joining, 70, 4, "Match found", "1:10", "Players found: 4"),
        ];
        // While connecting, the clock and the count are blank. Minutes run on past the hour: 3725
        // seconds is 62 minutes and 5 seconds, shown as 62:05.
        foreach (var s in steps)
        {
            lobby.Set(s.State, s.Wait, s.Found);
            h.Run(0.05f);
            Assert.Equal(s.Title, menu.View.onlineTitle!.Text);
            Assert.Equal(s.Clock, menu.View.secondsOutput!.Text);
            Assert.Equal(s.Players, menu.View.foundOutput!.Text);
            Assert.True(menu.View.onlineTitle.GameObject.ActiveInHierarchy);
            Assert.False(menu.View.searchTitle!.ActiveSelf);
        }
        // Pressed during a search, so it cancels; the bot battle below must start from a panel
        // last used online.
        menu.OnPlayBt(h.Regions.View.searching);
        // A bot battle's search afterwards shows its own title and count again.
        modes.ChangeMode(1);
        menu.OnPlayBt(h.Regions.View.searching);
        h.Run(0.05f);
        Assert.True(menu.View.searchTitle!.ActiveSelf);
        Assert.False(menu.View.onlineTitle!.GameObject.ActiveSelf);
        // The bot battle counts plain seconds, so it starts at 0 and not at 0:00.
        Assert.Equal("0", menu.View.secondsOutput!.Text);
    }

    [Theory]
    [InlineData("OnlineUnreachable", "The server cannot be reached.")]
    [InlineData("OnlineNoServer", "No game server is free. Try again soon.")]
    [InlineData("OnlineMatchLost", "The game server of the match stopped answering.")]
    public void A_failed_search_says_why_and_the_hangar_is_back_to_play(string key, string text)
    {
        var lobby = new FakeLobby();
        var (h, menu, modes) = Start(lobby);
        using var _ = h;
        modes.ChooseOnline();
        menu.OnPlayBt(h.Regions.View.searching);
        lobby.Set(OnlineSearchState.Searching, 4, 1);
        // The lobby passes a text key, not a sentence; the hangar turns it into the message
        // checked below.
        lobby.Set(OnlineSearchState.Failed, failure: key);
        h.Run(0.1f);
        Assert.True(h.TextShown(text));
        Assert.False(menu.IsSearching || menu.OnlineSearch);
        Assert.True(menu.View.SearchPlayBt!.ActiveSelf);
        Assert.False(menu.View.SearchCancelBt!.ActiveSelf);
        Assert.False(h.Regions.View.searching!.ActiveSelf);
        // A failed search is not cancelled again, and the next PLAY searches anew.
        Assert.DoesNotContain("Cancel", lobby.Calls);
        menu.OnPlayBt(h.Regions.View.searching);
        // Counts the first search and the one after the failure, showing that PLAY started anew
        // and did not act as cancel.
        Assert.Equal(2, lobby.Calls.Count(c => c.StartsWith("Search", StringComparison.Ordinal)));
        Assert.True(menu.OnlineSearch);
    }
}
