/*
 * Writes log entries to a file from construction until Dispose by subscribing to the DebugLog. The
 * writer is null whenever the file cannot be used, and warnings and errors still reach stderr
 * then.
 */
using System.Globalization;
using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>Appends every debug log line to vorlanx.log in the data folder; warnings and errors also go to stderr.</summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "vorlanx.log";
    private const long RotateAtBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly DebugLog _log;
    private StreamWriter? _writer;

    public LogFile(DebugLog log, string folder)
    {
        _log = log;
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(Path);
            // Size is checked only at start, so a file may grow past the limit during a run. The
            // move overwrites the previous ".1", leaving one older log.
            if (info.Exists && info.Length > RotateAtBytes) File.Move(Path, Path + ".1", true);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file {Path} cannot be written ({e.Message}); logging to the console only.");
        }
        // Subscribed even when opening failed, because Write also serves stderr.
        log.Logged += Write;
    }

    public string Path { get; }

    private void Write(LogEntry entry)
    {
        var line = $"{entry.At.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Level(entry.Level)} {entry.Message}";
        // The lock keeps lines whole and stops Dispose from closing the writer in the middle of a
        // write.
        lock (_gate)
        {
            try { _writer?.WriteLine(line); }
            catch (IOException) { _writer = null; }
            if (entry.Level != LogLevel.Info) Console.Error.WriteLine(line);
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    public void Dispose()
    {
        // Unsubscribes first so that no new entries arrive while the writer closes.
        _log.Logged -= Write;
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
