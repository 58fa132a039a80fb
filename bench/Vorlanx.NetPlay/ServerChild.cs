using System.Diagnostics;
using System.Globalization;

namespace Vorlanx.NetPlay;

/// <summary>The real server program (matchmaker and game server) as a child process on loopback.</summary>
internal sealed class ServerChild : IDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _last = new();
    private int _rooms;

    public ServerChild()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorlanx.Server.dll"));
        foreach (var a in new[] { "--port", "0", "--game-server", "0", "--bind", "127.0.0.1" }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server program.");
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int MatchmakerPort { get; private set; }
    public int GamePort { get; private set; }
    /// <summary>Rooms the game server has held for matches so far.</summary>
    public int RoomsHeld => Volatile.Read(ref _rooms);

    /// <summary>Processor time the server has used so far (all threads), on every system.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;
        }
    }

    public bool WaitStarted(TimeSpan timeout) => _started.Task.Wait(timeout) && !_process.HasExited;

    /// <summary>True once the program has stopped.</summary>
    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The program's last lines of output.</summary>
    public IReadOnlyList<string> LastLines => _last.ToArray();

    private void OnLine(string? line)
    {
        if (line is null) return;
        _last.Enqueue(line);
        while (_last.Count > 20) _last.TryDequeue(out _);
        if (line.StartsWith("Matchmaker started on port ", StringComparison.Ordinal))
            MatchmakerPort = int.Parse(line["Matchmaker started on port ".Length..], CultureInfo.InvariantCulture);
        else if (line.StartsWith("Server started on port ", StringComparison.Ordinal))
            GamePort = int.Parse(line["Server started on port ".Length..], CultureInfo.InvariantCulture);
        else if (line.Contains(" is held for match ", StringComparison.Ordinal))
            Interlocked.Increment(ref _rooms);
        else if (line.Contains("rror", StringComparison.Ordinal))
            Console.Error.WriteLine($"server: {line}");
        if (MatchmakerPort > 0 && GamePort > 0) _started.TrySetResult();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
