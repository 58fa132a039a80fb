/*
 * Feeds seeded cases to three targets in one process and turns what happens into an exit code.
 * Options are parsed first, then each target runs its cases on the main thread: a returned string
 * is tallied as an outcome, a thrown exception is grouped into a finding. A timer thread shares
 * the progress counter and the current case's description with that loop and ends the process when
 * the counter stands still. After each target's cases, heap growth is checked as well.
 */
using System.Diagnostics;
using Vorlanx.Fuzz;

// Seeded in-process fuzzing of the packet reader, the frame cutter and the profile parser.
// Usage: Vorlanx.Fuzz [--cases N per target, default 100000] [--seed N, default 20240611]
// Exit code 0: every case ended in a documented outcome; 1: findings (each kind printed once, with its first case);
// 2: a bad option (said in one line).
if (args.Contains("--help"))
{
    Console.WriteLine("Usage: Vorlanx.Fuzz [--cases N] [--seed N]\n  feeds each of the packet reader, the frame cutter and the profile parser N seeded cases (default 100000).");
    return 0;
}
if (FuzzOptions.Parse(args, out var error) is not { } options)
{
    Console.Error.WriteLine($"Vorlanx.Fuzz: {error} (--help for the usage)");
    return 2;
}
var cases = options.Cases;
var seed = options.Seed;

using var packets = new PacketTarget();
// A target's position here is part of its case seeds, so reordering the array changes which inputs
// a given seed produces.
FuzzTarget[] targets = [packets, new FrameTarget(), new ProfileTarget()];
var progress = 0L;
var current = "";
var hung = false;
var lastSeen = -1L;
using var watchdog = new Timer(_ =>
{
    // No case finishing for 10 s is a hang: say where and stop.
    var seen = Interlocked.Read(ref progress);
    // Exchange stores the new count and returns the one from the previous tick; equal counts mean
    // nothing finished in between. Starting at -1 lets the first tick pass, so a first case that
    // hangs is reported at 20 s, not 10.
    if (Interlocked.Exchange(ref lastSeen, seen) != seen) return;
    hung = true;
    Console.WriteLine($"FAILED: no progress for 10 s in {current}");
    Environment.Exit(1);
}, null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));

var failures = 0;
var total = 0L;
var clock = Stopwatch.StartNew();
for (var t = 0; t < targets.Length; t++)
{
    var target = targets[t];
    var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
    var findings = new Dictionary<string, (int Count, string First)>();
    var started = clock.Elapsed;
    long heapAfterWarmup = 0;
    var slowest = TimeSpan.Zero;
    for (var i = 0; i < cases; i++)
    {
        // The baseline is taken after a tenth of the cases (case 10000 of 100000), so one-time
        // allocations don't count as growth. Under 10 cases it is taken before the first.
        if (i == cases / 10) heapAfterWarmup = Heap();
        // Wraps on overflow. Targets sit 1,000,003 seeds apart, so their ranges stay disjoint up
        // to that many cases. Repeating a case needs its index too, since Run receives both.
        var caseSeed = unchecked(seed * 7919 + t * 1_000_003 + i);
        current = $"{target.Name}, case {i} (case seed {caseSeed})";
        var rng = new Random(caseSeed);
        var one = Stopwatch.GetTimestamp();
        try
        {
            var outcome = target.Run(rng, i);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        catch (Exception e)
        {
            failures++;
            // The innermost frame in a Vorlanx namespace names the finding, even when a library
            // call threw.
            var where = new StackTrace(e).GetFrames().Select(f => f.GetMethod()).FirstOrDefault(m => m?.DeclaringType?.Namespace?.StartsWith("Vorlanx", StringComparison.Ordinal) == true);
            var signature = $"{e.GetType().Name} from {where?.DeclaringType?.Name}.{where?.Name}: {e.Message}";
            findings[signature] = findings.TryGetValue(signature, out var f) ? (f.Count + 1, f.First) : (1, current);
        }
        var took = Stopwatch.GetElapsedTime(one);
        if (took > slowest) slowest = took;
        Interlocked.Increment(ref progress);
        total++;
    }
    var heapAtEnd = Heap();
    var grew = heapAtEnd - heapAfterWarmup;
    Console.WriteLine($"{target.Name}: {cases} cases in {(clock.Elapsed - started).TotalSeconds:F1} s, slowest case {slowest.TotalMilliseconds:F1} ms; "
                      + $"managed heap {heapAfterWarmup / 1024.0 / 1024.0:F1} MiB after warm-up, {heapAtEnd / 1024.0 / 1024.0:F1} MiB at the end");
    Console.WriteLine("  outcomes: " + string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}")));
    foreach (var (signature, (count, first)) in findings)
        Console.WriteLine($"  FAILED: {count} case(s): {signature} (first: {first})");
    if (outcomes.TryGetValue(ProfileTarget.WriterRefusesLoneSurrogate, out var refused))
        Console.WriteLine($"  NOTE: {refused} record(s) with an escaped lone surrogate parse but cannot be written back (User.ToJson throws)");
    if (grew > 16 * 1024 * 1024)
    {
        failures++;
        Console.WriteLine($"FAILED: {target.Name}: the managed heap grew by {grew / 1024.0 / 1024.0:F1} MiB");
    }
}

Console.WriteLine($"total: {total} cases, seed {seed}, {clock.Elapsed.TotalSeconds:F1} s, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1024.0 / 1024.0:F1} MiB");
Console.WriteLine(failures == 0 && !hung ? "fuzz passed: nothing but the documented errors, no hang, memory flat" : $"fuzz failed: {failures} finding(s)");
return failures == 0 ? 0 : 1;

// The second collection frees what finalizers released after the first, so leftovers awaiting
// finalization aren't mistaken for growth.
static long Heap()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    return GC.GetTotalMemory(true);
}
