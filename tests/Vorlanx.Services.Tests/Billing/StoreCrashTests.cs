/*
 * Runs a store in a child process, kills it at a random moment, then opens the same folder here
 * and compares the ledger with what the child printed. RunAndKill returns the paid and confirmed
 * ids from one child's output. The test gathers them over all runs in one folder, so each run also
 * rechecks the purchases of the runs before it. Only one process may work on the folder at a time:
 * the child is dead before the store opens here, and that store is disposed before the next child
 * starts.
 */
using Vorlanx.Services.Billing;
using Vorlanx.Services.CrashWriter;
using Vorlanx.TestSupport;
using Xunit.Abstractions;
using static Vorlanx.Services.Tests.Billing.RecordingListener;

namespace Vorlanx.Services.Tests.Billing;

public sealed class StoreCrashTests(ITestOutputHelper log) : IDisposable
{
    private const int Kills = 20;
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_store_killed_at_random_moments_loses_no_paid_purchase_and_delivers_none_after_its_confirm()
    {
        var seed = Environment.TickCount;
        // The seed is logged so that the delays of a failed run can be drawn again. Where the kill
        // lands in the child's work still depends on the machine's timing.
        log.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var paid = new HashSet<string>(StringComparer.Ordinal);
        var confirmed = new HashSet<string>(StringComparer.Ordinal);

        for (var run = 1; run <= Kills; run++)
        {
            var delay = random.Next(0, 400);
            var (runPaid, runConfirmed) = await RunAndKill(run, delay);
            // Nothing confirmed in an earlier run came back in this one.
            Assert.Empty(runPaid.Intersect(confirmed));
            paid.UnionWith(runPaid);
            // Widened only after the check above. An id both paid and confirmed within this run
            // would otherwise count as one that came back.
            confirmed.UnionWith(runConfirmed);

            using var store = new LocalTestStore(_folder.Path, FixtureProducts.Catalogue, () => null);
            var listener = new RecordingListener();
            store.Initialize(FixtureProducts.Everything, listener);
            await listener.Next<Initialized>();
            store.Restore();
            var delivered = new List<Purchase>();
            RestoreFinished? finished = null;
            while (finished is null)
            {
                switch (await listener.Next<Answer>())
                {
                    case Completed c: delivered.Add(c.Purchase); break;
                    case RestoreFinished f: finished = f; break;
                    case var other: Assert.Fail($"run {run}: {other}"); break;
                }
            }

            var history = store.History.ToDictionary(r => r.Purchase.PurchaseId, StringComparer.Ordinal);
            // The check goes one way only. The ledger may hold a purchase whose "paid" line was
            // not yet printed when the kill came, but a printed id must be there.
            Assert.All(paid, id => Assert.True(history.ContainsKey(id), $"run {run}: paid purchase {id} was lost"));
            Assert.All(confirmed, id => Assert.True(history[id].Confirmed, $"run {run}: confirmed purchase {id} is unconfirmed"));
            var unconfirmed = history.Values.Where(r => !r.Confirmed).Select(r => r.Purchase.PurchaseId).ToHashSet();
            // Each unconfirmed purchase came at the start and again at the restore; nothing else came.
            Assert.Equal(unconfirmed.Count, finished.Delivered);
            // With 3 unconfirmed purchases, the restore reports 3 and the listener has 6: 3 from
            // Initialize and 3 from Restore.
            Assert.Equal(unconfirmed.Count * 2, delivered.Count);
            Assert.Equal(unconfirmed, delivered.Select(p => p.PurchaseId).ToHashSet());
            Assert.All(delivered, p => Assert.True(store.IsGenuine(p), $"run {run}: {p.PurchaseId} is not genuine"));
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
            log.WriteLine($"run {run}: killed after {delay} ms; {runPaid.Count} paid and {runConfirmed.Count} confirmed in the run, " +
                          $"{history.Count} in the ledger, {unconfirmed.Count} waiting");
        }
        Assert.True(confirmed.Count >= Kills, "the store hardly ran");
    }

    private async Task<(HashSet<string> Paid, HashSet<string> Confirmed)> RunAndKill(int run, int delayMs)
    {
        using var store = ChildProcess.Start("Vorlanx.Services.CrashWriter.dll", ["store", _folder.Path]);
        // Waiting for a first confirmation keeps the child's start-up out of the random delay and
        // gives every run at least one confirmed id.
        var firstConfirm = await store.WaitForLine("confirmed ", TimeSpan.FromSeconds(60));
        Assert.True(firstConfirm is not null, $"run {run}: the store never confirmed a purchase. {store.Errors}");

        await Task.Delay(delayMs);
        // The store gets no chance to clean up; the lines it printed before the kill are all read.
        await store.Kill();
        Assert.DoesNotContain("not recorded", store.Errors, StringComparison.Ordinal);
        var lines = store.Lines;
        // The slices cut off the prefixes, 5 characters for "paid " and 10 for "confirmed ". The
        // sets fold an id printed twice into one.
        return ([.. lines.Where(l => l.StartsWith("paid ", StringComparison.Ordinal)).Select(l => l[5..])],
            [.. lines.Where(l => l.StartsWith("confirmed ", StringComparison.Ordinal)).Select(l => l[10..])]);
    }
}
