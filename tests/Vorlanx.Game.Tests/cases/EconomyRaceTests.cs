/*
 * Checks that gold from an advert, a case opening and a purchase is neither lost nor counted twice
 * when their writes overlap. Each round stores a fresh profile, spreads the calls over three
 * frames in a shuffled order, waits until all have finished and compares the record with a
 * computed sum. One fixture serves all the rounds, so a round must finish its reveal before the
 * next one begins.
 */
using Vorlanx.Hangar;
using Vorlanx.Store;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Cases;

public sealed class EconomyRaceTests(ITestOutputHelper log)
{
    private const int Interleavings = 40;

    [Fact]
    public void An_advert_credit_a_case_and_a_purchase_landing_in_the_same_frames_all_end_in_the_record()
    {
        using var f = new CaseFixture();
        f.Start();
        var orders = new HashSet<string>();
        // The seed fixes the amounts, frames and order of a round, so a failure that names its
        // seed can be replayed with the same calls.
        for (var seed = 0; seed < Interleavings; seed++)
        {
            var rng = new Random(seed);
            // The upper bound is exclusive, so gold runs from 100 to 399 and covers the price of
            // 100 even if the case is handled first.
            var gold = rng.Next(100, 400);
            f.Store(CaseFixture.Profile(gold));
            var caseId = rng.Next(1, 3);
            f.Dice.Then(rng.Next(0, 101), rng.Next(0, 4));
            var purchaseId = $"race-{seed}";
            var twice = rng.Next(2) == 0;
            var done = 0;
            var seen = new List<string>();
            var expectedDone = twice ? 3 : 2;
            // LastDrop still holds the previous round's drop, so a new object, not a non-null
            // value, shows that this round's case has opened.
            var lastDrop = f.Cases.LastDrop;
            var calls = new List<(int Frame, string Name, Action Call)>
            {
                (rng.Next(0, 3), "advert", () => f.Cases.CoinsAdd(3, false, r => { seen.Add("advert " + r.Outcome + " " + r.Error); done++; })),
                (rng.Next(0, 3), "case", () => f.Cases.TouchedOpenCase(caseId)),
                (rng.Next(0, 3), "purchase", () => f.Cases.CreditPurchase(purchaseId, p => ProfileWrites.GoldCredit(p, 500), "{\"ProductType\":\"gold500\"}",
                    r => { seen.Add("purchase " + r.Outcome + " " + r.Error); done++; })),
            };
            // The redelivery uses the same purchase id. It must report a stored outcome as well,
            // yet add no second 500.
            if (twice) calls.Add((rng.Next(0, 3), "redelivery", () => f.Cases.CreditPurchase(purchaseId, p => ProfileWrites.GoldCredit(p, 500), "{\"ProductType\":\"gold500\"}",
                r => { seen.Add("again " + r.Outcome + " " + r.Error); done++; })));
            var shuffled = calls.OrderBy(_ => rng.Next()).ToList();
            orders.Add(string.Join(",", shuffled.Select(c => $"{c.Name}@{c.Frame}")));
            for (var frame = 0; frame < 3; frame++)
            {
                foreach (var c in shuffled.Where(c => c.Frame == frame)) c.Call();
                f.Frame();
            }
            Assert.True(f.Pump(() => done == expectedDone && !ReferenceEquals(f.Cases.LastDrop, lastDrop)), $"seed {seed}: {done} of {expectedDone} finished");
            Assert.All(seen, s => Assert.StartsWith("Stored", s.Split(' ')[1], StringComparison.Ordinal));
            var drop = f.Cases.LastDrop!;

            var stored = f.Stored();
            // The starting skin, which every profile owns, is the one drop these cases can sell.
            var owned = drop.ItemId == "1000";
            // Starting from 100 gold, a new item leaves 100 + 3 + 500 - 100 = 503, and the
            // starting skin, sold for the tier 1 value of 40, leaves 543.
            Assert.Equal(gold + 3 + 500 - 100 + (owned ? 40 : 0), stored.goldValue);
            Assert.Equal(owned ? "1000" : "1000|" + drop.ItemId, stored.inventory);
            Assert.NotEqual(Vorlanx.Services.Database.DbResult.NoValue, f.Hangar.Services.ReadRaw(OpenCase.PurchaseNode + "/" + purchaseId));
            f.Finish();
        }
        log.WriteLine($"{Interleavings} interleavings, {orders.Count} different orders of calls and frames");
        // Guards the test itself: if the shuffling kept giving the same few orders, the rounds
        // would prove little.
        Assert.True(orders.Count > Interleavings / 2);
    }
}
