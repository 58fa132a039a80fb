/*
 * Stores log entries in a bounded queue and passes each one to subscribers. One lock guards the
 * queue for writers and readers, so threads can log and query together.
 */
namespace Vorlanx.Engine;

/// <summary>The debug log. Keeps the most recent lines for tests and overlays; sinks receive every line.</summary>
public sealed class DebugLog
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();

    /// <summary>
    /// A lowered value takes effect at the next Write, which drops the oldest entries until the
    /// count fits.
    /// </summary>
    public int Capacity { get; set; } = 5000;
    public event Action<LogEntry>? Logged;

    public void Log(string message) => Write(LogLevel.Info, message);
    public void LogWarning(string message) => Write(LogLevel.Warning, message);
    public void LogError(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (_gate)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > Capacity) _entries.Dequeue();
        }
        // Raised outside the lock, so a slow handler does not block other threads' access to the
        // queue.
        Logged?.Invoke(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so callers can enumerate it while logging goes on.
        get { lock (_gate) return _entries.ToArray(); }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
            return _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));
    }

    public int Count(string text, LogLevel? level = null)
    {
        lock (_gate)
            return _entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
