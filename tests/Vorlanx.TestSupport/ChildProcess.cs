using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Vorlanx.TestSupport;

/// <summary>
/// One of our programs (a dll built beside the tests) run as a child process: its output is read line by
/// line as it comes, a caller can wait for a line, and a kill is a real one (nothing of the child runs after it).
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly Action<string>? _onLine;
    private readonly List<string> _lines = [];
    private readonly StringBuilder _errors = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string?> Seen)> _waiters = [];
    private readonly TaskCompletionSource _outputEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorsEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _ended;

    private ChildProcess(Process process, Action<string>? onLine)
    {
        _process = process;
        _onLine = onLine;
        process.OutputDataReceived += (_, e) => Received(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) _errorsEnded.TrySetResult();
            else lock (_errors) _errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Starts <paramref name="dll"/> (a name beside the test assembly, or a full path) with the dotnet host.
    /// <paramref name="onLine"/> sees every output line on the reading thread, before anyone waiting for it.
    /// </summary>
    public static ChildProcess Start(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment = null,
        Action<string>? onLine = null, bool closeInput = false)
    {
        var info = Info(dll, args, environment);
        info.RedirectStandardInput = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{dll} did not start.");
        // An open input keeps a child that reads it (the lock holder) alive; closing it asks such a child to end.
        if (closeInput) process.StandardInput.Close();
        return new ChildProcess(process, onLine);
    }

    /// <summary>Runs <paramref name="dll"/> to its end and gives its exit code and whole output; kills it past <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment, TimeSpan timeout)
    {
        using var p = Process.Start(Info(dll, args, environment)) ?? throw new InvalidOperationException($"{dll} did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish within {timeout.TotalSeconds} s. stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The dotnet host running the tests, so a child runs on the same runtime.</summary>
    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/; the host is <root>/dotnet.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>The child's input, for a child that reads it.</summary>
    public StreamWriter Input => _process.StandardInput;

    /// <summary>The output lines so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>What the child wrote to its error output so far.</summary>
    public string Errors
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    /// <summary>The first output line (from the start) that matches, once it comes; null when the output ends or <paramref name="patience"/> runs out first.</summary>
    public async Task<string?> WaitForLine(Func<string, bool> match, TimeSpan patience)
    {
        var seen = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lines)
        {
            var already = _lines.Find(l => match(l));
            if (already is not null) return already;
            if (_ended) return null;
            _waiters.Add((match, seen));
        }
        var first = await Task.WhenAny(seen.Task, Task.Delay(patience)).ConfigureAwait(false);
        lock (_lines) _waiters.RemoveAll(w => w.Seen == seen);
        return first == seen.Task ? await seen.Task.ConfigureAwait(false) : null;
    }

    public Task<string?> WaitForLine(string prefix, TimeSpan patience) =>
        WaitForLine(l => l.StartsWith(prefix, StringComparison.Ordinal), patience);

    /// <summary>Waits until the output so far is <paramref name="enough"/> (asked again at each new line); false when the output ends or <paramref name="patience"/> runs out first.</summary>
    public async Task<bool> WaitForLines(Func<IReadOnlyList<string>, bool> enough, TimeSpan patience) =>
        await WaitForLine(_ => enough(_lines), patience).ConfigureAwait(false) is not null;

    /// <summary>Asks the child to stop as a service manager would (SIGTERM); false where there is no such signal (Windows) or it could not be sent.</summary>
    public bool Terminate() => !OperatingSystem.IsWindows() && kill(_process.Id, 15) == 0;

    /// <summary>Waits for the child to end by itself; false when it has not within <paramref name="patience"/>. The output is read to its end.</summary>
    public async Task<bool> WaitForExit(TimeSpan patience)
    {
        using var stop = new CancellationTokenSource(patience);
        try
        {
            await _process.WaitForExitAsync(stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        await Drained().ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Kills the child (SIGKILL on Unix, TerminateProcess on Windows: it gets no chance to clean up) and
    /// waits until it is gone and the lines it printed before are all read.
    /// </summary>
    public async Task Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
        await _process.WaitForExitAsync().ConfigureAwait(false);
        await Drained().ConfigureAwait(false);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static ProcessStartInfo Info(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.IsPathRooted(dll) ? dll : Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return info;
    }

    private void Received(string? line)
    {
        if (line is null)
        {
            List<TaskCompletionSource<string?>> left;
            lock (_lines)
            {
                _ended = true;
                left = [.. _waiters.Select(w => w.Seen)];
                _waiters.Clear();
            }
            foreach (var w in left) w.TrySetResult(null);
            _outputEnded.TrySetResult();
            return;
        }
        _onLine?.Invoke(line);
        List<TaskCompletionSource<string?>> answered;
        lock (_lines)
        {
            _lines.Add(line);
            answered = [.. _waiters.Where(w => w.Match(line)).Select(w => w.Seen)];
            _waiters.RemoveAll(w => answered.Contains(w.Seen));
        }
        foreach (var w in answered) w.TrySetResult(line);
    }

    private async Task Drained()
    {
        // The pipes close once the child is gone; what it printed before is still read to the end.
        await Task.WhenAny(Task.WhenAll(_outputEnded.Task, _errorsEnded.Task), Task.Delay(TimeSpan.FromSeconds(30))).ConfigureAwait(false);
    }
}
