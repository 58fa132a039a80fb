/*
 * Runs a child process that buys from the store, kills it twenty times over one data folder, and
 * checks after each kill that the ledger still holds what the child had reported. RunAndKill
 * starts the child, gathers the purchase ids it prints as paid and confirmed, and kills it. The
 * test then opens the same folder itself, takes the answers through a RecordingListener and
 * compares them with the ids gathered over all runs so far. The child must have exited before the
 * store is opened here, and the store is disposed at the end of each pass, before the next child
 * starts.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vorlanx.Services.Billing;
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
            // Merged only after the check above: a purchase both paid and confirmed in this run
            // would otherwise be taken for one that came back.
            paid.UnionWith(runPaid);
            confirmed.UnionWith(runConfirmed);

            using var store = new LocalTestStore(_folder.Path, () => null);
            var listener = new RecordingListener();
            store.Initialize(LocalTestStore.Catalogue.Select(p => new ProductDefinition(p.Id)).ToList(), listener);
            await listener.Next<Initialized>();
            store.Restore();
            var delivered = new List<Purchase>();
            RestoreFinished? finished = null;
            while (finished is null)
            {
                // Next fails on an inline answer or after twenty seconds without one, so the loop
                // can't hang. Deliveries from the start and from the restore go into one list.
                switch (await listener.Next<Answer>())
                {
                    case Completed c: delivered.Add(c.Purchase); break;
                    case RestoreFinished f: finished = f; break;
                    case var other: Assert.Fail($"run {run}: {other}"); break;
                }
            }

            // The child may die after writing to the ledger but before printing, so the history
            // may hold more than was reported. The two checks below therefore go one way only,
            // from the reported ids to the ledger.
            var history = store.History.ToDictionary(r => r.Purchase.PurchaseId, StringComparer.Ordinal);
            Assert.All(paid, id => Assert.True(history.ContainsKey(id), $"run {run}: paid purchase {id} was lost"));
            Assert.All(confirmed, id => Assert.True(history[id].Confirmed, $"run {run}: confirmed purchase {id} is unconfirmed"));
            var unconfirmed = history.Values.Where(r => !r.Confirmed).Select(r => r.Purchase.PurchaseId).ToHashSet();
            // Each unconfirmed purchase came at the start and again at the restore; nothing else came.
            Assert.Equal(unconfirmed.Count, finished.Delivered);
            // With three unconfirmed purchases, Delivered is 3, this list holds 6 and the set of
            // its ids 3.
            Assert.Equal(unconfirmed.Count * 2, delivered.Count);
            Assert.Equal(unconfirmed, delivered.Select(p => p.PurchaseId).ToHashSet());
            Assert.All(delivered, p => Assert.True(store.IsGenuine(p), $"run {run}: {p.PurchaseId} is not genuine"));
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
            log.WriteLine($"run {run}: killed after {delay} ms; {runPaid.Count} paid and {runConfirmed.Count} confirmed in the run, " +
                          $"{history.Count} in the ledger, {unconfirmed.Count} waiting");
        }
        // RunAndKill returns only after a confirmed line, so each run brings at least one id. A
        // repeated id counts once in the set.
        Assert.True(confirmed.Count >= Kills, "the store hardly ran");
    }

    private async Task<(HashSet<string> Paid, HashSet<string> Confirmed)> RunAndKill(int run, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorlanx.Services.CrashWriter.dll"));
        start.ArgumentList.Add("store");
        start.ArgumentList.Add(_folder.Path);

        using var process = Process.Start(start)!;
        var paid = new HashSet<string>(StringComparer.Ordinal);
        var confirmed = new HashSet<string>(StringComparer.Ordinal);
        // Without this option TrySetResult could continue the test on the thread that reads the
        // child's output.
        var firstConfirm = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            // The lock on paid guards both sets, as the handler runs on another thread than the
            // test.
            lock (paid)
            {
                if (line.StartsWith("paid ", StringComparison.Ordinal)) paid.Add(line[5..]);
                else if (line.StartsWith("confirmed ", StringComparison.Ordinal)) confirmed.Add(line[10..]);
            }
            if (line.StartsWith("confirmed ", StringComparison.Ordinal)) firstConfirm.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // An early exit or sixty seconds also end the wait, and the assert below then fails with
        // the child's error output. The delay is counted from the first confirm, so start-up time
        // takes nothing from it.
        await Task.WhenAny(firstConfirm.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(firstConfirm.Task.IsCompleted, $"run {run}: the store never confirmed a purchase. {errors}");

        await Task.Delay(delayMs);
        // SIGKILL on Unix, TerminateProcess on Windows: the store gets no chance to clean up.
        process.Kill();
        await process.WaitForExitAsync();
        // Lines printed before the kill may still be in the pipe; WaitForExit drains them.
        process.WaitForExit();
        lock (paid)
        {
            Assert.DoesNotContain("not recorded", errors.ToString(), StringComparison.Ordinal);
            return (new HashSet<string>(paid), new HashSet<string>(confirmed));
        }
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // Three levels above the runtime's folder is the install root: from
        // root/shared/Microsoft.NETCore.App/version back to root. If no host is there, the bare
        // name is left to the search path.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }
}
