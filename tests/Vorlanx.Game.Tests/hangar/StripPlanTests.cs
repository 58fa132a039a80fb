/*
 * Checks how StripPlan orders the hangar strip and where it places things along it. The order
 * tests walk a small grouped catalogue, and the position tests use slots 100 wide with a gap of 10
 * and an extra 30 around the separator. Positions are slot centres, so half a width is added or
 * subtracted to reach an edge.
 */
using System.Numerics;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class StripPlanTests
{
    // Groups 1 to 5: tier-1 skins, tier-2 skins, stickers, tier-3 skins, effects.
    private static readonly IReadOnlyList<IReadOnlyList<string?>> Groups =
    [
        ["1000", "1001", null, "1002"],
        ["3000"],
        ["2000", "2004"],
        ["4003"],
        ["0001", "0003"],
    ];

    /// <summary>
    /// Owned ids may arrive in any order, since the walk over the groups decides the result. Ids
    /// found in no group, such as 7777, are dropped.
    /// </summary>
    public static TheoryData<string[], string[]> OwnedCases => new()
    {
        { ["1000"], ["1000"] },
        { ["1000", "2004"], ["1000", "2004"] },
        { ["1000", "2004", "4003", "0003"], ["1000", "2004", "4003", "0003"] },
        { ["1000", "1002", "0001", "0003", "3000"], ["1002", "1000", "3000", "0003", "0001"] },
        { ["1000", "9999999", "7777"], ["1000"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(OwnedCases))]
    public void Owned_slots_come_group_by_group_each_from_its_last_template(string[] owned, string[] order) =>
        Assert.Equal(order, StripPlan.OwnedOrder(Groups, owned));

    [Fact]
    public void The_catalogue_lists_every_template_once_in_the_same_walk() =>
        Assert.Equal(["1002", "1001", "1000", "3000", "2004", "2000", "4003", "0003", "0001"], StripPlan.CatalogueOrder(Groups));

    /// <summary>
    /// The offsets follow 30 + 10n + (n - 0.5) * 100 for n owned slots: n = 0 gives -20, n = 1
    /// gives 90 and n = 3 gives 310.
    /// </summary>
    [Theory]
    [InlineData(0, 30 - 0.5f * 100)]
    [InlineData(1, 30 + 10 + 0.5f * 100)]
    [InlineData(3, 30 + 30 + 2.5f * 100)]
    public void The_separator_sits_after_the_owned_slots(int owned, float x)
    {
        var start = new Vector2(60, 0);
        var sep = StripPlan.Separator(start, 100, 10, 30, owned);
        Assert.Equal(start.X + x, sep.X, 3);
        if (owned > 0)
        {
            // Between the right edge of the last owned slot and the left edge of the first catalogue slot.
            var lastOwned = StripPlan.Owned(start, 100, 10, owned - 1).X + 50;
            var firstCatalogue = StripPlan.Catalogue(start, 100, 10, 30, owned).X - 50;
            Assert.InRange(sep.X, lastOwned, firstCatalogue);
        }
    }

    [Fact]
    public void Slots_never_overlap_and_the_end_marker_follows_the_last()
    {
        var start = new Vector2(60, 0);
        const int owned = 2, total = 7;
        var xs = new List<float>();
        for (var p = 0; p < owned; p++) xs.Add(StripPlan.Owned(start, 100, 10, p).X);
        for (var p = owned; p < total; p++) xs.Add(StripPlan.Catalogue(start, 100, 10, 30, p).X);
        // Neighbouring centres must be at least one width plus one gap apart, 100 + 10; the small
        // allowance absorbs float rounding.
        for (var i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] >= 110 - 1e-3, $"slot {i} overlaps");
        Assert.Equal(start, StripPlan.Owned(start, 100, 10, 0));
        Assert.True(StripPlan.Edge(start, 100, 10, 30, total).X > xs[^1] + 50);
    }
}
