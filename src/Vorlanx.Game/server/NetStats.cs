using System.Numerics;

namespace Vorlanx.Multiplayer;

/// <summary>
/// Figures of one online battle, for the headless client and the benchmarks: traffic, snapshots, corrections of
/// the own tank, how far the drawn remote tanks stood from the server's, the own tank's reaction and round
/// trips. Written on the main thread (the byte counts from the socket threads); read it there too. Each list keeps
/// at most <see cref="MaxSamples"/> entries.
/// </summary>
public sealed class NetStats
{
    public const int MaxSamples = 200_000;

    private long _bytesDown, _bytesUp, _snapshots;

    /// <summary>Battle snapshots received.</summary>
    public long SnapshotsReceived => Interlocked.Read(ref _snapshots);

    /// <summary>Payload bytes received: every TCP frame and every datagram, whole.</summary>
    public long BytesDown => Interlocked.Read(ref _bytesDown);

    /// <summary>Payload bytes sent: every TCP frame and every datagram, whole.</summary>
    public long BytesUp => Interlocked.Read(ref _bytesUp);

    /// <summary>The size, in world units, of each correction of the own tank's prediction (0 when it was right).</summary>
    public List<float> Corrections { get; } = new();

    /// <summary>Each remote tank's drawn position, with the server time (seconds) it stood for.</summary>
    public List<DrawnSample> Drawn { get; } = new();

    /// <summary>For each drawn sample once the server's samples around its time have come: the distance between them.</summary>
    public List<float> DrawErrors { get; } = new();

    /// <summary>Physics steps between a driving press and the predicted tank moving.</summary>
    public List<int> Reactions { get; } = new();

    /// <summary>Round trips in milliseconds: from sending a step to a snapshot saying it was received.</summary>
    public List<double> RoundTrips { get; } = new();

    /// <summary>The last round trip in milliseconds; 9999 before the first.</summary>
    public int LastRoundTripMs { get; private set; } = 9999;

    internal void CountDown(int bytes) => Interlocked.Add(ref _bytesDown, bytes);

    internal void CountUp(int bytes) => Interlocked.Add(ref _bytesUp, bytes);

    internal void CountSnapshot() => Interlocked.Increment(ref _snapshots);

    internal void AddRoundTrip(double ms)
    {
        LastRoundTripMs = (int)Math.Round(ms);
        Add(RoundTrips, ms);
    }

    internal static void Add<T>(List<T> list, T value)
    {
        if (list.Count < MaxSamples) list.Add(value);
    }
}

/// <summary>A remote tank as it was drawn: its seat, the server time it stood for and where it was drawn.</summary>
public readonly record struct DrawnSample(int Seat, double ServerTime, Vector2 Position);
