/*
 * Lets several writers change one player's record at nearly the same time and checks that no
 * change is lost. The first test mixes an advert credit, a case, an equip and a purchase over
 * three frames of one hangar, in an order drawn from a seed. The second has a child process credit
 * purchases while this process keeps changing the loadout. Both work out the exact final gold, so
 * a write made from an outdated copy of the record would show.
 */
using Vorlanx.Domain;
using Vorlanx.Store;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Cases;

public sealed class EconomyRaceTests(ITestOutputHelper log)
{
    private const int Interleavings = 40;

    [Fact]
    public void An_equip_an_advert_credit_a_case_and_a_purchase_landing_in_the_same_frames_all_end_in_the_record()
    {
        using var f = new CaseFixture();
        f.Start();
        var orders = new HashSet<string>();
        for (var seed = 0; seed < Interleavings; seed++)
        {
            // The seed settles all the choices of a round, and the failure message names it, so a
            // failing mix can be played again.
            var rng = new Random(seed);
            // At least 100 gold, so the case can be paid for even when it comes before both
            // credits.
            var gold = rng.Next(100, 400);
            f.Store(CaseFixture.Profile(gold, "1000|2004"));
            var loadout = rng.Next(2) == 0 ? "0|2004|1000" : "0|0|1000";
            var caseId = rng.Next(1, 3);
            f.Dice.Then(rng.Next(0, 101), rng.Next(0, 4));
            var purchaseId = $"race-{seed}";
            var twice = rng.Next(2) == 0;
            var done = 0;
            var seen = new List<string>();
            // Counts the callbacks of the advert, the purchase and its redelivery. The case and
            // the equip have none here and are watched through LastDrop and IsEquipping.
            var expectedDone = twice ? 3 : 2;
            var equipped = false;
            // Kept to be compared by reference, so a new drop counts as new even when it equals
            // the one of the round before.
            var lastDrop = f.Cases.LastDrop;
            var calls = new List<(int Frame, string Name, Action Call)>
            {
                (rng.Next(0, 3), "advert", () => f.Cases.CoinsAdd(3, false, r => { seen.Add("advert " + r.Outcome + " " + r.Error); done++; })),
                (rng.Next(0, 3), "case", () => f.Cases.TouchedOpenCase(caseId)),
                (rng.Next(0, 3), "equip", () => { f.Menu.UseItem(loadout); equipped = true; }),
                (rng.Next(0, 3), "purchase", () => f.Cases.CreditPurchase(purchaseId, p => ProfileWrites.GoldCredit(p, 500), "{\"ProductType\":\"gold500\"}",
                    r => { seen.Add("purchase " + r.Outcome + " " + r.Error); done++; })),
            };
            // The redelivery reuses the purchase id and may come before the first delivery. The
            // expected gold below holds 500 once, so whichever comes second must add nothing.
            if (twice) calls.Add((rng.Next(0, 3), "redelivery", () => f.Cases.CreditPurchase(purchaseId, p => ProfileWrites.GoldCredit(p, 500), "{\"ProductType\":\"gold500\"}",
                r => { seen.Add("again " + r.Outcome + " " + r.Error); done++; })));
            // A random sort key mixes the calls, which settles their order within a frame; the
            // frame number settles the rest.
            var shuffled = calls.OrderBy(_ => rng.Next()).ToList();
            orders.Add(string.Join(",", shuffled.Select(c => $"{c.Name}@{c.Frame}")));
            for (var frame = 0; frame < 3; frame++)
            {
                foreach (var c in shuffled.Where(c => c.Frame == frame)) c.Call();
                f.Frame();
            }
            Assert.True(f.Pump(() => done == expectedDone && !ReferenceEquals(f.Cases.LastDrop, lastDrop) && equipped && !f.Menu.IsEquipping),
                $"seed {seed}: {done} of {expectedDone} finished");
            // The second word of each entry is the outcome, and it must begin with Stored for the
            // redelivery too.
            Assert.All(seen, s => Assert.StartsWith("Stored", s.Split(' ')[1], StringComparison.Ordinal));
            var drop = f.Cases.LastDrop!;

            var stored = f.Stored();
            // The two items the profile owns are the drops these cases can sell.
            var owned = drop.ItemId is "1000" or "2004";
            Assert.Equal(owned, f.Cases.LastSettlement!.Owned);
            // With 250 gold and a new item: 250 + 3 + 500 - 100 + 0 = 653. If the drop is the
            // owned sticker 2004, its 110 is added and 763 is left.
            Assert.Equal(gold + 3 + 500 - 100 + f.Cases.LastSettlement.GoldPaid, stored.goldValue);
            Assert.Equal(owned ? "1000|2004" : "1000|2004|" + drop.ItemId, stored.inventory);
            Assert.Equal(loadout, stored.inventoryUsed);
            Assert.NotEqual(Vorlanx.Services.Database.DbResult.NoValue, f.Hangar.Services.ReadRaw(OpenCase.PurchaseNode + "/" + purchaseId));
            f.Finish();
        }
        log.WriteLine($"{Interleavings} interleavings, {orders.Count} different orders of calls and frames");
        // Guards the test itself: more than 20 of the 40 rounds must differ in order or frames, or
        // the mix would prove little.
        Assert.True(orders.Count > Interleavings / 2);
    }

    /// <summary>
    /// Here the writers share only the database folder, so nothing held in this process's memory
    /// can keep their changes apart.
    /// </summary>
    [Fact]
    public async Task Purchases_credited_by_another_process_while_this_one_equips_all_end_in_the_record()
    {
        using var f = new CaseFixture();
        f.Store(CaseFixture.Profile(1800, "1000|2004"));
        f.Start();
        using var other = CrashChildProgram.Start("purchases", f.Hangar.Services.Folder, f.Hangar.Services.UserId, "8");
        string[] loadouts = ["0|2004|1000", "0|0|1000"];
        var equips = 0;
        // At least 40, and on until the other process is done, so the two overlap.
        while (equips < 40 || !other.HasExited)
        {
            f.Menu.UseItem(loadouts[equips % 2]);
            // Each equip ends before the next begins, so the last one started is also the last one
            // stored.
            Assert.True(f.Pump(() => !f.Menu.IsEquipping));
            equips++;
        }
        Assert.True(await other.WaitForExit(TimeSpan.FromSeconds(60)), "the other process never ended");
        Assert.True(other.ExitCode == 0, other.Errors);
        log.WriteLine($"{equips} equips here, the other process: {other.Lines.Count} purchases");
        var stored = f.Stored();
        // The child makes 8 purchases of 100 gold each: 1800 + 800 = 2600.
        Assert.Equal(1800 + 8 * 100, stored.goldValue);
        // The last equip had index equips - 1: after 41 equips that is 40, an even number, so the
        // first loadout is expected.
        Assert.Equal(loadouts[(equips - 1) % 2], stored.inventoryUsed);
        for (var i = 0; i < 8; i++) Assert.NotEqual("null", f.Hangar.Services.ReadRaw($"{OpenCase.PurchaseNode}/other-{i}"));
    }
}
