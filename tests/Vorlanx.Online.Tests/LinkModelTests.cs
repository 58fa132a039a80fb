/*
 * Checks the seeded model that decides whether a datagram is lost and when a datagram or stream
 * piece is due. Times are passed in as milliseconds, so thousands of decisions run without
 * waiting. The model carries state between calls, so equal results need the same seed and the same
 * calls in the same order.
 */
using Vorlanx.NetPlay.Relay;

namespace Vorlanx.Online.Tests;

public class LinkModelTests
{
    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.02, 0.01, 0.03)]
    [InlineData(0.3, 0.28, 0.32)]
    [InlineData(1.0, 1.0, 1.0)]
    public void DatagramLossStaysNearItsProbability(double loss, double low, double high)
    {
        var model = new LinkModel(new LinkConditions(50, 20, loss), seed: 7);
        const int Count = 20_000;
        var lost = Enumerable.Range(0, Count).Count(i => model.Datagram(i).Lost);
        // At a loss of 0.02 the standard deviation over 20,000 draws is about 0.001, so the bounds
        // leave ample room. Losses of 0 and 1 must be met exactly.
        Assert.InRange(lost / (double)Count, low, high);
    }

    [Fact]
    public void DelaysStayWithinTheJitterAndCoverItsRange()
    {
        var model = new LinkModel(new LinkConditions(50, 20, 0), seed: 3);
        var delays = Enumerable.Range(0, 5000).Select(i => model.Datagram(i * 10.0).DueMs - i * 10.0).ToList();
        Assert.All(delays, d => Assert.InRange(d, 30, 70));
        // Uniform: both ends of the range are reached, and the middle is the delay.
        Assert.True(delays.Min() < 31 && delays.Max() > 69, $"delays from {delays.Min()} to {delays.Max()}");
        Assert.InRange(delays.Average(), 49, 51);
    }

    [Fact]
    public void AJitterLargerThanTheDelayNeverSendsBeforeTheTimeItWasRead()
    {
        var model = new LinkModel(new LinkConditions(5, 20, 0), seed: 3);
        // 5 - 20 would put a datagram due at 85, before it was read at 100.
        Assert.All(Enumerable.Range(0, 2000), i => Assert.True(model.Datagram(100).DueMs >= 100));
    }

    [Fact]
    public void StreamPiecesKeepTheirOrderWhateverTheJitter()
    {
        var model = new LinkModel(new LinkConditions(50, 20, 0), seed: 11);
        var dues = Enumerable.Range(0, 2000).Select(i => model.Stream(i * 0.5)).ToList();
        // Pieces come 0.5 ms apart while delays differ by up to 40 ms, so independent draws would
        // overtake each other. Equal due times are allowed.
        for (var i = 1; i < dues.Count; i++) Assert.True(dues[i] >= dues[i - 1], $"piece {i} due at {dues[i]} before piece {i - 1} at {dues[i - 1]}");
        Assert.All(dues.Select((d, i) => d - i * 0.5), d => Assert.InRange(d, 30, 70 + 1000));
    }

    [Fact]
    public void TheSameSeedMakesTheSameDecisionsAndAnotherSeedOthers()
    {
        var conditions = new LinkConditions(50, 20, 0.1);
        static List<(bool, double)> Run(LinkConditions c, int seed)
        {
            var model = new LinkModel(c, seed);
            return Enumerable.Range(0, 500).Select(i => model.Datagram(i)).ToList();
        }
        Assert.Equal(Run(conditions, LinkModel.SeedOf(5, 1, up: true)), Run(conditions, LinkModel.SeedOf(5, 1, up: true)));
        Assert.NotEqual(Run(conditions, LinkModel.SeedOf(5, 1, up: true)), Run(conditions, LinkModel.SeedOf(5, 1, up: false)));
        Assert.NotEqual(Run(conditions, LinkModel.SeedOf(5, 1, up: true)), Run(conditions, LinkModel.SeedOf(5, 2, up: true)));
    }

    /// <summary>
    /// NaN needs its own case because it is neither below nor above any bound.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 1.5)]
    [InlineData(double.NaN, 0, 0)]
    public void BadConditionsAreRefused(double delay, double jitter, double loss) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinkModel(new LinkConditions(delay, jitter, loss), 1));
}
