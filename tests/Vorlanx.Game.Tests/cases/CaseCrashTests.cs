/*
 * Runs twenty rounds on one database folder. Each round starts a child process, kills it after a
 * random delay, and replays the lines it printed to work out what the stored record should hold.
 * Worth, known purchases and the folder carry over, so a loss in one round can't be hidden by a
 * fresh start in the next. The test opens the database only while no child is running and closes
 * it before the next one starts.
 */
using System.Globalization;
using System.Text.Json;
using Vorlanx.Cases.CrashChild;
using Vorlanx.Domain;
using Vorlanx.Services.Database;
using Vorlanx.Store;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Cases;

/// <summary>
/// A child opening cases and crediting purchases through the game's decisions on the real database,
/// killed at random moments: the record must always parse, its worth (gold plus what the owned items
/// sell for) must be exactly what the completed changes paid and granted, give or take the one in
/// flight, and no completed purchase may be missing.
/// </summary>
public sealed class CaseCrashTests(ITestOutputHelper log) : IDisposable
{
    private const int Kills = 20;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorlanx-case-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that can't be removed because a file is still in use is left behind, so
        // cleaning up doesn't fail the test.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_child_killed_at_random_moments_never_loses_or_makes_gold_or_a_purchase()
    {
        // The seed is logged so the same delays and child seeds can be drawn again, though where
        // exactly a kill lands still depends on timing.
        var seed = Environment.TickCount;
        log.WriteLine($"seed {seed}");
        var random = new Random(seed);
        Directory.CreateDirectory(_folder);
        var path = User.PathOf(CrashLedger.UserId);
        using (var db = new EmbeddedRealtimeDatabase(_folder))
        {
            var start = ProfileWrites.NewAccount("PLAYER-55555", " ") with { goldValue = 1000 };
            Assert.True((await db.SetRawJsonValueAsync(path, start.ToJson())).IsSucceeded);
        }
        // The 40 is what the items of a new account add to its 1000 gold.
        long worth = 1000 + 40;
        var purchases = new HashSet<string>();
        long totalDone = 0;

        for (var run = 1; run <= Kills; run++)
        {
            var lines = await RunAndKill(run, random.Next(), random.Next(30, 600));
            long done = 0;
            long? inFlight = null;
            string? inFlightPurchase = null;
            var completed = 0;
            foreach (var line in lines)
            {
                Assert.True(CrashLedger.TryParse(line, out var what, out var kind, out var delta, out var id), $"run {run}: '{line}'");
                // A begin line announces a change and the line that completes it clears it again,
                // so after the loop only a change that was cut off remains. For example begin 20,
                // done 20, begin -80 leaves 20 done and -80 in flight.
                if (what == "begin")
                {
                    inFlight = delta;
                    inFlightPurchase = kind == "purchase" ? id : null;
                    continue;
                }
                done += delta;
                completed++;
                if (kind == "purchase") purchases.Add(id);
                inFlight = null;
                inFlightPurchase = null;
            }

            using var db = new EmbeddedRealtimeDatabase(_folder);
            var read = await db.GetValueAsync(path);
            Assert.True(read.IsSucceeded && read.Exists, $"run {run}: {read}");
            Assert.True(User.TryParse(read.Json, out var profile, out var why), $"run {run}: the record does not parse: {why}");
            var now = CaseDecisions.Worth(profile);
            var expected = worth + done;
            // The child may die after storing a change but before printing that it's done, so the
            // worth with and without that one change is accepted, and nothing in between.
            Assert.True(now == expected || (inFlight is { } f && now == expected + f),
                $"run {run}: worth {now}, the completed changes give {expected}, the one in flight {inFlight?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
            var kept = now != expected;

            var records = await db.GetValueAsync(OpenCase.PurchaseNode);
            Assert.True(records.IsSucceeded, records.Error);
            var stored = records.Exists ? JsonDocument.Parse(records.Json).RootElement.EnumerateObject().Select(p => p.Name).ToHashSet() : [];
            Assert.Empty(purchases.Except(stored));
            // A purchase stored just before the kill was never reported as done. It joins the
            // known ones here, so later rounds require it too.
            if (inFlightPurchase is not null && stored.Contains(inFlightPurchase))
            {
                purchases.Add(inFlightPurchase);
                // A change worth 0 leaves the worth the same whether stored or not, so kept can't
                // tell and the check has to let it pass.
                Assert.True(kept || inFlight == 0, $"run {run}: the purchase in flight was recorded but not credited");
            }
            // No known purchase is missing, so equal counts mean that the store holds no unknown
            // one either.
            Assert.Equal(purchases.Count, stored.Count);

            totalDone += completed;
            log.WriteLine($"run {run}: {completed} changes completed, worth {worth} -> {now}, in flight {(inFlight is null ? "none" : inFlight == 0 ? "changes nothing" : kept ? "stored" : "not stored")}, purchases {purchases.Count}, gold {profile.goldValue}, items {OwnedItems.Ids(profile.inventory).Count}");
            worth = now;
        }
        log.WriteLine($"{Kills} kills, {totalDone} changes completed in all");
    }

    private async Task<List<string>> RunAndKill(int run, int seed, int delayMs)
    {
        using var child = CrashChildProgram.Start(_folder, run.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture));
        // Waiting for the first completed change keeps start-up time out of the delay, so the kill
        // falls while the child is working.
        var first = await child.WaitForLine("done", TimeSpan.FromSeconds(60));
        Assert.True(first is not null, $"run {run}: the child never completed a change. {child.Errors}");
        await Task.Delay(delayMs);
        // The child gets no chance to finish what it is writing.
        await child.Kill();
        Assert.True(child.Errors.Length == 0, $"run {run}: {child.Errors}");
        return [.. child.Lines];
    }
}
