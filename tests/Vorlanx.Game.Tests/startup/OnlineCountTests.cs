/*
 * Checks the number of players shown online for a region, which is computed from a base count and
 * not from live data. The local hour picks a point on a day curve, the day of the month a point on
 * a month curve, and a small random jitter goes on top. The static OnlineCount does the arithmetic
 * from explicit inputs; OnlineCounts wraps it with a data source, a random generator and a clock.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Net;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class OnlineCountTests
{
    private static readonly DateTime HalfPastEight = new(2026, 3, 15, 20, 30, 0, DateTimeKind.Utc);
    /// <summary>The identity on [0, 1], so the curve's input shows in the count.</summary>
    private static readonly Curve Rising = new((0f, 0f), (1f, 1f));

    /// <summary>
    /// Inputs are local minutes over 1440. At 20:30 UTC, as is at 01:30 (90 / 1440 = 0.0625), eu at
    /// 20:30 (1230 / 1440) and na at 15:30 (930 / 1440).
    /// </summary>
    [Theory]
    [InlineData("as", 0.0625f)]
    [InlineData("eu", 0.8541667f)]
    [InlineData("na", 0.6458333f)]
    public void Each_region_reads_the_day_curve_at_its_own_hour(string region, float input) =>
        Assert.Equal(input, OnlineCount.DayInput(region, HalfPastEight), 5);

    [Fact]
    public void The_day_input_wraps_around_midnight_and_the_month_input_is_the_day_over_31()
    {
        var lateNight = new DateTime(2026, 1, 31, 23, 59, 0, DateTimeKind.Utc);
        // Five hours after 23:59 is 04:59 on the next day, so the input starts again near 0
        // instead of passing 1.
        Assert.Equal((4 * 60 + 59) / 1440f, OnlineCount.DayInput(RegionCodes.AS, lateNight), 6);
        Assert.Equal((18 * 60 + 59) / 1440f, OnlineCount.DayInput(RegionCodes.NA, lateNight), 6);
        Assert.Equal(1f, OnlineCount.MonthInput(lateNight));
        Assert.Throws<ArgumentException>(() => OnlineCount.DayInput("EU", lateNight));
    }

    [Theory]
    // c = x × 1000 rounded halves to even (62.5 → 62), m = 15/31 × c rounded the same way.
    [InlineData("as", 62, 30)]
    [InlineData("eu", 854, 413)]
    [InlineData("na", 646, 313)]
    public void The_count_scales_the_base_by_both_curves_rounding_halves_to_even(string region, int daily, int monthly)
    {
        Assert.Equal((daily, monthly), OnlineCount.Curved(region, 1000, HalfPastEight, Rising, Rising));
        var shown = OnlineCount.Shown(region, 1000, HalfPastEight, Rising, Rising, new Rng(7));
        // A second generator with the same seed repeats the draw. This holds only while Shown
        // draws nothing before its jitter.
        Assert.Equal(monthly + OnlineCount.Jitter(daily, new Rng(7)), shown);
        Assert.InRange(shown, monthly, monthly + daily / 20 - 1);
    }

    /// <summary>
    /// The number of possible values is daily / 20 in whole numbers, and at least one: 19 and 20
    /// both give just 0, 40 gives 0 or 1, 400 gives 0 to 19.
    /// </summary>
    [Theory]
    [InlineData(19, 0)]
    [InlineData(20, 0)]
    [InlineData(40, 1)]
    [InlineData(400, 19)]
    [InlineData(0, 0)]
    [InlineData(-500, 0)]
    public void The_jitter_spans_zero_to_a_twentieth_of_the_count_less_one(int daily, int highest)
    {
        var rng = new Rng(3);
        // With at most 20 possible values, 4000 draws leave practically no chance of missing one.
        var seen = Enumerable.Range(0, 4000).Select(_ => OnlineCount.Jitter(daily, rng)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, highest + 1).ToHashSet(), seen);
    }

    [Fact]
    public void A_region_counted_at_zero_or_less_shows_one_in_plain_digits()
    {
        var data = new World().CreateObject("Data").AddComponent<Data>();
        data.StdPlrsAS = 0;
        data.StdPlrsEU = -40;
        data.StdPlrsNA = 2_000_000;
        var counts = new OnlineCounts(() => data, new Rng(1), () => HalfPastEight, Curve.Constant(1f), Curve.Constant(1f));
        Assert.Equal("1", counts.Text(RegionCodes.AS));
        Assert.Equal("1", counts.Text(RegionCodes.EU));
        Assert.Matches("^[0-9]+$", counts.Text(RegionCodes.NA));
        // Both curves are constant 1, so the base stays 2,000,000 and the jitter adds at most
        // 2,000,000 / 20 - 1 = 99,999.
        Assert.InRange(counts.Count(RegionCodes.NA), 2_000_000, 2_000_000 + 99_999);
        Assert.Equal("1", new OnlineCounts(() => null, new Rng(1)).Text(RegionCodes.EU));
        Assert.Equal("1", OnlineCount.Text(-3));
        Assert.Equal("123456", OnlineCount.Text(123456));
    }

    [Fact]
    public void Curves_join_their_keys_with_straight_lines_and_stay_flat_beyond_them()
    {
        // The keys are given out of order on purpose; the results hold only if the curve sorts
        // them. At 0.25 it is halfway from 1 to 2, at 0.75 halfway from 2 to 0.
        var curve = new Curve((0.5f, 2f), (0f, 1f), (1f, 0f));
        Assert.Equal(1f, curve.Evaluate(-3f));
        Assert.Equal(1.5f, curve.Evaluate(0.25f), 5);
        Assert.Equal(2f, curve.Evaluate(0.5f));
        Assert.Equal(1f, curve.Evaluate(0.75f), 5);
        Assert.Equal(0f, curve.Evaluate(4f));
        Assert.Throws<ArgumentException>(() => new Curve((0f, float.NaN)));
    }
}
