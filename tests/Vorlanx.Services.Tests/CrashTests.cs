/*
 * Kills a child process that keeps rewriting one record, then opens the database here and checks
 * that the record is whole and recent. RunAndKill returns the last index the child reported as
 * written, and the test compares it with the index held in the stored record. All runs share one
 * folder, so each child starts on the file that the previous kill left behind.
 */
using System.Globalization;
using Vorlanx.Services.CrashWriter;
using Vorlanx.Services.Database;
using Vorlanx.TestSupport;
using Xunit.Abstractions;

namespace Vorlanx.Services.Tests;

public sealed class CrashTests(ITestOutputHelper log) : IDisposable
{
    private const int Kills = 20;
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_writer_killed_at_a_random_moment_leaves_a_whole_record_no_older_than_its_last_completed_write()
    {
        var seed = Environment.TickCount;
        log.WriteLine($"seed {seed}");
        var random = new Random(seed);

        for (var run = 1; run <= Kills; run++)
        {
            var (lastCompleted, killedAfterMs) = await RunAndKill(run, random.Next(0, 400));

            using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
            var result = await db.GetValueAsync(CrashRecord.NodePath);
            Assert.True(result.IsSucceeded, $"run {run}: {result}");
            Assert.True(result.Exists, $"run {run}: no record");

            using var stored = System.Text.Json.JsonDocument.Parse(result.Json);
            var gold = stored.RootElement.GetProperty("goldValue").GetInt32();
            // The gold value packs run and index into one number. Were IndexesPerRun 1000, a gold
            // of 3017 would mean run 3, index 17.
            var storedRun = gold / CrashRecord.IndexesPerRun;
            var index = gold % CrashRecord.IndexesPerRun;
            Assert.Equal(run, storedRun);
            // Comparing the whole text catches a record that mixes fields of two writes, which the
            // gold value alone would not show.
            Assert.Equal(CrashRecord.Json(run, index), result.Json);
            // Every write that reported success is durable; at most the one in flight is lost or kept.
            Assert.InRange(index, lastCompleted, lastCompleted + 1);

            var data = await db.GetValueAsync(FixtureSeed.VersionPath);
            Assert.True(data.Exists, $"run {run}: the seeded configuration is gone");
            log.WriteLine($"run {run}: killed after {killedAfterMs} ms, last completed write {lastCompleted}, stored {index}");
        }
    }

    private async Task<(int LastCompleted, int KilledAfterMs)> RunAndKill(int run, int delayMs)
    {
        var lastCompleted = -1;
        // The callback may run on another thread than the test, hence the volatile write here and
        // the volatile read at the end. Lines that are not whole numbers are passed over.
        using var writer = ChildProcess.Start("Vorlanx.Services.CrashWriter.dll", [_folder.Path, run.ToString(CultureInfo.InvariantCulture)],
            onLine: line => { if (int.TryParse(line, out var index)) Volatile.Write(ref lastCompleted, index); });
        // The delay starts only after a first completed write, so the returned index is a real one
        // and not the initial -1.
        var firstWrite = await writer.WaitForLine(l => int.TryParse(l, out _), TimeSpan.FromSeconds(60));
        Assert.True(firstWrite is not null, $"run {run}: the writer never completed a write. {writer.Errors}");

        await Task.Delay(delayMs);
        // The writer gets no chance to clean up; the lines it printed before the kill are all read.
        await writer.Kill();
        Assert.True(writer.HasExited);
        return (Volatile.Read(ref lastCompleted), delayMs);
    }
}
