/*
 * Covers how a player's first region is chosen and how pings are shown. RegionChoice.Pick is the
 * bare rule over three pings; FirstRegion feeds it by pinging each region, waiting a fixed delay
 * and storing the result in the preferences. NewPicker sets up a FirstRegion with scripted
 * connectivity, so a test decides which pings answer, fail or hang. A valid stored region skips
 * the pings altogether.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Scenes;
using Vorlanx.Services.Net;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class RegionChoiceTests
{
    /// <summary>
    /// In these rows 9999 stands for a ping without a result in time and -1 for one that failed.
    /// Neither 0 nor -1 beats a real ping: -1 / 300 / 9999 gives eu. With no usable ping the
    /// fallback differs: three times 9999 gives eu, while -1 for as beside two 9999 gives as.
    /// </summary>
    [Theory]
    [InlineData(120, 80, 80, "eu")]
    [InlineData(9999, 9999, 9999, "eu")]
    [InlineData(-1, 9999, 9999, "as")]
    [InlineData(-1, -1, -1, "as")]
    [InlineData(0, 0, 0, "as")]
    [InlineData(50, 40, 30, "na")]
    [InlineData(9999, 9999, 150, "na")]
    [InlineData(70, 70, 70, "as")]
    [InlineData(-1, 300, 9999, "eu")]
    public void The_lowest_ping_wins_ties_keep_the_earlier_region_and_no_usable_ping_falls_back(int pingAS, int pingEU, int pingNA, string expected) =>
        Assert.Equal(expected, RegionChoice.Pick(pingAS, pingEU, pingNA));

    private static (World World, FirstRegion Picker, ScriptedConnectivity Net, GameHarness Game) NewPicker(string stored)
    {
        var game = new GameHarness();
        // Registered before Start, so the reduced login scene is the one that loads.
        StandInScenes.Register(game.World);
        game.Start(SceneCatalog.Login);
        PrefKeys.Region.Set(game.World.Prefs, stored);
        var net = new ScriptedConnectivity();
        var picker = game.World.CreateObject("Login").AddComponent<FirstRegion>();
        picker.service = net;
        return (game.World, picker, net, game);
    }

    [Fact]
    public void A_stored_region_is_kept_at_once_without_a_ping()
    {
        var (world, picker, net, _) = NewPicker(RegionCodes.NA);
        string? picked = null;
        picker.GetBestNewServer(r => picked = r);
        // No frame has run since the call, so the callback came from within GetBestNewServer.
        Assert.Equal(RegionCodes.NA, picked);
        Assert.All(net.PingCalls.Values, n => Assert.Equal(0, n));
        Assert.True(world.Log.Contains(FirstRegion.StartLog));
    }

    /// <summary>
    /// A hanging or unsent ping is logged as 9999, a ping without an answer as -1. The stored "EU"
    /// does not match the lower-case region code, so it is pinged for and replaced like a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("", "120", "80", "80", "eu", "120 / 80 / 80")]
    [InlineData("", "hang", "hang", "hang", "eu", "9999 / 9999 / 9999")]
    [InlineData("", "none", "hang", "hang", "as", "-1 / 9999 / 9999")]
    [InlineData("", "not sent", "not sent", "not sent", "eu", "9999 / 9999 / 9999")]
    [InlineData("EU", "none", "210", "95", "na", "-1 / 210 / 95")]
    public void Without_a_stored_region_the_pings_of_the_first_three_seconds_pick_it(string stored, string pingAS, string pingEU, string pingNA, string expected, string logged)
    {
        var (world, picker, net, game) = NewPicker(stored);
        foreach (var (region, answer) in new[] { (RegionCodes.AS, pingAS), (RegionCodes.EU, pingEU), (RegionCodes.NA, pingNA) })
        {
            switch (answer)
            {
                case "hang": net.HangPings(region); break;
                case "none": net.Ping(region, PingResult.NoAnswer("silence")); break;
                case "not sent": net.Ping(region, PingResult.NotSent()); break;
                default: net.Answer(region, int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        string? picked = null;
        picker.GetBestNewServer(r => picked = r);
        Assert.True(picker.IsPicking);
        // Even when the three pings have answered, the pick waits for the full delay, and the
        // preference stays untouched until then.
        game.Run(FirstRegion.PickDelay - 0.1f);
        Assert.Null(picked);
        Assert.Equal(stored, PrefKeys.Region.Get(world.Prefs));

        game.Run(0.2f);
        Assert.Equal(expected, picked);
        Assert.Equal(expected, PrefKeys.Region.Get(world.Prefs));
        Assert.True(world.Log.Contains("AS / EU / NA PINGS: " + logged, LogLevel.Error));
        Assert.False(picker.IsPicking);

        // An answer that comes after the pick changes nothing.
        foreach (var open in net.OpenPings) open.SetResult(PingResult.Answered(5));
        game.Run(1);
        Assert.Equal(expected, PrefKeys.Region.Get(world.Prefs));
    }

    /// <summary>
    /// The limits belong to the better step: 100 is still good and 200 still medium. Zero and below
    /// count as no ping.
    /// </summary>
    [Theory]
    [InlineData(100, PingDisplay.Good)]
    [InlineData(1, PingDisplay.Good)]
    [InlineData(101, PingDisplay.Medium)]
    [InlineData(200, PingDisplay.Medium)]
    [InlineData(201, PingDisplay.Bad)]
    [InlineData(9999, PingDisplay.Bad)]
    [InlineData(0, PingDisplay.None)]
    [InlineData(-1, PingDisplay.None)]
    public void The_ping_indicator_has_three_steps_and_none_for_no_ping(int ping, int indicator) =>
        Assert.Equal(indicator, PingDisplay.Indicator(ping));

    [Fact]
    public void An_unmeasured_ping_reads_as_dashes()
    {
        Assert.Equal("---", PingDisplay.Text(9999));
        Assert.Equal("87", PingDisplay.Text(87));
    }
}
