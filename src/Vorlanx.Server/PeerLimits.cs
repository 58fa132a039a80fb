namespace Vorlanx.Server;

/// <summary>How much one connection may make the server do. Zero turns a limit off.</summary>
public sealed record PeerLimits
{
    /// <summary>Messages a connection may send in one second (TCP and UDP together).</summary>
    public int MessagesPerSecond { get; init; } = 120;

    /// <summary>Bytes a connection may send in one second (TCP and UDP together).</summary>
    public int BytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>Messages of one connection that may wait for the main thread at once.</summary>
    public int MaxQueuedMessages { get; init; } = 256;

    /// <summary>Bytes of one connection's messages that may wait for the main thread at once.</summary>
    public int MaxQueuedBytes { get; init; } = 256 * 1024;

    public static PeerLimits GameServer { get; } = new();

    /// <summary>A matchmaker client sends a search and little else.</summary>
    public static PeerLimits Matchmaker { get; } = new() { MessagesPerSecond = 20, BytesPerSecond = 16 * 1024, MaxQueuedMessages = 64, MaxQueuedBytes = 64 * 1024 };

    public static PeerLimits None { get; } = new() { MessagesPerSecond = 0, BytesPerSecond = 0, MaxQueuedMessages = 0, MaxQueuedBytes = 0 };
}

/// <summary>What one connection has sent in the current second and what of it still waits for the main
/// thread. Touched by its TCP reader and the UDP receiver, so it takes a lock.</summary>
internal sealed class PeerBudget
{
    private readonly object _gate = new();
    private long _windowStart = long.MinValue;
    private int _messages;
    private long _bytes;
    private int _queued;
    private long _queuedBytes;

    /// <summary>Counts received bytes; returns the reason when the connection is over its limit.</summary>
    public string? Received(int bytes, DateTimeOffset now, PeerLimits limits)
    {
        lock (_gate)
        {
            Roll(now);
            _bytes += bytes;
            if (limits.BytesPerSecond > 0 && _bytes > limits.BytesPerSecond)
                return $"more than {limits.BytesPerSecond} bytes in a second";
            return null;
        }
    }

    /// <summary>Counts one message about to be queued for the main thread; returns the reason when the
    /// connection is over its limit (the message is then not counted as queued).</summary>
    public string? Queue(int bytes, DateTimeOffset now, PeerLimits limits)
    {
        lock (_gate)
        {
            Roll(now);
            _messages++;
            if (limits.MessagesPerSecond > 0 && _messages > limits.MessagesPerSecond)
                return $"more than {limits.MessagesPerSecond} messages in a second";
            if (limits.MaxQueuedMessages > 0 && _queued + 1 > limits.MaxQueuedMessages)
                return $"more than {limits.MaxQueuedMessages} messages waiting to be handled";
            if (limits.MaxQueuedBytes > 0 && _queuedBytes + bytes > limits.MaxQueuedBytes)
                return $"more than {limits.MaxQueuedBytes} bytes of messages waiting to be handled";
            _queued++;
            _queuedBytes += bytes;
            return null;
        }
    }

    /// <summary>A queued message has been handled (or dropped).</summary>
    public void Dequeued(int bytes)
    {
        lock (_gate)
        {
            _queued--;
            _queuedBytes -= bytes;
        }
    }

    public int QueuedMessages
    {
        get { lock (_gate) return _queued; }
    }

    private void Roll(DateTimeOffset now)
    {
        var ticks = now.UtcTicks;
        if (_windowStart != long.MinValue && ticks - _windowStart < TimeSpan.TicksPerSecond && ticks >= _windowStart) return;
        _windowStart = ticks;
        _messages = 0;
        _bytes = 0;
    }
}
