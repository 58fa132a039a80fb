/*
 * Drives ConnectivityCheck inside a headless game and checks what a lost or restored region does
 * to its flags, the error panels, the sound and the running battle. Most tests build a Rig, script
 * the network's answers per region, let game time pass with NextPass, Run or RunUntil, and then
 * read the monitor and the scene. A scripted change shows only after frames have run, since the
 * monitor polls at intervals and applies results in a frame. Two tests do without the Rig: one
 * uses the embedded backend through ReportingFixture, the other looks only at how the service is
 * chosen from settings.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Reporting;
using Vorlanx.Scenes;
using Vorlanx.Services.Net;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class ConnectivityCheckTests
{
    /// <summary>A headless game with stand-in login and hangar scenes and a scripted network.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The scenes, region and scripted service are in place before the monitor is installed and
        /// the scene starts, because one check pass already runs during this setup. Tests that
        /// count calls or start out connected rely on that pass.
        /// </summary>
        public Rig(string region, int scene = SceneCatalog.Login)
        {
            Game = new GameHarness();
            StandInScenes.Register(World);
            PrefKeys.Region.Set(World.Prefs, region);
            World.Services.Set<IConnectivityService>(Net);
            Monitor = ConnectivityCheck.Install(World);
            Game.Start(scene);
        }

        public GameHarness Game { get; }
        public World World => Game.World;
        public ScriptedConnectivity Net { get; } = new();
        public ConnectivityCheck Monitor { get; }
        /// <summary>
        /// The null-forgiving operator only silences the compiler; the tests read this, and the
        /// panel below, after a battle map has started.
        /// </summary>
        public GameManager Gm => Game.Gm!;
        public GameObject NoConnectionPanel => Gm.uiManager!.View.NoConnectionPanel!;
        public int Scene => World.Scenes.ActiveBuildIndex;
        /// <summary>
        /// Compares with exactly zero, so merely lowering the volume would not count as muted.
        /// </summary>
        public bool Muted => World.Audio.MasterVolume == 0f;

        /// <summary>Runs frames until the next check pass has been applied.</summary>
        public void NextPass() => Game.Run(ConnectivityCheck.CheckInterval);
    }

    [Fact]
    public void The_game_start_up_installs_one_monitor_on_the_embedded_backend_that_survives_scene_changes()
    {
        using var f = new ReportingFixture();
        Assert.True(f.Installed);
        var monitor = f.World.FindObjectOfType<ConnectivityCheck>()!;
        Assert.IsType<EmbeddedConnectivityService>(monitor.service);
        Assert.True(monitor.GameObject.DontDestroyOnLoad);
        PrefKeys.Region.Set(f.World.Prefs, RegionCodes.EU);

        var gm = f.StartBattle();
        // The embedded backend answers on a worker; the result lands in a later frame.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Each poll has to run a frame itself, or the worker's answer would never be applied;
            // the 30 seconds only cap the wait.
            f.Game.Frame();
            return monitor.HaveConnectionFlag;
        }, TimeSpan.FromSeconds(30)));
        Assert.Equal(ConnectivityCheck.BattleScene, monitor.sceneType);
        Assert.True(gm.HaveConnection());
        Assert.Equal((true, true, true), (monitor.hasConnAS, monitor.hasConnEU, monitor.hasConnNA));
        // The embedded backend reports the regions as connected but gives no ping figure.
        Assert.Equal(ConnectivityCheck.NoPing, monitor.OutputPing());
        Assert.False(gm.uiManager!.View.NoConnectionPanel!.ActiveSelf);

        f.Game.StartBattle(1);
        Assert.Same(monitor, f.World.FindObjectOfType<ConnectivityCheck>());
        Assert.Single(f.World.FindObjectsOfType<ConnectivityCheck>(includeInactive: true));
        // Installing again in the same world returns the monitor already there instead of adding a
        // second.
        Assert.Same(monitor, ConnectivityCheck.Install(f.World));
    }

    [Fact]
    public void Region_addresses_from_the_settings_or_the_environment_switch_to_the_network_service()
    {
        Assert.IsType<EmbeddedConnectivityService>(ConnectivityCheck.ServiceFromSettings(new World()));

        var world = new World();
        var settings = BuildSettings.For(world);
        settings.RegionPingNA = "10.1.2.3";
        // The reader returns null for the other names, and those settings keep what they had: NA
        // its assigned address, AS its empty text.
        settings.ReadRegionEnvironment(name => name == "VORLANX_REGION_CHECK_EU" ? "https://eu.example.com/ping" : null);
        Assert.Equal(("https://eu.example.com/ping", "10.1.2.3", ""), (settings.RegionCheckEU, settings.RegionPingNA, settings.RegionCheckAS));
        // An address with an unusable scheme is logged as a warning but does not prevent the
        // choice of the network service.
        settings.RegionCheckAS = "ftp://nowhere/";
        using var service = Assert.IsType<NetworkConnectivityService>(ConnectivityCheck.ServiceFromSettings(world));
        Assert.True(world.Log.Contains("ftp://nowhere/", LogLevel.Warning));
    }

    [Fact]
    public void The_scene_kind_follows_the_scenes_and_decides_which_regions_are_tested()
    {
        var rig = new Rig(RegionCodes.NA);
        Assert.Equal(ConnectivityCheck.LoginScene, rig.Monitor.sceneType);
        rig.Game.Run(4.5f); // passes at 0, 2 and 4 s
        // The login scene tests each region, chosen or not, with one reach check and one ping per
        // pass, hence three of each after three passes.
        Assert.All(RegionCodes.All, r => Assert.Equal((3, 3), (rig.Net.CheckCalls[r], rig.Net.PingCalls[r])));

        rig.Game.Start(SceneCatalog.Hangar);
        Assert.Equal(ConnectivityCheck.HangarScene, rig.Monitor.sceneType);
        rig.Game.Start(SceneCatalog.Map(2));
        Assert.Equal(ConnectivityCheck.BattleScene, rig.Monitor.sceneType);
        // Counted from here, after the battle has loaded, so that the login and hangar passes do
        // not blur the comparison.
        var before = RegionCodes.All.ToDictionary(r => r, r => rig.Net.CheckCalls[r]);
        rig.Game.Run(6f);
        Assert.Equal(before[RegionCodes.AS], rig.Net.CheckCalls[RegionCodes.AS]);
        Assert.Equal(before[RegionCodes.EU], rig.Net.CheckCalls[RegionCodes.EU]);
        // Six seconds at one pass every two seconds give three passes, or four when one falls on
        // the edge of the span.
        Assert.InRange(rig.Net.CheckCalls[RegionCodes.NA] - before[RegionCodes.NA], 3, 4);

        // In a battle with no usable region nothing is tested, and nothing counts as lost.
        PrefKeys.Region.Set(rig.World.Prefs, "xx");
        var calls = rig.Net.CheckCalls.Values.Sum() + rig.Net.PingCalls.Values.Sum();
        rig.Net.Unreachable(RegionCodes.NA);
        // Fifteen seconds is longer than the ten-second loss limit, so a loss counted by mistake
        // would have ended the battle by now.
        rig.Game.Run(15f);
        Assert.Equal(calls, rig.Net.CheckCalls.Values.Sum() + rig.Net.PingCalls.Values.Sum());
        Assert.Equal(SceneCatalog.Map(2), rig.Scene);
        Assert.Equal(0f, rig.Monitor.lostTime);
        Assert.True(rig.Gm.HaveConnection());
    }

    [Fact]
    public void In_the_login_scene_the_chosen_region_shows_and_hides_the_error_panel_and_mutes_the_game()
    {
        var rig = new Rig(RegionCodes.EU);
        var panel = StandInScenes.LoginPanel(rig.World);
        Assert.True(rig.Monitor.HaveConnectionFlag);

        rig.Net.Unreachable(RegionCodes.EU);
        rig.NextPass();
        Assert.Equal((false, false, true, true), (rig.Monitor.HaveConnectionFlag, rig.Monitor.hasConnEU, panel.ActiveSelf, rig.Muted));
        Assert.True(rig.World.Log.Contains(ConnectivityCheck.NoConnectionWarning, LogLevel.Warning));

        // A region other than the chosen one only changes its own flag.
        rig.Net.Reached(RegionCodes.EU);
        rig.Net.Unreachable(RegionCodes.AS);
        rig.NextPass();
        Assert.Equal((true, true, false, false, false), (rig.Monitor.HaveConnectionFlag, rig.Monitor.hasConnEU, rig.Monitor.hasConnAS, panel.ActiveSelf, rig.Muted));
    }

    [Fact]
    public void Without_a_chosen_region_the_checks_update_the_flags_but_never_touch_the_login_panel()
    {
        var rig = new Rig("");
        var panel = StandInScenes.LoginPanel(rig.World);
        foreach (var region in RegionCodes.All) rig.Net.Unreachable(region);
        rig.NextPass();
        Assert.Equal((false, false, false), (rig.Monitor.hasConnAS, rig.Monitor.hasConnEU, rig.Monitor.hasConnNA));
        Assert.False(rig.Monitor.AnyRegionReachable);
        Assert.False(panel.ActiveSelf);

        // Shown by hand to test the other direction: regions coming back must not hide the panel
        // either while none is chosen.
        panel.SetActive(true);
        foreach (var region in RegionCodes.All) rig.Net.Reached(region);
        rig.NextPass();
        Assert.True(rig.Monitor.AnyRegionReachable);
        Assert.True(panel.ActiveSelf);
        // This flag speaks for the chosen region, so without one it stays false even though all
        // regions answer.
        Assert.False(rig.Monitor.HaveConnectionFlag);
    }

    [Fact]
    public void In_the_hangar_a_lost_chosen_region_goes_to_the_hangars_own_handler()
    {
        var rig = new Rig(RegionCodes.AS, SceneCatalog.Hangar);
        var hangar = StandInScenes.Hangar(rig.World);
        // NA is not the chosen region, so losing it changes its flag without calling the hangar's
        // handler.
        rig.Net.Unreachable(RegionCodes.NA);
        rig.NextPass();
        Assert.Equal(0, hangar.Errors);
        Assert.False(rig.Monitor.hasConnNA);

        rig.Net.Unreachable(RegionCodes.AS);
        rig.NextPass();
        rig.NextPass();
        // The handler runs on each failed pass, not just on the change from connected to lost: two
        // passes, two errors. Recovery below adds none.
        Assert.Equal(2, hangar.Errors);
        Assert.True(rig.Muted);
        rig.Net.Reached(RegionCodes.AS);
        rig.NextPass();
        Assert.Equal(2, hangar.Errors);
        Assert.False(rig.Muted);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test; "service threw" has no arm of its own
    /// and takes the default, as would a new name without one.
    /// </summary>
    public static TheoryData<string> FailedChecks => new() { "failed", "cancelled", "task faulted", "task cancelled", "service threw" };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void A_check_that_did_not_get_through_is_a_loss_never_a_success(string kind)
    {
        var rig = new Rig(RegionCodes.EU, SceneCatalog.Map(0));
        // Makes sure the game starts connected, so that the loss below comes from the scripted
        // failure.
        Assert.True(rig.Monitor.HaveConnectionFlag);
        // The failures come by different routes: a result that says so, a task that faults or is
        // cancelled, and a call that throws before returning any task.
        rig.Net.Reach[RegionCodes.EU] = kind switch
        {
            "failed" => () => Task.FromResult(ReachResult.Failed("down")),
            "cancelled" => () => Task.FromResult(ReachResult.Cancelled()),
            "task faulted" => () => Task.FromException<ReachResult>(new InvalidOperationException("broken")),
            "task cancelled" => () => Task.FromCanceled<ReachResult>(new CancellationToken(true)),
            _ => () => throw new InvalidOperationException("broken"),
        };
        rig.NextPass();
        Assert.False(rig.Monitor.HaveConnectionFlag);
        Assert.False(rig.Monitor.hasConnEU);
        Assert.False(rig.Gm.HaveConnection());
        Assert.True(rig.NoConnectionPanel.ActiveSelf);
        Assert.True(rig.Muted);
    }

    [Fact]
    public void A_battle_without_connection_ends_on_the_21st_half_second_tick_back_at_the_login_scene()
    {
        var rig = new Rig(RegionCodes.EU, SceneCatalog.Map(0));
        rig.Net.Unreachable(RegionCodes.EU);
        Assert.True(rig.Game.RunUntil(() => !rig.Monitor.HaveConnectionFlag, 3));
        Assert.True(rig.NoConnectionPanel.ActiveSelf);

        Assert.True(rig.Game.RunUntil(() => rig.Monitor.lostTime >= 10f, 12));
        // The count grows in half-second steps, so twenty ticks make exactly 10 and the exact
        // comparison holds. The limit must be exceeded, so at 10 the battle is still running.
        Assert.Equal(10f, rig.Monitor.lostTime);
        Assert.Equal(SceneCatalog.Map(0), rig.Scene);
        var tenth = rig.World.Clock.UnscaledTime;
        Assert.True(rig.Game.RunUntil(() => rig.Scene == SceneCatalog.Login, 2));
        // The next tick, the 21st, brings the count to 10.5 and ends the battle, half a second
        // later to one decimal place.
        Assert.Equal(0.5, rig.World.Clock.UnscaledTime - tenth, 1);
        Assert.Equal(0f, rig.Monitor.lostTime);
        Assert.Equal(ConnectivityCheck.LoginScene, rig.Monitor.sceneType);
        // Back at the login scene the same loss shows its error panel.
        rig.NextPass();
        Assert.True(StandInScenes.LoginPanel(rig.World).ActiveSelf);
    }

    [Fact]
    public void A_connection_back_within_the_limit_resets_the_count_and_the_battle_goes_on()
    {
        var rig = new Rig(RegionCodes.EU, SceneCatalog.Map(0));
        rig.Net.Unreachable(RegionCodes.EU);
        Assert.True(rig.Game.RunUntil(() => !rig.Monitor.HaveConnectionFlag, 3));
        // Four seconds lost is enough to start the count but well inside the ten-second limit.
        rig.Game.Run(4);
        Assert.True(rig.Monitor.lostTime > 0);
        rig.Net.Reached(RegionCodes.EU);
        Assert.True(rig.Game.RunUntil(() => rig.Monitor.HaveConnectionFlag, 3));
        Assert.Equal(0f, rig.Monitor.lostTime);
        Assert.False(rig.NoConnectionPanel.ActiveSelf);
        Assert.False(rig.Muted);
        // Longer than the whole limit, so a count that had kept running after the recovery would
        // have ended the battle.
        rig.Game.Run(12);
        Assert.Equal(SceneCatalog.Map(0), rig.Scene);
    }

    /// <summary>
    /// Ten seconds away is kept and eleven is not, whether the game ran during the pause or stood
    /// still; 65 covers an absence of more than a minute.
    /// </summary>
    [Theory]
    [InlineData(10, true, true)]
    [InlineData(10, false, true)]
    [InlineData(11, true, false)]
    [InlineData(11, false, false)]
    [InlineData(65, false, false)]
    public void A_battle_left_by_pausing_ends_only_after_more_than_ten_seconds_and_time_away_counts_as_played(int seconds, bool gameRanMeanwhile, bool kept)
    {
        var rig = new Rig(RegionCodes.EU, SceneCatalog.Map(0));
        var clock = rig.World.Clock;
        var screen = rig.World.Screen;
        var gm = rig.Gm;

        // The pause is measured between the times passed to SetPaused, so a held loop can be
        // imitated without running any frames.
        var pausedAt = clock.UnscaledTime;
        screen.SetPaused(true, pausedAt);
        Assert.True(rig.NoConnectionPanel.ActiveSelf);
        Assert.True(rig.Muted);
        double resumedAt;
        if (gameRanMeanwhile)
        {
            // An unfocused window keeps running, and the host repeats the state every frame; the
            // countdown counts the time itself.
            rig.Game.BeforeFrame = () => screen.SetPaused(true, clock.UnscaledTime);
            // If each repeat restarted the pause, eleven seconds would measure as about one frame
            // and the battle would be kept, against the row that expects it to end.
            rig.Game.Run(seconds);
            rig.Game.BeforeFrame = null;
            resumedAt = clock.UnscaledTime;
        }
        else resumedAt = pausedAt + seconds; // a loop held while the window was away

        // Read just before resuming, so it already includes whatever the countdown lost while the
        // game ran.
        var countdown = gm.time;
        screen.SetPaused(false, resumedAt);
        rig.Game.Frame();
        if (!kept)
        {
            Assert.Equal(SceneCatalog.Login, rig.Scene);
            return;
        }
        Assert.Equal(SceneCatalog.Map(0), rig.Scene);
        // Time away is charged once. If the loop was held, resuming takes the seconds off in one
        // step, 300 becoming 290 after ten; if the game ran, the countdown has already paid and
        // nothing more is taken.
        Assert.Equal(countdown - (gameRanMeanwhile ? 0 : seconds), gm.time);
        Assert.False(rig.NoConnectionPanel.ActiveSelf);
        Assert.False(rig.Muted);
        Assert.True(rig.Monitor.HaveConnectionFlag);
    }

    [Fact]
    public void Pauses_outside_a_battle_are_ignored_even_when_a_battle_has_started_meanwhile()
    {
        var rig = new Rig(RegionCodes.EU, SceneCatalog.Hangar);
        rig.World.Screen.SetPaused(true, 0);
        Assert.False(rig.Muted);
        rig.Game.Start(SceneCatalog.Map(0));
        var countdown = rig.Gm.time;
        // A pause of 120 seconds would end a battle, but this one began in the hangar, so the
        // battle goes on and its countdown is not charged.
        rig.World.Screen.SetPaused(false, 120);
        rig.Game.Frame();
        Assert.Equal(SceneCatalog.Map(0), rig.Scene);
        Assert.Equal(countdown, rig.Gm.time);
    }

    /// <summary>
    /// Each row gives the second ping's outcome, whether the reach check succeeds, and the value
    /// expected after a first answer of 42. Only a usable answer replaces the 42, and an answer
    /// from a region whose check failed gives NoPing.
    /// </summary>
    public static TheoryData<string, bool, int> SecondPings => new()
    {
        { "answered 57", true, 57 },
        { "answered 57", false, ConnectivityCheck.NoPing },
        { "answered 9999", true, 42 },
        { "no answer", true, 42 },
        { "no answer", false, 42 },
        { "never answers", true, 42 },
        { "not sent", true, 42 },
        { "cancelled", true, 42 },
    };

    [Theory]
    [MemberData(nameof(SecondPings))]
    public void A_ping_without_an_answer_keeps_the_last_value_and_an_unreachable_region_reads_9999(string second, bool reachable, int expected)
    {
        var rig = new Rig(RegionCodes.EU);
        Assert.Equal(ConnectivityCheck.NoPing, rig.Monitor.pingEU);
        rig.Net.Answer(RegionCodes.EU, 42);
        rig.NextPass();
        Assert.Equal(42, rig.Monitor.pingEU);

        // Reach checks and pings are scripted separately, so a region can fail its check and still
        // answer the ping.
        if (!reachable) rig.Net.Unreachable(RegionCodes.EU);
        switch (second)
        {
            case "answered 57": rig.Net.Answer(RegionCodes.EU, 57); break;
            case "answered 9999": rig.Net.Answer(RegionCodes.EU, 9999); break;
            case "no answer": rig.Net.Ping(RegionCodes.EU, PingResult.NoAnswer("silence")); break;
            case "never answers": rig.Net.HangPings(RegionCodes.EU); break;
            case "not sent": rig.Net.Ping(RegionCodes.EU, PingResult.NotSent()); break;
            default: rig.Net.Ping(RegionCodes.EU, PingResult.Cancelled()); break;
        }
        // Two passes show that the value also holds when the same outcome repeats.
        rig.NextPass();
        rig.NextPass();
        Assert.Equal(expected, rig.Monitor.pingEU);
        // AS was never given an answer, so a change here would mean that EU's value had leaked
        // across regions.
        Assert.Equal(ConnectivityCheck.NoPing, rig.Monitor.pingAS);
    }

    [Fact]
    public void Calls_that_never_end_are_bounded_per_region_and_a_late_old_answer_does_not_undo_a_newer_one()
    {
        var rig = new Rig(RegionCodes.EU);
        rig.Net.HangChecks(RegionCodes.EU);
        rig.Net.HangPings(RegionCodes.EU);
        // Taken after setup, whose own pass has already made a call that finished.
        var calls = rig.Net.CheckCalls[RegionCodes.EU];
        rig.Game.Run(20);
        // Twenty seconds hold about ten passes, but once the allowed number of checks is pending,
        // further passes start none for this region.
        Assert.Equal(calls + ConnectivityCheck.MaxPendingPerRegion, rig.Net.CheckCalls[RegionCodes.EU]);
        // The extra one is the ping from the setup pass, sent before pings were made to hang.
        Assert.Equal(ConnectivityCheck.MaxPendingPerRegion + 1, rig.Net.PingCalls[RegionCodes.EU]);
        // A pending check counts as neither success nor loss, so the last known state stands.
        Assert.True(rig.Monitor.HaveConnectionFlag);

        // Open checks are listed in the order they were started. The newer one is finished first
        // so that the older answer arrives late and has to be ignored.
        var (older, newer) = (rig.Net.OpenChecks[0], rig.Net.OpenChecks[1]);
        Finish(() => newer.SetResult(ReachResult.Failed("down")));
        rig.Game.Frame();
        Assert.False(rig.Monitor.HaveConnectionFlag);
        Assert.True(StandInScenes.LoginPanel(rig.World).ActiveSelf);
        Finish(() => older.SetResult(ReachResult.Reached()));
        rig.Game.Frame();
        Assert.False(rig.Monitor.HaveConnectionFlag);
        Assert.False(rig.Monitor.hasConnEU);
        Assert.True(StandInScenes.LoginPanel(rig.World).ActiveSelf);

        // With both slots free again, the next pass tests the region anew.
        rig.Net.Reached(RegionCodes.EU);
        rig.NextPass();
        Assert.True(rig.Monitor.HaveConnectionFlag);

        // Completes the call on another thread, as a real network would, and joins it so that the
        // result is there before the next frame runs.
        static void Finish(Action complete)
        {
            var worker = new Thread(() => complete());
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        }
    }

    [Fact]
    public void The_battle_readout_shows_the_chosen_regions_ping()
    {
        var rig = new Rig(RegionCodes.AS, SceneCatalog.Map(0));
        rig.Net.Answer(RegionCodes.AS, 37);
        rig.NextPass();
        Assert.Equal(37, rig.Monitor.OutputPing());
        PrefKeys.DisplayInfo.Set(rig.World.Prefs, 1);
        // The display setting is stored first, because this call is what makes the interface take
        // it up; the run after it gives the readout time to refresh.
        rig.Gm.uiManager!.ChangeFpsSett();
        rig.Game.Run(1);
        Assert.StartsWith("37 PING", rig.World.FindObjectOfType<GameDataOutput>()!.fpsOutput!.Text);

        // Index 1 stands for EU here: the value appears once EU is the chosen region.
        rig.Monitor.SetPingForTest(1, 64);
        PrefKeys.Region.Set(rig.World.Prefs, RegionCodes.EU);
        Assert.Equal(64, rig.Monitor.OutputPing());
        // This text differs from the code in RegionCodes.EU, so it matches no region and no ping
        // is shown.
        PrefKeys.Region.Set(rig.World.Prefs, "EU");
        Assert.Equal(ConnectivityCheck.NoPing, rig.Monitor.OutputPing());
    }
}
