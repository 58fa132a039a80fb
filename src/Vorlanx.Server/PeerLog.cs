namespace Vorlanx.Server;

/// <summary>
/// Lines caused by one peer: the first of each kind in an interval is written, the rest are counted, and
/// when the interval is over one line gives the count. A peer that sends the same bad message 20,000 times costs two
/// lines, not 20,000.
/// </summary>
public sealed class PeerLog
{
    /// <summary>Most peers tracked at once; lines of further peers in the same interval share one entry.</summary>
    private const int MaxPeers = 4096;
    private const string Others = "other peers";

    private readonly ServerLog _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly Dictionary<string, Entry> _entries = new();

    public PeerLog(ServerLog log, Func<DateTimeOffset> now)
    {
        _log = log;
        _now = now;
    }

    /// <summary>How long one peer's window of counted lines lasts.</summary>
    public TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(10);

    public enum Kind { Debug, Error, Console }

    /// <summary>Writes the line now, or counts it when the peer has had a line of that kind this interval.
    /// Any thread.</summary>
    public void Write(string peer, string kind, string line, Kind level = Kind.Debug)
    {
        peer = $"{peer} ({kind})";
        var now = _now();
        string? summary = null;
        bool write;
        lock (_entries)
        {
            if (!_entries.TryGetValue(peer, out var entry) && _entries.Count >= MaxPeers)
            {
                peer = Others;
                _entries.TryGetValue(peer, out entry);
            }
            if (entry is null || now - entry.Start >= Interval || now < entry.Start)
            {
                if (entry is { Suppressed: > 0 }) summary = Summary(peer, entry);
                _entries[peer] = new Entry(now, level);
                write = true;
            }
            else
            {
                entry.Suppressed++;
                write = false;
            }
        }
        if (summary is not null) Emit(summary, level);
        if (write) Emit(line, level);
    }

    /// <summary>Writes the count line of every interval that has ended. Runs on a timer.</summary>
    public void Flush()
    {
        var now = _now();
        List<(string, Kind)>? lines = null;
        lock (_entries)
        {
            List<string>? ended = null;
            foreach (var (peer, entry) in _entries)
            {
                if (now - entry.Start < Interval && now >= entry.Start) continue;
                (ended ??= new()).Add(peer);
                if (entry.Suppressed > 0) (lines ??= new()).Add((Summary(peer, entry), entry.Kind));
            }
            if (ended is not null) foreach (var peer in ended) _entries.Remove(peer);
        }
        if (lines is not null) foreach (var (line, kind) in lines) Emit(line, kind);
    }

    /// <summary>The kind of a free-form line: its first words with the numbers taken out, so lines that
    /// differ only in an id or a length count as the same.</summary>
    public static string KindOf(string line)
    {
        var b = new System.Text.StringBuilder(40);
        foreach (var c in line)
        {
            if (b.Length >= 40) break;
            if (!char.IsAsciiDigit(c)) b.Append(c);
        }
        return b.ToString();
    }

    private string Summary(string peer, Entry entry) =>
        $"{peer}: {entry.Suppressed} more lines in {Interval.TotalSeconds:0.###} s, not written";

    private void Emit(string line, Kind kind)
    {
        switch (kind)
        {
            case Kind.Error: _log.LogError(line); break;
            case Kind.Console: _log.WriteConsole(line); break;
            default: _log.Log(line); break;
        }
    }

    private sealed class Entry(DateTimeOffset start, Kind kind)
    {
        public DateTimeOffset Start { get; } = start;
        public Kind Kind { get; } = kind;
        public int Suppressed;
    }
}
