namespace Vorlanx.Services.Ads;

/// <summary>
/// One showing of the local test advert. The presenter calls <see cref="Finish"/> when the player has
/// watched it for <see cref="Length"/>, and <see cref="Close"/> when the player closes it (early or
/// after the end). Each has effect once; a close before the finish forfeits the reward.
/// </summary>
public sealed class AdvertPlayback(TimeSpan length, Action finished, Action closed)
{
    private int _finished;
    private int _closed;

    public TimeSpan Length { get; } = length;

    public bool IsFinished => Volatile.Read(ref _finished) == 1;

    public bool IsClosed => Volatile.Read(ref _closed) == 1;

    public void Finish()
    {
        if (IsClosed || Interlocked.Exchange(ref _finished, 1) == 1) return;
        finished();
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        closed();
    }
}
