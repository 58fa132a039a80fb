namespace Vorlanx.Services.Tests.Time;

/// <summary>A machine clock the test sets, forwards or back, and that notes which threads read it.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;
    private int _readerThread;

    public DateTime UtcNow
    {
        get => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref _ticks, value.ToUniversalTime().Ticks);
    }

    /// <summary>The managed thread id of the latest read.</summary>
    public int ReaderThread => Volatile.Read(ref _readerThread);

    public override DateTimeOffset GetUtcNow()
    {
        Volatile.Write(ref _readerThread, Environment.CurrentManagedThreadId);
        return new DateTimeOffset(UtcNow);
    }
}
