using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vorlanx.ServerLoad;

/// <summary>The real server program as a child process, its output counted line by line.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Keyed by watched fragment. The output and error callbacks can run on different threads,
    /// hence the concurrent collections.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private readonly string[] _watched;
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the output
    /// callback and hold up the reading of further lines.
    /// </summary>
    private readonly TaskCompletionSource _gameStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _matchmakerStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<string> _errors = new();
    private long _peakRssKb;

    /// <summary>
    /// Expects the server's dll beside this program. The line handlers are attached before reading
    /// begins, so the earliest lines, which carry the ports, are not missed.
    /// </summary>
    public ServerProcess(IEnumerable<string> arguments, params string[] watched)
    {
        _watched = watched;
        var dll = Path.Combine(AppContext.BaseDirectory, "Vorlanx.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server.");
        _process.OutputDataReceived += (_, e) => OnLine(e.Data, error: false);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data, error: true);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public int MatchmakerPort { get; private set; }
    public int GamePort { get; private set; }
    public bool HasExited => _process.HasExited;
    public IEnumerable<string> SomeErrors => _errors.Take(5);

    /// <summary>
    /// Returns 0 both for a fragment not seen yet and for one that was not passed to the
    /// constructor.
    /// </summary>
    public int Count(string watched) => _counts.GetValueOrDefault(watched);

    /// <summary>
    /// The ports are valid once this returns, because OnLine stores each one before it completes
    /// the signal. Without game, only the matchmaker is waited for and GamePort may still be 0.
    /// </summary>
    public async Task WaitStarted(bool game, TimeSpan timeout)
    {
        var waits = game ? Task.WhenAll(_matchmakerStarted.Task, _gameStarted.Task) : _matchmakerStarted.Task;
        if (await Task.WhenAny(waits, Task.Delay(timeout)) != waits)
            throw new TimeoutException("The server did not report its ports.");
    }

    /// <summary>
    /// Succeeds at count or more, and gives up early if the server exits. Each round also samples
    /// memory, as the figure can no longer be read after the exit.
    /// </summary>
    public async Task<bool> WaitForCount(string watched, int count, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (Count(watched) < count)
        {
            if (clock.Elapsed > timeout || _process.HasExited) return false;
            SampleMemory();
            await Task.Delay(5);
        }
        return true;
    }

    /// <summary>CPU time the server has used so far (user and system), from /proc; zero where unknown.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
                // The program name stands in parentheses and may hold spaces, so the split starts
                // after the last one. The first remaining field is number 3 of the line, which
                // puts field 14 at index 11 and field 15 at index 12.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the whole line, in clock ticks of 1/100 s
                return TimeSpan.FromMilliseconds((long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10);
            }
            catch (Exception)
            {
                return TimeSpan.Zero;
            }
        }
    }

    /// <summary>Processor time the server has used so far (all threads), as the runtime reports it on every system.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;
        }
    }

    /// <summary>The server's resident memory now and its peak so far, in bytes.</summary>
    public (long Now, long Peak) WorkingSet
    {
        get
        {
            _process.Refresh();
            return _process.HasExited ? (0, 0) : (_process.WorkingSet64, _process.PeakWorkingSet64);
        }
    }

    /// <summary>Peak resident memory of the server so far (the kernel's high-water mark), in KiB.</summary>
    public long PeakRssKb
    {
        get
        {
            SampleMemory();
            return Interlocked.Read(ref _peakRssKb);
        }
    }

    /// <summary>
    /// Keeps the highest value read so far, so PeakRssKb still answers after the process has gone.
    /// </summary>
    private void SampleMemory()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                // A line such as "VmHWM:    51234 kB" yields 51234.
                var kb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                if (kb > Interlocked.Read(ref _peakRssKb)) Interlocked.Exchange(ref _peakRssKb, kb);
            }
        }
        catch (Exception)
        {
            // the process has gone, or this is not Linux
        }
    }

    /// <summary>Lines the server has written so far (standard output and error).</summary>
    public int TotalLines => Volatile.Read(ref _totalLines);
    private int _totalLines;
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>The process ids the program's own game servers gave when they registered with its fleet.</summary>
    public IReadOnlyList<int> FleetProcesses => _lines.Where(l => l.StartsWith("Registered with the matchmaker at ", StringComparison.Ordinal))
        .Select(l => int.Parse(l[(l.LastIndexOf("(process ", StringComparison.Ordinal) + 9)..^1], CultureInfo.InvariantCulture)).ToList();

    /// <summary>Lines so far that start with the text (the first 200,000 lines are kept).</summary>
    public int LinesStartingWith(string prefix) => _lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    private void OnLine(string? line, bool error)
    {
        if (line is null) return;
        if (Interlocked.Increment(ref _totalLines) <= 200_000) _lines.Enqueue(line);
        if (error && _errors.Count < 50) _errors.Enqueue(line);
        foreach (var w in _watched)
            if (line.Contains(w, StringComparison.Ordinal)) _counts.AddOrUpdate(w, 1, (_, n) => n + 1);
        if (line.StartsWith("Matchmaker started on port ", StringComparison.Ordinal))
        {
            MatchmakerPort = int.Parse(line["Matchmaker started on port ".Length..], CultureInfo.InvariantCulture);
            _matchmakerStarted.TrySetResult();
        }
        else if (line.StartsWith("Server started on port ", StringComparison.Ordinal))
        {
            GamePort = int.Parse(line["Server started on port ".Length..], CultureInfo.InvariantCulture);
            _gameStarted.TrySetResult();
        }
    }

    /// <summary>Sends SIGTERM and waits; returns the exit code, or null if it did not stop in time.</summary>
    public int? Stop(TimeSpan timeout)
    {
        // A server that has already ended gets no signal; its own exit code is returned.
        if (_process.HasExited) return _process.ExitCode;
        SampleMemory();
        kill(_process.Id, 15);
        // On null the process is still running and is left for Dispose to kill.
        if (!_process.WaitForExit(timeout)) return null;
        // The overload without a timeout also waits until the redirected output has been read to
        // its end, so the counts are complete when Stop returns.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
