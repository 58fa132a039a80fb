namespace Vorlanx.NetPlay.Relay;

/// <summary>What passed one direction of a relay: stream bytes, and datagrams sent on, lost and their bytes.</summary>
public sealed class DirectionCounters(DirectionCounters? whole = null)
{
    private long _streamBytes, _datagrams, _datagramBytes, _lost;

    public long StreamBytes => Interlocked.Read(ref _streamBytes);
    /// <summary>Datagrams passed on (not counting the lost ones).</summary>
    public long Datagrams => Interlocked.Read(ref _datagrams);
    public long DatagramBytes => Interlocked.Read(ref _datagramBytes);
    public long Lost => Interlocked.Read(ref _lost);
    /// <summary>Payload bytes passed on, stream and datagrams (no IP or UDP headers).</summary>
    public long Bytes => StreamBytes + DatagramBytes;

    // Each count goes to the whole relay's counters too.
    internal void Stream(int bytes)
    {
        Interlocked.Add(ref _streamBytes, bytes);
        whole?.Stream(bytes);
    }

    internal void Datagram(int bytes)
    {
        Interlocked.Increment(ref _datagrams);
        Interlocked.Add(ref _datagramBytes, bytes);
        whole?.Datagram(bytes);
    }

    internal void LostOne()
    {
        Interlocked.Increment(ref _lost);
        whole?.LostOne();
    }
}
