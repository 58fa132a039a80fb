/*
 * Checks the sale's countdown and the case price that depends on it, from the text of the time
 * left up to a whole hangar reading its configuration from a database. The tests replace the
 * timer's utcNow with a time counted from BFTimer.End, so the result does not depend on the day
 * they run. The price tests then call RefreshSale, the check made at each tap, to see the price
 * follow the clock and the configuration.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Scenes;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Cases;

public sealed class SaleCountdownTests
{
    /// <summary>
    /// Rounding comes before the split into hours, minutes and seconds: 59.5 becomes 60 and carries
    /// to 00:01:00. Halves go to the even second, so 1.5 and 2.5 both give 2, and negative time
    /// shows as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(36000, "10:00:00")]
    [InlineData(99 * 3600 + 59 * 60 + 59, "99:59:59")]
    [InlineData(100 * 3600, "100:00:00")]
    [InlineData(0.5, "00:00:00")]
    [InlineData(1.5, "00:00:02")]
    [InlineData(2.5, "00:00:02")]
    [InlineData(59.5, "00:01:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(-30, "00:00:00")]
    public void The_time_left_rounds_halves_to_even_and_hours_are_not_limited(double seconds, string text) =>
        Assert.Equal(text, BFTimer.Text(seconds));

    /// <summary>
    /// With half a second left the label already reads zero but the sale is still on, so the
    /// decision must use the unrounded time. At exactly zero it is off.
    /// </summary>
    [Theory]
    [InlineData(0.5, true, "00:00:00")]
    [InlineData(3725, true, "01:02:05")]
    [InlineData(0, false, "00:00:00")]
    [InlineData(-86400, false, "00:00:00")]
    public void The_sale_runs_while_its_end_is_ahead_on_the_device_clock(double left, bool on, string label)
    {
        var world = new World();
        var go = world.CreateObject("Sale");
        var text = go.AddComponent<UIText>();
        var timer = go.AddComponent<BFTimer>();
        timer.timeOutputs = [text];
        timer.utcNow = () => BFTimer.End.AddSeconds(-left);
        timer.GetTime();
        Assert.Equal(on, timer.canOpenWithSale);
        Assert.Equal(label, text.Text);
    }

    /// <summary>
    /// The lower price needs both Price75 at 1 and time left; either one missing gives 100 and no
    /// markers.
    /// </summary>
    [Theory]
    [InlineData(1, 3600, 75, true)]
    [InlineData(1, -1, 100, false)]
    [InlineData(0, 3600, 100, false)]
    public void The_case_price_follows_the_configuration_and_the_sale_and_is_checked_again_at_each_tap(int price75, double left, int price, bool markers)
    {
        var world = new World();
        var data = world.CreateObject("Data").AddComponent<Data>();
        data.Price75 = price75;
        var host = world.CreateObject("Hangar");
        var timer = host.AddComponent<BFTimer>();
        var end = BFTimer.End.AddSeconds(-left);
        // The lambda reads the variable at each call, so assigning end again further down moves
        // the timer's clock. It holds the present moment, not the end of the sale.
        timer.utcNow = () => end;
        var tab = world.CreateObject("CaseTab1", host);
        var sale = world.CreateObject("Sale", world.CreateObject("Panel Left", world.CreateObject("Content", tab)));
        // Starts in the opposite state to the expected one, so the later check proves that the
        // marker was switched.
        sale.SetActive(!markers);
        var cases = host.AddComponent<OpenCase>();
        cases.View.CaseTab = [tab];
        world.Frame(0.02f);
        Assert.Equal(price, cases.prc);
        Assert.Equal(markers, cases.fs);
        Assert.Equal(markers, sale.ActiveSelf);
        // The sale ending later in the visit ends its price at the next tap's check.
        end = BFTimer.End.AddSeconds(10);
        cases.RefreshSale();
        Assert.Equal((100, false, false), (cases.prc, cases.fs, sale.ActiveSelf));
    }

    [Fact]
    public async Task A_hangar_started_on_its_own_sells_at_the_sale_price_its_configuration_gives()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlanx-sale-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = new Vorlanx.Scenes.GameHarness(1);
            Assert.True(GameServices.Install(game.World, folder));
            var db = game.World.Services.Get<Vorlanx.Services.Database.IRealtimeDatabase>()!;
            var config = System.Text.Json.Nodes.JsonNode.Parse(RemoteConfigSeed.ToJson())!;
            config["Price75"] = 1;
            // Written before the hangar starts, so that its load finds the sale price switched on.
            Assert.True((await db.SetRawJsonValueAsync(RemoteConfigSeed.NodePath, config.ToJsonString())).IsSucceeded);
            game.Start("hangar");
            var cases = game.World.FindObjectOfType<OpenCase>(includeInactive: true)!;
            var timer = game.World.FindObjectOfType<BFTimer>(includeInactive: true)!;
            timer.utcNow = () => BFTimer.End.AddHours(-2);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The configuration arrives while frames run, so this polls for up to 20 real seconds.
            // Running out of time does not fail here; the price check below does.
            while (cases.savedData?.Price75 != 1 && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                game.Frame();
                Thread.Sleep(1);
            }
            // What a tap checks: the configuration's sale, running on the sale's clock.
            cases.RefreshSale();
            Assert.Equal((OpenCase.SalePrice, true, true), (cases.prc, cases.fs, timer.work));
            GameServices.Shutdown(game.World);
        }
        finally
        {
            // A file still in use must not replace the test's own result with a clean-up error.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
