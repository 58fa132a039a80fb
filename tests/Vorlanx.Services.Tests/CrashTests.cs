/*
 * Kills a child process while it rewrites one database record, twenty times over, and checks that
 * the record read back is whole and no older than the last write the child reported. RunAndKill
 * passes the child the folder and run number, keeps the latest index it prints, and kills it after
 * a random delay. The test then opens the folder itself and works out the run and index from the
 * stored gold value. One folder serves all the runs, so each child starts on what the killed one
 * left, and the database here is closed before the next child starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vorlanx.Services.CrashWriter;
using Vorlanx.Services.Database;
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

            using var db = new EmbeddedRealtimeDatabase(_folder.Path);
            var result = await db.GetValueAsync(CrashRecord.NodePath);
            Assert.True(result.IsSucceeded, $"run {run}: {result}");
            Assert.True(result.Exists, $"run {run}: no record");

            using var stored = System.Text.Json.JsonDocument.Parse(result.Json);
            var gold = stored.RootElement.GetProperty("goldValue").GetInt32();
            // The gold value packs run and index into one number. If IndexesPerRun were 1000, 3042
            // would be run 3, index 42; this works only while the index stays below IndexesPerRun.
            var storedRun = gold / CrashRecord.IndexesPerRun;
            var index = gold % CrashRecord.IndexesPerRun;
            Assert.Equal(run, storedRun);
            // Comparing the whole text catches a record mixed from two writes, even when its gold
            // value reads well.
            Assert.Equal(CrashRecord.Json(run, index), result.Json);
            // Every write that reported success is durable; at most the one in flight is lost or kept.
            Assert.InRange(index, lastCompleted, lastCompleted + 1);

            var data = await db.GetValueAsync("Data/MinVersion");
            Assert.True(data.Exists, $"run {run}: the remote configuration is gone");
            log.WriteLine($"run {run}: killed after {killedAfterMs} ms, last completed write {lastCompleted}, stored {index}");
        }
    }

    private async Task<(int LastCompleted, int KilledAfterMs)> RunAndKill(int run, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorlanx.Services.CrashWriter.dll"));
        start.ArgumentList.Add(_folder.Path);
        start.ArgumentList.Add(run.ToString(CultureInfo.InvariantCulture));

        using var process = Process.Start(start)!;
        // Stays -1 until the first number arrives; the assert on firstWrite comes before it can be
        // returned.
        var lastCompleted = -1;
        var firstWrite = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !int.TryParse(e.Data, out var index)) return;
            // Stored before the signal, so the test finds an index here once it wakes. Later lines
            // overwrite it until the output ends.
            Volatile.Write(ref lastCompleted, index);
            firstWrite.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // The exit and the time limit keep a child that fails at start from hanging the test.
        var started = await Task.WhenAny(firstWrite.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(firstWrite.Task.IsCompleted, $"run {run}: the writer never completed a write. {errors}");

        await Task.Delay(delayMs);
        // SIGKILL on Unix, TerminateProcess on Windows: the writer gets no chance to clean up.
        process.Kill();
        await process.WaitForExitAsync();
        Assert.True(process.HasExited);
        // Lines printed before the kill may still be in the pipe; WaitForExit drains them.
        process.WaitForExit();
        return (Volatile.Read(ref lastCompleted), delayMs);
    }

    /// <summary>
    /// Tries the host named by the environment, then the one above the running runtime, and last
    /// the bare name, which the system must find on its search path.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/; the host is <root>/dotnet.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }
}
